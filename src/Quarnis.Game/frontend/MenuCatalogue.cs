namespace Quarnis;

/// <summary>
/// The bikes and tracks of the menu, kept for the whole run. A race reads the chosen bike's top
/// speed and textures and the current level's record long after the menu scene (and its
/// controller) is gone, so the menu hands its lists over here when it is built. The lists belong
/// to the game that installed them: under a new game runtime the catalogue reads as empty.
/// </summary>
public static class MenuCatalogue
{
    static GameRuntime? owner;
    static List<MenuVehicle> vehicles = new();
    static List<MenuTrack> tracks = new();
    static List<int> maxSpeeds = new();
    static List<Texture?> bikeTextures = new();
    static List<Texture?> personTextures = new();

    static bool Live => owner != null && ReferenceEquals(owner, GameRuntime.Current);

    public static IReadOnlyList<MenuVehicle> menuVehicles => Live ? vehicles : [];
    public static IReadOnlyList<MenuTrack> menuTracks => Live ? tracks : [];
    public static IReadOnlyList<int> BikeMaxSpeed => Live ? maxSpeeds : [];
    public static IReadOnlyList<Texture?> BikeMaterial => Live ? bikeTextures : [];
    public static IReadOnlyList<Texture?> PersonMaterial => Live ? personTextures : [];

    /// <summary>Keeps the menu's own lists (not copies), so later edits to a record reach the race too.</summary>
    public static void Install(MenuManager menu)
    {
        owner = GameRuntime.Current;
        vehicles = menu.menuVehicles;
        tracks = menu.menuTracks;
        maxSpeeds = menu.BikeMaxSpeed;
        bikeTextures = menu.BikeMaterial;
        personTextures = menu.PersonMaterial;
        TrackRecords.difficultyOfLevel = DifficultyOfLevel;
    }

    /// <summary>The record of level n (1-based), or null when the catalogue has none.</summary>
    public static MenuTrack? Track(int level) => At(menuTracks, level - 1);

    public static AiDifficulty? DifficultyOfLevel(int level) => Track(level)?.aiDifficulty;

    public static MenuVehicle? Vehicle(int index) => At(menuVehicles, index);

    public static bool TryTopSpeed(int index, out int speed)
    {
        var list = BikeMaxSpeed;
        bool known = index >= 0 && index < list.Count;
        speed = known ? list[index] : 0;
        return known;
    }

    public static Texture? RiderTexture(int index) => At(PersonMaterial, index);

    /// <summary>
    /// The bodywork a bike races with: the colour fitted to it (which its body material carries
    /// once fitted), else its own livery.
    /// </summary>
    public static Texture? BodyTexture(int index)
    {
        var v = Vehicle(index);
        if (v != null && v.vehicleBody?.mainTexture is { } fitted && PlayerPrefs.HasKey(PreferenceKeys.CurrentBodyColor(v.resourceName)))
            return fitted;
        return At(BikeMaterial, index);
    }

    /// <summary>The rims fitted to a bike, or null when none are (the bike keeps its own).</summary>
    public static Texture? RimTexture(int index)
    {
        var v = Vehicle(index);
        if (v == null || !PlayerPrefs.HasKey(PreferenceKeys.CurrentRim(v.resourceName))) return null;
        return v.VehicleRims?.mainTexture;
    }

    static T? At<T>(IReadOnlyList<T?> list, int index) where T : class =>
        index >= 0 && index < list.Count ? list[index] : null;
}

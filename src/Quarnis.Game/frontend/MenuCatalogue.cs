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
    static readonly Dictionary<int, Texture> fittedBodies = new(), fittedRims = new();

    static bool Live => owner != null && ReferenceEquals(owner, GameRuntime.Current);

    public static IReadOnlyList<MenuVehicle> menuVehicles => Live ? vehicles : [];
    public static IReadOnlyList<MenuTrack> menuTracks => Live ? tracks : [];
    public static IReadOnlyList<int> BikeMaxSpeed => Live ? maxSpeeds : [];
    public static IReadOnlyList<Texture?> BikeMaterial => Live ? bikeTextures : [];
    public static IReadOnlyList<Texture?> PersonMaterial => Live ? personTextures : [];

    /// <summary>Keeps the menu's own lists (not copies), so later edits to a record reach the race too.</summary>
    public static void Install(MenuManager menu)
    {
        if (!Live)
        {
            fittedBodies.Clear();
            fittedRims.Clear();
        }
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

    /// <summary>Records the paint committed to a bike, for the race; the menu's display material may show another bike by then.</summary>
    public static void FitBody(int index, Texture? texture) => Fit(fittedBodies, index, texture);

    /// <summary>Records the rims committed to a bike, for the race.</summary>
    public static void FitRims(int index, Texture? texture) => Fit(fittedRims, index, texture);

    static void Fit(Dictionary<int, Texture> table, int index, Texture? texture)
    {
        if (texture == null) table.Remove(index);
        else table[index] = texture;
    }

    /// <summary>
    /// The bodywork a bike races with: the paint fitted to it (recorded when committed, else the
    /// one its own body material carries), or else its livery.
    /// </summary>
    public static Texture? BodyTexture(int index)
    {
        if (Live && fittedBodies.TryGetValue(index, out var fitted)) return fitted;
        var v = Vehicle(index);
        if (v != null && v.vehicleBody?.mainTexture is { } worn && PlayerPrefs.HasKey(PreferenceKeys.CurrentBodyColor(v.resourceName)))
            return worn;
        return At(BikeMaterial, index);
    }

    /// <summary>The rims fitted to a bike, or null when none are (the bike keeps its own).</summary>
    public static Texture? RimTexture(int index)
    {
        if (Live && fittedRims.TryGetValue(index, out var fitted)) return fitted;
        var v = Vehicle(index);
        if (v == null || !PlayerPrefs.HasKey(PreferenceKeys.CurrentRim(v.resourceName))) return null;
        return v.VehicleRims?.mainTexture;
    }

    static T? At<T>(IReadOnlyList<T?> list, int index) where T : class =>
        index >= 0 && index < list.Count ? list[index] : null;
}

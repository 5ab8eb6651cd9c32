namespace Quarnis.Content.Tracks;

/// <summary>What one kind of scenery object takes up: its ground footprint and its height.</summary>
/// <param name="HalfX">Half the footprint across the object, metres, at scale 1.</param>
/// <param name="HalfZ">Half the footprint along the object's facing, metres, at scale 1.</param>
/// <param name="MaxSlope">Steepest ground, in degrees, the object may stand on.</param>
/// <param name="Listable">A layout may ask for it in its scenery kinds (lamps then line the road).</param>
public sealed record SceneryKind(string Name, float HalfX, float HalfZ, float Height, float MinScale, float MaxScale,
    float MaxSlope, bool FacesRoad, bool Listable);

/// <summary>The scenery kinds layouts may ask for, and the placed ones (stands, gantry, lamps).</summary>
public static class SceneryCatalog
{
    public const string Stand = "stand";
    public const string Gantry = "gantry";
    public const string Lamp = "lamp";
    public const string Crane = "crane";

    static readonly SceneryKind[] kinds =
    [
        new("pine", 1.6f, 1.6f, 10f, 0.7f, 1.4f, 32f, false, true),
        new("broadleaf", 2.4f, 2.4f, 8f, 0.7f, 1.3f, 28f, false, true),
        new("palm", 1.2f, 1.2f, 8f, 0.8f, 1.3f, 20f, false, true),
        new("cactus", 0.7f, 0.7f, 3.5f, 0.7f, 1.4f, 30f, false, true),
        new("bush", 1.1f, 1.1f, 1.3f, 0.6f, 1.5f, 35f, false, true),
        new("rock", 1.8f, 1.5f, 1.8f, 0.6f, 1.8f, 60f, false, true),
        new("boulder", 4f, 3.5f, 4.5f, 0.7f, 1.6f, 60f, false, true),
        new("building", 9f, 7f, 16f, 0.7f, 1.5f, 8f, true, true),
        new("warehouse", 15f, 10f, 9f, 0.8f, 1.2f, 6f, true, true),
        new("container", 3.05f, 1.22f, 2.6f, 1f, 1f, 6f, false, true),
        new(Lamp, 0.3f, 0.3f, 7f, 1f, 1f, 40f, true, true),
        new(Stand, 14f, 5f, 8f, 1f, 1f, 12f, true, false),
        new(Gantry, 0.6f, 0.6f, 8f, 1f, 1f, 90f, true, false),
        new(Crane, 6f, 6f, 30f, 1f, 1f, 12f, true, false),
    ];

    public static IReadOnlyList<SceneryKind> All => kinds;

    public static IEnumerable<string> ListableKinds => kinds.Where(k => k.Listable).Select(k => k.Name);

    public static bool IsListable(string name) => kinds.Any(k => k.Listable && k.Name == name);

    public static SceneryKind Get(string name) =>
        kinds.FirstOrDefault(k => k.Name == name) ?? throw new ArgumentException($"No scenery kind \"{name}\".", nameof(name));
}

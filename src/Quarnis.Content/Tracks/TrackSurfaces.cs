namespace Quarnis.Content.Tracks;

/// <summary>A surface the wheels can tell apart, by physics material or terrain layer.</summary>
/// <param name="OffRoad">Off-road surfaces throw up dust at speed even without slip.</param>
/// <param name="Skid">Which skid sound and particles suit it: "tarmac", "gravel", "dirt", "grass".</param>
public sealed record SurfaceInfo(string Name, bool OffRoad, bool AllowSkidmark, bool Penalty, string Skid);

/// <summary>Names of the material slots of track meshes and of the physics materials behind them.</summary>
public static class TrackSurfaces
{
    public const string Kerb = "Kerb";
    public const string Runoff = "Runoff";
    public const string Wall = "BarrierWall";
    public const string Tyres = "TyreWall";
    public const string BarrierPhysics = "Barrier";
    public const string Terrain = "Terrain";
    public const string Water = "Water";
    public const string StartLine = "StartLine";
    public const string GridMark = "GridMark";
    /// <summary>Physics material of the run-off strip.</summary>
    public const string Gravel = "Gravel";

    public static string Material(RoadSurface surface) => surface.ToString();

    public static string Barrier(BarrierKind kind) => kind == BarrierKind.Tyres ? Tyres : Wall;

    /// <summary>The physics material a road-strip material slot stands on.</summary>
    public static string PhysicMaterial(string slot) => slot switch
    {
        Runoff => Gravel,
        Wall or Tyres => BarrierPhysics,
        _ => slot,
    };

    /// <summary>The surfaces recognised by physics material: road kinds, kerb, run-off.</summary>
    public static IReadOnlyList<SurfaceInfo> PhysicMaterialSurfaces { get; } =
    [
        new(nameof(RoadSurface.Asphalt), false, true, false, "tarmac"),
        new(nameof(RoadSurface.Concrete), false, true, false, "tarmac"),
        new(nameof(RoadSurface.Cobbles), false, true, false, "tarmac"),
        new(nameof(RoadSurface.Dirt), true, true, false, "dirt"),
        new(Kerb, false, true, false, "tarmac"),
        new(Gravel, true, false, true, "gravel"),
    ];

    /// <summary>The surfaces recognised by terrain layer, in layer order.</summary>
    public static IReadOnlyList<SurfaceInfo> TerrainSurfaces(TrackEnvironment environment) =>
        EnvironmentStyle.For(environment).Layers
            .Select(l => l.Skid == "tarmac"
                ? new SurfaceInfo(l.Name, false, true, false, l.Skid)
                : new SurfaceInfo(l.Name, true, l.Name != "Grass", true, l.Skid)).ToArray();
}

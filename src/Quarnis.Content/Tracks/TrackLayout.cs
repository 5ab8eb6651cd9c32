namespace Quarnis.Content.Tracks;

/// <summary>The world a layout sits in: palette, terrain relief, scenery kinds and its race scene.</summary>
public enum TrackEnvironment
{
    HarbourCity,
    DesertCanyon,
    ForestHills,
}

/// <summary>Driving surface of one stretch of road; each has its own material and physics material.</summary>
public enum RoadSurface
{
    Asphalt,
    Concrete,
    Cobbles,
    Dirt,
}

public enum BarrierKind
{
    Wall,
    Tyres,
}

public enum TrackSide
{
    Left,
    Right,
}

public enum WaterKind
{
    Lake,
    Sea,
}

/// <summary>
/// One track layout as authored in its JSON file. Distances along the route are in metres from
/// node 0, measured the way the race measures them: along the straight lines between the nodes.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>The file's name without extension ("harbour-loop"); the layout's id.</summary>
    public required string Id { get; init; }
    public required string Name { get; init; }
    public required TrackEnvironment Environment { get; init; }
    /// <summary>Route length the author states, in metres; the loader checks it against the nodes.</summary>
    public required float RouteLength { get; init; }
    /// <summary>Width of the run-off beyond each kerb, metres.</summary>
    public required float Runoff { get; init; }
    public required BarrierKind Barrier { get; init; }
    public required IReadOnlyList<RouteNode> Nodes { get; init; }
    public required FinishLine Finish { get; init; }
    public required GridLayout Grid { get; init; }
    public required IReadOnlyList<TimeCheckpoint> TimeCheckpoints { get; init; }
    public required IReadOnlyList<SpeedTrap> SpeedTraps { get; init; }
    public required IReadOnlyList<BrakeZone> BrakeZones { get; init; }
    public required IReadOnlyList<NitroTrigger> NitroTriggers { get; init; }
    public required IReadOnlyList<TracksideCamera> Cameras { get; init; }
    public required ScenerySettings Scenery { get; init; }
    public required MinimapSettings Minimap { get; init; }
}

/// <summary>A route node; width, banking and surface hold for the stretch from here to the next node.</summary>
/// <param name="Banking">Degrees; positive tilts the road down to its right-hand side (for right-hand corners).</param>
public readonly record struct RouteNode(float X, float Z, float Elevation, float Width, float Banking, RoadSurface Surface)
{
    public Vector3 Position => new(X, Elevation, Z);
}

/// <summary>The finish line lies on the stretch from <see cref="AfterNode"/> to the next node.</summary>
public readonly record struct FinishLine(int AfterNode, float Fraction);

/// <param name="FirstRow">Metres from the finish line back to the first row.</param>
/// <param name="Stagger">Extra metres back per column, so rows are staggered.</param>
public readonly record struct GridLayout(int Slots, int Columns, float RowSpacing, float ColumnSpacing, float FirstRow, float Stagger);

public readonly record struct TimeCheckpoint(float Distance, float TimeToAdd);

public readonly record struct SpeedTrap(float Distance);

/// <param name="TargetSpeed">Metres per second the computer riders brake towards.</param>
public readonly record struct BrakeZone(float Start, float End, float TargetSpeed);

public readonly record struct NitroTrigger(float Distance, float Length);

/// <param name="Offset">Metres from the centreline, beyond the barrier.</param>
/// <param name="Height">Metres above the ground.</param>
public readonly record struct TracksideCamera(float Distance, TrackSide Side, float Offset, float Height);

public readonly record struct GrandStand(float Distance, TrackSide Side);

public readonly record struct WaterBody(WaterKind Kind, float X, float Z, float Radius);

/// <param name="Density">Scattered objects per hectare within <see cref="Band"/> metres of the barriers.</param>
public sealed record ScenerySettings(
    float Density,
    IReadOnlyList<string> Kinds,
    int Seed,
    float Band,
    IReadOnlyList<GrandStand> Stands,
    WaterBody? Water);

/// <param name="Size">Orthographic half-height of the minimap view, metres.</param>
public readonly record struct MinimapSettings(int Size, Vector3 Position);

namespace Quarnis.Content.Tracks;

/// <summary>A named position and rotation in the world.</summary>
public readonly record struct Pose(string Name, Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Rotation * Vector3.UnitZ;
    public Vector3 Right => Rotation * Vector3.UnitX;
    public Vector3 Up => Rotation * Vector3.UnitY;
}

/// <summary>A box-shaped trigger volume: centre, rotation and full size (x across, y up, z along).</summary>
public readonly record struct TriggerBox(string Name, Vector3 Centre, Quaternion Rotation, Vector3 Size, float Distance)
{
    /// <summary>Whether a world point lies inside the box.</summary>
    public bool Contains(Vector3 point)
    {
        var local = Vector3.Transform(point - Centre, Quaternion.Conjugate(Rotation));
        return MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Y) <= Size.Y / 2f && MathF.Abs(local.Z) <= Size.Z / 2f;
    }
}

public enum GateKind
{
    Speedtrap,
    TimeCheckpoint,
}

public sealed record CheckpointGate(TriggerBox Box, GateKind Kind, float TimeToAdd);

/// <param name="TargetSpeed">Metres per second.</param>
public sealed record BrakeZoneVolume(TriggerBox Box, float TargetSpeed);

/// <summary>
/// Everything the race needs to find on a track, placed from the layout: the route nodes in
/// route order, the grid, the gates and volumes, the cameras.
/// </summary>
public sealed class TrackMarkers
{
    public const string FinishTag = "FinishLine";
    public const string NitroTag = "NitroTrigger";
    const float VolumeHeight = 8f;
    /// <summary>How far a gate reaches above the highest ground across it: higher than a bike flies.</summary>
    const float GateHeight = 12f;
    const float GateDepth = 3f;
    const float BelowRoad = 1.5f;
    /// <summary>How far a gate reaches past each barrier's outer face: a bike's width and more.</summary>
    const float GateBeyondBarrier = 1.5f;

    /// <summary>Route nodes in route order, on the road surface, facing along the route.</summary>
    public required IReadOnlyList<Pose> Nodes { get; init; }
    /// <summary>
    /// For each node, how far from the route the barriers' inner face stands on the stretch to the
    /// next node (its widest point): the race takes a racer beyond it for off the track.
    /// </summary>
    public required IReadOnlyList<float> BarrierReach { get; init; }
    /// <summary>Grid slots, pole position first; on the road, behind the line, facing the route.</summary>
    public required IReadOnlyList<Pose> GridSlots { get; init; }
    public required TriggerBox Finish { get; init; }
    public required float FinishDistance { get; init; }
    public required IReadOnlyList<CheckpointGate> TimeCheckpoints { get; init; }
    public required IReadOnlyList<CheckpointGate> SpeedTraps { get; init; }
    public required IReadOnlyList<BrakeZoneVolume> BrakeZones { get; init; }
    public required IReadOnlyList<TriggerBox> NitroTriggers { get; init; }
    /// <summary>Trackside points for the cinematic camera, each looking at its piece of road.</summary>
    public required IReadOnlyList<Pose> Cameras { get; init; }
    /// <summary>Where a time trial puts the player: on the route, a run-up before the line.</summary>
    public required Pose TimeTrialStart { get; init; }
    /// <summary>A view of the grid from ahead of the line, for the starting-grid camera.</summary>
    public required Pose GridCamera { get; init; }
    public required MinimapSettings Minimap { get; init; }

    public static float FinishDistanceOf(Centreline line, FinishLine finish)
    {
        int k = finish.AfterNode;
        return line.Spline.Distances[k] + line.Spline.StretchLength(k) * finish.Fraction;
    }

    /// <summary>How far behind the line and how far right of the centre grid slot <paramref name="index"/> is.</summary>
    public static (float back, float lateral) GridOffset(GridLayout grid, int index)
    {
        int row = index / grid.Columns, column = index % grid.Columns;
        float back = grid.FirstRow + row * grid.RowSpacing + column * grid.Stagger;
        float lateral = (column - (grid.Columns - 1) / 2f) * grid.ColumnSpacing;
        return (back, lateral);
    }

    static Quaternion Facing(in RoadFrame f) => Quaternion.LookRotation(f.Forward, f.Up);

    /// <summary>
    /// A gate across everything a bike can ride through there: level and upright, from beyond the
    /// outer face of one barrier to beyond the other's (a rider scraping along a barrier, on either
    /// side of it, still passes), from below the lowest ground to well above a jump.
    /// </summary>
    static TriggerBox Gate(Centreline line, string name, float distance, float depth)
    {
        var f = line.FrameAt(distance);
        float half = line.Clearance(f) + GateBeyondBarrier;
        float low = f.Position.Y, high = f.Position.Y;
        foreach (float lateral in (ReadOnlySpan<float>)[-half, -line.KerbOuter(f), -f.HalfWidth, f.HalfWidth, line.KerbOuter(f), half])
        {
            low = MathF.Min(low, MathF.Min(line.TerrainTarget(f, lateral), f.SurfacePoint(lateral).Y));
            high = MathF.Max(high, MathF.Max(line.GroundHeight(f, lateral), f.SurfacePoint(lateral).Y));
        }
        low -= BelowRoad;
        high += GateHeight;
        var centre = new Vector3(f.Position.X, (low + high) / 2f, f.Position.Z);
        var level = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        return new TriggerBox(name, centre, Quaternion.LookRotation(level, Vector3.UnitY), new Vector3(2f * half, high - low, depth), distance);
    }

    /// <summary>One box from start to end along a (near) straight piece of road.</summary>
    static TriggerBox Span(Centreline line, string name, float start, float end)
    {
        var a = line.FrameAt(start);
        var b = line.FrameAt(end);
        var along = b.Position - a.Position;
        float width = 2f * MathF.Max(line.BarrierOffset(a), line.BarrierOffset(b));
        var up = Vector3.Normalize(a.Up + b.Up);
        var centre = (a.Position + b.Position) / 2f + up * (VolumeHeight / 2f - BelowRoad);
        var mid = line.FrameAt((start + end) / 2f);
        // The middle of a gentle bend sits off the chord; widen the box by that much.
        var chordMid = (a.Position + b.Position) / 2f;
        width += 2f * new Vector2(mid.Position.X - chordMid.X, mid.Position.Z - chordMid.Z).Length();
        return new TriggerBox(name, centre, Quaternion.LookRotation(along, up), new Vector3(width, VolumeHeight, along.Length() + 2f), (start + end) / 2f);
    }

    public static TrackMarkers Plan(Centreline line, TrackLayout layout, TerrainGrid terrain)
    {
        var spline = line.Spline;
        var nodes = new List<Pose>();
        for (int k = 0; k < spline.NodeCount; k++)
        {
            var f = line.FrameAt(spline.Distances[k]);
            var (_, direction) = spline.GetRoutePoint(spline.Distances[k]);
            nodes.Add(new Pose($"Node {k:000}", spline.Points[k], Quaternion.LookRotation(direction, f.Up)));
        }

        var reach = new float[spline.NodeCount];
        foreach (ref readonly var f in line.Frames) reach[f.Stretch] = MathF.Max(reach[f.Stretch], line.BarrierOffset(f));
        // The width eases in from one node to the next; the next node's own width closes the stretch.
        for (int k = 0; k < reach.Length; k++) reach[k] = MathF.Max(reach[k], line.BarrierOffset(line.FrameAt(spline.Distances[(k + 1) % reach.Length])));

        float finish = FinishDistanceOf(line, layout.Finish);
        var slots = new List<Pose>();
        for (int i = 0; i < layout.Grid.Slots; i++)
        {
            var (back, lateral) = GridOffset(layout.Grid, i);
            var f = line.FrameAt(finish - back);
            slots.Add(new Pose($"Grid {i + 1:00}", f.SurfacePoint(lateral), Facing(f)));
        }

        var checkpoints = layout.TimeCheckpoints
            .Select((c, i) => new CheckpointGate(Gate(line, $"Checkpoint {i + 1:00}", c.Distance, GateDepth), GateKind.TimeCheckpoint, c.TimeToAdd))
            .ToList();
        var traps = layout.SpeedTraps
            .Select((c, i) => new CheckpointGate(Gate(line, $"Speed Trap {i + 1:00}", c.Distance, GateDepth), GateKind.Speedtrap, 0f))
            .ToList();
        var brakes = layout.BrakeZones
            .Select((z, i) => new BrakeZoneVolume(Span(line, $"Brake Zone {i + 1:00}", z.Start, z.End), z.TargetSpeed))
            .ToList();
        var nitros = layout.NitroTriggers
            .Select((t, i) => Span(line, $"Nitro {i + 1:00}", t.Distance - t.Length / 2f, t.Distance + t.Length / 2f))
            .ToList();

        var cameras = new List<Pose>();
        for (int i = 0; i < layout.Cameras.Count; i++)
        {
            var c = layout.Cameras[i];
            var f = line.FrameAt(c.Distance);
            float side = c.Side == TrackSide.Right ? 1f : -1f;
            var p = f.Position + f.FlatRight * (side * c.Offset);
            p.Y = terrain.HeightAt(p.X, p.Z) + c.Height;
            cameras.Add(new Pose($"Cam {i:00}", p, Quaternion.LookRotation(f.Position - p, Vector3.UnitY)));
        }

        var start = line.FrameAt(finish - MathF.Min(120f, line.Length / 4f));
        var front = line.FrameAt(finish + 25f);
        var gridView = front.Position + front.FlatRight * (front.HalfWidth * 0.6f) + Vector3.UnitY * 5f;
        var gridMiddle = slots.Count > 0 ? slots[Math.Min(slots.Count - 1, slots.Count / 2)].Position : front.Position;

        return new TrackMarkers
        {
            Nodes = nodes,
            BarrierReach = reach,
            GridSlots = slots,
            Finish = Gate(line, "Finish Line", finish, GateDepth),
            FinishDistance = finish,
            TimeCheckpoints = checkpoints,
            SpeedTraps = traps,
            BrakeZones = brakes,
            NitroTriggers = nitros,
            Cameras = cameras,
            TimeTrialStart = new Pose("Time Trial Start", start.Position, Facing(start)),
            GridCamera = new Pose("Grid Camera", gridView, Quaternion.LookRotation(gridMiddle - gridView, Vector3.UnitY)),
            Minimap = layout.Minimap,
        };
    }
}

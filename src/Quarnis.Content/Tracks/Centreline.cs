namespace Quarnis.Content.Tracks;

/// <summary>One cross-section of the road, every ~2 m along the route.</summary>
public readonly struct RoadFrame
{
    /// <summary>Route distance (the race's measure).</summary>
    public float Distance { get; init; }
    /// <summary>Metres along the curve itself from node 0.</summary>
    public float ArcDistance { get; init; }
    public Vector3 Position { get; init; }
    public Vector3 Forward { get; init; }
    /// <summary>Horizontal unit vector to the road's right.</summary>
    public Vector3 FlatRight { get; init; }
    /// <summary>Unit vector across the banked road surface, to the right.</summary>
    public Vector3 Right { get; init; }
    /// <summary>Road surface normal.</summary>
    public Vector3 Up { get; init; }
    public float HalfWidth { get; init; }
    public float Banking { get; init; }
    /// <summary>Horizontal curvature in 1/m; positive turns right.</summary>
    public float Curvature { get; init; }
    public int Stretch { get; init; }
    public RoadSurface Surface { get; init; }
    public bool KerbLeft { get; init; }
    public bool KerbRight { get; init; }

    /// <summary>Rise of the banked road plane per metre to the right, horizontally.</summary>
    public float Slope => Right.Y / MathF.Max(1e-4f, new Vector2(Right.X, Right.Z).Length());

    /// <summary>
    /// A point on the banked road plane (road and kerb band) at a horizontal lateral offset,
    /// right positive.
    /// </summary>
    public Vector3 SurfacePoint(float lateral) => Position + FlatRight * lateral + new Vector3(0f, Slope * lateral, 0f);
}

/// <summary>Where a ground point lies relative to the road: the nearest place on the centreline.</summary>
public readonly struct RoadProjection
{
    public int Segment { get; init; }
    public float T { get; init; }
    /// <summary>Signed horizontal offset from the centreline, right positive.</summary>
    public float Lateral { get; init; }
    /// <summary>Horizontal distance from the centreline.</summary>
    public float Offset => MathF.Abs(Lateral);
    public RoadFrame Frame { get; init; }
}

/// <summary>
/// The smoothed centreline sampled every ~2 m with its road frames, the cross-section profile
/// shared by the road, run-off, barriers and terrain, and nearest-point queries.
/// </summary>
public sealed class Centreline
{
    public const float SampleSpacing = 2f;
    public const float KerbWidth = 1.2f;
    /// <summary>Gap between the outer edge of the run-off and the barrier's face.</summary>
    public const float BarrierGap = 1f;
    public const float BarrierThickness = 0.6f;
    /// <summary>How far the terrain sits below the road and run-off surface it carries.</summary>
    public const float TerrainDrop = 0.15f;
    /// <summary>Deepest the ground beyond the kerb follows a banked road down.</summary>
    const float MaxBankDrop = 3f;
    const float KerbRadius = 200f;
    const float InsideKerbRadius = 60f;
    const float KerbExtend = 10f;

    readonly RoadFrame[] frames;
    readonly SegmentGrid grid;

    public Centreline(TrackLayout layout) : this(layout.Nodes, layout.Runoff) { }

    public Centreline(IReadOnlyList<RouteNode> nodes, float runoff)
    {
        Nodes = nodes;
        Runoff = runoff;
        Spline = new RouteSpline(nodes.Select(n => n.Position).ToArray());
        frames = BuildFrames();
        grid = new SegmentGrid(frames);
    }

    public IReadOnlyList<RouteNode> Nodes { get; }
    public RouteSpline Spline { get; }
    public float Runoff { get; }
    public ReadOnlySpan<RoadFrame> Frames => frames;
    public int Count => frames.Length;
    public float Length => Spline.Length;
    /// <summary>Length of the smooth curve itself, a little more than the node polyline.</summary>
    public float ArcLength { get; private set; }

    public float KerbOuter(in RoadFrame f) => f.HalfWidth + KerbWidth;
    public float RunoffOuter(in RoadFrame f) => f.HalfWidth + KerbWidth + Runoff;
    public float BarrierOffset(in RoadFrame f) => f.HalfWidth + KerbWidth + Runoff + BarrierGap;
    /// <summary>Half the width taken by road, run-off and barriers.</summary>
    public float Clearance(in RoadFrame f) => BarrierOffset(f) + BarrierThickness;

    public ref readonly RoadFrame this[int index] => ref frames[((index % frames.Length) + frames.Length) % frames.Length];

    RoadFrame[] BuildFrames()
    {
        var list = new List<RoadFrame>();
        int n = Spline.NodeCount;
        for (int k = 0; k < n; k++)
        {
            float start = Spline.Distances[k], len = Spline.StretchLength(k);
            int pieces = Math.Max(1, (int)MathF.Ceiling(len / SampleSpacing));
            for (int j = 0; j < pieces; j++)
            {
                float t = (float)j / pieces;
                list.Add(MakeFrame(k, start + len * t, t));
            }
        }
        var raw = list.ToArray();

        // Curve length and curvature from neighbouring samples.
        int count = raw.Length;
        float arc = 0f;
        for (int j = 0; j < count; j++)
        {
            raw[j] = raw[j] with { ArcDistance = arc };
            arc += Vector3.Distance(raw[j].Position, raw[(j + 1) % count].Position);
        }
        ArcLength = arc;
        var curvature = new float[count];
        for (int j = 0; j < count; j++)
        {
            ref var a = ref raw[(j - 1 + count) % count];
            ref var b = ref raw[(j + 1) % count];
            float turn = Heading(b.Forward) - Heading(a.Forward);
            turn = MathF.IEEERemainder(turn, 2f * MathF.PI);
            float span = Horizontal(b.Position - a.Position).Length();
            curvature[j] = span > 1e-4f ? turn / span : 0f;
        }

        // Kerbs on the outside of corners (and on the inside of tight ones), stretched a little
        // before and after so they read as one piece rather than flickering on and off.
        var left = new bool[count];
        var right = new bool[count];
        for (int j = 0; j < count; j++)
        {
            float k = curvature[j];
            float radius = MathF.Abs(k) > 1e-6f ? 1f / MathF.Abs(k) : float.PositiveInfinity;
            if (radius < KerbRadius)
            {
                if (k > 0) left[j] = true; else right[j] = true;
            }
            if (radius < InsideKerbRadius)
            {
                if (k > 0) right[j] = true; else left[j] = true;
            }
        }
        int extend = (int)MathF.Ceiling(KerbExtend / SampleSpacing);
        left = Dilate(left, extend);
        right = Dilate(right, extend);

        for (int j = 0; j < count; j++)
            raw[j] = raw[j] with { Curvature = curvature[j], KerbLeft = left[j], KerbRight = right[j] };
        return raw;
    }

    static bool[] Dilate(bool[] flags, int by)
    {
        int count = flags.Length;
        var result = new bool[count];
        for (int j = 0; j < count; j++)
        {
            if (!flags[j]) continue;
            for (int o = -by; o <= by; o++) result[((j + o) % count + count) % count] = true;
        }
        return result;
    }

    RoadFrame MakeFrame(int stretch, float distance, float t)
    {
        var a = Nodes[stretch];
        var b = Nodes[(stretch + 1) % Nodes.Count];
        float s = t * t * (3f - 2f * t);
        float width = a.Width + (b.Width - a.Width) * s;
        float bank = a.Banking + (b.Banking - a.Banking) * s;

        var position = Spline.GetRoutePosition(distance);
        var forward = Spline.Tangent(distance);
        var flatRight = Vector3.Normalize(new Vector3(forward.Z, 0f, -forward.X));
        var up0 = Vector3.Normalize(Vector3.Cross(forward, flatRight));
        float rad = bank * MathF.PI / 180f;
        var right = Vector3.Normalize(flatRight * MathF.Cos(rad) - up0 * MathF.Sin(rad));
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        return new RoadFrame
        {
            Distance = distance,
            Position = position,
            Forward = forward,
            FlatRight = flatRight,
            Right = right,
            Up = up,
            HalfWidth = width * 0.5f,
            Banking = bank,
            Stretch = stretch,
            Surface = a.Surface,
        };
    }

    static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z);

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Height of the built ground at a lateral offset: the banked road plane out to the kerb's
    /// outer edge, then level ground beyond (or the bank carried on down, up to a limit, on the
    /// low side so the ground never rises above the plane next to the road).
    /// </summary>
    public float GroundHeight(in RoadFrame f, float lateral)
    {
        float k = KerbOuter(f);
        float slope = f.Slope;
        float plane = f.Position.Y + slope * lateral;
        if (MathF.Abs(lateral) <= k) return plane;
        float edge = f.Position.Y + slope * MathF.CopySign(k, lateral);
        return MathF.Max(MathF.Min(plane, edge), edge - MaxBankDrop);
    }

    /// <summary>The flattened terrain height the road asks for at this lateral offset.</summary>
    public float TerrainTarget(in RoadFrame f, float lateral) => GroundHeight(f, lateral) - TerrainDrop;

    /// <summary>Nearest point of the centreline within <paramref name="maxOffset"/> metres, horizontally.</summary>
    public bool TryProject(float x, float z, float maxOffset, out RoadProjection projection)
    {
        projection = default;
        int segment = grid.Nearest(frames, x, z, maxOffset, out float t, out float dist2);
        if (segment < 0) return false;
        var f = Interpolate(segment, t);
        var d = new Vector3(x - f.Position.X, 0f, z - f.Position.Z);
        projection = new RoadProjection { Segment = segment, T = t, Lateral = Vector3.Dot(d, f.FlatRight), Frame = f };
        return true;
    }

    /// <summary>A frame between samples <paramref name="segment"/> and the next, blended linearly.</summary>
    public RoadFrame Interpolate(int segment, float t)
    {
        ref readonly var a = ref this[segment];
        ref readonly var b = ref this[segment + 1];
        return new RoadFrame
        {
            Distance = a.Distance + Spline.Wrap(b.Distance - a.Distance) * t,
            ArcDistance = a.ArcDistance + t * Vector3.Distance(a.Position, b.Position),
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Forward = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, t)),
            FlatRight = Vector3.Normalize(Vector3.Lerp(a.FlatRight, b.FlatRight, t)),
            Right = Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, t)),
            Up = Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, t)),
            HalfWidth = a.HalfWidth + (b.HalfWidth - a.HalfWidth) * t,
            Banking = a.Banking + (b.Banking - a.Banking) * t,
            Curvature = a.Curvature + (b.Curvature - a.Curvature) * t,
            Stretch = a.Stretch,
            Surface = a.Surface,
            KerbLeft = a.KerbLeft,
            KerbRight = a.KerbRight,
        };
    }

    /// <summary>The road frame at a route distance, exactly on the race's route.</summary>
    public RoadFrame FrameAt(float distance)
    {
        float d = Spline.Wrap(distance);
        int stretch = Spline.StretchAt(d);
        float len = Spline.StretchLength(stretch);
        float t = len > 0f ? (d - Spline.Distances[stretch]) / len : 0f;
        var f = MakeFrame(stretch, d, t);
        int index = IndexAt(d);
        ref readonly var near = ref this[index];
        return f with { ArcDistance = near.ArcDistance, Curvature = near.Curvature, KerbLeft = near.KerbLeft, KerbRight = near.KerbRight };
    }

    /// <summary>Index of the last sample at or before a route distance.</summary>
    public int IndexAt(float distance)
    {
        float d = Spline.Wrap(distance);
        int lo = 0, hi = frames.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (frames[mid].Distance <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Buckets of centreline segments on a square grid for nearest-point queries.</summary>
    sealed class SegmentGrid
    {
        const float Cell = 16f;
        readonly Dictionary<long, List<int>> cells = new();
        readonly float minX, minZ, maxX, maxZ;

        public SegmentGrid(RoadFrame[] frames)
        {
            minX = minZ = float.MaxValue;
            maxX = maxZ = float.MinValue;
            for (int j = 0; j < frames.Length; j++)
            {
                var a = frames[j].Position;
                var b = frames[(j + 1) % frames.Length].Position;
                int x0 = CellOf(MathF.Min(a.X, b.X)), x1 = CellOf(MathF.Max(a.X, b.X));
                int z0 = CellOf(MathF.Min(a.Z, b.Z)), z1 = CellOf(MathF.Max(a.Z, b.Z));
                for (int cx = x0; cx <= x1; cx++)
                    for (int cz = z0; cz <= z1; cz++)
                    {
                        long key = Key(cx, cz);
                        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>(4);
                        list.Add(j);
                    }
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minZ = MathF.Min(minZ, a.Z); maxZ = MathF.Max(maxZ, a.Z);
            }
        }

        static int CellOf(float v) => (int)MathF.Floor(v / Cell);

        static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

        public int Nearest(RoadFrame[] frames, float x, float z, float maxDistance, out float bestT, out float bestDist2)
        {
            bestT = 0f;
            bestDist2 = maxDistance * maxDistance;
            int best = -1;
            int cx = CellOf(x), cz = CellOf(z);
            int maxRing = (int)MathF.Ceiling(maxDistance / Cell) + 1;
            // Skip the search outright when the point is far outside the route's bounds.
            float outX = MathF.Max(0f, MathF.Max(minX - x, x - maxX));
            float outZ = MathF.Max(0f, MathF.Max(minZ - z, z - maxZ));
            if (outX * outX + outZ * outZ > bestDist2) return -1;
            for (int ring = 0; ring <= maxRing; ring++)
            {
                // Everything in this ring is at least (ring - 1) cells away.
                float inner = (ring - 1) * Cell;
                if (best >= 0 && inner > 0f && inner * inner > bestDist2) break;
                for (int ix = -ring; ix <= ring; ix++)
                    for (int iz = -ring; iz <= ring; iz++)
                    {
                        if (Math.Abs(ix) != ring && Math.Abs(iz) != ring) continue;
                        if (!cells.TryGetValue(Key(cx + ix, cz + iz), out var list)) continue;
                        foreach (int j in list)
                        {
                            var a = frames[j].Position;
                            var b = frames[(j + 1) % frames.Length].Position;
                            float dx = b.X - a.X, dz = b.Z - a.Z;
                            float len2 = dx * dx + dz * dz;
                            float t = len2 > 0f ? Math.Clamp(((x - a.X) * dx + (z - a.Z) * dz) / len2, 0f, 1f) : 0f;
                            float px = a.X + dx * t - x, pz = a.Z + dz * t - z;
                            float d2 = px * px + pz * pz;
                            if (d2 < bestDist2)
                            {
                                bestDist2 = d2;
                                bestT = t;
                                best = j;
                            }
                        }
                    }
            }
            return best;
        }
    }
}

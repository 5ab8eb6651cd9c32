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
        int segment = grid.Nearest(x, z, maxOffset, out float t, out float dist2);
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

    /// <summary>
    /// Buckets of centreline segments on a square grid for nearest-point queries, in flat arrays
    /// over the route's bounds. A query walks square rings of cells outwards from its own and
    /// stops once a ring lies farther than the best hit; each cell also knows how many rings away
    /// the nearest filled cell is, so the empty rings around a far point cost nothing.
    /// </summary>
    sealed class SegmentGrid
    {
        const float Cell = 16f;
        readonly float minX, minZ, maxX, maxZ;
        /// <summary>Cell coordinates of the grid's first cell, and its size in cells.</summary>
        readonly int x0, z0, width, depth;
        /// <summary>Segments of cell (gx, gz) are <c>segments[start[i]..start[i + 1]]</c>, i = gz * width + gx, in route order.</summary>
        readonly int[] start;
        readonly int[] segments;
        /// <summary>Rings (Chebyshev distance in cells) from each cell to the nearest cell holding a segment.</summary>
        readonly int[] empty;
        /// <summary>Each segment's start point and its step to the next sample, horizontally.</summary>
        readonly float[] ax, az, dx, dz;

        public SegmentGrid(RoadFrame[] frames)
        {
            int n = frames.Length;
            ax = new float[n]; az = new float[n]; dx = new float[n]; dz = new float[n];
            minX = minZ = float.MaxValue;
            maxX = maxZ = float.MinValue;
            int cx0 = int.MaxValue, cz0 = int.MaxValue, cx1 = int.MinValue, cz1 = int.MinValue;
            for (int j = 0; j < n; j++)
            {
                var a = frames[j].Position;
                var b = frames[(j + 1) % n].Position;
                ax[j] = a.X; az[j] = a.Z;
                dx[j] = b.X - a.X; dz[j] = b.Z - a.Z;
                cx0 = Math.Min(cx0, CellOf(MathF.Min(a.X, b.X))); cx1 = Math.Max(cx1, CellOf(MathF.Max(a.X, b.X)));
                cz0 = Math.Min(cz0, CellOf(MathF.Min(a.Z, b.Z))); cz1 = Math.Max(cz1, CellOf(MathF.Max(a.Z, b.Z)));
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minZ = MathF.Min(minZ, a.Z); maxZ = MathF.Max(maxZ, a.Z);
            }
            x0 = cx0; z0 = cz0;
            width = cx1 - cx0 + 1; depth = cz1 - cz0 + 1;

            // Count, then fill in route order, so each cell lists its segments as a list would.
            start = new int[width * depth + 1];
            for (int pass = 0; pass < 2; pass++)
            {
                var next = pass == 1 ? (int[])start.Clone() : start;
                for (int j = 0; j < n; j++)
                {
                    var b = frames[(j + 1) % n].Position;
                    int gx0 = CellOf(MathF.Min(ax[j], b.X)) - x0, gx1 = CellOf(MathF.Max(ax[j], b.X)) - x0;
                    int gz0 = CellOf(MathF.Min(az[j], b.Z)) - z0, gz1 = CellOf(MathF.Max(az[j], b.Z)) - z0;
                    for (int gx = gx0; gx <= gx1; gx++)
                        for (int gz = gz0; gz <= gz1; gz++)
                        {
                            int i = gz * width + gx;
                            if (pass == 0) start[i + 1]++;
                            else segments![next[i]++] = j;
                        }
                }
                if (pass == 0)
                {
                    for (int i = 0; i < width * depth; i++) start[i + 1] += start[i];
                    segments = new int[start[^1]];
                }
            }
            segments ??= [];
            empty = RingsToFilled();
        }

        /// <summary>Chebyshev distance to the nearest filled cell: a forward and a backward sweep over the eight neighbours.</summary>
        int[] RingsToFilled()
        {
            var d = new int[width * depth];
            const int Far = int.MaxValue / 2;
            for (int i = 0; i < d.Length; i++) d[i] = start[i + 1] > start[i] ? 0 : Far;
            for (int gz = 0; gz < depth; gz++)
                for (int gx = 0; gx < width; gx++)
                {
                    int i = gz * width + gx, v = d[i];
                    if (gx > 0) v = Math.Min(v, d[i - 1] + 1);
                    if (gz > 0)
                    {
                        v = Math.Min(v, d[i - width] + 1);
                        if (gx > 0) v = Math.Min(v, d[i - width - 1] + 1);
                        if (gx < width - 1) v = Math.Min(v, d[i - width + 1] + 1);
                    }
                    d[i] = v;
                }
            for (int gz = depth - 1; gz >= 0; gz--)
                for (int gx = width - 1; gx >= 0; gx--)
                {
                    int i = gz * width + gx, v = d[i];
                    if (gx < width - 1) v = Math.Min(v, d[i + 1] + 1);
                    if (gz < depth - 1)
                    {
                        v = Math.Min(v, d[i + width] + 1);
                        if (gx < width - 1) v = Math.Min(v, d[i + width + 1] + 1);
                        if (gx > 0) v = Math.Min(v, d[i + width - 1] + 1);
                    }
                    d[i] = v;
                }
            return d;
        }

        static int CellOf(float v) => (int)MathF.Floor(v / Cell);

        /// <summary>The grid column (or row) of a coordinate, held within reach of an int for points far off.</summary>
        static int CellIn(float v, int origin) => (int)Math.Clamp(MathF.Floor(v / Cell) - origin, -1e6f, 1e6f);

        public int Nearest(float x, float z, float maxDistance, out float bestT, out float bestDist2)
        {
            bestT = 0f;
            bestDist2 = maxDistance * maxDistance;
            int best = -1;
            if (float.IsNaN(x) || float.IsNaN(z) || !(maxDistance >= 0f)) return -1;
            // Skip the search outright when the point is far outside the route's bounds.
            float outX = MathF.Max(0f, MathF.Max(minX - x, x - maxX));
            float outZ = MathF.Max(0f, MathF.Max(minZ - z, z - maxZ));
            if (outX * outX + outZ * outZ > bestDist2) return -1;

            int gx = CellIn(x, x0), gz = CellIn(z, z0);
            int cgx = Math.Clamp(gx, 0, width - 1), cgz = Math.Clamp(gz, 0, depth - 1);
            // No ring nearer than this holds a segment; nor does any past the farthest grid cell.
            int first = Math.Max(empty[cgz * width + cgx], Math.Max(Math.Abs(gx - cgx), Math.Abs(gz - cgz)));
            int last = Math.Max(Math.Max(gx, width - 1 - gx), Math.Max(gz, depth - 1 - gz));
            float rings = MathF.Ceiling(maxDistance / Cell) + 1f;
            if (rings < last) last = (int)rings;

            for (int ring = first; ring <= last; ring++)
            {
                // Everything in this ring is at least (ring - 1) cells away.
                float inner = (ring - 1) * Cell;
                if (inner > 0f && inner * inner > bestDist2) break;
                // The ring's cells in the order the full square would list them: column by
                // column, and down each column, so equally near segments resolve the same way.
                int fromX = Math.Max(gx - ring, 0), toX = Math.Min(gx + ring, width - 1);
                for (int cx = fromX; cx <= toX; cx++)
                {
                    if (cx == gx - ring || cx == gx + ring)
                    {
                        int fromZ = Math.Max(gz - ring, 0), toZ = Math.Min(gz + ring, depth - 1);
                        for (int cz = fromZ; cz <= toZ; cz++) Visit(cz * width + cx, x, z, ref best, ref bestT, ref bestDist2);
                    }
                    else
                    {
                        if (gz - ring >= 0 && gz - ring < depth) Visit((gz - ring) * width + cx, x, z, ref best, ref bestT, ref bestDist2);
                        if (ring > 0 && gz + ring >= 0 && gz + ring < depth) Visit((gz + ring) * width + cx, x, z, ref best, ref bestT, ref bestDist2);
                    }
                }
            }
            return best;
        }

        void Visit(int cell, float x, float z, ref int best, ref float bestT, ref float bestDist2)
        {
            for (int k = start[cell], end = start[cell + 1]; k < end; k++)
            {
                int j = segments[k];
                float sx = ax[j], sz = az[j], ddx = dx[j], ddz = dz[j];
                float len2 = ddx * ddx + ddz * ddz;
                float t = len2 > 0f ? Math.Clamp(((x - sx) * ddx + (z - sz) * ddz) / len2, 0f, 1f) : 0f;
                float px = sx + ddx * t - x, pz = sz + ddz * t - z;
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
}

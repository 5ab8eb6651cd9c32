namespace Quarnis.Content.Tracks;

/// <summary>
/// The closed route through the nodes, measured and interpolated exactly as the race's route
/// does it: cumulative straight-line distances between nodes, and a uniform Catmull-Rom piece
/// per stretch with the distance mapped linearly onto it. Geometry built from this curve
/// therefore lies where racers' progress points and look-ahead targets will be.
/// </summary>
public sealed class RouteSpline
{
    readonly Vector3[] points;
    readonly float[] distances;

    public RouteSpline(IReadOnlyList<Vector3> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        if (nodes.Count < 2) throw new ArgumentException("A route needs at least two nodes.", nameof(nodes));
        int n = nodes.Count;
        points = new Vector3[n + 1];
        distances = new float[n + 1];
        float total = 0f;
        for (int k = 0; k <= n; k++)
        {
            points[k] = nodes[k % n];
            distances[k] = total;
            total += Vector3.Distance(nodes[k % n], nodes[(k + 1) % n]);
        }
        NodeCount = n;
        Length = distances[n];
    }

    public int NodeCount { get; }

    /// <summary>Closed-loop length in metres (the race's <c>Length</c>).</summary>
    public float Length { get; }

    /// <summary>Node positions; entry <see cref="NodeCount"/> repeats node 0.</summary>
    public ReadOnlySpan<Vector3> Points => points;

    /// <summary>Cumulative distance at each node; entry <see cref="NodeCount"/> is the loop length.</summary>
    public ReadOnlySpan<float> Distances => distances;

    public float StretchLength(int node) => distances[node + 1] - distances[node];

    /// <summary>Wraps any distance into [0, Length).</summary>
    public float Wrap(float dist)
    {
        float d = dist - MathF.Floor(dist / Length) * Length;
        return d >= Length ? 0f : d < 0f ? 0f : d;
    }

    /// <summary>Index of the node that starts the stretch holding this distance.</summary>
    public int StretchAt(float dist)
    {
        float d = Wrap(dist);
        int lo = 0, hi = NodeCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public Vector3 GetRoutePosition(float dist)
    {
        int n = NodeCount;
        float d = dist - MathF.Floor(dist / Length) * Length;
        d = Math.Clamp(d, 0f, Length);
        // First index whose distance reaches d (a d on a node gives that node).
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] >= d) hi = mid; else lo = mid + 1;
        }
        int p = lo;
        int p1n = (p - 1 + n) % n;
        float a = distances[p1n], b = distances[p];
        float i = b == a ? 0f : Math.Clamp((d - a) / (b - a), 0f, 1f);
        int p0n = (p - 2 + n) % n;
        int p3n = (p + 1) % n;
        int p2n = p % n;
        return CatmullRom(points[p0n], points[p1n], points[p2n], points[p3n], i);
    }

    /// <summary>Route position and heading; the heading looks 0.1 m ahead, as the race's does.</summary>
    public (Vector3 position, Vector3 direction) GetRoutePoint(float dist)
    {
        var position = GetRoutePosition(dist);
        var delta = GetRoutePosition(dist + 0.1f) - position;
        float len = delta.Length();
        return (position, len > 0f ? delta / len : Vector3.Zero);
    }

    /// <summary>Smooth heading from a centred difference, for building geometry.</summary>
    public Vector3 Tangent(float dist)
    {
        var delta = GetRoutePosition(dist + 0.05f) - GetRoutePosition(dist - 0.05f);
        float len = delta.Length();
        return len > 0f ? delta / len : Vector3.UnitZ;
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i) =>
        0.5f * (2f * p1 + (-p0 + p2) * i + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (i * i)
                + (-p0 + 3f * p1 - 3f * p2 + p3) * (i * i * i));
}

namespace Quarnis;

/// <summary>
/// The closed, smoothed racing line through the path nodes. Positions on it are distances in
/// metres from the first node, wrapping after one loop. Queries run several times per racer
/// per frame, so they read cached tables and allocate nothing.
/// </summary>
public class WaypointCircuit : MonoBehaviour
{
    public WaypointList waypointList = new();
    public float[]? distances;
    public int numPoints;
    public Vector3[]? points;
    /// <summary>
    /// For each node, how far from the route the barriers stand on the stretch to the next node
    /// (metres, to their inner face); empty when the track did not say, and then no racer is
    /// taken for off the track by its distance from the route.
    /// </summary>
    public float[] barrierReach = Array.Empty<float>();

    public float Length { get; private set; }

    // Scratch of the last position query.
    public int p0n, p1n, p2n, p3n;
    public float i;
    public Vector3 P0, P1, P2, P3;

    // Authoring aids for a track editor.
    public bool showPath = true;
    public float pathSmoothness = 100f;
    public Color pathColor = Color.yellow;

    public Transform[] Waypoints => waypointList.items;

    public override void Awake()
    {
        waypointList.circuit = this;
        if (waypointList.items.Length > 1) CachePositionsAndDistances();
        numPoints = waypointList.items.Length;

        // The node list follows the container's children from here on.
        var t = transform;
        var children = new Transform[t.childCount];
        for (int k = 0; k < children.Length; k++) children[k] = t.GetChild(k);
        waypointList.items = children;
    }

    public void CachePositionsAndDistances()
    {
        var items = waypointList.items;
        int n = items.Length;
        points = new Vector3[n + 1];
        distances = new float[n + 1];
        float total = 0f;
        for (int k = 0; k <= n; k++)
        {
            var a = items[k % n];
            var b = items[(k + 1) % n];
            if (a == null || b == null) continue;
            Vector3 pa = a.position;
            points[k] = pa;
            distances[k] = total;
            total += Vector3.Distance(pa, b.position);
        }
    }

    public RoutePoint GetRoutePoint(float dist)
    {
        Vector3 p1 = GetRoutePosition(dist);
        Vector3 p2 = GetRoutePosition(dist + 0.1f);
        Vector3 delta = p2 - p1;
        float len = delta.Length();
        return new RoutePoint(p1, len > 0f ? delta / len : Vector3.Zero);
    }

    public Vector3 GetRoutePosition(float dist)
    {
        var d = distances;
        var pts = points;
        // A route with fewer than two nodes has no tables; answer with its own origin rather than fail.
        if (d is null || pts is null || numPoints < 2 || d.Length < numPoints + 1) return transform.position;

        if (Length == 0f) Length = d[^1];
        float len = Length;
        if (len <= 0f) return pts[0];

        float wrapped = dist - MathF.Floor(dist / len) * len;
        wrapped = Math.Clamp(wrapped, 0f, len);

        int p = 0;
        while (p < numPoints && d[p] < wrapped) p++;

        p1n = (p - 1 + numPoints) % numPoints;
        p2n = p;
        float a = d[p1n], b = d[p2n];
        i = a == b ? 0f : Math.Clamp((wrapped - a) / (b - a), 0f, 1f);

        p0n = (p - 2 + numPoints) % numPoints;
        p3n = (p + 1) % numPoints;
        p2n = p % numPoints;

        P0 = pts[p0n];
        P1 = pts[p1n];
        P2 = pts[p2n];
        P3 = pts[p3n];
        return CatmullRom(P0, P1, P2, P3, i);
    }

    /// <summary>Index of the node that starts the stretch holding a route distance.</summary>
    public int StretchAt(float dist)
    {
        var d = distances;
        if (d is null || numPoints < 2 || d.Length < numPoints + 1) return 0;
        float len = d[numPoints];
        if (len <= 0f) return 0;
        float wrapped = dist - MathF.Floor(dist / len) * len;
        int p = 0;
        while (p < numPoints - 1 && d[p + 1] <= wrapped) p++;
        return p;
    }

    /// <summary>Where the barriers stand at a route distance, or infinity when the track did not say.</summary>
    public float BarrierReachAt(float dist)
    {
        var reach = barrierReach;
        if (reach.Length == 0) return float.PositiveInfinity;
        int k = StretchAt(dist);
        return k < reach.Length ? reach[k] : float.PositiveInfinity;
    }

    /// <summary>
    /// Horizontal distance from a point to the route, searched from a route distance near it (a
    /// racer's progress): the heading there gives the way to the nearest place, and the distance
    /// is taken across the route's heading at that place.
    /// </summary>
    public float DistanceFromRoute(Vector3 point, float near)
    {
        var at = GetRoutePoint(near);
        var d = point - at.position;
        var flat = new Vector3(at.direction.X, 0f, at.direction.Z);
        float length = flat.Length();
        if (length <= 1e-6f) return new Vector2(d.X, d.Z).Length();
        at = GetRoutePoint(near + Vector3.Dot(d, flat / length));
        d = point - at.position;
        flat = new Vector3(at.direction.X, 0f, at.direction.Z);
        length = flat.Length();
        if (length <= 1e-6f) return new Vector2(d.X, d.Z).Length();
        flat /= length;
        return MathF.Abs(d.X * flat.Z - d.Z * flat.X);
    }

    /// <summary>The uniform Catmull-Rom segment from p1 (i = 0) to p2 (i = 1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        float i2 = i * i, i3 = i2 * i;
        return 0.5f * (2f * p1 + (-p0 + p2) * i + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2 + (-p0 + 3f * p1 - 3f * p2 + p3) * i3);
    }

    /// <summary>Track authoring: takes the children as nodes, ordered by name.</summary>
    public void AddWaypointsFromChildren()
    {
        var t = transform;
        var children = new Transform[t.childCount];
        for (int k = 0; k < children.Length; k++) children[k] = t.GetChild(k);
        Array.Sort(children, new TransformNameComparer());
        waypointList.items = children;
    }
}

using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests;

/// <summary>A shipped layout built into a race scene with the bikes' surface table and skid marks.</summary>
public sealed class RealTrack
{
    static readonly Dictionary<string, TrackGeometry> geometries = new();

    public readonly BuiltTrack built;
    public Centreline Line => built.Geometry.Centreline;

    RealTrack(BuiltTrack built) => this.built = built;

    public static TrackGeometry Geometry(string id)
    {
        lock (geometries)
        {
            if (!geometries.TryGetValue(id, out var g)) geometries[id] = g = TrackGeometryBuilder.Build(TrackLibrary.Load(id));
            return g;
        }
    }

    public static RealTrack Load(string id, Action<RealTrack>? configure = null)
    {
        RealTrack? track = null;
        string scene = "Real " + id;
        SceneManager.AddScene(scene, () =>
        {
            var geometry = Geometry(id);
            var built = TrackBuilder.Build(geometry, active: true);
            SurfaceLibrary.FitTrack(built);
            SurfaceLibrary.AddToScene(geometry.Style.Environment);
            track = new RealTrack(built);
            configure?.Invoke(track);
        });
        SceneManager.LoadSceneNow(scene);
        return track!;
    }

    /// <summary>The road frame nearest a point, and how far the point is from the middle of the road.</summary>
    public bool Project(Vector3 p, out RoadProjection projection) => Line.TryProject(p.X, p.Z, 60f, out projection);

    /// <summary>Whether a point is on the paved width (road and kerbs) or the run-off beside it.</summary>
    public bool WithinRunoff(Vector3 p) => Project(p, out var pr) && pr.Offset <= Line.RunoffOuter(pr.Frame);

    /// <summary>The longest nearly straight stretch of all shipped layouts: (layout, first frame index, length in metres).</summary>
    public static (string id, int start, float length) LongestStraight()
    {
        (string, int, float) best = ("", 0, 0f);
        foreach (var id in TrackLibrary.Ids)
        {
            var f = Geometry(id).Centreline.Frames;
            int start = -1;
            for (int i = 0; i < f.Length; i++)
            {
                bool straight = MathF.Abs(f[i].Curvature) < 1f / 600f;
                if (straight && start < 0) start = i;
                if (!straight || i == f.Length - 1)
                {
                    if (start >= 0 && f[i].Distance - f[start].Distance > best.Item3) best = (id, start, f[i].Distance - f[start].Distance);
                    start = -1;
                }
            }
        }
        return best;
    }
}

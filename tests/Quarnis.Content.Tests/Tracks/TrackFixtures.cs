/*
 * Gives the track tests built layouts and a way to ask how high a mesh is at a point. Geometry
 * loads and builds a layout on first request and then hands out the same instance, so tests must
 * treat it as read-only. Edited starts from the layout's text on each call, so its changes reach
 * no other test. MeshRays files triangles by grid cell in its constructor, and Down then tests
 * just the cell holding the point.
 */
using System.Text.Json.Nodes;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>Built layouts shared by the tests (building one takes a moment), and small helpers.</summary>
internal static class TrackFixtures
{
    static readonly Dictionary<string, TrackGeometry> built = new();

    public static IEnumerable<object[]> LayoutIds => TrackLibrary.Ids.Select(id => new object[] { id });

    public static TrackGeometry Geometry(string id)
    {
        // The lock covers the build as well as the lookup: test classes can run in parallel, and a
        // second caller waits instead of building again.
        lock (built)
        {
            if (!built.TryGetValue(id, out var g)) built[id] = g = TrackGeometryBuilder.Build(TrackLibrary.Load(id));
            return g;
        }
    }

    /// <summary>A shipped layout's JSON, changed by <paramref name="edit"/>, for damaged-file cases.</summary>
    public static string Edited(string id, Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(TrackLibrary.ReadText(id)!)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }
}

/// <summary>Vertical rays against a mesh's triangles, bucketed on a grid so thousands of rays stay quick.</summary>
internal sealed class MeshRays
{
    const float Cell = 8f;
    readonly MeshData mesh;
    readonly Dictionary<(int, int), List<(int a, int b, int c, string material)>> cells = new();

    public MeshRays(MeshData mesh)
    {
        this.mesh = mesh;
        foreach (var sub in mesh.SubMeshes)
            for (int i = 0; i < sub.Triangles.Count; i += 3)
            {
                int a = sub.Triangles[i], b = sub.Triangles[i + 1], c = sub.Triangles[i + 2];
                var pa = mesh.Vertices[a]; var pb = mesh.Vertices[b]; var pc = mesh.Vertices[c];
                int x0 = Key(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))), x1 = Key(MathF.Max(pa.X, MathF.Max(pb.X, pc.X)));
                int z0 = Key(MathF.Min(pa.Z, MathF.Min(pb.Z, pc.Z))), z1 = Key(MathF.Max(pa.Z, MathF.Max(pb.Z, pc.Z)));
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new();
                        list.Add((a, b, c, sub.Material));
                    }
            }
    }

    /// <summary>
    /// Floor, not a cast alone, keeps cells equal in size across zero: x = -3 gives -1 and x = 3
    /// gives 0, where truncation would put both in 0.
    /// </summary>
    static int Key(float v) => (int)MathF.Floor(v / Cell);

    /// <summary>Every triangle straight above or below (x, z): its height there and its material.</summary>
    public List<(float y, string material)> Down(float x, float z)
    {
        var hits = new List<(float, string)>();
        if (!cells.TryGetValue((Key(x), Key(z)), out var list)) return hits;
        var p = new Vector2(x, z);
        foreach (var (a, b, c, material) in list)
        {
            var pa = mesh.Vertices[a]; var pb = mesh.Vertices[b]; var pc = mesh.Vertices[c];
            var A = new Vector2(pa.X, pa.Z); var B = new Vector2(pb.X, pb.Z); var C = new Vector2(pc.X, pc.Z);
            float area = Cross(B - A, C - A);
            // Seen from above a vertical face has no area; it is left out, as it has no single
            // height and would divide by zero.
            if (MathF.Abs(area) < 1e-9f) continue;
            // Barycentric weights: dividing by the signed area makes them positive inside for
            // either winding. The small negative allowance keeps points on a shared edge, which
            // may therefore return a hit from both triangles.
            float u = Cross(C - B, p - B) / area, v = Cross(A - C, p - C) / area, w = 1f - u - v;
            if (u < -1e-5f || v < -1e-5f || w < -1e-5f) continue;
            hits.Add((u * pa.Y + v * pb.Y + w * pc.Y, material));
        }
        return hits;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

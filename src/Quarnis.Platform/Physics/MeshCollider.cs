using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>
/// A triangle mesh in the object's local space: tracks, barriers, scenery. Static meshes collide
/// triangle by triangle (front faces are those whose vertices run clockwise seen from the front);
/// on a moving body the mesh stands in as its convex hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Copied by OnCopied as shared references: a copy of a track does not duplicate its geometry.
    [NonSerialized] Vector3[] verts = Array.Empty<Vector3>();
    [NonSerialized] int[] tris = Array.Empty<int>();
    bool convexValue;

    [NonSerialized] TriangleTree? cooked;
    [NonSerialized] Vector3 cookedScale;

    /// <summary>Use the mesh's convex hull; a mesh on a moving body is always treated as convex.</summary>
    public bool convex { get => convexValue; set { convexValue = value; Rebuild(); } }

    public Vector3[] vertices => verts;
    public int[] triangles => tris;

    /// <summary>Sets the triangles (three vertex indices each) and rebuilds the shape.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles take three indices each.", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {triangles[i]} is outside the {vertices.Length} vertices.");
        verts = vertices;
        tris = triangles;
        cooked = null;
        Rebuild();
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool onBody)
    {
        if (tris.Length == 0) return;
        if (!onBody && !convexValue) return; // a static mesh keeps its triangles in its own tree
        var points = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) points[i] = J.V(verts[i] * scale);
        RigidBodyShape hull;
        try { hull = new PointCloudShape(points); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Debug.LogWarning($"Mesh collider on {name} has no volume and is left out: {e.Message}");
            return;
        }
        shapes.Add(new ColliderShape(this, hull, position, rotation));
    }

    internal override TriangleTree? StaticTriangles(Vector3 scale)
    {
        if (convexValue || tris.Length == 0) return null;
        if (cooked is null || cookedScale != scale) Cook(scale);
        return cooked;
    }

    void Cook(Vector3 scale)
    {
        var scaled = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) scaled[i] = J.V(verts[i] * scale);
        // Degenerate triangles are dropped here so our triangle numbers stay those of the caller.
        var kept = new List<int>(tris.Length);
        var source = new List<int>(tris.Length / 3);
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = verts[tris[t]] * scale;
            var b = verts[tris[t + 1]] * scale;
            var c = verts[tris[t + 2]] * scale;
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            kept.Add(tris[t]); kept.Add(tris[t + 1]); kept.Add(tris[t + 2]);
            source.Add(t / 3);
        }
        cookedScale = scale;
        if (source.Count == 0) { cooked = null; return; }
        var mesh = new TriangleMesh(scaled, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(kept), false);
        cooked = new TriangleTree(mesh, source.ToArray());
    }

    internal override void OnCopied(Component original)
    {
        // The copy shares the source geometry; SetTriangles on either gives it its own.
        var o = (MeshCollider)original;
        verts = o.verts;
        tris = o.tris;
    }
}

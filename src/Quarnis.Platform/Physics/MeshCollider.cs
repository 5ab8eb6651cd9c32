namespace Quarnis.Platform;

/// <summary>A static triangle mesh (tracks, barriers), in the object's local space.</summary>
public sealed class MeshCollider : Collider
{
    Vector3[] verts = Array.Empty<Vector3>();
    int[] tris = Array.Empty<int>();

    /// <summary>Only convex mesh colliders may move with a body; here convex is approximated by the hull's box.</summary>
    public bool convex;

    public Vector3[] vertices => verts;
    public int[] triangles => tris;

    /// <summary>Sets the triangles (three indices each) and rebuilds the shape.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        verts = vertices;
        tris = triangles;
    }
}

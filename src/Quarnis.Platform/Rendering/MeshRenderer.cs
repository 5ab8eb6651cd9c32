namespace Quarnis.Platform;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, submesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] MeshFilter? filter;

    /// <summary>The mesh drawn: the <see cref="MeshFilter"/>'s shared mesh.</summary>
    public Mesh? mesh
    {
        get
        {
            if (filter is null || filter.destroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    internal override int BatchKey => mesh?.GetInstanceID() ?? 0;

    internal override bool HasSomethingToDraw => mesh is { vertexCount: > 0 };

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            var local = m is null ? new Bounds(Vector3.Zero, Vector3.Zero) : m.bounds;
            return TransformBounds(local, transform.localToWorldMatrix);
        }
    }
}

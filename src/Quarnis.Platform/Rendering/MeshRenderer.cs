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

    /// <summary>A simpler mesh drawn instead from <see cref="farMeshDistance"/> on (times the quality's <see cref="QualitySettings.lodBias"/>).</summary>
    public Mesh? farMesh;
    /// <summary>From the camera to the bounds' centre, metres.</summary>
    public float farMeshDistance = float.PositiveInfinity;

    /// <summary>
    /// A cheaper stand-in for the mesh, drawn while <see cref="QualitySettings.coarseMeshes"/> is
    /// on (the far mesh still takes over past its distance). It should cover the same ground:
    /// the bounds and culling are the mesh's.
    /// </summary>
    public Mesh? coarseMesh;

    /// <summary>The mesh drawn from a camera this far from the bounds' centre.</summary>
    public Mesh? MeshAt(float distance)
    {
        var far = farMesh;
        if (far is not null && !far.destroyed && distance >= farMeshDistance * QualitySettings.lodBias) return far;
        var coarse = coarseMesh;
        return coarse is not null && !coarse.destroyed && QualitySettings.coarseMeshes ? coarse : mesh;
    }

    // More than one mesh to choose from: copies would not always draw the same geometry.
    internal override int BatchKey => farMesh is not null || coarseMesh is not null ? 0 : mesh?.GetInstanceID() ?? 0;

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

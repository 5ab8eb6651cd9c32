namespace Quarnis.Platform;

/// <summary>A static heightfield; its grid starts at the object's position and spans terrainData.size.</summary>
public sealed class TerrainCollider : Collider
{
    TerrainData? data;

    public TerrainData? terrainData { get => data; set { data = value; Rebuild(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool onBody)
    {
        // A static terrain keeps its triangles in its own tree (StaticTriangles).
        if (onBody && data is not null) Debug.LogWarning($"Terrain collider on {name} cannot move with a body; it stays out of the simulation.");
    }

    internal override TriangleTree? StaticTriangles(Vector3 scale) => data?.Tree();
}

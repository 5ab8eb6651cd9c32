namespace Quarnis.Platform;

/// <summary>A static heightfield; its grid starts at the object's position and spans terrainData.size.</summary>
public sealed class TerrainCollider : Collider
{
    TerrainData? data;

    public TerrainData? terrainData { get => data; set { data = value; Rebuild(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool onBody)
    {
        if (data is null) return;
        if (onBody) Debug.LogWarning($"Terrain collider on {name} cannot move with a body; it stays out of the simulation.");
        if (onBody) return;
        var (mesh, _) = data.Cooked();
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) shapes.Add(new ColliderTriangle(this, mesh, i, i));
    }
}

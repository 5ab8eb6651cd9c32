namespace Quarnis.Platform;

/// <summary>A static heightfield; its grid starts at the object's position and spans terrainData.size.</summary>
public sealed class TerrainCollider : Collider
{
    TerrainData? data;

    public TerrainData? terrainData { get => data; set => data = value; }
}

namespace Quarnis.Platform;

/// <summary>
/// A terrain: its height and texture-layer data (shared with the <see cref="TerrainCollider"/>
/// on the same object) and the texture painted by each layer. The grid starts at the object's
/// position and spans terrainData.size.
/// </summary>
public sealed class Terrain : Behaviour
{
    public TerrainData? terrainData;

    /// <summary>The texture of each alphamap layer, by layer index.</summary>
    public Texture2D?[] layerTextures = Array.Empty<Texture2D?>();

    /// <summary>The first terrain on an active object, or null when the scene has none.</summary>
    public static Terrain? activeTerrain
    {
        get
        {
            var all = FindObjectsOfType<Terrain>();
            for (int i = 0; i < all.Length; i++)
                if (all[i].enabled) return all[i];
            return null;
        }
    }

    public Vector3 GetPosition() => transform.position;
}

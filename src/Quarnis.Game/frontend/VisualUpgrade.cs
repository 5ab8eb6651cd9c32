namespace Quarnis;

/// <summary>A body colour or a rim: the texture it puts on each vehicle, by vehicle index.</summary>
[Serializable]
public class VisualUpgrade : CustomizeItem
{
    public List<BodyColorAndRims> visualUpgrade = new();

    /// <summary>The texture for vehicle v, or null when the item has no usable entry for it.</summary>
    public Texture? TextureFor(int v) =>
        v >= 0 && v < visualUpgrade.Count && visualUpgrade[v] is { } entry ? entry.texture : null;
}

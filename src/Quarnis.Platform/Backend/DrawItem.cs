namespace Quarnis.Platform;

/// <summary>One thing to draw: a renderer's material slot.</summary>
public readonly struct DrawItem
{
    public readonly Renderer renderer;
    public readonly Material material;
    /// <summary>The material slot, which is also the submesh drawn.</summary>
    public readonly int slot;
    public readonly int queue;
    /// <summary>From the camera to the renderer's bounds centre.</summary>
    public readonly float distance;
    /// <summary>Equal for items that could be drawn in one go (same mesh); 0 for none.</summary>
    public readonly int batchKey;

    internal DrawItem(Renderer renderer, Material material, int slot, int queue, float distance, int batchKey)
    {
        this.renderer = renderer;
        this.material = material;
        this.slot = slot;
        this.queue = queue;
        this.distance = distance;
        this.batchKey = batchKey;
    }

    /// <summary>Drawn blended, back to front, after every opaque item.</summary>
    public bool blended => queue > Shader.QueueAlphaTest + 50;
}

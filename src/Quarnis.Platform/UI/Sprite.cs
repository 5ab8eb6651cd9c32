namespace Quarnis.Platform;

/// <summary>A region of a texture drawn by an image (the whole texture unless cut out).</summary>
public sealed class Sprite : Object
{
    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public Texture texture { get; }
    /// <summary>The region in texture pixels, origin bottom left.</summary>
    public Rect rect { get; }
    /// <summary>The pivot as a fraction of the region.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top border widths in pixels (kept for sliced images).</summary>
    public Vector4 border { get; }

    /// <summary>The region as a fraction of the texture, origin bottom left.</summary>
    public Rect textureRect01 => new(rect.x / Math.Max(1, texture.width), rect.y / Math.Max(1, texture.height),
        rect.width / Math.Max(1, texture.width), rect.height / Math.Max(1, texture.height));

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture as a sprite.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}

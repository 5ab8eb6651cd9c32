namespace Quarnis.Platform;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }

/// <summary>An image the GPU samples: a <see cref="Texture2D"/> made on the CPU or a <see cref="RenderTexture"/> a camera draws into.</summary>
public abstract class Texture : Object
{
    FilterMode filter = FilterMode.Bilinear;
    TextureWrapMode wrap = TextureWrapMode.Repeat;

    /// <summary>Bumped when sampling settings change, so the GPU copy picks them up.</summary>
    public int samplerVersion { get; private set; }

    public abstract int width { get; set; }
    public abstract int height { get; set; }

    public FilterMode filterMode
    {
        get => filter;
        set { if (filter != value) { filter = value; samplerVersion++; } }
    }

    public TextureWrapMode wrapMode
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; samplerVersion++; } }
    }

    public int anisoLevel { get; set; } = 1;
    public float mipMapBias { get; set; }

    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));
}

namespace Quarnis.Content.Textures;

/// <summary>
/// A generated picture as plain RGBA bytes, row 0 at the top. It knows nothing of the renderer,
/// so textures can be made, cached and tested without one.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs at least one pixel.");
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }

    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs at least one pixel.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"A {width}x{height} image needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }
    public int height { get; }
    /// <summary>Four bytes per pixel, R G B A, rows top to bottom.</summary>
    public byte[] rgba { get; }

    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        rgba[i] = c.r;
        rgba[i + 1] = c.g;
        rgba[i + 2] = c.b;
        rgba[i + 3] = c.a;
    }

    /// <summary>Clamps and rounds each component of a float colour.</summary>
    public void SetPixel(int x, int y, Color c) => SetPixel(x, y, (Color32)c);

    public Color32[] GetPixels32()
    {
        var pixels = new Color32[width * height];
        for (int p = 0; p < pixels.Length; p++)
            pixels[p] = new Color32(rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2], rgba[p * 4 + 3]);
        return pixels;
    }

    /// <summary>
    /// A renderer texture with these pixels. Textures count rows from the bottom, so the rows
    /// are turned over on the way.
    /// </summary>
    public Texture2D ToTexture2D(string name, TextureWrapMode wrap)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int from = (height - 1 - y) * width * 4, to = y * width;
            for (int x = 0; x < width; x++, from += 4)
                pixels[to + x] = new Color32(rgba[from], rgba[from + 1], rgba[from + 2], rgba[from + 3]);
        }
        var texture = new Texture2D(width, height) { name = name, wrapMode = wrap };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {width}x{height} image.");
        return (y * width + x) * 4;
    }
}

namespace Quarnis.Platform;

public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }

/// <summary>
/// A texture whose pixels live on the CPU: set them, then <see cref="Apply"/> sends them to the
/// GPU. Pixel (0, 0) is the bottom-left corner and rows run upwards, like texture coordinates.
/// </summary>
public sealed class Texture2D : Texture
{
    int w, h;
    Color32[] pixels;

    /// <summary>Bumped by <see cref="Apply"/>: the GPU copy refreshes when it sees a new number.</summary>
    public int pixelVersion { get; private set; }

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1x1, not {width}x{height}.");
        w = width;
        h = height;
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)Math.Log2(Math.Max(width, height)) : 1;
        pixels = new Color32[width * height];
        // New textures read as opaque white until filled.
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        name = "";
    }

    public TextureFormat format { get; }
    public int mipmapCount { get; }
    public bool isReadable => true;

    public override int width
    {
        get => w;
        set => throw new NotSupportedException("Use Reinitialize to change a Texture2D's size.");
    }

    public override int height
    {
        get => h;
        set => throw new NotSupportedException("Use Reinitialize to change a Texture2D's size.");
    }

    /// <summary>Pixels as stored, bottom row first; the backend uploads these.</summary>
    public ReadOnlySpan<Color32> rawPixels => pixels;

    /// <summary>Gives the texture a new size; its pixels become white until set.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        w = width;
        h = height;
        pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        return true;
    }

    // ---- single pixels ---------------------------------------------------------------------

    /// <summary>Writes outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        pixels[y * w + x] = color;
    }

    /// <summary>Reads outside the texture follow the wrap mode.</summary>
    public Color GetPixel(int x, int y) => pixels[Wrap(y, h) * w + Wrap(x, w)];

    /// <summary>The colour at texture coordinates (u, v), filtered between the four nearest pixels.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    int Wrap(int i, int size)
    {
        switch (wrapMode)
        {
            case TextureWrapMode.Repeat:
                i %= size;
                return i < 0 ? i + size : i;
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = i % period;
                if (m < 0) m += period;
                return m < size ? m : period - 1 - m;
            }
            default:
                return Math.Clamp(i, 0, size - 1);
        }
    }

    // ---- blocks ----------------------------------------------------------------------------

    public void SetPixels(Color[] colors) => SetPixels(0, 0, w, h, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight, colors.Length);
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                pixels[(y + row) * w + x + col] = colors[row * blockWidth + col];
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(0, 0, w, h, colors.Length);
        Array.Copy(colors, pixels, pixels.Length);
    }

    public Color[] GetPixels()
    {
        var result = new Color[pixels.Length];
        for (int i = 0; i < pixels.Length; i++) result[i] = pixels[i];
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    void CheckBlock(int x, int y, int bw, int bh, int count)
    {
        if (x < 0 || y < 0 || bw < 0 || bh < 0 || x + bw > w || y + bh > h)
            throw new ArgumentException($"The block {bw}x{bh} at ({x}, {y}) does not fit in the {w}x{h} texture.");
        if (count < bw * bh)
            throw new ArgumentException($"{count} colours are too few for a {bw}x{bh} block.");
    }

    /// <summary>Sends the pixels to the GPU (on the next frame drawn).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => pixelVersion++;

    // ---- shared plain textures -------------------------------------------------------------

    static Texture2D? white, black;

    public static Texture2D whiteTexture => white ??= Plain("Default White", new Color32(255, 255, 255, 255));
    public static Texture2D blackTexture => black ??= Plain("Default Black", new Color32(0, 0, 0, 255));

    static Texture2D Plain(string name, Color32 c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = name };
        Array.Fill(t.pixels, c);
        t.Apply();
        return t;
    }
}

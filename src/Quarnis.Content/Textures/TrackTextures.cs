namespace Quarnis.Content.Textures;

/// <summary>Markings laid on the track: kerbs, the start line and skid marks.</summary>
public static class TrackTextures
{
    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>
    /// Kerb: one red and one white stripe along x (the direction of the road), rounded across
    /// y the way a raised kerb catches the light. Tiles along the road.
    /// </summary>
    public static PixelImage Kerb()
    {
        const int w = 256, h = 64;
        var image = new PixelImage(w, h);
        var noise = new TileableNoise("Kerb");
        for (int y = 0; y < h; y++)
        {
            float across = MathF.Sin(MathF.PI * (y + 0.5f) / h);
            for (int x = 0; x < w; x++)
            {
                var c = x < w / 2 ? SurfaceColors.KerbRed : SurfaceColors.KerbWhite;
                float f = 0.84f + 0.16f * across + 0.03f * noise.Grain(x, y) + 0.02f * noise.Fbm((x + 0.5f) / w, (y + 0.5f) / h, 4, 3);
                image.SetPixel(x, y, Shade(c, f));
            }
        }
        return image;
    }

    /// <summary>Start line: a chequer two squares deep, eight across; tiles along the line.</summary>
    public static PixelImage StartLine()
    {
        const int w = 256, h = 64, square = 32;
        var image = new PixelImage(w, h);
        var noise = new TileableNoise("StartLine");
        Color light = SurfaceColors.KerbWhite, dark = Color.FromHex("#1C1C1E");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool white = ((x / square) + (y / square)) % 2 == 0;
                float f = 1f + 0.04f * noise.Grain(x, y);
                image.SetPixel(x, y, Shade(white ? light : dark, f));
            }
        return image;
    }

    /// <summary>
    /// Skid mark strip: dark rubber across u with soft edges and tread streaks, running along v.
    /// The opacity is in alpha (the mark mesh fades it further with age); tiles along v.
    /// </summary>
    public static PixelImage SkidMark()
    {
        const int w = 64, h = 256;
        var image = new PixelImage(w, h);
        var noise = new TileableNoise("SkidMark");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float edge = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01(MathF.Min(u, 1f - u) / 0.16f));
                float tread = 0.72f + 0.28f * (0.5f + 0.5f * noise.Value(u * 16f, 0f, 16, 1, 1));
                float along = 0.85f + 0.15f * noise.Fbm(u, v, 2, 3, cellsY: 8);
                float alpha = Mathf.Clamp01(0.85f * edge * tread * along + 0.05f * noise.Grain(x, y) * edge);
                var c = Shade(SurfaceColors.SkidMark, 1f + 0.3f * noise.Grain(x, y));
                image.SetPixel(x, y, new Color(c.r, c.g, c.b, alpha));
            }
        return image;
    }
}

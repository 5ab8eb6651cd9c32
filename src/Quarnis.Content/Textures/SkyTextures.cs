namespace Quarnis.Content.Textures;

/// <summary>
/// Sky panoramas: the palette's gradient from the zenith (top row) to the horizon (bottom row),
/// with light clouds that thin out towards the horizon so the bottom row is the pure horizon
/// colour the distance fog melts into. Tiles around (along x) only.
/// </summary>
public static class SkyTextures
{
    public const int Width = 512, Height = 256;

    public static PixelImage Sky(EnvironmentPalette palette)
    {
        var image = new PixelImage(Width, Height);
        var noise = new TileableNoise("Sky" + palette.name);
        for (int y = 0; y < Height; y++)
        {
            float v = (y + 0.5f) / Height;
            // The colour changes fastest near the horizon, as a real sky's does.
            float t = MathF.Pow(v, 2.2f);
            var sky = Color.Lerp(palette.skyTop, palette.skyHorizon, t);
            float band = Mathf.Clamp01((0.78f - v) / 0.3f) * Mathf.Clamp01(v / 0.15f + 0.3f);
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width;
                // Clouds stretched sideways; periodic across, free down the picture.
                float n = noise.Fbm(u, v, 6, 5, 0.5f, cellsY: 8);
                float cover = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01((n - (0.4f - palette.cloudCover)) / 0.35f)) * band;
                float lit = 0.92f + 0.08f * Mathf.Clamp01(1f - v * 1.4f);
                var cloud = Color.Lerp(palette.skyHorizon, palette.cloud, lit);
                var c = Color.Lerp(sky, cloud, cover * 0.85f);
                image.SetPixel(x, y, new Color(c.r, c.g, c.b, 1f));
            }
        }
        return image;
    }
}

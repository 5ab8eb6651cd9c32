/*
 * Paints the ground pictures texel by texel from noise. Each painter makes its own image and its
 * own TileableNoise named after the surface, works out a colour and brightness for each texel, and
 * finishes in MatchAverage, which pulls the picture back to its palette colour. The factors in the
 * painters therefore set contrast, not overall tone. Seams stay hidden only while sine waves run a
 * whole number of times per tile and noise periods match their scales.
 */
namespace Quarnis.Content.Textures;

/// <summary>Tiling ground surfaces: road, terrain layers and rock. Every one wraps both ways.</summary>
public static class GroundTextures
{
    public const int Size = 256;

    /// <summary>
    /// Samples texel centres: at size 256, x = 0 gives about 0.002 and x = 255 about 0.998. 1 is
    /// never reached, so the first and last columns are neighbours, not duplicates.
    /// </summary>
    static float U(int x, int size) => (x + 0.5f) / size;

    /// <summary>
    /// Alpha is forced to 1 and nothing is clamped here, so a factor above 1 can push a channel
    /// past 1.
    /// </summary>
    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, 1f);

    /// <summary>
    /// Scales the picture so its average is the palette colour: the pattern decides the detail,
    /// the palette decides how the surface reads from a distance.
    /// </summary>
    static PixelImage MatchAverage(PixelImage image, Color target)
    {
        // Red, green and blue are summed separately and alpha is skipped. The image is changed in
        // place and the same object is returned.
        var sum = new double[3];
        for (int i = 0; i < image.rgba.Length; i += 4)
            for (int c = 0; c < 3; c++) sum[c] += image.rgba[i + c];
        int pixels = image.width * image.height;
        float[] want = [target.r, target.g, target.b];
        var gain = new double[3];
        // A target of 0.5 over an average byte of 100 gives 0.5 * 255 / 100 = 1.275. A channel
        // that is all zero keeps a gain of 1, which avoids dividing by zero.
        for (int c = 0; c < 3; c++) gain[c] = sum[c] > 0 ? want[c] * 255.0 * pixels / sum[c] : 1.0;
        // Bytes that would pass 255 are clamped, so a picture with strong highlights can end
        // slightly below its target.
        for (int i = 0; i < image.rgba.Length; i += 4)
            for (int c = 0; c < 3; c++) image.rgba[i + c] = (byte)Math.Clamp(Math.Round(image.rgba[i + c] * gain[c]), 0, 255);
        return image;
    }

    /// <summary>Asphalt: fine grain, faint mottling and scattered stones, calm enough to read speed on.</summary>
    public static PixelImage Asphalt(EnvironmentPalette palette)
    {
        var image = new PixelImage(Size, Size);
        // The palette name is part of the noise name, so environments differ in grain as well as
        // tint.
        var noise = new TileableNoise("Asphalt" + palette.name);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = U(x, Size), v = U(y, Size);
                float f = 1f + 0.07f * noise.Fbm(u, v, 4, 5) + 0.06f * noise.Grain(x, y);
                float speck = noise.Hash(x, y, 11);
                if (speck > 0.97f) f += 0.16f;
                else if (speck < -0.985f) f -= 0.12f;
                image.SetPixel(x, y, Shade(palette.asphalt, f));
            }
        return MatchAverage(image, palette.asphalt);
    }

    /// <summary>Grass: patches of darker and sunnier green with a streak of blades.</summary>
    public static PixelImage Grass()
    {
        var image = new PixelImage(Size, Size);
        var noise = new TileableNoise("Grass");
        Color dark = Shade(SurfaceColors.Grass, 0.82f), sunny = Color.Lerp(SurfaceColors.Grass, Color.FromHex("#9BBE4A"), 0.5f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = U(x, Size), v = U(y, Size);
                float patch = 0.5f + 0.5f * noise.Fbm(u, v, 4, 4);
                // Scale and period must change together or the tile edge shows. 128 by 40 cells
                // over 256 texels are 2 wide and 6.4 high, which draws the streaks out along v.
                float blades = 0.6f * noise.Value(u * 128f, v * 40f, 128, 40, 3) + 0.4f * noise.Value(u * 64f, v * 64f, 64, 64, 4);
                var c = Color.Lerp(dark, sunny, Mathf.Clamp01(patch + 0.25f * blades));
                image.SetPixel(x, y, Shade(c, 1f + 0.06f * noise.Grain(x, y) + 0.05f * blades));
            }
        return MatchAverage(image, SurfaceColors.Grass);
    }

    /// <summary>Sand: wind ripples over soft dunes, finely grained.</summary>
    public static PixelImage Sand()
    {
        var image = new PixelImage(Size, Size);
        var noise = new TileableNoise("Sand");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = U(x, Size), v = U(y, Size);
                // Whole ripples per tile keep the pattern seamless.
                float ripple = MathF.Sin(Osc.TwoPi * (7f * v + 2f * u + 0.35f * noise.Fbm(u, v, 3, 3)));
                // The ripple's phase adds 7 turns along v and 2 along u, so crests run slanted; it
                // shifts brightness by at most 3.5 percent.
                float f = 1f + 0.05f * noise.Fbm(u, v, 2, 4) + 0.035f * ripple + 0.05f * noise.Grain(x, y);
                image.SetPixel(x, y, Shade(SurfaceColors.Sand, f));
            }
        return MatchAverage(image, SurfaceColors.Sand);
    }

    /// <summary>Gravel: rounded pebbles of slightly different stones, small ones filling the gaps between big ones.</summary>
    public static PixelImage Gravel()
    {
        var image = new PixelImage(Size, Size);
        var noise = new TileableNoise("Gravel");
        var matrix = Shade(SurfaceColors.Gravel, 0.68f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = U(x, Size), v = U(y, Size);
                var c = Color.Lerp(matrix, Shade(SurfaceColors.Gravel, 0.85f), 0.5f + 0.5f * noise.Fbm(u, v, 16, 2));
                // Small pebbles go down first, in cells of about 7 texels, then big ones in cells
                // of about 14, so the big stones cover the small ones.
                c = Pebbles(noise, u, v, 36, 0.46f, 0, c);
                c = Pebbles(noise, u, v, 18, 0.44f, 1, c);
                image.SetPixel(x, y, Shade(c, 1f + 0.05f * noise.Grain(x, y)));
            }
        return MatchAverage(image, SurfaceColors.Gravel);
    }

    /// <summary>Lays one size of pebble over <paramref name="under"/>: a lit dome per cell, dark at its rim.</summary>
    static Color Pebbles(TileableNoise noise, float u, float v, int cells, float radius, int layer, Color under)
    {
        // The shift keeps the 18-cell grid from lining up with the 36-cell one. It carries
        // coordinates past 1, so it relies on Cells repeating there.
        var (f1, f2, id) = noise.Cells(u + 0.37f * layer, v + 0.61f * layer, cells);
        float size = radius * (0.8f + 0.25f * noise.Hash(id, layer, 23));
        // Solid up to 0.8 of the size and gone at 1.05: for size 0.4, full cover ends at 0.32 and
        // the last trace at 0.42.
        float inside = 1f - Mathf.SmoothStep(0f, 1f, Mathf.Clamp01((f1 - size * 0.8f) / (size * 0.25f)));
        // Where the two nearest distances almost agree, two stones meet; fading there leaves a gap
        // that shows the layer below.
        inside *= Mathf.Clamp01((f2 - f1) / 0.08f);
        if (inside <= 0f) return under;
        float stone = 0.85f + 0.3f * (0.5f + 0.5f * noise.Hash(id, layer, 21));
        // Added to red and taken from blue, so a positive draw warms the stone and a negative one
        // cools it.
        float warm = 0.05f * noise.Hash(id, layer, 22);
        float dome = 1.1f - 0.4f * Mathf.Clamp01(f1 / size);
        var g = SurfaceColors.Gravel;
        var pebble = new Color((g.r + warm) * stone * dome, g.g * stone * dome, (g.b - warm) * stone * dome, 1f);
        return Color.Lerp(under, pebble, inside);
    }

    /// <summary>Dirt: packed earth with damp patches, small stones and fine cracks.</summary>
    public static PixelImage Dirt()
    {
        var image = new PixelImage(Size, Size);
        var noise = new TileableNoise("Dirt");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = U(x, Size), v = U(y, Size);
                float damp = noise.Fbm(u, v, 3, 5);
                float f = 1f + 0.12f * damp + 0.07f * noise.Grain(x, y);
                var (f1, _, id) = noise.Cells(u, v, 40);
                // The lift falls to zero at the stone's edge, so there is no hard step: f1 = 0.09
                // adds 0.09. Only cells whose hash passes 0.2 get a stone.
                if (f1 < 0.18f && noise.Hash(id, 1, 31) > 0.2f) f += 0.18f * (1f - f1 / 0.18f);
                // Dried cracks, wandering and only in patches.
                float wu = u + 0.05f * noise.Fbm(u, v, 4, 3), wv = v + 0.05f * noise.Fbm(v, u, 4, 3);
                var (c1, c2, _) = noise.Cells(wu, wv, 7);
                // Negative noise gives no cracks, and anything from a third upwards gives them at
                // full depth.
                float patch = Mathf.Clamp01(noise.Fbm(u, v, 2, 3) * 3f);
                f -= 0.14f * patch * (1f - Mathf.Clamp01((c2 - c1) / 0.03f));
                image.SetPixel(x, y, Shade(SurfaceColors.Dirt, f));
            }
        return MatchAverage(image, SurfaceColors.Dirt);
    }

    /// <summary>Rock: layered sandstone with bands, cracks and weathering.</summary>
    public static PixelImage Rock()
    {
        var image = new PixelImage(Size, Size);
        var noise = new TileableNoise("Rock");
        Color low = Shade(SurfaceColors.Rock, 0.82f), high = Color.Lerp(SurfaceColors.Rock, Color.FromHex("#E0A070"), 0.45f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = U(x, Size), v = U(y, Size);
                // Five whole turns along v and none along u make level layers that meet at the
                // tile edge; the noise only bends them.
                float band = 0.5f + 0.5f * MathF.Sin(Osc.TwoPi * (5f * v + 0.5f * noise.Fbm(u, v, 2, 4)));
                var c = Color.Lerp(low, high, band * 0.8f + 0.2f * (0.5f + 0.5f * noise.Fbm(u, v, 8, 3)));
                // Swapping u and v gives the second offset a different pattern from the same
                // noise. Both offsets repeat with the tile, so the bent cracks still join.
                float wu = u + 0.06f * noise.Fbm(u, v, 3, 3), wv = v + 0.06f * noise.Fbm(v, u, 3, 3);
                var (f1, f2, _) = noise.Cells(wu, wv, 5);
                float f = 1f + 0.06f * noise.Grain(x, y);
                float crack = 1f - Mathf.Clamp01((f2 - f1) / 0.025f);
                // Noise of -0.2 or less hides the crack, 0 leaves 40 percent of it, and 0.3 or
                // more shows it at the full 0.22.
                f -= 0.22f * crack * Mathf.Clamp01(0.4f + noise.Fbm(u, v, 4, 2) * 2f);
                image.SetPixel(x, y, Shade(c, f));
            }
        return MatchAverage(image, SurfaceColors.Rock);
    }
}

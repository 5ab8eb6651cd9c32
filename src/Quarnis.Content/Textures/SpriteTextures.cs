namespace Quarnis.Content.Textures;

/// <summary>Small pictures with transparency: effect sprites, the wheel rim and the padlock icon.</summary>
public static class SpriteTextures
{
    /// <summary>Coverage of a pixel by a shape edge at signed distance d (pixels, negative inside).</summary>
    static float Cover(float d) => Mathf.Clamp01(0.5f - d);

    /// <summary>A round soft puff, white, for smoke and dust (tinted by the particle colour).</summary>
    public static PixelImage SoftParticle()
    {
        const int size = 64;
        var image = new PixelImage(size, size);
        var noise = new TileableNoise("SoftParticle");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float billow = 1f + 0.12f * noise.Fbm((x + 0.5f) / size, (y + 0.5f) / size, 3, 3);
                float a = Mathf.Clamp01(1f - r * billow);
                a = a * a * (3f - 2f * a);
                image.SetPixel(x, y, new Color(1f, 1f, 1f, a * 0.9f));
            }
        return image;
    }

    /// <summary>
    /// A nitro flame, nozzle at the top, blowing down: white-hot core, blue-white body, fading
    /// and narrowing to nothing at the tip.
    /// </summary>
    public static PixelImage NitroFlame()
    {
        const int w = 64, h = 128;
        var image = new PixelImage(w, h);
        var noise = new TileableNoise("NitroFlame");
        Color core = Color.FromHex("#FFFFFF"), body = Color.FromHex("#9BD4FF"), rim = Color.FromHex("#3D7DFF");
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            // Width swells just past the nozzle and tapers to the tip.
            float halfWidth = 0.32f + 0.55f * MathF.Sin(MathF.PI * MathF.Min(1f, v * 3f) * 0.5f) * (1f - v);
            halfWidth = MathF.Max(0.02f, halfWidth * (1f - MathF.Pow(v, 3f)));
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2f - 1f;
                float flicker = 0.08f * noise.Fbm((x + 0.5f) / w, v, 2, 3, cellsY: 6);
                float across = MathF.Abs(u) / MathF.Max(0.01f, halfWidth + flicker);
                if (across >= 1f)
                {
                    image.SetPixel(x, y, new Color32(0, 0, 0, 0));
                    continue;
                }
                float heat = (1f - across) * (1f - v * 0.85f);
                var c = heat > 0.55f ? Color.Lerp(body, core, (heat - 0.55f) / 0.45f) : Color.Lerp(rim, body, heat / 0.55f);
                float a = Mathf.Clamp01((1f - across) * 2.2f) * Mathf.Clamp01((1f - v) * 1.6f);
                image.SetPixel(x, y, new Color(c.r, c.g, c.b, a));
            }
        }
        return image;
    }

    /// <summary>
    /// A five-spoke wheel rim face-on, in neutral silver so a material can tint it; clear
    /// between the spokes and outside the rim.
    /// </summary>
    public static PixelImage Rim()
    {
        const int size = 256;
        const int spokes = 5;
        var image = new PixelImage(size, size);
        float centre = size / 2f, radius = size / 2f - 2f;
        float ringInner = 0.84f * radius, hubRadius = 0.26f * radius;
        Color metal = Color.FromHex("#C9CDD2"), dark = Color.FromHex("#3A3D42");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                float rPix = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                // Light from the top left, as on a polished surface.
                float sheen = 0.72f + 0.28f * MathF.Cos(angle + MathF.PI * 0.75f);

                float ringDist = MathF.Max(ringInner - rPix, rPix - radius);
                float hubDist = rPix - hubRadius;
                float sector = Osc.TwoPi / spokes;
                float a = angle - sector * MathF.Round(angle / sector);
                float sideways = MathF.Abs(MathF.Sin(a)) * rPix;
                float t = Mathf.Clamp01((rPix - hubRadius) / (ringInner - hubRadius));
                // Spokes taper outwards and flare where they meet the ring.
                float half = (0.085f - 0.035f * t) * radius + 0.05f * radius * MathF.Pow(Mathf.Clamp01((t - 0.8f) / 0.2f), 2f);
                float spokeDist = MathF.Abs(a) < MathF.PI / 2f ? MathF.Max(sideways - half, rPix - ringInner - 2f) : float.MaxValue;

                float alpha = MathF.Max(Cover(ringDist), MathF.Max(Cover(hubDist), Cover(spokeDist)));
                if (alpha <= 0f)
                {
                    image.SetPixel(x, y, new Color32(0, 0, 0, 0));
                    continue;
                }
                Color c;
                if (rPix >= ringInner - 0.5f)
                {
                    float lip = MathF.Min(rPix - ringInner, radius - rPix) / (0.06f * radius);
                    c = Shade(metal, sheen * (0.72f + 0.28f * Mathf.Clamp01(lip)));
                }
                else if (rPix > hubRadius)
                {
                    float ridge = 1f - Mathf.Clamp01(sideways / MathF.Max(half, 1f));
                    c = Shade(metal, sheen * (0.78f + 0.22f * ridge));
                }
                else
                {
                    c = Shade(metal, sheen * (0.85f + 0.15f * (1f - rPix / hubRadius)));
                    // Five lug nuts and the centre cap.
                    for (int n = 0; n < spokes; n++)
                    {
                        float na = Osc.TwoPi * (n + 0.5f) / spokes;
                        float nx = MathF.Cos(na) * 0.15f * radius - dx, ny = MathF.Sin(na) * 0.15f * radius - dy;
                        c = Color.Lerp(c, dark, Cover(MathF.Sqrt(nx * nx + ny * ny) - 0.035f * radius));
                    }
                    c = Color.Lerp(c, Shade(dark, 1.4f), Cover(rPix - 0.06f * radius));
                }
                image.SetPixel(x, y, new Color(c.r, c.g, c.b, alpha));
            }
        return image;
    }

    /// <summary>A padlock for locked bikes and levels: light body with a dark outline and keyhole, clear around it.</summary>
    public static PixelImage Padlock()
    {
        const int size = 128;
        var image = new PixelImage(size, size);
        Color body = Color.FromHex("#F2F2F2"), shade = Color.FromHex("#C8CBD0"), outline = Color.FromHex("#1E1F22");
        const float outlineWidth = 4f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float dBody = RoundedBox(px - 64f, py - 84f, 36f, 28f, 10f);
                // Shackle: the upper half of a ring, with straight legs down into the body.
                float ring = MathF.Abs(MathF.Sqrt((px - 64f) * (px - 64f) + (py - 50f) * (py - 50f)) - 22f) - 6f;
                float legs = MathF.Max(MathF.Abs(MathF.Abs(px - 64f) - 22f) - 6f, MathF.Abs(py - 62f) - 12f);
                float dShackle = py < 50f ? ring : legs;
                float dShape = MathF.Min(dBody, dShackle);
                float outer = Cover(dShape - outlineWidth);
                if (outer <= 0f)
                {
                    image.SetPixel(x, y, new Color32(0, 0, 0, 0));
                    continue;
                }
                var fill = dBody < dShackle ? Color.Lerp(body, shade, Mathf.Clamp01((py - 60f) / 52f)) : shade;
                var c = Color.Lerp(outline, fill, Cover(dShape));
                // Keyhole: a round top over a tapering slot.
                float hole = MathF.Min(MathF.Sqrt((px - 64f) * (px - 64f) + (py - 80f) * (py - 80f)) - 7f,
                    MathF.Max(MathF.Abs(px - 64f) - (3f + (py - 80f) * 0.1f), MathF.Abs(py - 89f) - 9f));
                c = Color.Lerp(c, outline, Cover(hole));
                image.SetPixel(x, y, new Color(c.r, c.g, c.b, outer));
            }
        return image;
    }

    /// <summary>Signed distance to a box with rounded corners (half sizes hx, hy).</summary>
    static float RoundedBox(float x, float y, float hx, float hy, float radius)
    {
        float qx = MathF.Abs(x) - hx + radius, qy = MathF.Abs(y) - hy + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, 1f);
}

namespace Quarnis.Content.Scenes;

// The race screens' pictures, drawn once: the wrong-way sign, the medal and the speedometer's face.
public static partial class RaceCanvas
{
    /// <summary>Highest speed written on the dial; the needle itself goes a little past it.</summary>
    public const int DialTopSpeed = 240;
    const int DialStep = 20;

    static readonly object iconLock = new();
    static Texture2D? warningTexture, medalTexture, dialTexture;
    static (float, float, float) dialKey;

    /// <summary>Where the needle points at a speed, in degrees counter-clockwise from +x, as <see cref="RaceUI"/> turns it.</summary>
    public static float DialAngle(RaceUI.VehicleUI v, float speed)
    {
        float sweep = v.maxNeedleAngle - v.minNeedleAngle;
        float w = Mathf.Clamp01(speed / v.maxNeedleAngle * v.rotationMultiplier);
        return DialStart(v) - sweep * w;
    }

    /// <summary>The dial's zero, so the sweep sits symmetrically over the top.</summary>
    static float DialStart(RaceUI.VehicleUI v) => 90f + (v.maxNeedleAngle - v.minNeedleAngle) * 0.5f;

    /// <summary>The needle's own direction before the race turns it: z is set to minus the needle rotation.</summary>
    static float NeedleBase(RaceUI.VehicleUI v) => DialStart(v) + v.minNeedleAngle;

    static float Cover(float d) => Mathf.Clamp01(0.5f - d);

    /// <summary>A warning triangle with an exclamation mark: amber face, dark edge and mark.</summary>
    static Texture2D WarningTexture()
    {
        lock (iconLock)
        {
            if (warningTexture) return warningTexture!;
            const int size = 128;
            var img = new PixelImage(size, size);
            Color face = UI.Amber, dark = Color.FromHex("#1A1A1A");
            for (int py = 0; py < size; py++)
                for (int px = 0; px < size; px++)
                {
                    float x = px + 0.5f - 64f, y = 64f - (py + 0.5f);
                    float tri = RoundedTriangle(x, y + 4f, 54f, 8f);
                    float outer = Cover(tri);
                    if (outer <= 0f) continue;
                    var c = Color.Lerp(dark, face, Cover(tri + 7f));
                    float bar = Capsule(x, y, 0f, 28f, 0f, 0f, 6f);
                    float dot = MathF.Sqrt(x * x + (y + 17f) * (y + 17f)) - 7f;
                    c = Color.Lerp(c, dark, Cover(MathF.Min(bar, dot)));
                    img.SetPixel(px, py, new Color(c.r, c.g, c.b, outer));
                }
            return warningTexture = img.ToTexture2D("Icon Wrong Way", TextureWrapMode.Clamp);
        }
    }

    /// <summary>A white medal on a ribbon, tinted gold, silver or bronze by the image colour.</summary>
    static Texture2D MedalTexture()
    {
        lock (iconLock)
        {
            if (medalTexture) return medalTexture!;
            const int size = 128;
            var img = new PixelImage(size, size);
            for (int py = 0; py < size; py++)
                for (int px = 0; px < size; px++)
                {
                    float x = px + 0.5f - 64f, y = 64f - (py + 0.5f);
                    float disc = MathF.Sqrt(x * x + (y + 18f) * (y + 18f)) - 40f;
                    // Two ribbon tails meeting above the disc.
                    float ribbon = MathF.Min(Capsule(x, y, -24f, 60f, -6f, 10f, 9f), Capsule(x, y, 24f, 60f, 6f, 10f, 9f));
                    float a = MathF.Max(Cover(disc), Cover(ribbon) * 0.85f);
                    if (a <= 0f) continue;
                    // A darker ring inside the rim, so the tint reads as struck metal.
                    float ring = MathF.Abs(disc + 9f) - 2.5f;
                    float shade = disc < 0f ? 1f - 0.35f * Cover(ring) : 0.75f;
                    img.SetPixel(px, py, new Color(shade, shade, shade, a));
                }
            return medalTexture = img.ToTexture2D("Icon Medal", TextureWrapMode.Clamp);
        }
    }

    /// <summary>
    /// The speedometer's face: a dark disc with an arc, a tick every 20 up to
    /// <see cref="DialTopSpeed"/> (long ones every 40) and the top of the range in red,
    /// placed where the needle points at each speed.
    /// </summary>
    static Texture2D DialTexture(RaceUI.VehicleUI v)
    {
        lock (iconLock)
        {
            var key = (v.minNeedleAngle, v.maxNeedleAngle, v.rotationMultiplier);
            if (dialTexture && dialKey == key) return dialTexture!;
            const int size = 384;
            const float r = size / 2f - 2f;
            var img = new PixelImage(size, size);
            float a0 = DialAngle(v, 0f), a1 = DialAngle(v, DialTopSpeed), red = DialAngle(v, 200f);
            Color disc = new(0.04f, 0.05f, 0.07f, 0.72f), arc = new(1f, 1f, 1f, 0.85f), hot = Warning;
            // The ticks' directions, worked out once rather than for every pixel.
            const int ticks = DialTopSpeed / DialStep + 1;
            Span<float> tux = stackalloc float[ticks], tuy = stackalloc float[ticks];
            for (int i = 0; i < ticks; i++)
            {
                float ta = DialAngle(v, i * DialStep) * MathF.PI / 180f;
                tux[i] = MathF.Cos(ta);
                tuy[i] = MathF.Sin(ta);
            }
            // Pixels this far in or out lie more than half a pixel off every tick, which paints nothing there.
            float tickInner = 0.74f * r - 1f, tickOuter = 0.9f * r + 4f;
            for (int py = 0; py < size; py++)
                for (int px = 0; px < size; px++)
                {
                    float x = px + 0.5f - size / 2f, y = size / 2f - (py + 0.5f);
                    float d = MathF.Sqrt(x * x + y * y);
                    float body = Cover(d - r);
                    if (body <= 0f) continue;
                    var c = disc;
                    // Rim.
                    c = Blend(c, new Color(1f, 1f, 1f, 0.35f), Cover(MathF.Abs(d - (r - 3f)) - 1.5f));
                    float ang = MathF.Atan2(y, x) * 180f / MathF.PI;
                    float t = SweepFraction(ang, a0, a1);
                    if (t >= 0f)
                    {
                        bool inRed = SweepFraction(ang, red, a1) >= 0f;
                        var tone = inRed ? hot : arc;
                        c = Blend(c, tone, Cover(MathF.Abs(d - 0.9f * r) - (inRed ? 5f : 2f)));
                    }
                    for (int s = 0; s <= DialTopSpeed && d > tickInner && d < tickOuter; s += DialStep)
                    {
                        float ux = tux[s / DialStep], uy = tuy[s / DialStep];
                        bool major = s % (2 * DialStep) == 0;
                        float inner = (major ? 0.74f : 0.8f) * r, outer = 0.9f * r;
                        float along = x * ux + y * uy, across = MathF.Abs(-x * uy + y * ux);
                        float dt = MathF.Max(across - (major ? 3f : 1.8f), MathF.Max(inner - along, along - outer));
                        var tone = s >= 200 ? hot : arc;
                        c = Blend(c, tone, Cover(dt));
                    }
                    img.SetPixel(px, py, new Color(c.r, c.g, c.b, c.a * body));
                }
            dialKey = key;
            return dialTexture = img.ToTexture2D("Speedometer Dial", TextureWrapMode.Clamp);
        }
    }

    /// <summary>How far an angle lies along a clockwise sweep from a to b (0..1), or -1 outside it.</summary>
    static float SweepFraction(float angle, float a, float b)
    {
        float span = a - b;
        float along = ((a - angle) % 360f + 360f) % 360f;
        return along <= span ? along / span : -1f;
    }

    /// <summary>Paints <paramref name="over"/> on <paramref name="under"/> with coverage k.</summary>
    static Color Blend(Color under, Color over, float k)
    {
        float top = k * over.a;
        float a = top + under.a * (1f - top);
        if (a <= 0f) return under;
        float wo = top / a, wu = under.a * (1f - top) / a;
        return new Color(over.r * wo + under.r * wu, over.g * wo + under.g * wu, over.b * wo + under.b * wu, a);
    }

    /// <summary>Signed distance to a segment of half thickness w.</summary>
    static float Capsule(float x, float y, float ax, float ay, float bx, float by, float w)
    {
        float ex = bx - ax, ey = by - ay;
        float h = Mathf.Clamp01(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey));
        float dx = x - ax - ex * h, dy = y - ay - ey * h;
        return MathF.Sqrt(dx * dx + dy * dy) - w;
    }

    /// <summary>Signed distance to an upward equilateral triangle of half side h round its centre, corners rounded by rounding.</summary>
    static float RoundedTriangle(float x, float y, float h, float rounding)
    {
        float k = MathF.Sqrt(3f);
        float q = h - rounding;
        x = MathF.Abs(x) - q;
        y += q / k;
        if (x + k * y > 0f) (x, y) = ((x - k * y) / 2f, (-k * x - y) / 2f);
        x -= Math.Clamp(x, -2f * q, 0f);
        return -MathF.Sqrt(x * x + y * y) * MathF.Sign(y) - rounding;
    }
}

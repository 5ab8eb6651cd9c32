namespace Quarnis.Content.Textures;

/// <summary>The shape the second colour takes down a bike's flanks.</summary>
public enum LiveryPattern { Sweep, Tricolore, Bolt, Pinstripe, Split, Chevron }

/// <summary>The face designs of the wheel rims.</summary>
public enum RimStyle { FiveSpoke, SplitSpoke, YSpoke, SevenSpoke, Disc }

/// <summary>
/// The bikes' painted pictures. A bike's bodywork texture is an atlas: its side elevation, its
/// top view and its front, painted in the livery's pattern, the race number on a plate, and
/// plain swatches for the seat and belly pan; the bodywork's faces pick their place in it by
/// where they sit and which way they face (<see cref="LiveryUv"/>). A rider's suit texture is a
/// palette of the suit's colours, one cell per part. Rims are painted face-on with clear gaps.
/// </summary>
public static class LiveryTextures
{
    public const int BodySize = 256;
    public const int SuitSize = 128;
    public const int RimSize = 128;

    /// <summary>A rectangle of an atlas in pixels, row 0 at the top.</summary>
    public readonly record struct Region(int x, int y, int w, int h);

    // Bodywork atlas. The side covers z −1…1 by y 0.25…1.25, the top z −1…1 by x −0.25…0.25,
    // the front x −0.25…0.25 by y 0.3…1.2: about 8 mm a pixel everywhere but the front.
    public static readonly Region Side = new(0, 0, 256, 128);
    public static readonly Region Top = new(0, 128, 256, 64);
    public static readonly Region Front = new(0, 192, 128, 64);
    public static readonly Region Plate = new(128, 192, 64, 32);
    public static readonly Region Seat = new(192, 192, 64, 32);
    public static readonly Region Belly = new(192, 224, 64, 32);
    public const float SideZ0 = -1f, SideZ1 = 1f, SideY0 = 0.25f, SideY1 = 1.25f;
    public const float TopX = 0.25f;
    public const float FrontY0 = 0.3f, FrontY1 = 1.2f;

    // Suit palette cells.
    public static readonly Region SuitMain = new(0, 0, 64, 32);
    /// <summary>The race number on the rider's back, a plate like the bike's.</summary>
    public static readonly Region SuitNumber = new(64, 0, 64, 32);
    public static readonly Region SuitTrim = new(0, 32, 128, 32);
    public static readonly Region Helmet = new(0, 64, 128, 32);
    public static readonly Region Glove = new(0, 96, 32, 32);
    public static readonly Region Boot = new(32, 96, 32, 32);
    public static readonly Region Visor = new(64, 96, 32, 32);

    static readonly Color Ink = Color.FromHex("#1C1F24");
    static readonly Color PlateWhite = Color.FromHex("#F4F4F0");
    static readonly Color SeatBlack = Color.FromHex("#202226");

    /// <summary>Coverage of a pixel by a shape at signed distance d (in pixels, negative inside).</summary>
    static float Cover(float d) => Mathf.Clamp01(0.5f - d);

    public static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    /// <summary>How far apart two colours look, roughly: 0 the same, 1 black against white.</summary>
    public static float Distance(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return MathF.Sqrt(0.3f * dr * dr + 0.59f * dg * dg + 0.11f * db * db);
    }

    /// <summary>Ink on light colours, white on dark ones.</summary>
    public static Color Contrast(Color c) => Luminance(c) > 0.45f ? Ink : Color.FromHex("#F2F2F2");

    // ---- bodywork -------------------------------------------------------------------------

    public static PixelImage Body(BikeLivery livery)
    {
        var image = new PixelImage(BodySize, BodySize);
        const float metresPerPixel = 2f / 256f;
        float px = metresPerPixel;
        for (int y = Side.y; y < Side.y + Side.h; y++)
            for (int x = 0; x < Side.w; x++)
            {
                float z = SideZ0 + (x + 0.5f) / Side.w * (SideZ1 - SideZ0);
                float h = SideY1 - (y - Side.y + 0.5f) / Side.h * (SideY1 - SideY0);
                image.SetPixel(x, y, Gloss(SidePaint(livery, z, h, px), h));
            }
        for (int y = Top.y; y < Top.y + Top.h; y++)
            for (int x = 0; x < Top.w; x++)
            {
                float z = SideZ0 + (x + 0.5f) / Top.w * (SideZ1 - SideZ0);
                float across = -TopX + (y - Top.y + 0.5f) / Top.h * 2f * TopX;
                image.SetPixel(x, y, Gloss(TopPaint(livery, z, across, px), 1.2f));
            }
        for (int y = Front.y; y < Front.y + Front.h; y++)
            for (int x = Front.x; x < Front.x + Front.w; x++)
            {
                float across = -TopX + (x - Front.x + 0.5f) / Front.w * 2f * TopX;
                float h = FrontY1 - (y - Front.y + 0.5f) / Front.h * (FrontY1 - FrontY0);
                image.SetPixel(x, y, Gloss(FrontPaint(livery, across, h, 0.5f / 128f), h));
            }
        PaintPlate(image, livery, Plate);
        PaintPlate(image, livery, new Region(Plate.x, Plate.y + Plate.h, Plate.w, Plate.h));
        for (int y = Seat.y; y < Seat.y + Seat.h; y++)
            for (int x = Seat.x; x < Seat.x + Seat.w; x++)
                image.SetPixel(x, y, SeatBlack);
        for (int y = Belly.y; y < Belly.y + Belly.h; y++)
            for (int x = Belly.x; x < Belly.x + Belly.w; x++)
                image.SetPixel(x, y, livery.secondary);
        return image;
    }

    /// <summary>A little lighter towards the top, as a lacquer catches the sky.</summary>
    static Color Gloss(Color c, float height)
    {
        float f = 0.94f + 0.08f * Mathf.Clamp01((height - 0.4f) / 0.8f);
        return new Color(MathF.Min(1f, c.r * f), MathF.Min(1f, c.g * f), MathF.Min(1f, c.b * f), 1f);
    }

    /// <summary>Lays colour c over base where a band of half width <paramref name="half"/> (metres) about distance d covers.</summary>
    static Color Band(Color baseColour, Color c, float d, float half, float px) =>
        Color.Lerp(baseColour, c, Cover((MathF.Abs(d) - half) / px));

    /// <summary>Colour c below (d &lt; 0) an edge at distance d.</summary>
    static Color Below(Color baseColour, Color c, float d, float px) => Color.Lerp(baseColour, c, Cover(d / px));

    static float Triangle(float t) => MathF.Abs(t - MathF.Floor(t) - 0.5f) * 4f - 1f;

    static Color SidePaint(BikeLivery l, float z, float y, float px)
    {
        Color c = l.primary, s = l.secondary, a = l.Accent;
        switch (l.pattern)
        {
            case LiveryPattern.Sweep:
            {
                // A band rising from the nose to the tail, edged with the third colour.
                float centre = 0.8f - 0.2f * z;
                float d = y - centre;
                c = Band(c, a, d, 0.085f, px);
                c = Band(c, l.primary, d, 0.07f, px);
                c = Band(c, s, d, 0.055f, px);
                break;
            }
            case LiveryPattern.Tricolore:
            {
                // The lower flanks in the second colour under a thin line of the third.
                float edge = y - (0.74f + 0.06f * z);
                c = Below(c, a, edge - 0.03f, px);
                c = Below(c, s, edge, px);
                c = Band(c, a, y - (0.98f - 0.05f * z), 0.008f, px);
                break;
            }
            case LiveryPattern.Bolt:
            {
                // A lightning zigzag from nose to tail.
                float centre = 0.82f - 0.1f * z + 0.06f * Triangle(z * 1.6f + 0.25f);
                float d = y - centre;
                c = Band(c, a, d, 0.058f, px);
                c = Band(c, s, d, 0.046f, px);
                break;
            }
            case LiveryPattern.Pinstripe:
            {
                // Twin fine lines along the length over a belly in the second colour.
                float centre = 0.9f - 0.1f * z;
                c = Band(c, a, y - centre - 0.03f, 0.009f, px);
                c = Band(c, a, y - centre + 0.03f, 0.009f, px);
                c = Below(c, s, y - 0.66f, px);
                c = Band(c, a, y - 0.66f, 0.007f, px);
                break;
            }
            case LiveryPattern.Split:
            {
                // Cut on the diagonal: the first colour up front, the second behind and below.
                float edge = (y - (0.72f + 0.5f * z)) / 1.12f;
                c = Below(c, s, -edge, px);
                c = Band(c, a, edge, 0.012f, px);
                break;
            }
            case LiveryPattern.Chevron:
            {
                // Arrow heads on the fairing pointing forward, and a fine line down the length.
                for (int k = 0; k < 3; k++)
                {
                    float tip = 0.82f - 0.13f * k;
                    float d = (tip - z) - 0.9f * MathF.Abs(y - 0.78f);
                    if (z < tip + 0.02f && z > tip - 0.5f) c = Band(c, s, d, 0.028f, px);
                }
                c = Band(c, a, y - (1.0f - 0.04f * z), 0.008f, px);
                c = Below(c, s, y - 0.56f, px);
                break;
            }
        }
        return c;
    }

    static Color TopPaint(BikeLivery l, float z, float x, float px)
    {
        Color c = l.primary, s = l.secondary, a = l.Accent;
        if (l.pattern == LiveryPattern.Pinstripe)
        {
            c = Band(c, a, MathF.Abs(x) - 0.03f, 0.008f, px);
            return c;
        }
        if (l.pattern == LiveryPattern.Split) c = z < -0.1f ? s : c;
        // One broad stripe down the middle of the tank and tail, edged in the third colour.
        c = Band(c, a, x, 0.048f, px);
        c = Band(c, s, x, 0.036f, px);
        return c;
    }

    static Color FrontPaint(BikeLivery l, float x, float y, float px)
    {
        Color c = l.primary;
        if (l.pattern is LiveryPattern.Tricolore or LiveryPattern.Pinstripe or LiveryPattern.Chevron) c = Below(c, l.secondary, y - 0.62f, px);
        c = Band(c, l.Accent, x, 0.048f, px);
        c = Band(c, l.secondary, x, 0.036f, px);
        return c;
    }

    /// <summary>Light plate and dark digits, unless the bike itself is light: then the plate is dark.</summary>
    public static (Color plate, Color digits, Color border) PlateColours(BikeLivery l)
    {
        bool lightBike = Luminance(l.primary) > 0.75f;
        var plate = lightBike ? Ink : PlateWhite;
        var digits = lightBike ? PlateWhite : (Luminance(l.secondary) < 0.4f ? l.secondary : Ink);
        var border = Distance(l.primary, plate) > 0.3f ? l.primary : l.secondary;
        return (plate, digits, border);
    }

    static void PaintPlate(PixelImage image, BikeLivery l, Region r)
    {
        var (plate, digits, border) = PlateColours(l);
        string number = Math.Clamp(l.number, 0, 99).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int y = r.y; y < r.y + r.h; y++)
            for (int x = r.x; x < r.x + r.w; x++)
            {
                float u = x - r.x + 0.5f, v = y - r.y + 0.5f;
                // The whole cell is plate: the boards' edges sample it too.
                float box = RoundedBox(u - r.w / 2f, v - r.h / 2f, r.w / 2f, r.h / 2f, 5f);
                var c = Color.Lerp(border, plate, Cover(box + 2.5f));
                float ink = float.MaxValue;
                float digitH = r.h * 0.66f, digitW = digitH * 0.62f, gap = digitW * 0.28f;
                float total = number.Length * digitW + (number.Length - 1) * gap;
                for (int k = 0; k < number.Length; k++)
                {
                    float left = (r.w - total) / 2f + k * (digitW + gap);
                    ink = MathF.Min(ink, Digit(number[k] - '0', u - left, v - (r.h - digitH) / 2f, digitW, digitH));
                }
                c = Color.Lerp(c, digits, Cover(ink));
                image.SetPixel(x, y, c);
            }
    }

    // Segments a b c d e f g of each digit, as on a display.
    static readonly byte[] Segments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    /// <summary>Signed distance (pixels) to a bold, slightly slanted digit drawn in a w × h box at (0, 0).</summary>
    static float Digit(int digit, float x, float y, float w, float h)
    {
        // Slant: the top leans forward.
        x -= (h - y) * 0.12f;
        float t = w * 0.2f, half = t / 2f;
        float left = half, right = w - half, top = half, mid = h / 2f, bottom = h - half;
        int bits = Segments[Math.Clamp(digit, 0, 9)];
        float d = float.MaxValue;
        if ((bits & 0x01) != 0) d = MathF.Min(d, Segment(x, y, left, top, right, top, half));
        if ((bits & 0x02) != 0) d = MathF.Min(d, Segment(x, y, right, top, right, mid, half));
        if ((bits & 0x04) != 0) d = MathF.Min(d, Segment(x, y, right, mid, right, bottom, half));
        if ((bits & 0x08) != 0) d = MathF.Min(d, Segment(x, y, left, bottom, right, bottom, half));
        if ((bits & 0x10) != 0) d = MathF.Min(d, Segment(x, y, left, mid, left, bottom, half));
        if ((bits & 0x20) != 0) d = MathF.Min(d, Segment(x, y, left, top, left, mid, half));
        if ((bits & 0x40) != 0) d = MathF.Min(d, Segment(x, y, left, mid, right, mid, half));
        return d;
    }

    /// <summary>Signed distance to a square-ended bar from (x0, y0) to (x1, y1) of half width r.</summary>
    static float Segment(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float minX = MathF.Min(x0, x1) - r, maxX = MathF.Max(x0, x1) + r;
        float minY = MathF.Min(y0, y1) - r, maxY = MathF.Max(y0, y1) + r;
        float dx = MathF.Max(minX - x, x - maxX), dy = MathF.Max(minY - y, y - maxY);
        return dx > 0f && dy > 0f ? MathF.Sqrt(dx * dx + dy * dy) : MathF.Max(dx, dy);
    }

    static float RoundedBox(float x, float y, float hx, float hy, float radius)
    {
        float qx = MathF.Abs(x) - hx + radius, qy = MathF.Abs(y) - hy + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    // ---- rider ------------------------------------------------------------------------------

    public static PixelImage Suit(BikeLivery l)
    {
        var image = new PixelImage(SuitSize, SuitSize);
        Fill(image, SuitMain, l.suit);
        Fill(image, SuitTrim, l.suitTrim);
        Fill(image, Helmet, l.helmet);
        Fill(image, Glove, Color.FromHex("#22252B"));
        Fill(image, Boot, Color.FromHex("#2A2D33"));
        Fill(image, Visor, Color.FromHex("#14161A"));
        Fill(image, new Region(96, 96, 32, 32), l.suitTrim);
        PaintPlate(image, l, SuitNumber);
        return image;
    }

    static void Fill(PixelImage image, Region r, Color c)
    {
        for (int y = r.y; y < r.y + r.h; y++)
            for (int x = r.x; x < r.x + r.w; x++) image.SetPixel(x, y, c);
    }

    // ---- rims -------------------------------------------------------------------------------

    /// <summary>
    /// A rim face-on in <paramref name="metal"/>, with a fine line of <paramref name="stripe"/>
    /// round the inside of its lip; clear between the spokes and outside the rim.
    /// </summary>
    public static PixelImage Rim(RimStyle style, Color metal, Color stripe)
    {
        const int size = RimSize;
        var image = new PixelImage(size, size);
        float centre = size / 2f, radius = size / 2f - 1f;
        float ringInner = 0.82f * radius, hubRadius = 0.24f * radius;
        var spokes = Spokes(style, hubRadius, ringInner);
        var dark = Color.Lerp(metal, Color.black, 0.65f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                float sheen = 0.74f + 0.26f * MathF.Cos(angle + MathF.PI * 0.75f);
                float ringDist = MathF.Max(ringInner - r, r - radius);
                float hubDist = r - hubRadius;
                float spokeDist = float.MaxValue;
                if (style == RimStyle.Disc)
                {
                    // A closed aero disc with six round vents.
                    spokeDist = r - ringInner - 1f;
                    for (int k = 0; k < 6; k++)
                    {
                        float a = MathF.Tau * k / 6f;
                        float hx = dx - MathF.Cos(a) * 0.55f * radius, hy = dy - MathF.Sin(a) * 0.55f * radius;
                        spokeDist = MathF.Max(spokeDist, 0.11f * radius - MathF.Sqrt(hx * hx + hy * hy));
                    }
                }
                else
                {
                    foreach (var (x0, y0, x1, y1, half) in spokes)
                        spokeDist = MathF.Min(spokeDist, Capsule(dx, dy, x0, y0, x1, y1, half));
                }
                float alpha = MathF.Max(Cover(ringDist), MathF.Max(Cover(hubDist), Cover(spokeDist)));
                if (alpha <= 0f)
                {
                    image.SetPixel(x, y, new Color32(0, 0, 0, 0));
                    continue;
                }
                Color c = Shade(metal, sheen);
                if (r >= ringInner - 0.5f)
                {
                    // The lip, with the pinstripe just inside its outer edge.
                    c = Color.Lerp(c, stripe, Cover(MathF.Abs(r - (radius - 0.07f * radius)) - 0.035f * radius));
                }
                else if (r <= hubRadius)
                {
                    c = Shade(metal, sheen * (0.9f + 0.1f * (1f - r / hubRadius)));
                    c = Color.Lerp(c, dark, Cover(r - 0.09f * radius));
                }
                image.SetPixel(x, y, new Color(c.r, c.g, c.b, alpha));
            }
        return image;
    }

    static List<(float x0, float y0, float x1, float y1, float half)> Spokes(RimStyle style, float hub, float ring)
    {
        var list = new List<(float, float, float, float, float)>();
        void Add(float a0, float r0, float a1, float r1, float half) =>
            list.Add((MathF.Cos(a0) * r0, MathF.Sin(a0) * r0, MathF.Cos(a1) * r1, MathF.Sin(a1) * r1, half));
        float outer = ring + 2f;
        switch (style)
        {
            case RimStyle.FiveSpoke:
                for (int k = 0; k < 5; k++) Add(MathF.Tau * k / 5f, hub * 0.5f, MathF.Tau * k / 5f, outer, 0.075f * ring);
                break;
            case RimStyle.SplitSpoke:
                for (int k = 0; k < 5; k++)
                {
                    float a = MathF.Tau * k / 5f;
                    Add(a, hub * 0.8f, a - 0.16f, outer, 0.035f * ring);
                    Add(a, hub * 0.8f, a + 0.16f, outer, 0.035f * ring);
                }
                break;
            case RimStyle.YSpoke:
                for (int k = 0; k < 3; k++)
                {
                    float a = MathF.Tau * k / 3f;
                    Add(a, hub * 0.5f, a, ring * 0.55f, 0.08f * ring);
                    Add(a, ring * 0.55f, a - 0.42f, outer, 0.05f * ring);
                    Add(a, ring * 0.55f, a + 0.42f, outer, 0.05f * ring);
                }
                break;
            case RimStyle.SevenSpoke:
                for (int k = 0; k < 7; k++) Add(MathF.Tau * k / 7f, hub * 0.5f, MathF.Tau * k / 7f + 0.12f, outer, 0.045f * ring);
                break;
        }
        return list;
    }

    /// <summary>Signed distance to a round-ended bar.</summary>
    static float Capsule(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float bx = x1 - x0, by = y1 - y0;
        float t = Mathf.Clamp01(((x - x0) * bx + (y - y0) * by) / MathF.Max(1e-6f, bx * bx + by * by));
        float ex = x - x0 - bx * t, ey = y - y0 - by * t;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    static Color Shade(Color c, float f) => new(MathF.Min(1f, c.r * f), MathF.Min(1f, c.g * f), MathF.Min(1f, c.b * f), 1f);
}

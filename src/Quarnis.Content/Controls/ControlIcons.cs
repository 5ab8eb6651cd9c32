namespace Quarnis.Content.Controls;

/// <summary>
/// White pictograms for the on-screen controls and the minimap, drawn with soft edges so they
/// stay clean at any scale (tinted by the image colour).
/// </summary>
public static class ControlIcons
{
    public enum Shape { ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Pause, Camera, Respawn, Nitro, Marker }

    const int Size = 64;

    static readonly Dictionary<Shape, Texture2D> textures = new();

    /// <summary>The icon as a texture, made once per shape.</summary>
    public static Texture2D Texture(Shape shape)
    {
        lock (textures)
        {
            if (textures.TryGetValue(shape, out var t) && t) return t;
            t = Draw(shape).ToTexture2D("Icon " + shape, TextureWrapMode.Clamp);
            textures[shape] = t;
            return t;
        }
    }

    /// <summary>Coverage of a pixel at signed distance d (pixels, negative inside).</summary>
    static float Cover(float d) => Mathf.Clamp01(0.5f - d);

    public static PixelImage Draw(Shape shape)
    {
        var image = new PixelImage(Size, Size);
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                // Centred coordinates in pixels, y up.
                float x = px + 0.5f - Size / 2f, y = Size / 2f - (py + 0.5f);
                float d = Distance(shape, x, y);
                float a = Cover(d);
                if (a > 0f) image.SetPixel(px, py, new Color(1f, 1f, 1f, a));
            }
        return image;
    }

    static float Distance(Shape shape, float x, float y) => shape switch
    {
        Shape.ArrowUp => Triangle(x, y),
        Shape.ArrowDown => Triangle(x, -y),
        Shape.ArrowLeft => Triangle(y, -x),
        Shape.ArrowRight => Triangle(-y, x),
        Shape.Pause => MathF.Min(Box(x + 9f, y, 5f, 18f), Box(x - 9f, y, 5f, 18f)),
        Shape.Camera => MathF.Min(MathF.Max(Box(x, y - 2f, 22f, 15f), -Circle(x, y - 2f, 8f)), Box(x - 8f, y - 19f, 7f, 4f)),
        Shape.Respawn => Respawn(x, y),
        Shape.Nitro => Bolt(x, y),
        Shape.Marker => Marker(x, y),
        _ => 1f,
    };

    static float Box(float x, float y, float hw, float hh) => MathF.Max(MathF.Abs(x) - hw, MathF.Abs(y) - hh);

    static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    /// <summary>Signed distance to a convex polygon given as x, y pairs in either winding (exact enough for edges).</summary>
    static float Convex(float x, float y, ReadOnlySpan<float> p)
    {
        int n = p.Length / 2;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            area += p[2 * i] * p[2 * j + 1] - p[2 * j] * p[2 * i + 1];
        }
        float sign = area > 0f ? 1f : -1f;
        float d = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float ax = p[2 * i], ay = p[2 * i + 1], ex = p[2 * j] - ax, ey = p[2 * j + 1] - ay;
            float len = MathF.Sqrt(ex * ex + ey * ey);
            // Counter-clockwise: the inside is left of every edge.
            d = MathF.Max(d, sign * ((x - ax) * ey - (y - ay) * ex) / len);
        }
        return d;
    }

    // Pointing up.
    static float Triangle(float x, float y) => Convex(x, y, [0f, 22f, 22f, -16f, -22f, -16f]);

    // A ring open at the top right, its end carrying an arrow head: "back on the track".
    static float Respawn(float x, float y)
    {
        float ring = MathF.Abs(Circle(x, y, 17f)) - 4.5f;
        float angle = MathF.Atan2(y, x);
        if (angle > 0.1f && angle < 1.4f) ring = MathF.Max(ring, 6f);
        float head = Convex(x, y, [17f, 13f, 29f, 3f, 7f, 3f]);
        return MathF.Min(ring, head);
    }

    // A lightning bolt: two wedges meeting in the middle.
    static float Bolt(float x, float y) =>
        MathF.Min(Convex(x, y, [6f, 26f, -14f, -3f, 5f, -3f]), Convex(x, y, [-5f, 3f, 14f, 3f, -6f, -26f]));

    // The player's arrow on the minimap: an arrow head with a notch at its tail.
    static float Marker(float x, float y) =>
        MathF.Max(Convex(x, y, [0f, 26f, 20f, -22f, -20f, -22f]), -Convex(x, y, [-20f, -22f, 0f, -9f, 20f, -22f, 0f, -40f]));
}

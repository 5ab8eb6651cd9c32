namespace Quarnis.Content.Textures;

/// <summary>
/// Noise that wraps: value noise and cell noise on lattices whose size divides the picture, so
/// the right edge continues into the left and the bottom into the top. Positions are in
/// lattice cells; every lookup wraps by the period it is given.
/// </summary>
public sealed class TileableNoise
{
    readonly ulong seed;

    public TileableNoise(string seedText) => seed = SynthRandom.Hash(seedText);

    /// <summary>A fixed random number in -1..1 for a lattice point.</summary>
    public float Hash(int x, int y, int layer = 0)
    {
        ulong h = seed ^ ((ulong)(uint)x * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)y * 0xC2B2AE3D27D4EB4FUL) ^ ((ulong)(uint)layer * 0x165667B19E3779F9UL);
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        h ^= h >> 33;
        return (h >> 40) * (2f / (1 << 24)) - 1f;
    }

    static int Wrap(int i, int period)
    {
        i %= period;
        return i < 0 ? i + period : i;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Smooth value noise in -1..1 that repeats every <paramref name="periodX"/> by <paramref name="periodY"/> cells.</summary>
    public float Value(float x, float y, int periodX, int periodY, int layer = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Fade(x - x0), fy = Fade(y - y0);
        int ax = Wrap(x0, periodX), bx = Wrap(x0 + 1, periodX);
        int ay = Wrap(y0, periodY), by = Wrap(y0 + 1, periodY);
        float top = Lerp(Hash(ax, ay, layer), Hash(bx, ay, layer), fx);
        float bottom = Lerp(Hash(ax, by, layer), Hash(bx, by, layer), fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>
    /// Layered value noise over a picture: u, v in 0..1 across it; the coarsest layer has
    /// <paramref name="cells"/> cells across and each finer layer twice as many. Roughly -1..1.
    /// </summary>
    public float Fbm(float u, float v, int cells, int octaves, float gain = 0.5f, int cellsY = 0)
    {
        if (cellsY <= 0) cellsY = cells;
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int px = cells << o, py = cellsY << o;
            sum += amp * Value(u * px, v * py, px, py, o + 1);
            norm += amp;
            amp *= gain;
        }
        return sum / norm;
    }

    /// <summary>
    /// Cell noise: distances (in cells) from (u, v) to the nearest and second-nearest of one
    /// random point per cell, and the nearest cell's id for colouring it.
    /// </summary>
    public (float f1, float f2, int id) Cells(float u, float v, int cells)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue;
        int id = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                float px = gx + 0.5f + 0.45f * Hash(wx, wy, 101);
                float py = gy + 0.5f + 0.45f * Hash(wx, wy, 102);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    id = wy * cells + wx;
                }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id);
    }

    /// <summary>Per-pixel grain in -1..1; wraps with the picture because it depends only on the pixel.</summary>
    public float Grain(int x, int y) => Hash(x, y, 7);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

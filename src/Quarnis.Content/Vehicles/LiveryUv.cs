namespace Quarnis.Content.Vehicles;

/// <summary>
/// Where the bike's painted faces read their colour in the livery atlas: a face looking
/// sideways reads the side elevation at its own height and length, one looking up or down the
/// top view, one looking forward or back the front view. The number boards read the plate the
/// right way round from either side; the seat and the belly pan read their swatches.
/// </summary>
public static class LiveryUv
{
    static Vector2 At(LiveryTextures.Region r, float u, float v)
    {
        // Half a pixel in from the edges, so filtering never reaches the next region.
        float x = r.x + 1f + Mathf.Clamp01(u) * (r.w - 2f);
        float y = r.y + 1f + Mathf.Clamp01(v) * (r.h - 2f);
        return new Vector2(x / LiveryTextures.BodySize, 1f - y / LiveryTextures.BodySize);
    }

    public static Vector2 Body(Vector3 p, Vector3 n)
    {
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax >= ay && ax >= az)
            return At(LiveryTextures.Side, (p.Z - LiveryTextures.SideZ0) / (LiveryTextures.SideZ1 - LiveryTextures.SideZ0),
                (LiveryTextures.SideY1 - p.Y) / (LiveryTextures.SideY1 - LiveryTextures.SideY0));
        if (ay >= az)
            return At(LiveryTextures.Top, (p.Z - LiveryTextures.SideZ0) / (LiveryTextures.SideZ1 - LiveryTextures.SideZ0),
                (p.X + LiveryTextures.TopX) / (2f * LiveryTextures.TopX));
        return At(LiveryTextures.Front, (p.X + LiveryTextures.TopX) / (2f * LiveryTextures.TopX),
            (LiveryTextures.FrontY1 - p.Y) / (LiveryTextures.FrontY1 - LiveryTextures.FrontY0));
    }

    /// <summary>
    /// A number board from z0 (centre height c0, height h0) to z1 (c1, h1), its number upright
    /// and reading forwards from either side.
    /// </summary>
    public static Func<Vector3, Vector3, Vector2> Board(float z0, float c0, float h0, float z1, float c1, float h1) => (p, n) =>
    {
        if (MathF.Abs(n.X) < 0.5f) return At(LiveryTextures.Plate, 0f, 0f);
        float t = (p.Z - z0) / (z1 - z0);
        float centre = c0 + (c1 - c0) * t, height = h0 + (h1 - h0) * t;
        // Seen from the right (+x) the nose is on the right; from the left it is on the left.
        float along = z1 > z0 ? t : 1f - t;
        if (n.X < 0f) along = 1f - along;
        return At(LiveryTextures.Plate, along, (centre + height / 2f - p.Y) / height);
    };

    public static Vector2 Seat(Vector3 p, Vector3 n) => At(LiveryTextures.Seat, 0.5f, 0.5f);

    public static Vector2 Belly(Vector3 p, Vector3 n) => At(LiveryTextures.Belly, 0.5f, 0.5f);

    static Vector2 Cell(LiveryTextures.Region r) =>
        new((r.x + r.w * 0.5f) / LiveryTextures.SuitSize, 1f - (r.y + r.h * 0.5f) / LiveryTextures.SuitSize);

    /// <summary>
    /// A box on the rider's back centred at <paramref name="centre"/> (width and height
    /// <paramref name="size"/>): its face looking back carries the race number, reading the right
    /// way round from behind; the rest is the suit's trim.
    /// </summary>
    public static Func<Vector3, Vector3, Vector2> BackNumber(Vector3 centre, Vector2 size) => (p, n) =>
    {
        if (n.Z > -0.5f) return SuitTrim;
        var r = LiveryTextures.SuitNumber;
        float u = Mathf.Clamp01((p.X - centre.X) / size.X + 0.5f);
        float v = Mathf.Clamp01((centre.Y - p.Y) / size.Y + 0.5f);
        float x = r.x + 1f + u * (r.w - 2f), y = r.y + 1f + v * (r.h - 2f);
        return new Vector2(x / LiveryTextures.SuitSize, 1f - y / LiveryTextures.SuitSize);
    };

    /// <summary>The suit palette's cells, as the rider's pieces read them.</summary>
    public static readonly Vector2 SuitMain = Cell(LiveryTextures.SuitMain);
    public static readonly Vector2 SuitTrim = Cell(LiveryTextures.SuitTrim);
    public static readonly Vector2 Helmet = Cell(LiveryTextures.Helmet);
    public static readonly Vector2 Glove = Cell(LiveryTextures.Glove);
    public static readonly Vector2 Boot = Cell(LiveryTextures.Boot);
    public static readonly Vector2 Visor = Cell(LiveryTextures.Visor);
}

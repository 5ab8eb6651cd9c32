namespace Quarnis.Content.Vehicles;

/// <summary>
/// Builds flat-shaded low-poly meshes from convex pieces: boxes, tapered blocks, prisms and
/// discs, each face with its own vertices, normal and colour. Faces are turned to look away
/// from the centre of their piece, so pieces can be given corners in any order.
/// </summary>
public sealed class LowPolyMesh
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<Color32> c = new();
    readonly List<int> t = new();

    public Color color = Color.white;
    /// <summary>When set, each corner's texture coordinate from its position and its face's outward normal.</summary>
    public Func<Vector3, Vector3, Vector2>? uvMap;

    public int VertexCount => v.Count;

    public LowPolyMesh WithUv(Func<Vector3, Vector3, Vector2>? map)
    {
        uvMap = map;
        return this;
    }

    /// <summary>Every corner of the following pieces at one texture coordinate: a flat colour from a palette.</summary>
    public LowPolyMesh WithUv(Vector2 at) => WithUv((_, _) => at);

    public LowPolyMesh WithColor(Color colour)
    {
        color = colour;
        return this;
    }

    void Face(Vector3 inside, ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs)
    {
        var centre = Vector3.Zero;
        foreach (var p in corners) centre += p;
        centre /= corners.Length;
        var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        if (normal.LengthSquared() < 1e-14f && corners.Length > 3) normal = Vector3.Cross(corners[2] - corners[0], corners[3] - corners[0]);
        if (normal.LengthSquared() < 1e-14f) return; // a face with no area
        normal = Vector3.Normalize(normal);
        bool flip = Vector3.Dot(normal, centre - inside) < 0f;
        if (flip) normal = -normal;
        int start = v.Count;
        Color32 col = color;
        for (int i = 0; i < corners.Length; i++)
        {
            int k = flip ? corners.Length - 1 - i : i;
            v.Add(corners[k]);
            n.Add(normal);
            uv.Add(uvMap is { } map ? map(corners[k], normal) : k < uvs.Length ? uvs[k] : Vector2.Zero);
            c.Add(col);
        }
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            t.Add(start);
            t.Add(start + i);
            t.Add(start + i + 1);
        }
    }

    static readonly Vector2[] QuadUv = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };

    /// <summary>A solid of eight corners: the four of one end, then the four of the other in the same turn.</summary>
    public LowPolyMesh Block(ReadOnlySpan<Vector3> k)
    {
        var inside = Vector3.Zero;
        for (int i = 0; i < 8; i++) inside += k[i];
        inside /= 8f;
        Face(inside, [k[0], k[1], k[2], k[3]], QuadUv);
        Face(inside, [k[4], k[7], k[6], k[5]], QuadUv);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Face(inside, [k[i], k[i + 4], k[j + 4], k[j]], QuadUv);
        }
        return this;
    }

    public LowPolyMesh Box(Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        return Block([P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1)]);
    }

    /// <summary>A block along Z from one cross-section (width, height, centre) to another: tanks, fairings, tails.</summary>
    public LowPolyMesh TaperZ(Vector3 fromCentre, Vector2 fromSize, Vector3 toCentre, Vector2 toSize)
    {
        Vector3 P(Vector3 c0, Vector2 s, float x, float y) => c0 + new Vector3(x * s.X * 0.5f, y * s.Y * 0.5f, 0f);
        return Block([
            P(fromCentre, fromSize, -1, -1), P(fromCentre, fromSize, 1, -1), P(fromCentre, fromSize, 1, 1), P(fromCentre, fromSize, -1, 1),
            P(toCentre, toSize, -1, -1), P(toCentre, toSize, 1, -1), P(toCentre, toSize, 1, 1), P(toCentre, toSize, -1, 1)]);
    }

    /// <summary>A block along Y from one cross-section (width, depth, centre) to another: limbs and bodies.</summary>
    public LowPolyMesh TaperY(Vector3 fromCentre, Vector2 fromSize, Vector3 toCentre, Vector2 toSize)
    {
        Vector3 P(Vector3 c0, Vector2 s, float x, float z) => c0 + new Vector3(x * s.X * 0.5f, 0f, z * s.Y * 0.5f);
        return Block([
            P(fromCentre, fromSize, -1, -1), P(fromCentre, fromSize, 1, -1), P(fromCentre, fromSize, 1, 1), P(fromCentre, fromSize, -1, 1),
            P(toCentre, toSize, -1, -1), P(toCentre, toSize, 1, -1), P(toCentre, toSize, 1, 1), P(toCentre, toSize, -1, 1)]);
    }

    /// <summary>A square bar from one point to another (struts, forks, exhausts).</summary>
    public LowPolyMesh Bar(Vector3 from, Vector3 to, float thickness)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-5f) return this;
        axis /= len;
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        var up = Vector3.Cross(axis, side);
        float h = thickness * 0.5f;
        Vector3 a = side * h, b = up * h;
        return Block([from - a - b, from + a - b, from + a + b, from - a + b, to - a - b, to + a - b, to + a + b, to - a + b]);
    }

    /// <summary>A prism along X: a wheel, tyre or drum with <paramref name="segments"/> flat sides.</summary>
    public LowPolyMesh PrismX(Vector3 centre, float radius, float width, int segments)
    {
        segments = Math.Max(3, segments);
        float hw = width * 0.5f;
        Span<Vector3> ring = stackalloc Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / segments;
            ring[i] = new Vector3(0f, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        var left = new Vector3(-hw, 0f, 0f);
        var right = new Vector3(hw, 0f, 0f);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            Face(centre, [centre + ring[i] + left, centre + ring[j] + left, centre + ring[j] + right, centre + ring[i] + right], QuadUv);
        }
        DiscX(centre + left, radius, segments, -1f);
        DiscX(centre + right, radius, segments, 1f);
        return this;
    }

    /// <summary>A flat polygon facing +X (side 1) or -X (side -1), its UVs spanning the square around it (for rim pictures).</summary>
    public LowPolyMesh DiscX(Vector3 centre, float radius, int segments, float side)
    {
        segments = Math.Max(3, segments);
        var inside = centre - new Vector3(side, 0f, 0f);
        Span<Vector3> corners = stackalloc Vector3[segments];
        Span<Vector2> uvs = stackalloc Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / segments;
            float y = MathF.Cos(a), z = MathF.Sin(a);
            corners[i] = centre + new Vector3(0f, y * radius, z * radius);
            // Seen from its side, the picture reads the right way round.
            uvs[i] = new Vector2(0.5f + 0.5f * z * -side, 0.5f + 0.5f * y);
        }
        Face(inside, corners, uvs);
        return this;
    }

    public Mesh Build(string name)
    {
        var m = new Mesh { name = name };
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetUVs(0, uv);
        m.SetColors(c);
        m.SetTriangles(t, 0);
        return m;
    }
}

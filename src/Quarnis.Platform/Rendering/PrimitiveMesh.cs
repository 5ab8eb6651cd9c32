/*
 * Computes corner positions for basic shapes and feeds them face by face to a private Builder,
 * which turns them into a Mesh. Builder appends fresh vertices for each face, so neighbouring
 * faces share none and a cube has 24 vertices rather than 8. Corner order sets the winding and
 * feeds the normal, so reordering corners can turn a face inside out. Each call makes its own
 * Builder, so calls share no state.
 */
namespace Quarnis.Platform;

/// <summary>
/// Simple flat-shaded meshes (each face its own vertices and normal) for content, tests and the
/// demo: cube, quad, plane, sphere, cylinder. All are centred on the origin and wind clockwise
/// seen from outside.
/// </summary>
public static class PrimitiveMesh
{
    /// <summary>
    /// Collects faces before the mesh is made. The vertex, normal and texture coordinate lists run
    /// in parallel, one entry each per vertex, and the triangle list indexes into them.
    /// </summary>
    sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        /// <summary>Corners clockwise as seen from the side the face shows.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // Taken before the corners are added, so it is the index of the first one.
            int i = v.Count;
            // Only three corners give the normal, so the fourth must lie in their plane for the
            // shading to match.
            var normal = Mesh.FaceNormal(a, b, c);
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            // Both triangles run along the a-c diagonal and keep the clockwise order: a, b, c and
            // a, c, d.
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
            t.Add(i); t.Add(i + 2); t.Add(i + 3);
        }

        /// <summary>
        /// Corners follow the same clockwise rule as Quad, but the caller supplies the texture
        /// coordinates because a triangle has no natural square mapping.
        /// </summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            int i = v.Count;
            var normal = Mesh.FaceNormal(a, b, c);
            v.Add(a); v.Add(b); v.Add(c);
            n.Add(normal); n.Add(normal); n.Add(normal);
            uv.Add(ua); uv.Add(ub); uv.Add(uc);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name };
            m.SetVertices(v);
            m.SetNormals(n);
            m.SetUVs(0, uv);
            m.SetTriangles(t, 0);
            return m;
        }
    }

    /// <summary>A cube of the given edge length.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size / 2f;
        var b = new Builder();
        // Turns signs into corners: with size 2, h is 1 and P(-1, 1, -1) is (-1, 1, -1).
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -Z (front)
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // +Z (back)
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // -X
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +X
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // +Y
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // -Y
        return b.Build("Cube");
    }

    /// <summary>A square in the X/Y plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        float h = size / 2f;
        var b = new Builder();
        b.Quad(new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0));
        return b.Build("Quad");
    }

    /// <summary>A flat square in the X/Z plane facing up, split into cells; texture coordinates span it once.</summary>
    public static Mesh Plane(float size = 10f, int cells = 1)
    {
        // Zero or negative counts become one cell, which avoids dividing by zero below and
        // returning an empty mesh.
        cells = Math.Max(1, cells);
        var b = new Builder();
        // With size 10 and 2 cells, step is 5 and o is -5, so cells start at -5 and 0.
        float step = size / cells, o = -size / 2f;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                float x0 = o + x * step, z0 = o + z * step;
                // Remembers where this cell's vertices begin, so the per-cell coordinates Quad
                // writes can be replaced by ones spanning the whole plane.
                int at = b.v.Count;
                b.Quad(new(x0, 0, z0), new(x0, 0, z0 + step), new(x0 + step, 0, z0 + step), new(x0 + step, 0, z0));
                for (int k = 0; k < 4; k++)
                {
                    var p = b.v[at + k];
                    b.uv[at + k] = new((p.X - o) / size, (p.Z - o) / size);
                }
            }
        return b.Build("Plane");
    }

    /// <summary>A faceted ball: an icosahedron split <paramref name="subdivisions"/> times (0..4).</summary>
    public static Mesh Sphere(float radius = 0.5f, int subdivisions = 1)
    {
        // The golden ratio, which makes the twelve corners below those of a regular icosahedron.
        float p = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new List<Vector3>
        {
            new(-1, p, 0), new(1, p, 0), new(-1, -p, 0), new(1, -p, 0),
            new(0, -1, p), new(0, 1, p), new(0, -1, -p), new(0, 1, -p),
            new(p, 0, -1), new(p, 0, 1), new(-p, 0, -1), new(-p, 0, 1),
        };
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var tris = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < faces.Length; i += 3)
            tris.Add((Vector3.Normalize(corners[faces[i]]), Vector3.Normalize(corners[faces[i + 1]]), Vector3.Normalize(corners[faces[i + 2]])));
        // Each pass turns one triangle into four, so 20 faces become 80, 320, 1280 and at most
        // 5120.
        for (int s = 0; s < Math.Clamp(subdivisions, 0, 4); s++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(tris.Count * 4);
            foreach (var (a, b, c) in tris)
            {
                // Edge midpoints lie inside the unit sphere; normalizing pushes them out onto it,
                // which is what rounds the shape.
                var ab = Vector3.Normalize(a + b);
                var bc = Vector3.Normalize(b + c);
                var ca = Vector3.Normalize(c + a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            tris = next;
        }
        var builder = new Builder();
        foreach (var (a, b, c) in tris)
        {
            // Keep every face winding clockwise seen from outside.
            var (x, y, z) = Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0f ? (a, b, c) : (a, c, b);
            // Corners are still unit length here, as Uv expects; the radius scales only the
            // positions.
            builder.Triangle(x * radius, y * radius, z * radius, Uv(x), Uv(y), Uv(z));
        }
        return builder.Build("Sphere");

        // Longitude gives u and latitude v: +Z maps to (0.5, 0.5), +X to (0.75, 0.5). The clamp
        // keeps a Y rounded just past 1 from making Asin return NaN.
        static Vector2 Uv(Vector3 d) => new(0.5f + MathF.Atan2(d.X, d.Z) / MathF.Tau, 0.5f + MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);
    }

    /// <summary>An upright prism with <paramref name="segments"/> flat sides, capped, height along Y.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 12)
    {
        // Fewer than three sides would enclose no volume.
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height / 2f;
        for (int i = 0; i < segments; i++)
        {
            // Angles run from +Z towards +X, and each segment's end angle is the next one's start.
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var up = new Vector3(0, h, 0);
            // Starts at p1 because, seen from outside, p1 lies to the left of p0 when going
            // clockwise from the bottom.
            b.Quad(p1 - up, p1 + up, p0 + up, p0 - up);
            b.Triangle(up, p0 + up, p1 + up, new(0.5f, 0.5f), new(0.5f + p0.X, 0.5f + p0.Z), new(0.5f + p1.X, 0.5f + p1.Z));
            // The rim corners swap places compared with the top cap, so this face points down.
            b.Triangle(-up, p1 - up, p0 - up, new(0.5f, 0.5f), new(0.5f + p1.X, 0.5f + p1.Z), new(0.5f + p0.X, 0.5f + p0.Z));
        }
        return b.Build("Cylinder");
    }
}

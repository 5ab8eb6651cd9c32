/*
 * Compares the triangle tree with slow but plain answers. Rays and box queries run against a scene
 * of small ground cells, loose triangles and one very long wall, and each result must equal what a
 * loop over all triangles gives. A third test builds a terrain grid's tree by the direct route and
 * through Jitter's mesh, and demands the same normals, neighbours and numbering. The random
 * generators have fixed seeds, so a failure comes back on the next run.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarnis.Platform.Tests;

/// <summary>The tree's walks (which may start below the root) against testing every triangle.</summary>
public sealed class TriangleTreeTests
{
    /// <summary>A bumpy ground of <paramref name="cells"/>² quads, with a wall along it and loose triangles above it.</summary>
    static TriangleTree Scene(int cells, float size, System.Random rng)
    {
        var v = new List<JVector>();
        var idx = new List<int>();
        int r = cells + 1;
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
                v.Add(new JVector(x * size / cells - size / 2, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.3f), z * size / cells - size / 2));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Both triangles share the diagonal i00 to i11 and are wound to face up. With 40
                // cells a row has 41 vertices, so the first cell has corners 0, 1, 41 and 42 and
                // gives 0, 42, 1 and 0, 41, 42.
                int i00 = z * r + x, i10 = i00 + 1, i01 = i00 + r, i11 = i01 + 1;
                idx.AddRange([i00, i11, i10, i00, i01, i11]);
            }
        for (int k = 0; k < 300; k++)
        {
            var c = new JVector((rng.NextSingle() - 0.5f) * size, rng.NextSingle() * 6f, (rng.NextSingle() - 0.5f) * size);
            // Each loose triangle gets vertices of its own, so it has no edge in common with the
            // ground.
            int b = v.Count;
            for (int j = 0; j < 3; j++)
                v.Add(c + new JVector((rng.NextSingle() - 0.5f) * 8f, (rng.NextSingle() - 0.5f) * 8f, (rng.NextSingle() - 0.5f) * 8f));
            idx.AddRange([b, b + 1, b + 2]);
        }
        // A long thin wall across the whole ground, both faces.
        int w = v.Count;
        v.Add(new JVector(-size / 2, 0f, 3f)); v.Add(new JVector(size / 2, 0f, 3f));
        v.Add(new JVector(-size / 2, 2f, 3f)); v.Add(new JVector(size / 2, 2f, 3f));
        // Two triangles in one winding, then the same two reversed, so that front-face rays meet
        // the wall from either side. Its boxes span the whole ground, unlike those of the small
        // cells.
        idx.AddRange([w, w + 2, w + 1, w + 1, w + 2, w + 3, w, w + 1, w + 2, w + 1, w + 3, w + 2]);
        return new TriangleTree(new TriangleMesh(v.ToArray(), idx.ToArray(), false), null);
    }

    static Vector3 RandomDirection(System.Random rng, bool down)
    {
        // Steep downward rays, leaning at most 0.15 sideways per unit of fall on each axis.
        if (down) return Vector3.Normalize(new Vector3((rng.NextSingle() - 0.5f) * 0.3f, -1f, (rng.NextSingle() - 0.5f) * 0.3f));
        Vector3 d;
        // Draws again when the vector is almost zero, since normalizing it would divide by next to
        // nothing.
        do d = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
        while (d.LengthSquared() < 1e-3f);
        return Vector3.Normalize(d);
    }

    [Theory]
    [InlineData(40, 80f)]   // a few triangles a cell of the grid
    [InlineData(200, 400f)] // many, and rays far longer than a cell
    public void Rays_find_the_nearest_front_face_that_testing_every_triangle_finds(int cells, float size)
    {
        var rng = new System.Random(cells);
        var tree = Scene(cells, size, rng);
        // One walk object serves all the rays, so anything left over from an earlier ray would
        // show up as a wrong answer.
        var walk = new TreeWalk();
        for (int i = 0; i < 3000; i++)
        {
            // The range is -0.605 to 0.495 of the size while the ground ends at ±0.5, so some rays
            // start outside it.
            var origin = new Vector3((rng.NextSingle() - 0.55f) * size * 1.1f, rng.NextSingle() * 8f - 1f, (rng.NextSingle() - 0.55f) * size * 1.1f);
            var dir = RandomDirection(rng, i % 2 == 0);
            // Reach repeats every five rays and direction every two, so each reach meets both
            // kinds of direction.
            float reach = (i % 5) switch { 0 => 1.5f, 1 => 20f, 2 => size, 3 => float.PositiveInfinity, _ => 0.3f };
            // Starting at the reach with a strict comparison means that a triangle exactly at the
            // reach is no hit, and that best < reach tells whether there was one.
            float best = reach;
            for (int s = 0; s < tree.Count; s++)
            {
                tree.GetTriangle(s, out var a, out var b, out var c);
                if (TriangleTree.RayTriangle(a, b, c, origin, dir, out float d, out _) && d < best) best = d;
            }
            bool hit = tree.RayCast(origin, dir, reach, walk, out int slot, out float distance, out _);
            Assert.Equal(best < reach, hit);
            if (!hit) continue;
            // Exact equality, with no tolerance: the tree has to arrive at the same float as
            // RayTriangle does.
            Assert.Equal(best, distance);
            tree.GetTriangle(slot, out var ta, out var tb, out var tc);
            // Two triangles can be hit at the same distance, for instance on a shared edge, so the
            // slot is judged by its own distance and not by its number.
            Assert.True(TriangleTree.RayTriangle(ta, tb, tc, origin, dir, out float again, out _) && again == distance);
        }
    }

    [Fact]
    public void Box_queries_find_every_triangle_whose_box_overlaps_and_no_other()
    {
        var rng = new System.Random(3);
        var tree = Scene(60, 120f, rng);
        var walk = new TreeWalk();
        var found = new List<int>();
        for (int i = 0; i < 1000; i++)
        {
            var centre = new Vector3((rng.NextSingle() - 0.55f) * 130f, rng.NextSingle() * 8f - 1f, (rng.NextSingle() - 0.55f) * 130f);
            // Every third box may reach 40 to each side; the others stay within 2.
            var half = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * (i % 3 == 0 ? 40f : 2f);
            var min = centre - half;
            var max = centre + half;
            found.Clear();
            tree.Query(min, max, found, walk);
            var expected = new List<int>();
            for (int s = 0; s < tree.Count; s++)
            {
                tree.GetTriangle(s, out var a, out var b, out var c);
                var lo = Vector3.Min(a, Vector3.Min(b, c));
                var hi = Vector3.Max(a, Vector3.Max(b, c));
                // Boxes that merely touch count as overlapping. The test is on the triangle's box,
                // so a triangle that itself misses the query box may still be expected.
                if (lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z) expected.Add(s);
            }
            // The walk need not report slots in ascending order, but the expected list has them
            // so; a slot reported twice would still fail.
            found.Sort();
            Assert.Equal(expected, found);
        }
    }

    [Fact]
    public void A_terrain_grid_gets_the_normals_and_neighbours_Jitter_would_work_out()
    {
        var rng = new System.Random(5);
        const int r = 9;
        var v = new JVector[r * r];
        // Unequal spacing in X and Z and random heights give the faces differing normals, so a
        // swapped axis or triangle would show.
        for (int y = 0; y < r; y++)
            for (int x = 0; x < r; x++) v[y * r + x] = new JVector(x * 2.5f, rng.NextSingle() * 3f, y * 1.5f);
        var idx = new List<int>();
        for (int y = 0; y < r - 1; y++)
            for (int x = 0; x < r - 1; x++)
            {
                int i00 = y * r + x, i10 = i00 + 1, i01 = i00 + r, i11 = i01 + 1;
                idx.AddRange([i00, i11, i10, i00, i01, i11]);
            }
        var grid = TerrainData.GridTree(v, idx.ToArray(), r)!;
        var cooked = new TriangleTree(new TriangleMesh(v, idx.ToArray(), false), null);
        Assert.Equal(cooked.Count, grid.Count);
        for (int t = 0; t < grid.Count; t++)
        {
            Assert.Equal(cooked.FaceNormal(t), grid.FaceNormal(t));
            // Compared edge by edge, so the neighbours must match in order too and not just as a
            // set.
            for (int e = 0; e < 3; e++) Assert.Equal(cooked.Neighbour(t, e), grid.Neighbour(t, e));
            Assert.Equal(cooked.MeshIndex(t), grid.MeshIndex(t));
        }
        // A flat-squashed grid has degenerate triangles: left to Jitter, which reports them.
        var flat = v.Select(p => new JVector(p.X * 1e-8f, p.Y, p.Z * 1e-8f)).ToArray();
        // The spacing shrinks to 2.5e-8 by 1.5e-8 while the heights stay, and null is how GridTree
        // declines such a grid.
        Assert.Null(TerrainData.GridTree(flat, idx.ToArray(), r));
    }
}

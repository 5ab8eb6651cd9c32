using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>The drawn terrain's detail levels and the painted barriers.</summary>
public sealed class EnvironmentDressingTests
{
    public static TheoryData<string> OnePerEnvironment => new("harbour-loop", "canyon-run", "pine-ridge");

    public static TheoryData<string, bool> OnePerEnvironmentAtBothDetails => new()
    {
        { "harbour-loop", false }, { "canyon-run", false }, { "pine-ridge", false },
        { "harbour-loop", true }, { "canyon-run", true }, { "pine-ridge", true },
    };

    /// <summary>
    /// Where a coarse block meets finer ground an edge used by only one triangle is a crack the
    /// sky shows through; the drawn surface must also be the ridden one near the road, and cost
    /// well under the full grid. The coarse detail of the lowest quality holds to the same, up
    /// to the barriers, in fewer triangles still.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnePerEnvironmentAtBothDetails))]
    public void The_drawn_terrain_is_whole_exact_by_the_road_and_coarser_far_off(string id, bool coarse)
    {
        var g = TrackFixtures.Geometry(id);
        var grid = g.Terrain;
        var lod = coarse ? TerrainLod.Coarse(grid, g.Centreline) : new TerrainLod(grid, g.Centreline, dropCovered: true);
        var corners = new List<(int x, int z)>();
        lod.Triangles(corners);

        var edges = new Dictionary<((int, int), (int, int)), int>();
        double area = 0;
        for (int t = 0; t < corners.Count; t += 3)
        {
            var (a, b, c) = (corners[t], corners[t + 1], corners[t + 2]);
            double cross = (b.x - a.x) * (double)(c.z - a.z) - (b.z - a.z) * (double)(c.x - a.x);
            Assert.True(cross < 0, $"{id}: triangle {t / 3} is wound the other way from the grid's cells");
            area -= cross / 2;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = p.CompareTo(q) < 0 ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // Cells under the road strip may be left out: an edge of one is an edge of the surface.
        Assert.Equal((double)grid.Cells * grid.Cells - lod.CoveredCells, area, 3);
        Assert.True(lod.CoveredCells > 0, $"{id}: no cell under the road left out");
        bool Covered(int x, int z) => x >= 0 && z >= 0 && x < grid.Cells && z < grid.Cells && lod.IsCovered(x, z);
        foreach (var ((p, q), uses) in edges)
        {
            bool border = (p.Item1 == q.Item1 && (p.Item1 == 0 || p.Item1 == grid.Cells))
                || (p.Item2 == q.Item2 && (p.Item2 == 0 || p.Item2 == grid.Cells));
            // A unit edge beside a left-out cell.
            bool hole = Math.Abs(p.Item1 - q.Item1) + Math.Abs(p.Item2 - q.Item2) == 1
                && (p.Item1 == q.Item1
                    ? Covered(p.Item1, Math.Min(p.Item2, q.Item2)) || Covered(p.Item1 - 1, Math.Min(p.Item2, q.Item2))
                    : Covered(Math.Min(p.Item1, q.Item1), p.Item2) || Covered(Math.Min(p.Item1, q.Item1), p.Item2 - 1));
            Assert.True(uses == (border || hole ? 1 : 2), $"{id}: the edge {p}-{q} is used by {uses} triangles");
        }
        Assert.True(corners.Count / 3 < grid.Cells * grid.Cells, $"{id}: {corners.Count / 3} terrain triangles for {grid.Cells}² cells");

        // Beside the barriers and across the run-off, the drawn ground is the ground the wheels ride.
        var line = g.Centreline;
        var reaches = coarse ? new[] { -6f, -1f } : new[] { -6f, 0.5f, 6f, 12f };
        for (int j = 0; j < line.Count; j += 7)
        {
            ref readonly var f = ref line[j];
            foreach (float side in new[] { -1f, 1f })
                foreach (float past in reaches)
                {
                    var p = f.Position + f.FlatRight * (side * (line.Clearance(f) + past));
                    if (!grid.Contains(p.X, p.Z)) continue;
                    Assert.Equal(grid.HeightAt(p.X, p.Z), lod.DrawnHeightAt(p.X, p.Z), 3);
                }
        }

        // The mesh draws exactly those triangles, each flat with its normal upwards.
        var mesh = coarse ? g.TerrainCoarseMesh : g.TerrainMesh;
        Assert.Equal(corners.Count / 3, mesh.TriangleCount);
        if (coarse) Assert.True(mesh.TriangleCount < g.TerrainMesh.TriangleCount * 0.8f, $"{id}: {mesh.TriangleCount} coarse triangles for {g.TerrainMesh.TriangleCount}");
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0f));
    }

    [Theory]
    [InlineData("harbour-loop")]
    [InlineData("canyon-run")]
    public void Barriers_show_a_striped_face_to_the_road_in_no_more_triangles_than_a_plain_wall(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var line = g.Centreline;
        var paint = g.Style.BarrierPaint(g.Layout.Barrier);
        var mesh = g.Barriers;
        // Drawn white so the painted vertex colours are what shows.
        Assert.Equal(BarrierBuilder.PaintedSlot, Assert.Single(mesh.SubMeshes).Material);
        // A plain wall was three bands a sample on each side.
        Assert.True(mesh.TriangleCount <= line.Count * 12, $"{id}: {mesh.TriangleCount} barrier triangles for {line.Count} samples");

        // Walk the faces that look at the road, in order along the right side: they alternate
        // between the face and the stripe colour in blocks of about the stripe length.
        var tris = mesh.AllTriangles();
        var runs = new List<(Color colour, float start)>();
        for (int t = 0; t < tris.Length; t += 6)
        {
            var a = mesh.Vertices[tris[t]];
            var n = mesh.Normals[tris[t]];
            if (!line.TryProject(a.X, a.Z, 60f, out var proj) || proj.Lateral < 0f) continue;
            if (Vector3.Dot(n, -proj.Frame.FlatRight) < 0.9f) continue;
            var colour = mesh.Colors[tris[t]];
            Assert.True(colour == paint.Face || colour == paint.Stripe, $"{id}: a face towards the road is painted {colour}");
            if (runs.Count == 0 || runs[^1].colour != colour) runs.Add((colour, proj.Frame.ArcDistance));
        }
        Assert.True(runs.Count > line.Length / BarrierBuilder.StripeLength / 2f, $"{id}: {runs.Count} painted blocks along {line.Length:0} m");
        var lengths = runs.Zip(runs.Skip(1), (r, next) => next.start - r.start).Where(l => l > 0f).ToList();
        Assert.InRange(lengths.Average(), BarrierBuilder.StripeLength * 0.75f, BarrierBuilder.StripeLength * 1.5f);
    }
}

/*
 * Checks that cutting the terrain into square pieces neither loses nor moves ground. The first
 * test compares the pieces of the detailed mesh with the whole by count, square and triangle
 * centres. The second cuts the detailed and the coarse mesh along the same blocks and compares
 * their areas piece by piece. It then builds the track in a runtime of its own to check that the
 * renderers carry both details, for the road as well.
 */
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>The drawn terrain in pieces, so views cull the ground they do not see.</summary>
public class TerrainPiecesTests
{
    static TrackGeometry Track => TrackFixtures.Geometry(TrackLibrary.Ids.First());

    /// <summary>
    /// The index i is that of a triangle's first corner in the list, so callers step it by three.
    /// </summary>
    static Vector3 Centre(MeshData m, List<int> t, int i) => (m.Vertices[t[i]] + m.Vertices[t[i + 1]] + m.Vertices[t[i + 2]]) / 3f;

    [Fact]
    public void Pieces_hold_every_triangle_once_inside_their_square()
    {
        var full = Track.TerrainMesh;
        const float size = TrackBuilder.PieceSize;
        var pieces = MeshChunks.Split(full, size);
        Assert.True(pieces.Count > 4);
        Assert.Equal(full.TriangleCount, pieces.Sum(p => p.TriangleCount));
        var (min, _) = full.Bounds();
        var sum = Vector3.Zero;
        foreach (var p in pieces)
        {
            // A piece keeps the whole mesh's material list in its order, even where one of the
            // materials has no triangle in that square.
            Assert.Equal(full.SubMeshes.Select(s => s.Material), p.SubMeshes.Select(s => s.Material));
            var used = new HashSet<int>(p.AllTriangles());
            Assert.Equal(p.VertexCount, used.Count); // no vertex copied for nothing
            // The square is read from the piece's name, after the mesh name and one separator:
            // "Terrain 3,5" gives 3 and 5.
            var square = p.Name[(full.Name.Length + 1)..].Split(',').Select(int.Parse).ToArray();
            foreach (var sub in p.SubMeshes)
                for (int i = 0; i < sub.Triangles.Count; i += 3)
                {
                    var c = Centre(p, sub.Triangles, i);
                    sum += c;
                    // Squares are counted from the mesh's lowest corner, not the world origin, so
                    // offsets are not negative and the cast rounds down.
                    Assert.Equal(square[0], (int)((c.X - min.X) / size));
                    Assert.Equal(square[1], (int)((c.Z - min.Z) / size));
                }
        }
        var expected = Vector3.Zero;
        foreach (var sub in full.SubMeshes)
            for (int i = 0; i < sub.Triangles.Count; i += 3) expected += Centre(full, sub.Triangles, i);
        // The sum of centres catches a triangle repeated in place of another, which the count
        // would miss. The tolerance is relative because adding floats in another order rounds
        // differently.
        Assert.True(Vector3.Distance(expected, sum) < expected.Length() * 1e-4f);
    }

    /// <summary>Area of a piece's ground seen from above.</summary>
    static double Area(MeshData m)
    {
        double sum = 0;
        foreach (var sub in m.SubMeshes)
            for (int i = 0; i < sub.Triangles.Count; i += 3)
            {
                Vector3 a = m.Vertices[sub.Triangles[i]], b = m.Vertices[sub.Triangles[i + 1]], c = m.Vertices[sub.Triangles[i + 2]];
                // Half the cross product on the XZ plane, in either winding: (0, 0), (4, 0), (0,
                // 3) gives 12 / 2 = 6. Doubles keep the long sum accurate.
                sum += Math.Abs((b.X - a.X) * (double)(c.Z - a.Z) - (b.Z - a.Z) * (double)(c.X - a.X)) / 2;
            }
        return sum;
    }

    /// <summary>
    /// The lowest quality swaps each piece for its coarse stand-in: the two must cover the same
    /// ground, or the swap opens holes or overlaps at the pieces' edges.
    /// </summary>
    [Fact]
    public void Detailed_and_coarse_pieces_cover_the_same_ground_and_every_built_piece_has_both()
    {
        var g = Track;
        // Both splits get the side of a terrain block, so that the two details are cut along the
        // same lines.
        float square = TerrainLod.Block * g.Terrain.CellSize;
        var fine = MeshChunks.Split(g.TerrainMesh, TrackBuilder.PieceSize, square).ToDictionary(p => p.Name);
        var coarse = MeshChunks.Split(g.TerrainCoarseMesh, TrackBuilder.PieceSize, square).ToDictionary(p => p.Name);
        Assert.Equal(fine.Keys.Order(), coarse.Keys.Order());
        Assert.True(fine.Count > 4);
        // Apart from the cells under the road either leaves out.
        float cell = g.Terrain.CellSize;
        Dictionary<string, double> LeftOut(TerrainLod lod)
        {
            var left = new Dictionary<string, double>();
            for (int z = 0; z < g.Terrain.Cells; z++)
                for (int x = 0; x < g.Terrain.Cells; x++)
                    if (lod.IsCovered(x, z))
                    {
                        // A cell belongs to the piece holding the middle of its block, not its own
                        // position. With blocks of 8 cells, cells of 2 and pieces of 50, cell 24
                        // starts at 48, but its block's middle is 56, so it counts towards piece
                        // 1.
                        string name = "Terrain " + (int)((x / TerrainLod.Block + 0.5f) * square / TrackBuilder.PieceSize) + "," + (int)((z / TerrainLod.Block + 0.5f) * square / TrackBuilder.PieceSize);
                        left[name] = left.GetValueOrDefault(name) + cell * cell;
                    }
            return left;
        }
        // These must be made with the settings of the two meshes under test, or the area added
        // back would be that of other cells.
        var fineLeft = LeftOut(new TerrainLod(g.Terrain, g.Centreline, dropCovered: true));
        var coarseLeft = LeftOut(TerrainLod.Coarse(g.Terrain, g.Centreline));
        Assert.NotEmpty(coarseLeft);
        foreach (var (name, piece) in fine)
            Assert.Equal(Area(piece) + fineLeft.GetValueOrDefault(name), Area(coarse[name]) + coarseLeft.GetValueOrDefault(name), Area(piece) * 1e-4);
        Assert.True(coarse.Values.Sum(p => p.TriangleCount) < fine.Values.Sum(p => p.TriangleCount));

        // Splitting needed no runtime, but building objects does. The finally block disposes of it
        // even when an assertion fails.
        var runtime = new GameRuntime(new RuntimeOptions());
        try
        {
            var built = TrackBuilder.Build(g);
            // The flag includes inactive objects: the built track has not been switched on.
            var drawn = built.Terrain.GetComponentsInChildren<MeshRenderer>(true);
            Assert.Equal(fine.Count, drawn.Length);
            Assert.All(drawn, r => Assert.Equal(coarse[r.name].TriangleCount, r.coarseMesh!.triangles.Length / 3));

            // The road's coarse triangles land in its pieces too, none lost, each inside the box its piece is culled by.
            var road = built.Root.transform.Find("Road")!.GetComponentsInChildren<MeshRenderer>(true);
            Assert.All(road, r => Assert.NotNull(r.coarseMesh));
            Assert.Equal(g.RoadCoarse.TriangleCount, road.Sum(r => r.coarseMesh!.triangles.Length / 3));
            Assert.All(road, r =>
            {
                var box = r.bounds;
                // A hair of slack, so that rounding at a shared edge does not count as reaching
                // out.
                box.Expand(1e-3f);
                Assert.True(box.Contains(r.coarseMesh!.bounds.min) && box.Contains(r.coarseMesh.bounds.max), $"{r.name}: its coarse mesh reaches out of its bounds");
            });
        }
        finally { runtime.Dispose(); }
    }
}

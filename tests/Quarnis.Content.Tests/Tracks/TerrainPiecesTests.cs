using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>The drawn terrain in pieces, and the thinned far pieces that stand in for them.</summary>
public class TerrainPiecesTests
{
    static TrackGeometry Track => TrackFixtures.Geometry(TrackLibrary.Ids.First());

    static Vector3 Centre(MeshData m, List<int> t, int i) => (m.Vertices[t[i]] + m.Vertices[t[i + 1]] + m.Vertices[t[i + 2]]) / 3f;

    [Fact]
    public void Pieces_hold_every_triangle_once_inside_their_square()
    {
        var full = Track.TerrainMesh;
        float size = TerrainFarMesh.PieceSize(Track.Terrain, 96f, 2);
        var pieces = MeshChunks.Split(full, size);
        Assert.True(pieces.Count > 4);
        Assert.Equal(full.TriangleCount, pieces.Sum(p => p.TriangleCount));
        var (min, _) = full.Bounds();
        var sum = Vector3.Zero;
        foreach (var p in pieces)
        {
            Assert.Equal(full.SubMeshes.Select(s => s.Material), p.SubMeshes.Select(s => s.Material));
            var used = new HashSet<int>(p.AllTriangles());
            Assert.Equal(p.VertexCount, used.Count); // no vertex copied for nothing
            var square = p.Name[(full.Name.Length + 1)..].Split(',').Select(int.Parse).ToArray();
            foreach (var sub in p.SubMeshes)
                for (int i = 0; i < sub.Triangles.Count; i += 3)
                {
                    var c = Centre(p, sub.Triangles, i);
                    sum += c;
                    Assert.Equal(square[0], (int)((c.X - min.X) / size));
                    Assert.Equal(square[1], (int)((c.Z - min.Z) / size));
                }
        }
        var expected = Vector3.Zero;
        foreach (var sub in full.SubMeshes)
            for (int i = 0; i < sub.Triangles.Count; i += 3) expected += Centre(full, sub.Triangles, i);
        Assert.True(Vector3.Distance(expected, sum) < expected.Length() * 1e-4f);
    }

    [Fact]
    public void Far_pieces_thin_the_same_squares_and_their_skirts_close_every_edge_facing_out()
    {
        var full = Track.TerrainMesh;
        var grid = Track.Terrain;
        float size = TerrainFarMesh.PieceSize(grid, 96f, 2);
        var far = TerrainFarMesh.Build(full, grid, 2)!;
        Assert.InRange(far.TriangleCount, full.TriangleCount / 4, full.TriangleCount / 4 + 4 * grid.Resolution);
        var onFull = full.Vertices.ToHashSet();
        Assert.All(far.Vertices, v => Assert.Contains(v, onFull));

        var fullNames = MeshChunks.Split(full, size).Select(p => p.Name).ToHashSet();
        var farPieces = MeshChunks.Split(far, size);
        Assert.All(farPieces, p => Assert.Contains(p.Name, fullNames));

        var piece = farPieces[farPieces.Count / 2];
        int top = piece.VertexCount, surface = piece.TriangleCount;
        TerrainFarMesh.AddSkirt(piece, 10f);
        Assert.True(piece.TriangleCount > surface);
        var tris = piece.SubMeshes[0].Triangles;
        // Every edge is now shared, but for the skirt's bottom, which lies under the ground.
        var once = new Dictionary<(int, int), int>();
        for (int t = 0; t < tris.Count; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = tris[t + e], b = tris[t + (e + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                once[key] = once.GetValueOrDefault(key) + 1;
            }
        Assert.All(once.Where(kv => kv.Value == 1), kv => Assert.True(kv.Key.Item1 >= top && kv.Key.Item2 >= top));

        // The walls face away from the piece, wound as its ground is.
        var v0 = piece.Vertices[tris[0]];
        float up = MathF.Sign(Vector3.Cross(piece.Vertices[tris[1]] - v0, piece.Vertices[tris[2]] - v0).Y);
        var (lo, hi) = piece.Bounds();
        var middle = (lo + hi) / 2f;
        for (int t = surface * 3; t < tris.Count; t += 3)
        {
            var a = piece.Vertices[tris[t]];
            var n = Vector3.Cross(piece.Vertices[tris[t + 1]] - a, piece.Vertices[tris[t + 2]] - a) * up;
            var outward = Centre(piece, tris, t) - middle;
            outward.Y = 0f;
            Assert.True(Vector3.Dot(n, outward) > 0f);
        }
    }

    [Fact]
    public void Flat_shaded_ground_gets_a_flat_shaded_far_mesh_and_the_same_skirt()
    {
        var smooth = Track.TerrainMesh;
        var faceted = new MeshData(smooth.Name);
        var into = faceted.SubMesh(smooth.SubMeshes[0].Material).Triangles;
        foreach (int v in smooth.SubMeshes[0].Triangles) into.Add(faceted.AddVertex(smooth.Vertices[v], Vector3.UnitY, smooth.Uvs[v], smooth.Colors[v]));
        var grid = Track.Terrain;
        float size = TerrainFarMesh.PieceSize(grid, 96f, 2);
        var smoothFar = MeshChunks.Split(TerrainFarMesh.Build(smooth, grid, 2)!, size);
        var facetedFar = MeshChunks.Split(TerrainFarMesh.Build(faceted, grid, 2)!, size);
        Assert.Equal(smoothFar.Select(p => p.TriangleCount), facetedFar.Select(p => p.TriangleCount));
        var piece = facetedFar[facetedFar.Count / 2];
        Assert.Equal(piece.TriangleCount * 3, piece.VertexCount);
        var tris = piece.SubMeshes[0].Triangles;
        for (int t = 0; t < tris.Count; t += 3)
            Assert.True(piece.Normals[tris[t]] == piece.Normals[tris[t + 1]] && piece.Normals[tris[t]].Y > 0f);
        var twin = smoothFar[facetedFar.Count / 2];
        TerrainFarMesh.AddSkirt(twin, 10f);
        TerrainFarMesh.AddSkirt(piece, 10f);
        Assert.Equal(twin.TriangleCount, piece.TriangleCount);
    }
}

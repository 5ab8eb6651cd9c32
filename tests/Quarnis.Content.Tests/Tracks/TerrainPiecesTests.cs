using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>The drawn terrain in pieces, so views cull the ground they do not see.</summary>
public class TerrainPiecesTests
{
    static TrackGeometry Track => TrackFixtures.Geometry(TrackLibrary.Ids.First());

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
}

/*
 * Compares the merged scenery with the separate props it was made from. The first test walks each
 * piece's near mesh in the order of its spots and matches it, corner by corner, with each prop's
 * own model posed by a probe transform. The second builds a track, checks its renderers and their
 * far meshes against the pieces, then renders from a camera on the road to see which pieces are
 * culled.
 */
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>The scenery merged by square of ground: the same props in the same places, a draw a square.</summary>
public sealed class SceneryPiecesTests : TrackSceneTest
{
    [Theory]
    [InlineData("harbour-loop")] // buildings in colour variants, lamps, cranes, stands
    [InlineData("pine-ridge")]   // the most props
    public void Each_piece_holds_exactly_its_squares_props_posed_as_placed(string id)
    {
        var g = TrackFixtures.Geometry(id);
        const float size = TrackBuilder.PieceSize;
        var pieces = g.SceneryPieces;
        // Merging regroups the props by square, so the check below sorts them back into placement
        // order first.
        var merged = pieces.SelectMany(p => p.Spots).ToList();
        // Every prop but the gantry, each once.
        Assert.Equal(g.Scenery.Where(s => s.Kind != SceneryCatalog.Gantry), merged.OrderBy(s => g.Scenery.ToList().IndexOf(s)));
        // No two pieces may share a square.
        Assert.Equal(pieces.Count, pieces.Select(p => (p.X, p.Z)).Distinct().Count());
        Assert.Equal(pieces.Count, SceneryPieces.Build(g.Scenery, g.Style, size).Count);

        var probe = new GameObject("Probe").transform;
        foreach (var piece in pieces)
        {
            // The first counter is the place in the near mesh's index list where the current prop
            // starts, so the loop relies on props being merged in the order of Spots. The second
            // adds up the triangles the far mesh should keep.
            int at = 0, far = 0;
            foreach (var spot in piece.Spots)
            {
                // Floor matters for negative positions: -0.5 belongs to square -1, while a bare
                // cast would put it in square 0.
                Assert.Equal(piece.X, (int)MathF.Floor(spot.Position.X / size));
                Assert.Equal(piece.Z, (int)MathF.Floor(spot.Position.Z / size));
                // Posed as its own object would have been.
                probe.SetPositionAndRotation(spot.Position, Quaternion.Euler(0f, spot.Yaw, 0f));
                probe.localScale = new Vector3(spot.Scale);
                var model = SceneryMeshes.Build(spot.Kind, g.Style, SceneryPieces.VariantOf(spot));
                var tris = model.AllTriangles();
                var into = piece.Near.SubMeshes[0].Triangles;
                for (int i = 0; i < tris.Length; i++)
                {
                    // Corners are matched through the index lists, so the merged mesh is free to
                    // number its vertices differently from the model.
                    int v = into[at + i];
                    Assert.True(Vector3.Distance(probe.TransformPoint(model.Vertices[tris[i]]), piece.Near.Vertices[v]) < 1e-3f,
                        $"{id}: {spot.Kind} at {spot.Position} is not where its own object drew it");
                    // TransformDirection turns the normal without scaling it, so a resized prop
                    // still has unit normals.
                    Assert.True(Vector3.Distance(probe.TransformDirection(model.Normals[tris[i]]), piece.Near.Normals[v]) < 1e-4f);
                    Assert.Equal(model.Colors[tris[i]], piece.Near.Colors[v]);
                }
                at += tris.Length;
                if (!SceneryPieces.SmallKind(spot.Kind)) far += model.TriangleCount;
            }
            // Indices come three to a triangle; equality here shows that nothing is left over
            // after the last prop.
            Assert.Equal(at / 3, piece.Near.TriangleCount);
            Assert.Equal(far, piece.Far.TriangleCount);
            Assert.Equal(SceneryPiece.Slot, Assert.Single(piece.Near.SubMeshes).Material);
        }
    }

    [Fact]
    public void A_built_track_draws_its_scenery_a_piece_at_a_time_and_culls_each_piece_on_its_own()
    {
        var built = Load("pine-ridge");
        // The root starts switched off, and the searches below skip inactive objects.
        built.Root.SetActive(true);
        var g = built.Geometry;
        var scenery = built.Root.transform.Find("Scenery")!;
        var renderers = scenery.GetComponentsInChildren<MeshRenderer>();
        var pieces = g.SceneryPieces;
        // A renderer a piece, the gantry and its five lamps.
        Assert.Equal(pieces.Count + 1 + 5, renderers.Length);
        Assert.True(pieces.Count * 10 < g.Scenery.Count, $"{g.Scenery.Count} props in {pieces.Count} pieces");
        Assert.Equal(g.Scenery.Where(s => s.Kind != SceneryCatalog.Gantry).Sum(s => SceneryMeshes.Build(s.Kind, g.Style, SceneryPieces.VariantOf(s)).TriangleCount),
            renderers.Where(r => r.name.StartsWith("Scenery ")).Sum(r => r.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length / 3));
        // Past the far distance, the pieces with small props draw without them.
        var byName = pieces.ToDictionary(p => p.Near.Name);
        // A piece without small props must have no far mesh at all: null is expected, and the
        // null-conditional access yields null for a missing mesh.
        Assert.All(renderers.Where(r => r.name.StartsWith("Scenery ")), r =>
            Assert.Equal(byName[r.name].Spots.Any(s => SceneryPieces.SmallKind(s.Kind)) ? byName[r.name].Far.TriangleCount : null, r.farMesh?.triangles.Length / 3));

        // A camera on the road sees the pieces ahead of it and not those behind.
        var f = g.Centreline[g.Centreline.Count / 3];
        // Flattened so that a slope does not tilt the camera, and so that distance ahead is
        // measured level.
        var ahead = Vector3.Normalize(f.Forward with { Y = 0f });
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.farClipPlane = 2000f;
        cam.transform.SetPositionAndRotation(f.Position + Vector3.UnitY * 2f, Quaternion.LookRotation(ahead));
        runtime.RunFrames(1, 1f / 60f);
        cam.Render();
        float Reach(MeshRenderer r)
        {
            // How far ahead of the camera the piece's box reaches.
            var (lo, hi) = (r.bounds.min - cam.transform.position, r.bounds.max - cam.transform.position);
            // Takes the better corner on each axis, which gives the box's furthest point ahead.
            // Looking along -Z, a box from Z -30 to 5 relative to the camera reaches 30.
            return MathF.Max(lo.X * ahead.X, hi.X * ahead.X) + MathF.Max(lo.Z * ahead.Z, hi.Z * ahead.Z);
        }
        var seen = renderers.Where(r => r.name.StartsWith("Scenery ")).ToLookup(r => r.isVisible);
        Assert.NotEmpty(seen[true]);
        // At least one culled piece must lie wholly behind the camera, with 10 units to spare;
        // pieces off to the side would not prove the point.
        Assert.Contains(seen[false], r => Reach(r) < -10f);
        Assert.All(seen[true], r => Assert.True(Reach(r) > 0f, $"{r.name} behind the camera was drawn"));
    }
}

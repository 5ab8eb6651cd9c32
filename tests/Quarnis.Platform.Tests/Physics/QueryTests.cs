/*
 * Checks the physics queries (rays, sphere casts, overlaps and closest points) against scenes
 * simple enough to work out by hand. Each test places boxes, meshes or a terrain, advances the
 * runtime, and then compares hits with distances that follow from the positions and sizes. Box
 * positions are centres, so a box of height 2 at y = 1 has its top at y = 2. The last two tests
 * also let a box fall, so that contacts and queries must agree on where a surface lies.
 */
namespace Quarnis.Platform.Tests;

public sealed class QueryTests : PhysicsTest
{
    [Fact]
    public void Raycasts_honour_masks_and_skip_ignore_raycast_triggers_and_what_they_start_inside()
    {
        var ground = Ground();
        // Stacked under the ray: Low fills y 0 to 2, Ignored 4 to 6 and Trigger 7 to 9, with the
        // ground at 0.
        var low = StaticBox(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), "Low", layer: LayerMask.NameToLayer("Water"));
        var ignored = StaticBox(new Vector3(0f, 5f, 0f), new Vector3(2f, 2f, 2f), "Ignored", layer: LayerMask.NameToLayer("Ignore Raycast"));
        StaticBox(new Vector3(0f, 8f, 0f), new Vector3(2f, 2f, 2f), "Trigger", trigger: true);
        Steps(1);
        var from = new Vector3(0f, 20f, 0f);

        Assert.True(Physics.Raycast(from, Vector3.down, out var hit));
        Assert.Same(low, hit.collider); // the trigger and the "Ignore Raycast" box are skipped
        // From y = 20 down to Low's top at y = 2.
        Assert.Equal(18f, hit.distance, 3);
        Assert.Equal(new Vector3(0f, 2f, 0f), hit.point);
        Assert.True(hit.normal.Y > 0.999f);
        Assert.Equal(-1, hit.triangleIndex);

        // An explicit mask of all layers brings the "Ignore Raycast" box back, while the trigger
        // above it is still skipped.
        Assert.True(Physics.Raycast(from, Vector3.down, out hit, 100f, Physics.AllLayers));
        Assert.Same(ignored, hit.collider);
        // Layer 0 alone leaves the ground and the trigger, and the trigger is passed over.
        Assert.True(Physics.Raycast(from, Vector3.down, out hit, 100f, 1 << 0));
        Assert.Same(ground, hit.collider);
        Assert.True(hit.triangleIndex >= 0);
        // Low's top is 18 away, so a reach of 17 falls short and 18.5 gets there.
        Assert.False(Physics.Raycast(from, Vector3.down, 17f, 1 << LayerMask.NameToLayer("Water")));
        Assert.True(Physics.Raycast(from, Vector3.down, 18.5f, 1 << LayerMask.NameToLayer("Water")));

        // Starting inside a box: the box is not hit, the road below is.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.down, out hit));
        Assert.Same(ground, hit.collider);
        Assert.Equal(1f, hit.distance, 3);
        // Meshes are hit on their front faces only.
        Assert.False(Physics.Raycast(new Vector3(50f, -1f, 0f), Vector3.up, out _));
        // A direction of zero length gives no hit instead of an exception.
        Assert.False(Physics.Raycast(from, Vector3.zero, out _));
    }

    [Fact]
    public void A_raycast_past_meshes_reports_the_nearest_hit_only_when_no_static_mesh_comes_first()
    {
        Ground();
        // A wall mesh standing across x = 10, facing the ray.
        var wall = new GameObject("Wall Mesh").AddComponent<MeshCollider>();
        // The winding puts the front face towards -X, where the rays come from; the other way
        // round the rays would pass through and Far would be found.
        wall.SetTriangles([new(10f, 0f, -5f), new(10f, 5f, -5f), new(10f, 0f, 5f), new(10f, 5f, 5f)], [0, 2, 1, 2, 3, 1]);
        var near = Box(new Vector3(5f, 1f, 0f), Vector3.One, 1f, "Near");
        // The boxes are offset in Z so that the rays at z = 0, 1 and 3 each line up with one of
        // them: Near, Far and Block.
        var far = Box(new Vector3(15f, 1f, 1f), Vector3.One, 1f, "Far");
        var block = StaticBox(new Vector3(5f, 1f, 3f), Vector3.One, "Block");
        // Kinematic bodies do not fall during the step, so the distances below stay exact.
        near.isKinematic = far.isKinematic = true;
        Steps(1);
        var from = new Vector3(0f, 1f, 0f);
        Assert.True(Physics.RaycastPastMeshes(from, Vector3.right, out var hit, 30f));
        Assert.Same(near, hit.rigidbody);
        // Near is centred at x = 5 and one wide, so its face is at 4.5.
        Assert.Equal(4.5f, hit.distance, 3);
        // The wall stands at 10 and Far's face at 14.5: a nearer mesh turns the answer to false,
        // although Far is within reach.
        Assert.False(Physics.RaycastPastMeshes(from + new Vector3(0f, 0f, 1f), Vector3.right, out hit, 30f)); // the wall mesh is nearer than Far
        Assert.True(Physics.Raycast(from + new Vector3(0f, 0f, 1f), Vector3.right, out hit, 30f));
        Assert.Same(wall, hit.collider);
        Assert.True(Physics.RaycastPastMeshes(from + new Vector3(0f, 0f, 3f), Vector3.right, out hit, 30f));
        Assert.Same(block, hit.collider); // a static box is no mesh
        Assert.False(Physics.RaycastPastMeshes(from, Vector3.right, out _, 4f)); // out of reach
        Assert.False(Physics.RaycastPastMeshes(from, Vector3.up, out _, 30f));
        Assert.False(Physics.RaycastPastMeshes(from, Vector3.down, out _, 30f)); // only the ground mesh
    }

    [Fact]
    public void All_hits_come_nearest_first_and_overlap_finds_triggers_too()
    {
        Ground();
        StaticBox(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), "A");
        StaticBox(new Vector3(0f, 5f, 0f), new Vector3(2f, 2f, 2f), "B");
        var t = StaticBox(new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f), "T", trigger: true);
        Steps(1);
        var hits = Physics.RaycastAll(new Vector3(0f, 20f, 0f), Vector3.down);
        // Distances from y = 20 are 14 to B, 18 to A and 20 to the ground.
        Assert.Equal(new[] { "B", "A", "Ground" }, hits.Select(h => h.collider!.name).ToArray());
        var two = new RaycastHit[2];
        // Three colliders lie on the ray but the buffer holds two, so the count stops at 2 and the
        // farthest, the ground, is left out.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Vector3(0f, 20f, 0f), Vector3.down, two));
        Assert.Equal("A", two[1].collider!.name);

        // The sphere reaches down to y = 0.5, into T whose top is at 1 but short of the ground at
        // 0.
        var near = Physics.OverlapSphere(new Vector3(10f, 2.5f, 0f), 2f);
        Assert.Equal(new[] { "T" }, near.Select(c => c.name).ToArray());
        Assert.Empty(Physics.OverlapSphere(new Vector3(10f, 3.5f, 0f), 0.4f));
        Assert.Equal(new Vector3(10f, 1f, 0f), t.ClosestPoint(new Vector3(10f, 3f, 0f)));
        Assert.True(Physics.SphereCast(new Vector3(0f, 20f, 0f), 0.5f, Vector3.down, out var sh));
        Assert.Equal("B", sh.collider!.name);
        // The distance is what the sphere's centre travels: it stops at 6.5, half a unit above B's
        // top at 6, which is 13.5 from the start.
        Assert.InRange(sh.distance, 13.4f, 13.6f);
    }

    [Fact]
    public void A_terrain_collider_holds_bodies_and_reports_where_rays_land()
    {
        // Heights are fractions of size.Y, so 0.2 stands for 2 m here, and the array is indexed
        // with the Z row first.
        var data = new TerrainData { heightmapResolution = 33, size = new Vector3(64f, 10f, 64f) };
        var h = new float[33, 33];
        for (int y = 0; y < 33; y++)
            for (int x = 0; x < 33; x++) h[y, x] = 0.2f + 0.1f * x / 32f; // rises along X: 2 m to 3 m
        data.SetHeights(0, 0, h);
        data.alphamapLayers = 2;
        var go = new GameObject("Terrain");
        go.transform.position = new Vector3(-32f, 0f, -32f);
        go.AddComponent<TerrainCollider>().terrainData = data;
        var box = Box(new Vector3(0f, 6f, 0f), Vector3.One, 2f);
        Seconds(2f);
        // World x = 0 is the middle of the terrain, 2.5 m high, and the box's centre rests half a
        // metre above that.
        Assert.InRange(box.transform.position.Y, 2.9f, 3.1f);

        Assert.True(Physics.Raycast(new Vector3(16f, 20f, 16f), Vector3.down, out var hit));
        Assert.IsType<TerrainCollider>(hit.collider);
        // World x = 16 is 48 m from the terrain's corner, 0.75 of its width, so the height is 2 +
        // 0.75.
        Assert.Equal(2.75f, hit.point.Y, 2);
        Assert.Equal(data.GetInterpolatedHeight(0.75f, 0.75f), hit.point.Y, 3);
        Assert.Equal(0.75f, hit.textureCoord.X, 2);
        Assert.Equal(0.75f, hit.textureCoord.Y, 2);
        var weights = data.GetAlphamaps(0, 0, 2, 2);
        Assert.Equal(new[] { 2, 2, 2 }, new[] { weights.GetLength(0), weights.GetLength(1), weights.GetLength(2) });
        // No weights were set, and the first layer is expected to cover the ground fully.
        Assert.Equal(1f, weights[1, 1, 0]);
        // A window of two starting at 15 runs past the edge of the map and must throw, not be cut
        // short.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetAlphamaps(15, 15, 2, 2));
    }

    [Fact]
    public void A_turned_and_moved_mesh_is_met_where_it_stands_by_bodies_rays_casts_and_overlaps()
    {
        // A 20 m square tilted 20° about X and lifted 5 m: its surface rises along +Z.
        var ramp = Ground(20f, 4, name: "Ramp");
        ramp.transform.position = new Vector3(30f, 5f, 0f);
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathF.PI / 180f);
        Steps(1);
        float tan = MathF.Tan(20f * MathF.PI / 180f);
        // The ramp's surface normal, used below to measure distances square to the slope.
        var up = Vector3.Transform(Vector3.UnitY, ramp.transform.rotation);

        Assert.True(Physics.Raycast(new Vector3(32f, 20f, 4f), Vector3.down, out var hit));
        Assert.Same(ramp, hit.collider);
        // Four metres along Z from the ramp's centre raises the surface by 4 · tan 20°, about
        // 1.456, to y = 6.456.
        Assert.Equal(5f + 4f * tan, hit.point.Y, 3);
        Assert.True(Vector3.Dot(hit.normal, up) > 0.999f);
        Assert.True(hit.triangleIndex >= 0);
        Assert.False(Physics.Raycast(new Vector3(32f, -20f, 4f), Vector3.up, out _)); // back face
        Assert.True(Physics.SphereCast(new Vector3(32f, 20f, 0f), 0.5f, Vector3.down, out var cast));
        Assert.Same(ramp, cast.collider);
        // On a slope the sphere touches sideways of its lowest point, so its centre stops 0.5 /
        // cos 20°, about 0.532, above the surface and not 0.5. That makes the distance about
        // 14.468.
        Assert.InRange(cast.distance, 15f - 0.5f / MathF.Cos(20f * MathF.PI / 180f) - 0.02f, 15f - 0.5f / MathF.Cos(20f * MathF.PI / 180f) + 0.02f);
        // 0.4 straight up is 0.4 · cos 20°, about 0.38, from the surface and within the radius;
        // the 1.0 of the next check is about 0.94 and outside it.
        Assert.Contains(ramp, Physics.OverlapSphere(new Vector3(30f, 5.4f, 0f), 0.5f));
        Assert.DoesNotContain(ramp, Physics.OverlapSphere(new Vector3(30f, 6f, 0f), 0.5f));
        var above = new Vector3(0f, 5f, 0f);
        var near = ramp.ClosestPoint(new Vector3(30f, 5f, 0f) + above);
        // The nearest point on a plane is the query point less its part along the normal; it lies
        // about 1.7 m from the ramp's centre, well inside the edges.
        Assert.True(Vector3.Distance(near, new Vector3(30f, 5f, 0f) + above - up * Vector3.Dot(above, up)) < 1e-3f, $"closest {near}");
        Assert.InRange(ramp.bounds.max.Y - ramp.bounds.min.Y, 20f * MathF.Sin(20f * MathF.PI / 180f) - 0.01f, 20f * MathF.Sin(20f * MathF.PI / 180f) + 0.01f);

        // A box set down on it comes to rest on the slope, not on where the mesh was built.
        var box = Box(new Vector3(30f, 5.6f, 0f), Vector3.One, 2f);
        Seconds(2f);
        // Measured along the normal, so sliding down the slope does not change it; a unit box
        // lying flat gives 0.5.
        Assert.InRange(Vector3.Dot(box.position - new Vector3(30f, 5f, 0f), up), 0.45f, 0.56f);

        // Moved by hand, it is met where it went.
        ramp.transform.position = new Vector3(30f, 8f, 0f);
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(32f, 20f, 4f), Vector3.down, out hit));
        Assert.Equal(8f + 4f * tan, hit.point.Y, 3);
    }
}

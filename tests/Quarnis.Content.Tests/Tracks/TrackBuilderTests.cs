/*
 * Builds whole tracks and checks them as the race and the physics meet them. TrackSceneTest
 * supplies the runtime, a log sink and Load, which runs the builder inside a scene.
 * TrackBuilderTests compares the built objects and terrain data with the geometry they came from,
 * and checks that bad layouts are refused. TrackPhysicsTests casts rays, drops bodies and inspects
 * the sea's mirror. Load returns the track switched off, so tests that need active objects or
 * collisions switch its root on first.
 */
using Quarnis;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>Each test gets a fresh runtime and builds a layout into a scene.</summary>
public abstract class TrackSceneTest : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, and field initialisers run before the constructor
    /// body, so the runtime exists by the time the sink is added.
    /// </summary>
    protected readonly GameRuntime runtime = new(new RuntimeOptions { FixedDeltaTime = 0.02f });
    protected readonly CapturingLogSink log = new();

    protected TrackSceneTest() => Debug.AddSink(log);

    protected BuiltTrack Load(string id)
    {
        BuiltTrack? built = null;
        // Registering the scene builds nothing yet. The callback fills the local when LoadSceneNow
        // runs it, and the return below depends on that having happened.
        SceneManager.AddScene("Track " + id, () => built = TrackBuilder.Build(TrackFixtures.Geometry(id)));
        SceneManager.LoadSceneNow("Track " + id);
        return built!;
    }

    public void Dispose()
    {
        // Sinks are registered on the static Debug class, so one left behind would go on
        // collecting the messages of later tests.
        Debug.RemoveSink(log);
        runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}

public sealed class TrackBuilderTests : TrackSceneTest
{
    [Fact]
    public void A_built_track_holds_the_race_objects_where_the_race_looks_for_them()
    {
        var built = Load("harbour-loop");
        var g = built.Geometry;
        var m = built.Manager;
        Assert.False(built.Root.activeSelf, "a track waits, switched off, for the level manager");
        built.Root.SetActive(true);

        // Path: the nodes are its only descendants, in route order, and the route measures what the geometry measured.
        var path = m.mPathContainer!.transform;
        Assert.Same(built.Route, m.mPathContainer.GetComponent<WaypointCircuit>());
        Assert.Equal(g.Layout.Nodes.Count, built.Route.numPoints);
        // The search counts the container itself, hence the minus one. Equal numbers mean that no
        // node has children of its own.
        Assert.Equal(path.childCount, path.GetComponentsInChildren<Transform>(true).Length - 1);
        for (int k = 0; k < path.childCount; k++)
        {
            Assert.Same(path.GetChild(k), built.Route.Waypoints[k]);
            Assert.Equal(g.Markers.Nodes[k].Position, path.GetChild(k).position);
        }
        // The distance tables must match exactly, while positions may differ by a thousandth. The
        // last distance sampled is 1 short of a lap, which tests the closing stretch back to node
        // 0.
        Assert.Equal(g.Centreline.Spline.Distances.ToArray(), built.Route.distances);
        foreach (float d in new[] { 0f, 333.3f, 1000f, g.Centreline.Length - 1f })
            Assert.True(Vector3.Distance(g.Centreline.Spline.GetRoutePosition(d), built.Route.GetRoutePosition(d)) < 1e-3f);

        var grid = m.SpawnPointObj!;
        Assert.NotNull(grid.GetComponent<SpawnpointContainer>());
        Assert.Equal(g.Layout.Grid.Slots, grid.transform.childCount);
        Assert.Equal(g.Markers.GridSlots[0].Position, grid.transform.GetChild(0).position);

        // Checkpoints and speed traps in their own groups under the checkpoint container.
        var container = m.MainChecpointkParent!;
        Assert.NotNull(container.GetComponent<CheckpointContainer>());
        Assert.Same(container.transform, m.CheckPointObj!.transform.parent);
        Assert.Same(container.transform, m.SpeedTrapObj!.transform.parent);
        // This search skips inactive objects, so it depends on the root having been switched on
        // above.
        var times = m.CheckPointObj.GetComponentsInChildren<Checkpoint>();
        Assert.Equal(g.Layout.TimeCheckpoints.Select(c => c.TimeToAdd), times.Select(c => c.timeToAdd));
        Assert.All(times, c => Assert.Equal(CheckpointType.TimeCheckpoint, c.checkpointType));
        var traps = m.SpeedTrapObj.GetComponentsInChildren<Checkpoint>();
        Assert.Equal(g.Layout.SpeedTraps.Count, traps.Length);
        Assert.All(traps, c => Assert.Equal(CheckpointType.Speedtrap, c.checkpointType));
        // A checkpoint with a solid collider would stop a car instead of noticing it pass.
        Assert.All(times.Concat(traps), c => Assert.True(c.GetComponent<BoxCollider>()!.isTrigger));

        var finish = GameObject.FindWithTag("FinishLine");
        Assert.NotNull(finish);
        Assert.True(finish.GetComponent<BoxCollider>()!.isTrigger);

        var zones = built.Root.GetComponentsInChildren<Brakezone>();
        // Zones carry the layout's speed times MilesPerHour, rounded to a whole number, in layout
        // order. MathF.Round sends halves to the even neighbour, so 44.5 becomes 44; the builder's
        // results must agree with that.
        Assert.Equal(g.Layout.BrakeZones.Select(z => MathF.Round(z.TargetSpeed * TrackBuilder.MilesPerHour)), zones.Select(z => z.targetSpeed));
        Assert.Equal(g.Layout.NitroTriggers.Count, GameObject.FindGameObjectsWithTag("NitroTrigger").Length);

        Assert.Equal(g.Layout.Cameras.Count, m.CinematicCamParent!.transform.childCount);
        Assert.Equal(g.Layout.Minimap.Size, m.MiniMapCameraSize);
        Assert.Equal(g.Layout.Minimap.Position, m.MiniCamPos);
    }

    [Fact]
    public void The_terrain_data_gives_the_wheels_the_layer_the_geometry_painted()
    {
        var built = Load("canyon-run");
        var grid = built.Geometry.Terrain;
        var data = built.TerrainData;
        var origin = built.Terrain.transform.position;
        Assert.Equal(grid.Layers.Count, data.alphamapLayers);
        var line = built.Geometry.Centreline;
        for (int j = 0; j < line.Count; j += 25)
        {
            // Samples the ground 30 beyond the outer edge of the run-off, on the right of every
            // 25th frame.
            var p = line[j].Position + line[j].FlatRight * (line.RunoffOuter(line[j]) + 30f);
            // As a wheel reads it: the cell under the point, truncated.
            int x = (int)((p.X - origin.X) / data.size.X * data.alphamapWidth);
            // For a terrain 1000 deep with 500 cells, a point 301 from the origin gives 150.5 and
            // so cell 150.
            int z = (int)((p.Z - origin.Z) / data.size.Z * data.alphamapHeight);
            // The grid's weights are indexed row first, z then x, while the terrain data takes x
            // then z; mixing them up would read another cell.
            for (int l = 0; l < data.alphamapLayers; l++)
                Assert.Equal(grid.Weights[z, x, l], data.GetAlphamapWeight(x, z, l), 5);
            // The height query takes fractions of the terrain's size and answers relative to the
            // terrain object, so its own height is added.
            float height = origin.Y + data.GetInterpolatedHeight((p.X - origin.X) / data.size.X, (p.Z - origin.Z) / data.size.Z);
            Assert.Equal(grid.HeightAt(p.X, p.Z), height, 0.01f);
        }
    }

    [Fact]
    public void A_layout_that_cannot_be_read_builds_nothing_and_says_why()
    {
        // Counted before both attempts, so an object left behind by either one shows up at the
        // end.
        int before = Object.FindObjectsByType<GameObject>().Length;
        // The edited file is still valid JSON; it is the value, above the limit of 30, that must
        // be refused.
        string json = TrackFixtures.Edited("harbour-loop", r => r["nodes"]![3]!["width"] = 40);
        Assert.Null(TrackBuilder.BuildFromJson("harbour-loop.json", json));
        Assert.Null(TrackBuilder.Build("moon-base"));
        Assert.True(log.Contains(LogLevel.Error, "Track not built: harbour-loop.json: nodes[3].width must be between 6 and 30 (it is 40)"));
        // Just the start of the message is compared, so its ending can change without breaking the
        // test.
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.StartsWith("Track not built: moon-base.json: no such track layout", StringComparison.Ordinal));
        Assert.Equal(before, Object.FindObjectsByType<GameObject>().Length);
    }
}

/// <summary>The road, barriers and terrain as the physics sees them, on every layout.</summary>
public sealed class TrackPhysicsTests : TrackSceneTest
{
    /// <summary>
    /// Road colliders are recognised by their physics material, which must be named after a
    /// RoadSurface value.
    /// </summary>
    static readonly HashSet<string> RoadMaterials = Enum.GetNames<RoadSurface>().ToHashSet();

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void A_ray_down_from_the_route_meets_the_road_and_dropped_bodies_land_on_it(string id)
    {
        var built = Load(id);
        built.Root.SetActive(true);
        runtime.Tick(0.02f);
        var line = built.Geometry.Centreline;

        for (float d = 0f; d < line.Length; d += 10f)
        {
            var p = line.Spline.GetRoutePosition(d);
            // The ray starts 2 above the route and is 5 long, so it finds surfaces down to 3
            // below. The height check that follows narrows this to half a unit either way.
            Assert.True(Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 5f), $"{id}: nothing under the route at {d:0} m");
            Assert.True(RoadMaterials.Contains(hit.collider?.sharedMaterial?.name ?? ""), $"{id}: {hit.collider?.name} under the route at {d:0} m");
            Assert.True(MathF.Abs(hit.point.Y - p.Y) <= 0.5f, $"{id}: the road is {hit.point.Y - p.Y:0.00} m off the route at {d:0} m");
        }

        // Fifty bodies dropped across the road all round the lap come to rest on it.
        var bodies = new List<(Rigidbody body, Vector3 surface)>();
        for (int i = 0; i < 50; i++)
        {
            // Spaces the drops evenly, from 0.0074 of the lap for the first to 0.9874 for the
            // last, clear of the start line at both ends.
            var f = line.FrameAt(line.Length * (i + 0.37f) / 50f);
            // Cycles through five places across the road, from edge to edge and 1 inside it. With
            // a half width of 6 the offsets are -5, -2.5, 0, 2.5 and 5.
            float lateral = (i % 5 - 2) / 2f * (f.HalfWidth - 1f);
            var surface = f.SurfacePoint(lateral);
            var go = new GameObject("Drop " + i);
            // Lifted along the road's own up, so the gap to the surface is the same on a banked
            // stretch.
            go.transform.position = surface + f.Up * 1.5f;
            go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
            var body = go.AddComponent<Rigidbody>();
            body.mass = 20f;
            bodies.Add((body, surface));
        }
        runtime.RunSeconds(2.5f, 0.02f);
        foreach (var (body, surface) in bodies)
        {
            // Measured to the road where the body came to rest: a box landing on a steep stretch may tumble a little way down it.
            var at = body.position;
            // The ray starts above the box and would meet it first, so the body's own hits are
            // dropped. RaycastAll is sorted here by distance to put the uppermost remaining
            // surface first.
            var road = Physics.RaycastAll(at + Vector3.UnitY * 2f, -Vector3.UnitY, 5f).Where(h => h.collider?.attachedRigidbody != body).OrderBy(h => h.distance).ToArray();
            Assert.True(road.Length > 0, $"{id}: {body.name} ended off the road at {at}");
            float above = at.Y - road[0].point.Y;
            // A box of side 0.6 lying flat has its centre 0.3 up, and balanced on a corner about
            // 0.52, so the range allows any pose at rest but not sinking in or hovering.
            Assert.True(above > 0.1f && above < 0.6f, $"{id}: {body.name} ended {above:0.00} m above the road at {at} (dropped at {surface})");
        }
    }

    [Fact]
    public void The_sea_mirrors_in_the_plane_of_its_surface_and_leaves_the_ground_out()
    {
        var built = Load("harbour-loop");
        built.Root.SetActive(true);
        var mirror = Assert.Single(built.Root.GetComponentsInChildren<Reflection>(true));
        var sea = mirror.GetComponent<MeshRenderer>()!;

        // The mirror plane runs through the object along its up: it must be the drawn surface.
        Assert.Equal(built.Geometry.WaterLevel, mirror.transform.position.Y, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, mirror.transform.up) < 1e-5f);
        Assert.Equal(built.Geometry.WaterLevel, sea.bounds.center.Y, 3);
        // Extents are half sizes, so this bounds half the sea's thickness.
        Assert.True(sea.bounds.extents.Y < 1e-3f, "the sea is flat");
        Assert.True(sea.sharedMaterial!.HasProperty("_ReflectionTex"));

        Assert.Equal(Reflection.WaterLayer, sea.gameObject.layer);
        int ground = built.Terrain.GetComponentInChildren<MeshRenderer>()!.gameObject.layer;
        // Bit n of the mask stands for layer n: for layer 3 the test is against 8. The ground's
        // bit must be clear.
        Assert.Equal(0, mirror.m_ReflectLayers.value & (1 << ground));
        // Layer 0 must still be mirrored, which also rules out an empty mask passing the checks
        // around it.
        Assert.NotEqual(0, mirror.m_ReflectLayers.value & 1);
        // The road and its markings face up like the ground: a mirror below them never shows them.
        var flat = built.Root.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.transform.parent?.name is { } p && (p == built.Geometry.Road.Name || p == built.Geometry.RoadMarkings.Name)).ToList();
        // Assert.All passes on an empty list, so a renamed road or marking object would otherwise
        // go unnoticed.
        Assert.NotEmpty(flat);
        Assert.All(flat, r => Assert.Equal(0, mirror.m_ReflectLayers.value & (1 << r.gameObject.layer)));
    }
}

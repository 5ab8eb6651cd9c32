/*
 * Checks each shipped layout's built geometry against its own centreline and layout data: road,
 * barriers, grid, gates, route nodes, scenery, terrain and lap times. The theories take their ids
 * from TrackFixtures.LayoutIds and share the cached geometry, so none may change it. Surface
 * checks drop vertical rays through MeshRays and compare the heights they hit. Mesh soundness goes
 * through AssertWatertight, which counts directed edges, and box coverage through
 * AssertAcrossRoad, which probes rider positions.
 */
using Quarnis.Content.Tracks;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>What every shipped layout must give the race: a sound road on the route, the grid and gates on it.</summary>
public sealed class TrackGeometryTests(ITestOutputHelper output)
{
    /// <summary>
    /// Submesh materials are matched to these enum names by exact text, so a ray hit on anything
    /// else in the road mesh does not count as road.
    /// </summary>
    static readonly HashSet<string> RoadMaterials = Enum.GetNames<RoadSurface>().ToHashSet();

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void The_route_lies_on_the_road_surface(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var rays = new MeshRays(g.Road);
        var spline = g.Centreline.Spline;
        // Every node, and points between the road's sample rings.
        var distances = spline.Distances[..spline.NodeCount].ToArray().Concat(Enumerable.Range(0, (int)(spline.Length / 3.7f)).Select(i => i * 3.7f));
        foreach (float d in distances)
        {
            var p = spline.GetRoutePosition(d);
            var road = rays.Down(p.X, p.Z).Where(h => RoadMaterials.Contains(h.material)).ToList();
            Assert.True(road.Count > 0, $"{id}: no road under the route at {d:0.0} m ({p})");
            // A ray returns each surface above or below the point, so the nearest one is compared;
            // a bare first hit could belong to another level.
            float gap = road.Min(h => MathF.Abs(h.y - p.Y));
            Assert.True(gap <= 0.05f, $"{id}: the road is {gap:0.000} m off the route at {d:0.0} m");
        }
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void The_road_strip_has_no_gaps_or_cracks_and_closes_at_the_seam(string id)
    {
        var g = TrackFixtures.Geometry(id);
        int rings = g.Centreline.Count;
        // The collision strip is welded by index; the drawn one repeats ring 0 at the seam and is welded by position.
        AssertWatertight(id + " collision", g.RoadCollision.Vertices, g.RoadCollision.AllTriangles(), rings);
        AssertWatertight(id + " drawn", g.Road.Vertices, g.Road.AllTriangles(), rings);
        Assert.Equal(g.Road.TriangleCount, g.RoadCollision.TriangleCount);
    }

    /// <summary>
    /// The lowest quality's road: as sound as the full one, the same surface to a few
    /// centimetres (exactly under the markings, or they would sink into it), the same
    /// materials in the same places, in clearly fewer triangles.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void The_coarse_road_is_the_same_strip_in_fewer_triangles(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var coarse = g.RoadCoarse;
        Assert.Equal(g.Road.SubMeshes.Select(s => s.Material), coarse.SubMeshes.Select(s => s.Material));
        // The coarse strip has its own ring count, taken here at sixteen triangles a ring: 3200
        // triangles mean 200 rings and so 400 outer edges.
        AssertWatertight(id + " coarse", coarse.Vertices, coarse.AllTriangles(), coarse.TriangleCount / 16);
        Assert.True(coarse.TriangleCount < g.Road.TriangleCount * 0.75f, $"{id}: {coarse.TriangleCount} coarse road triangles for {g.Road.TriangleCount}");
        output.WriteLine($"{id}: road {g.Road.TriangleCount} triangles, coarse {coarse.TriangleCount}");

        var fine = new MeshRays(g.Road);
        var rays = new MeshRays(coarse);
        var line = g.Centreline;
        for (int j = 0; j < line.Count; j += 3)
        {
            ref readonly var f = ref line[j];
            // Samples sit 37% of the way from one ring to the next, where the surface is
            // interpolated and a coarser strip can depart from it; across the road they stop at
            // 90% of the half width, off the very edge.
            var along = line.Interpolate(j, 0.37f);
            foreach (float across in new[] { -0.9f, -0.5f, 0f, 0.3f, 0.8f })
            {
                var p = along.SurfacePoint(across * along.HalfWidth);
                // Hits half a metre or more from the expected height are dropped, so that another
                // surface above or below cannot be the one compared.
                var want = fine.Down(p.X, p.Z).Where(h => MathF.Abs(h.y - p.Y) < 0.5f).ToList();
                var got = rays.Down(p.X, p.Z).Where(h => MathF.Abs(h.y - p.Y) < 0.5f).ToList();
                Assert.True(got.Count > 0, $"{id}: no coarse road at {p}");
                Assert.True(MathF.Abs(got[0].y - want[0].y) < 0.012f, $"{id}: the coarse road is {got[0].y - want[0].y:0.000} m off the road at {p}");
                Assert.Equal(want[0].material, got[0].material);
            }
        }
        foreach (var v in g.RoadMarkings.Vertices)
        {
            // The highest road hit counts, because that is the surface that would cover the
            // marking; it must lie more than 5 mm below.
            var under = rays.Down(v.X, v.Z).Where(h => MathF.Abs(h.y - v.Y) < 0.5f).ToList();
            Assert.True(under.Count > 0 && under.Max(h => h.y) < v.Y - 0.005f, $"{id}: a marking at {v} sinks into the coarse road");
        }
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void The_barriers_collide_all_round_the_loop_facing_the_road(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var line = g.Centreline;
        // Each side is one band (inner face, top, outer face) closed at the seam: only its two
        // bottom edges, sunk into the ground, run open round the loop.
        AssertWatertight(id + " barrier collision", g.BarrierCollision.Vertices, g.BarrierCollision.AllTriangles(), line.Count, bandsOfTwoEdges: 2);

        // The physics meets a triangle from its front only, so a face turned the wrong way is a hole.
        var v = g.BarrierCollision.Vertices;
        var tris = g.BarrierCollision.AllTriangles();
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = v[tris[t]]; var b = v[tris[t + 1]]; var c = v[tris[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centre = (a + b + c) / 3f;
            Assert.True(line.TryProject(centre.X, centre.Z, 40f, out var at), $"{id}: barrier triangle {t / 3} is nowhere near the road");
            if (MathF.Abs(at.Frame.Curvature) > 0.01f) continue; // tight bends: the nearest sample need not be this face's own
            // Splits the band by slope: a normal within about 45 degrees of the vertical belongs
            // to the top, which just has to face up; the rest are walls.
            if (MathF.Abs(n.Y) > 0.7f)
            {
                Assert.True(n.Y > 0f, $"{id}: the barrier's top faces down at {at.Frame.Distance:0.0} m");
                continue;
            }
            // A positive lateral lies on the FlatRight side, so the road is the other way: at +9 m
            // the direction is -FlatRight, at -9 m it is +FlatRight.
            var towardsRoad = -MathF.Sign(at.Lateral) * at.Frame.FlatRight;
            // Half the thickness past the barrier's offset divides the two walls. The outer one
            // must look away from the road, so its sign is flipped before the test; the 0.9 limit
            // allows about 26 degrees of turn.
            bool inner = at.Offset < line.BarrierOffset(at.Frame) + Centreline.BarrierThickness / 2f;
            float facing = Vector3.Dot(n, towardsRoad) * (inner ? 1f : -1f);
            Assert.True(facing > 0.9f, $"{id}: the barrier's {(inner ? "inner" : "outer")} face {at.Lateral:0.0} m across at {at.Frame.Distance:0.0} m faces the wrong way");
        }
    }

    /// <summary>
    /// Every edge is shared by exactly two triangles, once in each direction (so the winding
    /// agrees), except the strip's two outer edges, which run the whole loop: one edge per ring each.
    /// </summary>
    static void AssertWatertight(string what, List<Vector3> vertices, int[] triangles, int rings, int bandsOfTwoEdges = 1)
    {
        // Vertices at exactly equal positions share one id, numbered from 0 as they are met. Even
        // a rounding error between two rings leaves separate ids and shows up as extra boundary
        // edges.
        var weld = new Dictionary<Vector3, int>();
        var id = vertices.Select(v => weld.TryGetValue(v, out int i) ? i : weld[v] = weld.Count).ToArray();
        var directed = new Dictionary<(int, int), int>();
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]]; var b = vertices[triangles[t + 1]]; var c = vertices[triangles[t + 2]];
            // The cross product's length is twice the area, so the smallest triangle allowed is
            // about half a square centimetre.
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-4f, $"{what}: triangle {t / 3} has no area");
            for (int e = 0; e < 3; e++)
            {
                // Edges keep their direction. Neighbours wound alike run along their common edge
                // opposite ways, (4, 7) in one and (7, 4) in the other; a flipped neighbour or a
                // third triangle gives the same key twice.
                var key = (id[triangles[t + e]], id[triangles[t + (e + 1) % 3]]);
                directed[key] = directed.GetValueOrDefault(key) + 1;
            }
        }
        int boundary = 0;
        foreach (var ((a, b), count) in directed)
        {
            Assert.True(count == 1, $"{what}: edge {a}-{b} is used {count} times the same way round");
            // An edge without a partner the other way is on the boundary. 300 rings must leave 600
            // of them for a road strip and 1200 for the two barrier bands, so a hole or an
            // unjoined seam changes the total.
            if (!directed.ContainsKey((b, a))) boundary++;
        }
        Assert.Equal(2 * rings * bandsOfTwoEdges, boundary);
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void Grid_slots_stand_on_the_road_behind_the_line_facing_the_route(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var line = g.Centreline;
        var rays = new MeshRays(g.Road);
        float finish = g.Markers.FinishDistance;
        float previousBack = 0f;
        Assert.Equal(g.Layout.Grid.Slots, g.Markers.GridSlots.Count);
        foreach (var slot in g.Markers.GridSlots)
        {
            Assert.True(line.TryProject(slot.Position.X, slot.Position.Z, 50f, out var at), $"{id} {slot.Name} is nowhere near the route");
            Assert.True(at.Offset <= at.Frame.HalfWidth - 1f, $"{id} {slot.Name} is {at.Offset:0.0} m from the centre of a {at.Frame.HalfWidth * 2f:0} m road");
            // Distance behind the line, wrapped because the grid can reach back over the seam: on
            // a 2000 m loop a finish at 10 m and a slot at 1990 m give 20 m.
            float back = line.Spline.Wrap(finish - at.Frame.Distance);
            Assert.InRange(back, 1f, line.Length / 3f);
            // Slots must run from front to back; half a metre of slack lets slots of one row stand
            // level despite small projection differences.
            Assert.True(back >= previousBack - 0.5f, $"{id} {slot.Name} is ahead of the slot before it");
            previousBack = back;
            var road = rays.Down(slot.Position.X, slot.Position.Z).Where(h => RoadMaterials.Contains(h.material)).ToList();
            Assert.Contains(road, h => MathF.Abs(h.y - slot.Position.Y) <= 0.05f);
            Assert.True(Vector3.Dot(slot.Forward, at.Frame.Forward) > 0.99f, $"{id} {slot.Name} does not face along the route");
        }
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void Gates_and_volumes_span_the_road_where_the_data_puts_them(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var m = g.Markers;
        var layout = g.Layout;
        Assert.Equal(layout.TimeCheckpoints.Select(c => c.Distance), m.TimeCheckpoints.Select(c => c.Box.Distance));
        Assert.Equal(layout.TimeCheckpoints.Select(c => c.TimeToAdd), m.TimeCheckpoints.Select(c => c.TimeToAdd));
        Assert.Equal(layout.SpeedTraps.Select(c => c.Distance), m.SpeedTraps.Select(c => c.Box.Distance));
        Assert.All(m.TimeCheckpoints, c => Assert.Equal(GateKind.TimeCheckpoint, c.Kind));
        Assert.All(m.SpeedTraps, c => Assert.Equal(GateKind.Speedtrap, c.Kind));

        foreach (var gate in m.TimeCheckpoints.Select(c => c.Box).Concat(m.SpeedTraps.Select(c => c.Box)).Append(m.Finish))
            AssertAcrossRoad(g, gate, gate.Distance, gate.Distance);
        for (int i = 0; i < layout.BrakeZones.Count; i++)
            AssertAcrossRoad(g, m.BrakeZones[i].Box, layout.BrakeZones[i].Start, layout.BrakeZones[i].End);
        for (int i = 0; i < layout.NitroTriggers.Count; i++)
            AssertAcrossRoad(g, m.NitroTriggers[i], layout.NitroTriggers[i].Distance - 5f, layout.NitroTriggers[i].Distance + 5f);
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void Gates_reach_past_both_barriers_and_above_a_jump(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var line = g.Centreline;
        var m = g.Markers;
        foreach (var gate in m.TimeCheckpoints.Select(c => c.Box).Concat(m.SpeedTraps.Select(c => c.Box)).Append(m.Finish))
        {
            var f = line.FrameAt(gate.Distance);
            // Along the road, across it, over each barrier and just outside it, on the ground and up in the air.
            float outside = line.Clearance(f) + 0.5f;
            foreach (float lateral in new[] { -outside, -line.BarrierOffset(f) - 0.3f, -f.HalfWidth, 0f, f.HalfWidth, line.BarrierOffset(f) + 0.3f, outside })
                foreach (float up in new[] { 0.3f, 3f, 9f })
                {
                    // On the road the height follows the surface at that lateral; past the road's
                    // edge it is taken from the ground beside it.
                    float ground = MathF.Abs(lateral) <= f.HalfWidth ? f.SurfacePoint(lateral).Y : line.GroundHeight(f, lateral);
                    var p = f.Position + f.FlatRight * lateral;
                    // The height from the frame's position is discarded, so the probe stands the
                    // given distance above the surface at its own lateral, not above the
                    // centreline.
                    p.Y = ground + up;
                    Assert.True(gate.Contains(p), $"{id}: {gate.Name} misses a bike {lateral:0.0} m across and {up:0.0} m up");
                }
        }
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void The_barrier_reach_the_race_reads_stands_at_the_barriers(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var line = g.Centreline;
        Assert.Equal(g.Markers.Nodes.Count, g.Markers.BarrierReach.Count);
        foreach (ref readonly var f in line.Frames)
        {
            // Reach is stored one to a node, and each frame finds its entry by stretch, so one
            // value must fit all the frames of that stretch.
            float reach = g.Markers.BarrierReach[f.Stretch];
            Assert.InRange(reach - line.BarrierOffset(f), -1e-3f, Centreline.BarrierThickness / 2f);
        }
    }

    /// <summary>A rider anywhere across the road, between the two distances, is inside the box.</summary>
    static void AssertAcrossRoad(TrackGeometry g, TriggerBox box, float from, float to)
    {
        // Cross-sections are 2 m apart. Equal distances, as for a gate, test just one; a start
        // beyond the end would test none and pass.
        for (float d = from; d <= to; d += 2f)
        {
            var f = g.Centreline.FrameAt(d);
            foreach (float lateral in new[] { -f.HalfWidth, 0f, f.HalfWidth })
            {
                // The probe is lifted along the road's own up, so it leans with the banking as a
                // bike would.
                var rider = f.SurfacePoint(lateral) + f.Up * 0.6f;
                Assert.True(box.Contains(rider), $"{g.Layout.Id}: {box.Name} misses a rider {lateral:0.0} m across at {d:0.0} m");
            }
        }
    }

    /// <summary>
    /// Names are compared as text under the current culture, so numbers in them need padding:
    /// unpadded, 10 would sort before 2. Directions must agree with the spline at each node's own
    /// distance to within about 2.5 degrees.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void Route_nodes_are_placed_in_route_order_as_the_data_lists_them(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var nodes = g.Markers.Nodes;
        Assert.Equal(g.Layout.Nodes.Count, nodes.Count);
        for (int k = 0; k < nodes.Count; k++)
        {
            Assert.Equal(g.Layout.Nodes[k].Position, nodes[k].Position);
            Assert.True(Vector3.Dot(nodes[k].Forward, g.Centreline.Spline.GetRoutePoint(g.Centreline.Spline.Distances[k]).direction) > 0.999f);
        }
        // The race can rebuild the list by sorting names, so names must sort in route order.
        Assert.Equal(nodes.Select(n => n.Name), nodes.Select(n => n.Name).Order(StringComparer.CurrentCulture));
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void Scenery_keeps_clear_of_the_road_and_stands_on_the_ground(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var line = g.Centreline;
        var drawn = new TerrainLod(g.Terrain, line);
        var coarse = TerrainLod.Coarse(g.Terrain, line);
        foreach (var spot in g.Scenery)
        {
            // Each centreline sample is checked, not just the nearest along the route, because
            // scenery beside one stretch may stand close to another.
            foreach (var print in spot.Footprints)
                for (int j = 0; j < line.Count; j++)
                {
                    ref readonly var f = ref line[j];
                    float apart = print.DistanceTo(f.Position.X, f.Position.Z);
                    // The gantry's pillars stand just beyond the barriers; everything else keeps the road's width and a margin away.
                    float needed = spot.Kind == SceneryCatalog.Gantry ? line.Clearance(f) : 2f * f.HalfWidth + SceneryPlanner.Margin;
                    // For ordinary scenery a half width of 6 m means 12 m plus the planner's
                    // margin, measured from the centreline to the footprint and not to its centre.
                    Assert.True(apart >= needed, $"{id}: {spot.Kind} at ({print.X:0}, {print.Z:0}) is {apart:0.0} m from the centreline; it must keep {needed:0.0} m");
                }
            if (spot.Kind == SceneryCatalog.Gantry) continue;
            // Its base sits at the lowest ground under it, ridden or drawn at either detail (far
            // ground is drawn coarser): no corner floats over any, and it is not sunk deeper.
            var under = spot.Footprints.SelectMany(p => p.Corners().Append(new Vector2(p.X, p.Z)))
                .Select(c => MathF.Min(g.Terrain.HeightAt(c.X, c.Y), MathF.Min(drawn.DrawnHeightAt(c.X, c.Y), coarse.DrawnHeightAt(c.X, c.Y)))).ToList();
            // The lowest ground over the corners and centres of all footprints decides the height,
            // to 1 cm: ground at 4.2, 4.0 and 4.5 m asks for a base at 4.0 m.
            Assert.InRange(spot.Position.Y, under.Min() - 0.01f, under.Min() + 0.01f);
        }
        var gantry = Assert.Single(g.Scenery, s => s.Kind == SceneryCatalog.Gantry);
        Assert.True(gantry.Height - 1.5f >= 5f, "the gantry's beam leaves at least 5 m above the road");
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void The_terrain_lies_just_below_the_road_and_is_painted_by_layer(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var t = g.Terrain;
        var line = g.Centreline;
        Assert.True(t.Layers.Count >= 3);
        // Weights address layers by index, so the order is part of the check: the first and third
        // names are fixed, while the second may be either of two.
        Assert.Equal(["Grass", "Gravel"], new[] { t.Layers[0].Name, t.Layers[2].Name });
        Assert.Contains(t.Layers[1].Name, new[] { "Sand", "Dirt" });
        for (int j = 0; j < line.Count; j++)
        {
            ref readonly var f = ref line[j];
            foreach (float s in new[] { -f.HalfWidth, -f.HalfWidth / 2f, 0f, f.HalfWidth / 2f, f.HalfWidth })
            {
                var road = f.SurfacePoint(s);
                float below = road.Y - t.HeightAt(road.X, road.Z);
                // The lower limit keeps the ground from showing through the road, the upper from
                // leaving the road floating. With road at 12.00 m, terrain must lie from 11.40 to
                // 11.98 m.
                Assert.True(below >= 0.02f && below <= 0.6f, $"{id}: terrain is {below:0.00} m below the road at {f.Distance:0.0} m, {s:0.0} m across");
            }
            foreach (float side in new[] { -1f, 1f })
            {
                var edge = f.Position + f.FlatRight * (side * (line.RunoffOuter(f) + 2f));
                Assert.True(t.DominantLayer(edge.X, edge.Z) == EnvironmentStyle.Gravel, $"{id}: no gravel beside the run-off at {f.Distance:0.0} m");
            }
        }
        for (int z = 0; z < t.Cells; z++)
            for (int x = 0; x < t.Cells; x++)
            {
                float sum = 0f;
                for (int l = 0; l < t.Layers.Count; l++) sum += t.Weights[z, x, l];
                Assert.True(MathF.Abs(sum - 1f) < 1e-4f, $"{id}: cell ({x}, {z}) weights sum to {sum}");
            }
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void A_layout_fits_its_triangle_budget_and_a_40_to_90_second_lap(string id)
    {
        var g = TrackFixtures.Geometry(id);
        float lap = new LapEstimator().FlyingLapSeconds(g.Centreline);
        // Written before the assertions, so the figures are there for a failing layout too.
        output.WriteLine($"{id}: {g.Centreline.Length:0} m, {g.Centreline.Spline.NodeCount} nodes, {g.TriangleCount} triangles, lap ~{lap:0.0} s");
        Assert.True(g.TriangleCount < TrackGeometry.TriangleBudget, $"{id}: {g.TriangleCount} triangles");
        Assert.InRange(lap, 40f, 90f);
    }

    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void A_checkpoint_race_can_be_beaten_from_the_back_of_the_grid(string id)
    {
        var g = TrackFixtures.Geometry(id);
        var checkpoints = g.Layout.TimeCheckpoints;
        // A layout without time checkpoints has no clock to beat and passes with nothing tested.
        if (checkpoints.Count == 0) return;
        const float startClock = 10f, pace = 0.85f;
        // Slots count from 0, so the last of 8 is slot 7, the one with the longest way to go.
        var (back, _) = TrackMarkers.GridOffset(g.Layout.Grid, g.Layout.Grid.Slots - 1);
        float start = g.Markers.FinishDistance - back;
        // Three laps of the same distances: checkpoints at 400 and 900 m give 400, 900, 400, 900,
        // 400, 900. Times are compared with a running clock, so each must count from the start and
        // not from the checkpoint before.
        var targets = Enumerable.Range(0, 3).SelectMany(_ => checkpoints.Select(c => c.Distance)).ToList();
        var times = new LapEstimator().TimesTo(g.Centreline, start, targets, pace);
        float clock = startClock;
        for (int i = 0; i < targets.Count; i++)
        {
            // The clock holds all the time granted so far. With 20 s added per checkpoint, the
            // first must come before 10 s, the second before 30 s and the third before 50 s; time
            // in hand carries over.
            float left = clock - times[i];
            Assert.True(left > 0f, $"{id}: the clock runs out {-left:0.0} s before checkpoint {i % checkpoints.Count + 1} on lap {i / checkpoints.Count + 1}");
            clock += checkpoints[i % checkpoints.Count].TimeToAdd;
        }
    }
}

/*
 * Tests a parsed layout against the ground it would cover and throws at the first rule it breaks.
 * Validate first checks the raw nodes, then builds one Centreline from them and hands it to the
 * private checks, which sample its frames for corners, banking, clearance, markers, grid, scenery
 * and minimap. Node spacing comes first because the curve is built through those nodes. The checks
 * share the Centreline, the finish distance and a function that makes the exception, and they
 * change nothing in the layout. A normal return means that every check passed.
 */
using System.Globalization;

namespace Quarnis.Content.Tracks;

/// <summary>
/// The geometric checks of a layout that has the right fields: a smooth route the road fits on,
/// that never runs into itself, with every marker on it. Each failure names the file and the
/// field to change.
/// </summary>
internal static class TrackLayoutValidator
{
    /// <summary>
    /// Distances in these limits are metres. The grade is rise over flat distance, so 0.12 allows
    /// 12 m of climb per 100 m. The ratio of 3 lets a 10 m stretch sit beside one of 30 m but not
    /// 31 m.
    /// </summary>
    const float MinStretch = 8f;
    const float MaxStretchRatio = 3f;
    const float MaxGrade = 0.12f;
    const float CornerMargin = 1f;
    const float SelfGap = 2f;
    const float MarkerMargin = 10f;
    const float SlotMargin = 1f;

    public static void Validate(string file, TrackLayout layout)
    {
        var nodes = layout.Nodes;
        int n = nodes.Count;
        // Returns the exception instead of throwing it, so each caller writes the throw itself and
        // the compiler sees that the path ends there. It is passed to the checks as a delegate,
        // which spares them the file name.
        TrackDataException Fail(string field, string problem) => new($"{file}: {field} {problem}");

        // Stretches: long enough, evenly spaced (uniform Catmull-Rom overshoots otherwise), not too steep.
        var lengths = new float[n];
        // The route is a loop, so the last pass measures the closing stretch from node n - 1 back
        // to node 0. lengths[k] is the stretch that leaves node k.
        for (int k = 0; k < n; k++)
        {
            var a = nodes[k].Position;
            var b = nodes[(k + 1) % n].Position;
            lengths[k] = Vector3.Distance(a, b);
            if (lengths[k] < MinStretch)
                throw Fail($"nodes[{k}]", $"is only {F(lengths[k])} m from nodes[{(k + 1) % n}]; nodes must be at least {F(MinStretch)} m apart");
            // Two nodes straight above each other give a flat distance of 0. They have passed the
            // minimum length, so their heights differ and the division gives infinity, which the
            // grade limit refuses.
            float flat = new Vector2(b.X - a.X, b.Z - a.Z).Length();
            float grade = MathF.Abs(b.Y - a.Y) / flat;
            if (grade > MaxGrade)
                throw Fail($"nodes[{(k + 1) % n}].elevation", $"makes a {F(grade * 100f)} % slope from nodes[{k}]; at most {F(MaxGrade * 100f)} % is allowed");
        }
        for (int k = 0; k < n; k++)
        {
            // Adding n before the remainder keeps the index valid at node 0, where the stretch
            // before is the closing one, n - 1. The division below cannot meet zero, since each
            // length is at least MinStretch by now.
            float before = lengths[(k - 1 + n) % n], after = lengths[k];
            if (MathF.Max(before, after) / MathF.Min(before, after) > MaxStretchRatio)
                throw Fail($"nodes[{k}]", $"has stretches of {F(before)} m before and {F(after)} m after it; keep neighbouring stretches within {F(MaxStretchRatio)}x of each other so the curve stays smooth");
        }

        var line = new Centreline(layout);
        float length = line.Length;
        // The tolerance is one percent of the stated length, with a floor of 5 m: 3000 m may be
        // off by 30 m. From here on the measured length is the limit for distances, not the stated
        // one.
        if (MathF.Abs(length - layout.RouteLength) > MathF.Max(5f, layout.RouteLength * 0.01f))
            throw Fail("routeLength", $"says {F(layout.RouteLength)} m but the nodes make a route of {F(length)} m");

        if (layout.Finish.AfterNode != n - 1)
            throw Fail("finish.afterNode", $"must be the last node ({n - 1}): laps count from node 0, so the finish line lies on the stretch that closes the loop");

        CheckCorners(line, nodes, Fail);
        CheckBanking(line, nodes, Fail);
        CheckSelfClearance(line, Fail);

        float finish = TrackMarkers.FinishDistanceOf(line, layout.Finish);
        CheckOrdered(line, "timeCheckpoints", layout.TimeCheckpoints.Select(c => c.Distance).ToList(), finish, Fail);
        CheckOrdered(line, "speedTraps", layout.SpeedTraps.Select(c => c.Distance).ToList(), finish, Fail);

        for (int i = 0; i < layout.BrakeZones.Count; i++)
        {
            var z = layout.BrakeZones[i];
            string field = $"brakeZones[{i}]";
            // Start needs no check of its own against the length: the next line demands an end at
            // least 10 m later, which also refuses a zone written backwards. A zone therefore
            // cannot run across node 0.
            if (z.End >= length) throw Fail(field + ".end", $"{F(z.End)} is beyond the end of the route ({F(length)} m)");
            if (z.End - z.Start < 10f) throw Fail(field + ".end", "must be at least 10 m after its start");
            CheckStraight(line, field, z.Start, z.End, Fail);
        }
        for (int i = 0; i < layout.NitroTriggers.Count; i++)
        {
            var t = layout.NitroTriggers[i];
            string field = $"nitroTriggers[{i}]";
            // Distance is the middle of the trigger, so half its length must fit on either side. A
            // 12 m trigger at 5 m would begin at -1 m and is refused.
            if (t.Distance + t.Length / 2f >= length || t.Distance - t.Length / 2f < 0f)
                throw Fail(field + ".distance", $"{F(t.Distance)} puts the trigger past an end of the route (0 to {F(length)} m)");
            CheckStraight(line, field, t.Distance - t.Length / 2f, t.Distance + t.Length / 2f, Fail);
        }

        CheckGrid(line, layout, finish, Fail);

        for (int i = 0; i < layout.Cameras.Count; i++)
        {
            var c = layout.Cameras[i];
            if (c.Distance >= length) throw Fail($"cameras[{i}].distance", $"{F(c.Distance)} is beyond the end of the route ({F(length)} m)");
            var f = line.FrameAt(c.Distance);
            // The extra metre keeps the camera clear of the barrier line; the message takes it off
            // again to state where the barriers stand.
            float needed = line.Clearance(f) + 1f;
            if (c.Offset < needed)
                throw Fail($"cameras[{i}].offset", $"{F(c.Offset)} is inside the barriers; they stand {F(needed - 1f)} m out there");
        }

        CheckScenery(line, layout, Fail);
        CheckMinimap(line, layout.Minimap, Fail);
    }

    /// <summary>
    /// Rounds to one decimal for the messages only; the checks compare the unrounded values.
    /// </summary>
    static string F(float value) => JsonFieldReader.Format(MathF.Round(value, 1));

    static int NodeNear(Centreline line, in RoadFrame f)
    {
        int n = line.Spline.NodeCount;
        float start = line.Spline.Distances[f.Stretch];
        // Picks whichever end of the stretch is closer, so the error names the node worth moving.
        // On a 40 m stretch from node 3, a frame 15 m in gives node 3 and one 25 m in gives node
        // 4. The remainder turns the end of the last stretch into node 0.
        return f.Distance - start < line.Spline.StretchLength(f.Stretch) / 2f ? f.Stretch : (f.Stretch + 1) % n;
    }

    static void CheckCorners(Centreline line, IReadOnlyList<RouteNode> nodes, Func<string, string, Exception> fail)
    {
        for (int j = 0; j < line.Count; j++)
        {
            ref readonly var f = ref line[j];
            // Radius is the inverse of curvature, and a nearly straight frame counts as infinite
            // to avoid dividing by zero. With a clearance of 14 m the need is 15 m, so a curvature
            // of 0.08, a radius of 12.5 m, fails.
            float radius = MathF.Abs(f.Curvature) > 1e-6f ? 1f / MathF.Abs(f.Curvature) : float.PositiveInfinity;
            float needed = line.Clearance(f) + CornerMargin;
            if (radius < needed)
                throw fail($"nodes[{NodeNear(line, f)}]", $"makes a corner of {F(radius)} m radius; the road, run-off and barriers need at least {F(needed)} m (ease the corner, or narrow the road or the run-off)");
        }
    }

    static void CheckBanking(Centreline line, IReadOnlyList<RouteNode> nodes, Func<string, string, Exception> fail)
    {
        for (int k = 0; k < nodes.Count; k++)
        {
            // Tilts of up to 2 degrees pass in either direction. So do bends wider than 400 m
            // radius, where the sign of the curvature says little. Beyond that the signs must
            // match: positive curvature is a right-hand turn and positive banking lowers the right
            // side. Only the frame at the node is looked at.
            if (MathF.Abs(nodes[k].Banking) <= 2f) continue;
            ref readonly var f = ref line[line.IndexAt(line.Spline.Distances[k])];
            if (MathF.Abs(f.Curvature) < 1f / 400f || MathF.Sign(f.Curvature) == MathF.Sign(nodes[k].Banking)) continue;
            string turn = f.Curvature > 0 ? "right-hand" : "left-hand";
            string sign = f.Curvature > 0 ? "positive" : "negative";
            throw fail($"nodes[{k}].banking", $"tilts the road outwards on a {turn} corner (use a {sign} banking there)");
        }
    }

    /// <summary>Parts of the route that are far apart along it must be far apart on the ground too.</summary>
    static void CheckSelfClearance(Centreline line, Func<string, string, Exception> fail)
    {
        // Frames are sorted into 16 m squares so that each is compared with its surroundings and
        // not with the whole route. Floor is needed because a plain cast rounds towards zero and
        // would merge the squares on both sides of each axis.
        const float cell = 16f;
        var buckets = new Dictionary<(int, int), List<int>>();
        float maxClear = 0f;
        for (int j = 0; j < line.Count; j++)
        {
            var p = line[j].Position;
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>();
            list.Add(j);
            maxClear = MathF.Max(maxClear, line.Clearance(line[j]));
        }
        // No pair needs more than twice the largest clearance plus the gap, so searching this many
        // squares each way misses none. A largest clearance of 14 m gives 30 / 16, rounded up to
        // 2.
        int reach = (int)MathF.Ceiling((2f * maxClear + SelfGap) / cell);
        float arc = line.ArcLength;
        for (int a = 0; a < line.Count; a++)
        {
            ref readonly var fa = ref line[a];
            int cx = (int)MathF.Floor(fa.Position.X / cell), cz = (int)MathF.Floor(fa.Position.Z / cell);
            for (int ix = -reach; ix <= reach; ix++)
                for (int iz = -reach; iz <= reach; iz++)
                {
                    if (!buckets.TryGetValue((cx + ix, cz + iz), out var list)) continue;
                    foreach (int b in list)
                    {
                        // Handles each pair once and skips a frame paired with itself.
                        if (b <= a) continue;
                        ref readonly var fb = ref line[b];
                        float needed = line.Clearance(fa) + line.Clearance(fb) + SelfGap;
                        float gap = MathF.Abs(fb.ArcDistance - fa.ArcDistance);
                        // On a loop the shorter way round counts, so frames just before and just
                        // after node 0 are neighbours. This uses arc length along the curve, not
                        // the straight-line route distance that markers use.
                        gap = MathF.Min(gap, arc - gap);
                        // Frames close along the road are naturally close on the ground. A half
                        // circle whose ends lie exactly the needed distance apart is that distance
                        // times pi / 2 long, so pairs with less road between them are left to the
                        // corner check. For 30 m that is about 47 m.
                        if (gap < needed * MathF.PI / 2f) continue;
                        // Height is left out, so a route that crosses above itself is refused as
                        // well.
                        float apart = new Vector2(fb.Position.X - fa.Position.X, fb.Position.Z - fa.Position.Z).Length();
                        if (apart < needed)
                            throw fail($"nodes[{NodeNear(line, fa)}]", $"brings the route within {F(apart)} m of itself near nodes[{NodeNear(line, fb)}]; road, run-off and barriers need {F(needed)} m there");
                    }
                }
        }
    }

    static void CheckOrdered(Centreline line, string list, List<float> distances, float finish, Func<string, string, Exception> fail)
    {
        // Distances must rise strictly, so two equal entries fail. Each list is checked by itself,
        // and an empty one passes.
        for (int i = 0; i < distances.Count; i++)
        {
            string field = $"{list}[{i}].distance";
            if (distances[i] >= line.Length) throw fail(field, $"{F(distances[i])} is beyond the end of the route ({F(line.Length)} m)");
            if (i > 0 && distances[i] <= distances[i - 1])
                throw fail(field, $"must come after {list}[{i - 1}] ({F(distances[i - 1])} m): they are listed in route order");
            float fromFinish = MathF.Abs(distances[i] - finish);
            // Measures across node 0 when that is shorter. On a 3000 m route with the finish at
            // 2995 m, a gate at 4 m is 2991 m away one way but 9 m the other, and fails.
            fromFinish = MathF.Min(fromFinish, line.Length - fromFinish);
            if (fromFinish < MarkerMargin)
                throw fail(field, $"is only {F(fromFinish)} m from the finish line; keep gates at least {F(MarkerMargin)} m apart");
        }
    }

    /// <summary>A volume is one box, so the road under it must be close to straight.</summary>
    static void CheckStraight(Centreline line, string field, float start, float end, Func<string, string, Exception> fail)
    {
        var a = line.FrameAt(start);
        var b = line.FrameAt(end);
        var chord = new Vector2(b.Position.X - a.Position.X, b.Position.Z - a.Position.Z);
        float len = chord.Length();
        // If both ends fall on the same point there is no direction to normalise; a fixed one
        // avoids dividing by zero.
        var dir = len > 0f ? chord / len : Vector2.UnitY;
        float worst = 0f, half = float.MaxValue;
        for (float d = start; d <= end; d += 1f)
        {
            var f = line.FrameAt(d);
            var p = new Vector2(f.Position.X - a.Position.X, f.Position.Z - a.Position.Z);
            // The cross product with the unit chord is the sideways distance from it. With the
            // chord along z, a point 2 m across and 30 m along gives 2.
            worst = MathF.Max(worst, MathF.Abs(p.X * dir.Y - p.Y * dir.X));
            half = MathF.Min(half, f.HalfWidth);
        }
        // The limit is half of the narrowest half-width met on the way: a road 10 m wide may bend
        // 2.5 m off the chord.
        if (worst > half * 0.5f)
            throw fail(field, $"bends {F(worst)} m away from a straight line; a trigger is one box, so keep it on a straight or make it shorter");
    }

    static void CheckGrid(Centreline line, TrackLayout layout, float finish, Func<string, string, Exception> fail)
    {
        var grid = layout.Grid;
        float deepest = 0f;
        for (int i = 0; i < grid.Slots; i++)
        {
            var (back, lateral) = TrackMarkers.GridOffset(grid, i);
            deepest = MathF.Max(deepest, back);
            // Slots are placed backwards from the finish, so each is held against the road width
            // at its own distance. A half-width of 6 m allows a sideways offset of up to 5 m, as
            // SlotMargin keeps the last metre free.
            var f = line.FrameAt(finish - back);
            if (MathF.Abs(lateral) + SlotMargin > f.HalfWidth)
                throw fail("grid.columnSpacing", $"puts slot {i + 1} {F(MathF.Abs(lateral))} m from the centre, but the road is only {F(f.HalfWidth)} m half-wide there");
        }
        if (deepest > line.Length / 3f)
            throw fail("grid.rowSpacing", $"makes the grid {F(deepest)} m deep; keep it within a third of the route");
    }

    static void CheckScenery(Centreline line, TrackLayout layout, Func<string, string, Exception> fail)
    {
        var scenery = layout.Scenery;
        for (int i = 0; i < scenery.Stands.Count; i++)
        {
            // The distance is checked before the footprint is made from it, so a stand beyond the
            // route gets an error about its distance and not its position.
            var stand = scenery.Stands[i];
            if (stand.Distance >= line.Length)
                throw fail($"scenery.stands[{i}].distance", $"{F(stand.Distance)} is beyond the end of the route ({F(line.Length)} m)");
            var print = SceneryPlanner.StandFootprint(line, stand);
            float worst = SceneryPlanner.Intrusion(line, print);
            if (worst > 0f)
                throw fail($"scenery.stands[{i}]", $"would stand {F(worst)} m into the road's clear zone there; move it to a straighter stretch or the other side");
        }
        if (scenery.Water is { } water)
        {
            float reach = SceneryPlanner.ShoreReach(water);
            var print = new Footprint(water.X, water.Z, 0f, 0f, 0f);
            // Starting at zero means that only a real overlap counts. All frames are visited
            // before failing, so the message gives the greatest overlap. With the water's centre
            // 130 m away, a reach of 115 m and a clearance of 20 m, the shore is 5 m too close.
            float worst = 0f;
            for (int j = 0; j < line.Count; j++)
            {
                ref readonly var f = ref line[j];
                float apart = print.DistanceTo(f.Position.X, f.Position.Z) - reach;
                worst = MathF.Max(worst, SceneryPlanner.Clearance(line, f) - apart);
            }
            if (worst > 0f)
                throw fail("scenery.water", $"comes {F(worst)} m too close to the road with its shore; move it away or make the radius smaller");
        }
    }

    static void CheckMinimap(Centreline line, MinimapSettings map, Func<string, string, Exception> fail)
    {
        float needed = 0f, top = float.MinValue;
        for (int j = 0; j < line.Count; j++)
        {
            var p = line[j].Position;
            // The larger of the two axis offsets is taken, which treats the view as a square
            // around the map's position, and the half-width keeps the road's edge inside too. From
            // (0, 0), a frame at x 400, z -250 with a half-width of 6 m needs a size of 406.
            float reach = MathF.Max(MathF.Abs(p.X - map.Position.X), MathF.Abs(p.Z - map.Position.Z)) + line[j].HalfWidth;
            needed = MathF.Max(needed, reach);
            top = MathF.Max(top, p.Y);
        }
        // Size is a whole number, so the message rounds the need up to a value that passes.
        if (map.Size < needed)
            throw fail("minimap.size", $"{map.Size} leaves part of the route off the map; around ({F(map.Position.X)}, {F(map.Position.Z)}) it needs at least {MathF.Ceiling(needed).ToString(CultureInfo.InvariantCulture)}");
        if (map.Position.Y < top + 20f)
            throw fail("minimap.y", $"{F(map.Position.Y)} is not above the route; its highest point is at {F(top)} m");
    }
}

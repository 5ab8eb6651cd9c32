/*
 * Checks the layout loader from both ends: shipped layouts must load, and damaged or impossible
 * ones must be refused with a message naming the file and what is wrong. Damaged fields are made
 * by editing the JSON of harbour-loop, one row of Damage at a time. Bad route shapes come from
 * Peanut, which writes a small layout whose straights, end radius and banking can be varied. The
 * plain Peanut is itself tested as valid, so a refusal comes from the varied value.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

public sealed class TrackLayoutLoaderTests
{
    [Theory]
    [MemberData(nameof(TrackFixtures.LayoutIds), MemberType = typeof(TrackFixtures))]
    public void Every_shipped_layout_loads_and_validates(string id)
    {
        Assert.True(TrackLibrary.TryLoad(id, out var layout, out var error), error);
        Assert.Equal(id, layout!.Id);
        // The route length is stated in the data and also measured from the built centreline; they
        // may differ by 1%, so 15 m on 1500 m.
        Assert.Equal(layout.RouteLength, new Centreline(layout).Length, 0.01f * layout.RouteLength);
    }

    [Fact]
    public void The_library_holds_at_least_two_layouts_per_environment()
    {
        var layouts = TrackLibrary.Ids.Select(TrackLibrary.Load).ToList();
        // The environments come from the enum, so a value added there needs two shipped layouts
        // before this passes.
        foreach (var environment in Enum.GetValues<TrackEnvironment>())
            Assert.True(layouts.Count(l => l.Environment == environment) >= 2, $"{environment} has fewer than two layouts");
    }

    /// <summary>
    /// Each row holds a description, an edit and the start of the expected message. The rows lean
    /// on harbour-loop's contents, such as its node order and its first camera and brake zone, so
    /// changing that layout can break them. Some messages are cut short before values measured from
    /// the route.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Damage => new()
    {
        { "a width out of range", r => Node(r, 3)["width"] = 40, "harbour-loop.json: nodes[3].width must be between 6 and 30 (it is 40)" },
        { "a missing section", r => r.Remove("finish"), "harbour-loop.json: finish is missing" },
        { "an unknown surface", r => Node(r, 2)["surface"] = "lava", "harbour-loop.json: nodes[2].surface must be one of \"asphalt\", \"concrete\", \"cobbles\", \"dirt\"" },
        { "a misspelt field", r => Node(r, 5)["widht"] = 12, "harbour-loop.json: nodes[5].widht is not a field of a node" },
        { "a number written as text", r => Node(r, 1)["x"] = "12", "harbour-loop.json: nodes[1].x must be a number" },
        { "a wrong stated length", r => r["routeLength"] = 1500, "harbour-loop.json: routeLength says 1500 m but the nodes make a route of" },
        { "checkpoints out of order", r => Swap(r["timeCheckpoints"]!.AsArray(), 0, 1), "harbour-loop.json: timeCheckpoints[1].distance must come after timeCheckpoints[0]" },
        { "a finish off the closing stretch", r => r["finish"]!["afterNode"] = 3, "harbour-loop.json: finish.afterNode must be the last node" },
        { "a grid wider than the road", r => { r["grid"]!["columns"] = 3; r["grid"]!["columnSpacing"] = 7; }, "harbour-loop.json: grid.columnSpacing puts slot 1 7 m from the centre" },
        { "a camera inside the barriers", r => r["cameras"]![0]!["offset"] = 6, "harbour-loop.json: cameras[0].offset 6 is inside the barriers" },
        { "a brake zone round a corner", r => { r["brakeZones"]![0]!["end"] = r["brakeZones"]![0]!["start"]!.GetValue<double>() + 200; }, "harbour-loop.json: brakeZones[0] bends" },
        { "a minimap too small", r => r["minimap"]!["size"] = 100, "harbour-loop.json: minimap.size 100 leaves part of the route off the map" },
        { "a scenery kind we do not have", r => r["scenery"]!["kinds"]![0] = "castle", "harbour-loop.json: scenery.kinds[0] \"castle\" is not a scenery kind" },
        { "too few nodes", r => r["nodes"] = new JsonArray(Node(r, 0).DeepClone(), Node(r, 1).DeepClone()), "harbour-loop.json: nodes must hold 4 to 500 entries (it holds 2)" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_gives_an_error_naming_file_and_field_and_no_layout(string what, Action<JsonObject> edit, string expected)
    {
        string json = TrackFixtures.Edited("harbour-loop", edit);
        Assert.False(TrackLayoutLoader.TryParse("harbour-loop.json", json, out var layout, out var error), what);
        Assert.Null(layout);
        // An edit that breaks two rules must still report the expected one first, as the
        // comparison begins at the start of the message.
        Assert.StartsWith(expected, error);
    }

    [Theory]
    [InlineData("", "track.json: is empty")]
    [InlineData("{ \"name\": \"Broken\", \"nodes\": [", "track.json: is not valid JSON (line 1")]
    [InlineData("[1, 2, 3]", "track.json: must be a JSON object")]
    public void A_file_that_is_not_a_layout_at_all_is_refused(string json, string expected)
    {
        var e = Assert.Throws<TrackDataException>(() => TrackLayoutLoader.Parse("track.json", json));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void The_small_test_layout_is_valid_so_the_cases_below_fail_for_their_own_reason()
    {
        var layout = TrackLayoutLoader.Parse("peanut.json", Peanut(pinch: 0f));
        Assert.Equal(TrackEnvironment.ForestHills, layout.Environment);
    }

    [Fact]
    public void A_route_that_runs_back_into_itself_is_refused()
    {
        // Both straights bow inwards until they pass 20 m apart: too close for two roads and their barriers.
        var e = Assert.Throws<TrackDataException>(() => TrackLayoutLoader.Parse("peanut.json", Peanut(pinch: 90f)));
        // With a 90 m pinch the straight at -70 is pushed to +20 at its middle and the other to
        // -20, so they cross near x = -40 and x = 40. The pattern leaves the node numbers open and
        // accepts a reported distance of 20.0 to 29.9 m.
        Assert.Matches(@"^peanut\.json: nodes\[\d+\] brings the route within 2\d\.\d m of itself near nodes\[\d+\]", e.Message);
    }

    [Fact]
    public void A_corner_too_tight_for_the_road_is_refused()
    {
        var e = Assert.Throws<TrackDataException>(() => TrackLayoutLoader.Parse("peanut.json", Peanut(pinch: 0f, endRadius: 11f)));
        // An 11 m radius gives a 669 m perimeter and 37 nodes about 18 m apart, so only about two
        // fall on each half circle. The curve through them need not have an 11 m radius, hence a
        // pattern that accepts 10.0 to 19.9 m.
        Assert.Matches(@"^peanut\.json: nodes\[\d+\] makes a corner of 1\d\.\d m radius; the road, run-off and barriers need at least", e.Message);
    }

    [Fact]
    public void Banking_that_tilts_the_road_outwards_is_refused()
    {
        // The loop runs anticlockwise seen from above, so its bends are left-handers.
        var e = Assert.Throws<TrackDataException>(() => TrackLayoutLoader.Parse("peanut.json", Peanut(pinch: 0f, endBanking: 8f)));
        Assert.Matches(@"^peanut\.json: nodes\[\d+\]\.banking tilts the road outwards on a left-hand corner", e.Message);
    }

    /// <summary>
    /// Returns the live object inside the tree, so an assignment to it edits the layout.
    /// </summary>
    static JsonObject Node(JsonObject root, int i) => root["nodes"]![i]!.AsObject();

    static void Swap(JsonArray list, int a, int b)
    {
        // A JsonNode can have one parent at most, and assigning one that is still in the array
        // would throw, so clones go in.
        var x = list[a]!.DeepClone();
        list[a] = list[b]!.DeepClone();
        list[b] = x;
    }

    /// <summary>
    /// A stadium-shaped test layout, 300 m straights joined by half circles, its straights bowed
    /// inwards by <paramref name="pinch"/> metres at their middle.
    /// </summary>
    static string Peanut(float pinch, float endRadius = 70f, float endBanking = 0f)
    {
        const float straight = 300f;
        var points = new List<(Vector2 p, bool bend)>();
        float perimeter = 2f * straight + 2f * MathF.PI * endRadius;
        int count = (int)(perimeter / 18f);
        for (int i = 0; i < count; i++)
        {
            // Dividing by count stops the last node short of the first, as the route closes
            // itself: the default 1039.8 m gives 57 nodes, 18.2 m apart.
            float s = perimeter * i / count;
            Vector2 p;
            bool bend = false;
            if (s < straight) p = new Vector2(s - straight / 2f, -endRadius);
            else if (s < straight + MathF.PI * endRadius)
            {
                // Starts at -90 degrees: s = 300 gives (150, -70) for the default radius, just
                // where the first straight ends.
                float a = (s - straight) / endRadius - MathF.PI / 2f;
                p = new Vector2(straight / 2f + MathF.Cos(a) * endRadius, MathF.Sin(a) * endRadius);
                bend = true;
            }
            else if (s < 2f * straight + MathF.PI * endRadius) p = new Vector2(straight / 2f - (s - straight - MathF.PI * endRadius), endRadius);
            else
            {
                float a = (s - 2f * straight - MathF.PI * endRadius) / endRadius + MathF.PI / 2f;
                p = new Vector2(-straight / 2f + MathF.Cos(a) * endRadius, MathF.Sin(a) * endRadius);
                bend = true;
            }
            // A bell curve centred on x = 0 moves both straights inwards: all of the pinch at x =
            // 0, 37% of it 80 m away and 3% at the ends, where they meet the bends almost
            // undisturbed. Bend nodes are skipped so that the ends stay circular.
            if (!bend) p.Y -= MathF.Sign(p.Y) * pinch * MathF.Exp(-(p.X * p.X) / (80f * 80f));
            points.Add((p, bend));
        }
        var nodes = new JsonArray();
        foreach (var (p, bend) in points)
            nodes.Add(new JsonObject { ["x"] = p.X, ["z"] = p.Y, ["width"] = 12, ["banking"] = bend ? endBanking : 0f });
        // Measured from the points themselves, so that the stated length fits the nodes for each
        // shape and does not become the reason for a refusal.
        float length = new RouteSpline(points.Select(q => new Vector3(q.p.X, 0f, q.p.Y)).ToArray()).Length;
        var root = new JsonObject
        {
            ["name"] = "Peanut",
            ["environment"] = "forestHills",
            ["routeLength"] = length,
            ["runoff"] = 4,
            ["barrier"] = "wall",
            ["nodes"] = nodes,
            ["finish"] = new JsonObject { ["afterNode"] = points.Count - 1, ["fraction"] = 0.5 },
            ["grid"] = new JsonObject { ["slots"] = 4, ["columns"] = 2, ["rowSpacing"] = 8, ["columnSpacing"] = 5, ["firstRow"] = 6 },
            ["cameras"] = new JsonArray(new JsonObject { ["distance"] = 100, ["side"] = "right", ["offset"] = 40, ["height"] = 6 }),
            ["scenery"] = new JsonObject { ["density"] = 2, ["kinds"] = new JsonArray("pine"), ["seed"] = 1 },
            ["minimap"] = new JsonObject { ["size"] = 400, ["x"] = 0, ["y"] = 200, ["z"] = 0 },
        };
        return root.ToJsonString();
    }
}

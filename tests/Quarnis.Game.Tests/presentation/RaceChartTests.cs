/*
 * Checks how a race is recorded lap by lap and how that record is drawn. The first class runs
 * races on a test track with a RaceChart added to the race manager's object, advances the game
 * with Frames, Seconds and RunUntil, and reads places back through Positions. The second class
 * runs no race: it fills a RaceChart by hand, calling Prepare before the setters, and passes it to
 * RaceChartPage.Draw. In both, lap index 0 holds the grid place and index n the place at the end
 * of lap n.
 */
namespace Quarnis.Game.Tests;

public class RaceChartTests : GameTest
{
    /// <summary>
    /// The player takes one slot, so Race(4, 2) asks for three opponent templates. The test's own
    /// configure runs last and can override what is set here, such as the race type.
    /// </summary>
    static TestTrack Race(int racers, int laps, Action<TestTrack>? configure = null) => TestTrack.Load(new TestTrack.Options
    {
        slots = racers,
        opponentTemplates = Math.Max(0, racers - 1),
        configure = t =>
        {
            t.rm.totalRacers = racers;
            t.rm.totalLaps = laps;
            t.rm.gameObject.AddComponent<RaceChart>();
            configure?.Invoke(t);
        },
    });

    static RaceChart Chart(TestTrack track) => track.rm.GetComponent<RaceChart>()!;

    /// <summary>
    /// The index runs from the grid place to the last recorded lap, hence the + 1: a racer recorded
    /// up to lap 2 gives three numbers. [1, 4, 3] means first on the grid, fourth after lap 1 and
    /// third after lap 2.
    /// </summary>
    static int[] Positions(RaceChart chart, Statistics racer)
    {
        int k = chart.IndexOf(racer);
        return Enumerable.Range(0, chart.LastRecordedLap(k) + 1).Select(lap => chart.PositionAt(k, lap)).ToArray();
    }

    /// <summary>
    /// The lap counter names the lap being ridden, so lap n is over once it exceeds n. Finished and
    /// knocked-out racers count as past any lap, whatever their counter says.
    /// </summary>
    static bool AllPast(int lap) => TestTrack.Racers().All(r => r.lap > lap || r.finishedRace || r.knockedOut);

    [Fact]
    public void Each_racer_has_its_grid_place_and_its_place_at_every_lap_end()
    {
        var track = Race(4, 2);
        Frames(1);
        // The fastest starts third; the player (last on the grid) passes the pole sitter on lap 1.
        track.Drive(20f, 24f, 30f, 22f);
        // Indexed by grid slot, so r[0] stays the pole sitter and r[3] the player however the
        // order changes.
        var r = Enumerable.Range(0, 4).Select(track.RacerInSlot).ToArray();
        RunUntil(() => AllPast(1), 40f, "everyone's first lap");
        // The leader of lap 1 slows right down, and everyone passes it on lap 2.
        r[2].GetComponent<RouteDriver>()!.speed = 8f;
        RunUntil(() => AllPast(2), 40f, "the finish");

        var chart = Chart(track);
        Assert.Equal(4, chart.racerCount);
        Assert.Equal(2, chart.laps);
        Assert.Equal(chart.IndexOf(track.Player), chart.playerRacer);
        // Read by column, lap 1 ends in the order r[2], r[1], r[3], r[0], following the speeds 30,
        // 24, 22, 20. Lap 2 ends r[1], r[3], r[0], r[2]: the same order with the slowed racer
        // dropped to the back.
        Assert.Equal([1, 4, 3], Positions(chart, r[0]));
        Assert.Equal([2, 2, 1], Positions(chart, r[1]));
        Assert.Equal([3, 1, 4], Positions(chart, r[2]));
        Assert.Equal([4, 3, 2], Positions(chart, r[3]));
        // Racers are listed in grid order, with the names they raced under.
        Assert.Equal(r.Select(x => x.racerDetails.racerName), Enumerable.Range(0, 4).Select(chart.RacerName));
    }

    [Fact]
    public void The_speed_trace_follows_distance_and_is_replaced_only_by_a_faster_lap()
    {
        var track = Race(1, 3, t => t.rm.playerStartRank = 1);
        Frames(1);
        track.Drive();
        var player = track.Player;
        var driver = player.GetComponent<RouteDriver>()!;
        var chart = Chart(track);
        float length = track.route.Length;
        // Metres per second on each half of each lap: lap 2 is the fastest, lap 3 slower than it.
        float[][] plan = [[20f, 26f], [30f, 40f], [25f, 25f]];

        // The wait condition also steers: each time it is polled it sets the speed for the half of
        // the lap the bike is on.
        void RideLap(int lap)
        {
            RunUntil(() =>
            {
                // Takes off the laps already ridden. On lap 2 of a 1000 m route, a distance of
                // 1600 gives 600, the second half; a negative value counts as the first half.
                float along = driver.routeDistance - (lap - 1) * length;
                driver.speed = plan[lap - 1][along < length / 2f ? 0 : 1];
                return player.lap > lap;
            }, 40f, "lap " + lap);
            // The chart notices a new lap in its own update, so it gets two frames before the
            // asserts read it.
            Frames(2);
        }

        // 20 m/s is 44.74 mph, rounded to 45, so AssertTrace accepts 43 to 47 for that half.
        static float Mph(float metresPerSecond) => MathF.Round(metresPerSecond * 2.237f);

        // Either side of half-way, clear of where the speed changes; the first lap's run-up from
        // the grid must not push its trace along.
        void AssertTrace(float first, float second)
        {
            var trace = chart.bestLapSpeeds.ToArray();
            Assert.Equal(RaceChart.SpeedSamples, trace.Length);
            // Samples 120 to 135 stay unchecked, because the speed changes around there.
            Assert.All(trace[..120], v => Assert.InRange(v, Mph(first) - 2f, Mph(first) + 2f));
            Assert.All(trace[136..], v => Assert.InRange(v, Mph(second) - 2f, Mph(second) + 2f));
        }

        Assert.True(chart.bestLapSpeeds.IsEmpty);
        RideLap(1);
        Assert.Equal(1, chart.bestLapNumber);
        AssertTrace(20f, 26f);

        RideLap(2);
        Assert.Equal(2, chart.bestLapNumber);
        Assert.Equal(player.bestLapCounter, chart.bestLapTime);
        AssertTrace(30f, 40f);
        // A copy, so it still holds lap 2's trace if the chart rewrites its own samples during lap
        // 3.
        var best = chart.bestLapSpeeds.ToArray();

        RideLap(3);
        Assert.True(player.finishedRace);
        Assert.Equal(2, chart.bestLapNumber);
        Assert.Equal(best, chart.bestLapSpeeds.ToArray());
        // One racer: a single line, first all the way.
        Assert.Equal(1, chart.racerCount);
        Assert.Equal([1, 1, 1, 1], Positions(chart, player));
    }

    /// <summary>
    /// The slowest racer, r[2], goes out as lap 1 ends. Its line must stop there with two points,
    /// the grid and lap 1, while the others have three.
    /// </summary>
    [Fact]
    public void A_knocked_out_racer_ends_on_the_lap_it_went_out_in_at_its_last_place()
    {
        var track = Race(3, 2, t =>
        {
            t.rm._raceType = RaceType.LapKnockout;
            t.rm.playerStartRank = 1;
        });
        Frames(1);
        track.Drive(30f, 25f, 20f);
        var r = Enumerable.Range(0, 3).Select(track.RacerInSlot).ToArray();
        RunUntil(() => r[2].knockedOut, 40f, "the first knock-out");
        // Gives the chart time to record more for the racer that is out; its last recorded lap
        // must still be 1.
        Seconds(20f); // the knocked-out racer rides on
        RunUntil(() => r[0].finishedRace, 40f, "the finish");
        Frames(2);

        var chart = Chart(track);
        int last = chart.IndexOf(r[2]);
        Assert.True(chart.IsKnockedOut(last));
        Assert.Equal(1, chart.LastRecordedLap(last));
        Assert.Equal([3, 3], Positions(chart, r[2]));
        Assert.Equal([1, 1, 1], Positions(chart, r[0]));
        // The winner's finish knocks out the runner-up, on the last lap, still second.
        Assert.Equal([2, 2, 2], Positions(chart, r[1]));
        Assert.False(chart.IsKnockedOut(chart.IndexOf(r[0])));
    }

    [Fact]
    public void A_time_trial_charts_the_laps_ridden_and_keeps_racing_past_what_it_keeps()
    {
        var track = Race(1, 3, t => t.rm._raceType = RaceType.TimeTrial);
        Frames(1);
        track.rm.StartRace();
        Frames(1);
        var chart = Chart(track);
        var player = track.Player;
        // Race was asked for three laps, yet a time trial starts with one and grows with the laps
        // ridden.
        Assert.Equal(1, chart.laps);

        for (int k = 0; k < 3; k++)
        {
            player.NewLap();
            Frames(1);
        }
        Assert.Equal(3, chart.laps);

        // Goes at least ten laps beyond the limit, so that recording past the last kept lap is
        // exercised too.
        for (int k = 0; k < RaceChart.UnlimitedLapsKept + 10; k++)
        {
            player.NewLap();
            Frames(1);
        }
        Assert.Equal(RaceChart.UnlimitedLapsKept, chart.laps);
        Assert.All(Positions(chart, player), p => Assert.Equal(1, p));
    }

    [Fact]
    public void Recording_a_race_allocates_nothing_per_frame_laps_included()
    {
        var track = Race(8, 3);
        Frames(1);
        track.Drive(30f, 29f, 28f, 27f, 26f, 25f, 24f, 23f);
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        Seconds(1f);
        var chart = Chart(track);
        // Looked up before measuring, so that the measured loop does nothing but change laps and
        // update the chart.
        var racers = TestTrack.Racers();
        var player = track.Player;

        void Work(int frame)
        {
            // Every 50th frame each racer completes a lap, the player faster each time.
            if (frame % 50 == 49)
            {
                foreach (var s in racers) s.lap++;
                // Integer division makes the laps at frames 49, 99 and 149 last 100, 99 and 98
                // seconds, so each is a new best and the trace is replaced three times.
                player.prevLapCounter = 100f - frame / 50;
            }
            chart.Update();
        }

        Work(0); // warm up
        // This counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 150; frame++) Work(frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, chart.LastRecordedLap(0));
        Assert.Equal(3, chart.bestLapNumber);
    }
}

/// <summary>
/// Draws onto a page of known size and finds the results in the UI tree by object name, so renaming
/// Segment, Point, Player or Position Chart in the page breaks these tests.
/// </summary>
public class RaceChartPageTests : GameTest
{
    static RaceChartPage Page()
    {
        var go = UI.CreateObject("Page");
        UI.RectOf(go).sizeDelta = new Vector2(1200f, 500f);
        var page = go.AddComponent<RaceChartPage>();
        page.positionPlot = Plot(go.transform, "Positions", 0f);
        page.speedPlot = Plot(go.transform, "Speed", 0.5f);
        return page;
    }

    /// <summary>
    /// Each plot takes half of the 1200 by 500 page. The offsets cut 80 and 200 from the 600 width
    /// and 50 from top and bottom, leaving 320 by 400.
    /// </summary>
    static RectTransform Plot(Transform page, string name, float x)
    {
        var rt = UI.RectOf(UI.CreateObject(name, page));
        rt.anchorMin = new Vector2(x, 0f);
        rt.anchorMax = new Vector2(x + 0.5f, 1f);
        rt.offsetMin = new Vector2(80f, 50f);
        rt.offsetMax = new Vector2(-200f, -50f);
        return rt;
    }

    /// <summary>Three racers over two laps, the player (index 1) from last to first, the third out after lap 1.</summary>
    static RaceChart Sample(bool withBestLap = true)
    {
        var chart = UI.CreateObject("Chart").AddComponent<RaceChart>();
        chart.Prepare(3, 2, playerRacer: 1, lapLength: 1000f, SpeedUnit.KPH);
        // Each row begins with the grid place. The third has no lap 2 entry, which is how a line
        // ends early.
        int[][] rows = [[1, 2, 2], [3, 1, 1], [2, 3]];
        string[] names = ["Mina Okoro", "You", "Rafe Calder"];
        for (int r = 0; r < 3; r++)
        {
            chart.SetRacer(r, names[r], knockedOut: r == 2);
            for (int lap = 0; lap < rows[r].Length; lap++) chart.SetPosition(r, lap, rows[r][lap]);
        }
        if (withBestLap) chart.SetBestLap(Enumerable.Range(0, RaceChart.SpeedSamples).Select(j => 100f + j % 40).ToArray(), 61.5f, 2);
        return chart;
    }

    static IEnumerable<T> Below<T>(Transform t, string name) where T : Component =>
        t.GetComponentsInChildren<T>().Where(c => c.gameObject.name == name);

    /// <summary>
    /// Relative to the object's anchors, so the tests compare only positions within one line.
    /// </summary>
    static Vector2 Pos(Component c) => UI.RectOf(c.gameObject).anchoredPosition;

    [Fact]
    public void Each_racer_gets_one_line_through_its_points_with_the_players_amber_thick_and_on_top()
    {
        var page = Page();
        page.Draw(Sample());
        var lines = page.positionLines!;

        Assert.Equal(3, lines.childCount);
        // UI siblings are painted in child order, so the last child lies on top. The player is
        // racer 1 in the sample and has to be moved there.
        var player = lines.GetChild(lines.childCount - 1);
        Assert.Equal("Player", player.name);
        for (int k = 0; k < lines.childCount; k++)
        {
            var line = lines.GetChild(k);
            bool isPlayer = line == player;
            var segments = Below<Image>(line, "Segment").ToArray();
            var points = Below<Image>(line, "Point").ToArray();
            Assert.Equal(points.Length - 1, segments.Length);
            Assert.All(segments, s =>
            {
                Assert.Equal(isPlayer, s.color == UI.Amber);
                Assert.Equal(isPlayer ? RaceChartPage.PlayerLineWidth : RaceChartPage.OtherLineWidth, UI.RectOf(s.gameObject).sizeDelta.Y);
            });
            // Each segment runs from its point to the next one.
            for (int i = 0; i < segments.Length; i++)
            {
                var rt = UI.RectOf(segments[i].gameObject);
                // A segment is a bar as long as its width, turned about its start. Rotating
                // (width, 0) and adding the start gives its far end, which must meet the next
                // point.
                var end = Pos(segments[i]) + ToXY(Vector3.Transform(new Vector3(rt.sizeDelta.X, 0f, 0f), rt.localRotation));
                Assert.Equal(Pos(points[i]), Pos(segments[i]));
                Assert.True(Vector2.Distance(Pos(points[i + 1]), end) < 0.01f, $"segment {i} of {line.name} ends at {end}, not at {Pos(points[i + 1])}");
            }
        }

        // The player went from last on the grid to first: first on top, later to the right.
        var route = Below<Image>(player, "Point").Select(Pos).ToArray();
        Assert.Equal(3, route.Length);
        Assert.True(route[1].Y > route[0].Y && route[1].X > route[0].X);
        Assert.Equal(route[1].Y, route[2].Y, 0.01f);

        var names = lines.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Equal(["Mina Okoro", "Rafe Calder (out)", "You"], names);
        Assert.Equal(UI.Amber, player.GetComponentInChildren<Text>()!.color);
    }

    static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void The_speed_chart_draws_the_best_lap_in_the_bikes_unit_or_says_there_is_none()
    {
        var page = Page();
        page.Draw(Sample());
        // One segment for each sample, unlike the position lines, which have one fewer than their
        // points.
        Assert.Equal(RaceChart.SpeedSamples, Below<Image>(page.speedLine!, "Segment").Count());
        var labels = page.speedPlot!.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Contains("0", labels);
        Assert.Contains(labels, l => l.EndsWith(" KPH"));
        Assert.Contains("1 km", labels);

        page.Draw(Sample(withBestLap: false));
        Assert.Null(page.speedLine);
        Assert.Contains("No lap completed", page.speedPlot.GetComponentsInChildren<Text>().Select(t => t.text));
        // A redraw replaces the last one instead of piling on top of it.
        Assert.Single(page.positionPlot!.GetComponentsInChildren<RectTransform>(), t => t.name == "Position Chart");
    }

    [Fact]
    public void A_single_racer_or_an_empty_chart_draws_without_failing()
    {
        var page = Page();
        var solo = UI.CreateObject("Chart").AddComponent<RaceChart>();
        // One racer, no laps and no lap length leave the axes without any span to scale by.
        solo.Prepare(1, 0, playerRacer: 0, lapLength: 0f, SpeedUnit.MPH);
        solo.SetRacer(0, "You");
        solo.SetPosition(0, 0, 1);
        page.Draw(solo);
        Assert.Equal(1, page.positionLines!.childCount);

        // Drawn on the same page without Prepare, so the lines from the solo chart must also be
        // cleared.
        page.Draw(UI.CreateObject("Empty").AddComponent<RaceChart>());
        Assert.Null(page.positionLines);
        Assert.Null(page.speedLine);
    }
}

/*
 * Checks that per-frame race code allocates no managed memory once the race is running. Each test
 * loads a track, runs the simulated game past the start, then gathers the update calls of one
 * frame in a local Work function. Work runs once unmeasured, then a hundred times inside
 * Allocations.Fewest, whose result must be 0. The updates are called directly, so only they are
 * measured and not the rest of a frame.
 */
namespace Quarnis.Game.Tests;

public class AllocationTests : GameTest
{
    [Fact]
    public void Route_queries_progress_and_record_updates_and_the_standings_sort_allocate_nothing()
    {
        var track = TestTrack.Load(new TestTrack.Options { slots = 8, opponentTemplates = 7, configure = t => t.rm.totalRacers = 8 });
        Frames(1);
        track.Drive(30f, 29f, 28f, 27f, 26f, 25f, 24f, 23f);
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        Seconds(3f);
        var trackers = Object.FindObjectsOfType<ProgressTracker>();
        var records = TestTrack.Racers();
        Assert.Equal(8, trackers.Length);

        void Work()
        {
            // Distances run from -50 to 686.3 (199 * 3.7 - 50), so queries before the route's zero
            // point are measured too.
            for (int k = 0; k < 200; k++) track.route.GetRoutePoint(k * 3.7f - 50f);
            foreach (var t in trackers) t.Update();
            foreach (var r in records) r.Update(); // clocks run; their texts are built only when read
            track.ranks.Update();
            track.ranks.SetCarRank();
        }

        Work(); // warm up
        long allocated = Allocations.Fewest(() =>
        {
            for (int frame = 0; frame < 100; frame++) Work();
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_level_time_trial_s_clock_standings_and_hud_allocate_nothing_per_frame()
    {
        MenuManager.CurrentLevel = 19;
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                t.rm._raceType = RaceType.TimeTrial;
                (t.rm.goldLapTime, t.rm.silverLapTime, t.rm.bronzeLapTime) = (20f, 22f, 25f);
                // Starting at route distance -10 with speed 20 puts the line ahead of the player;
                // the wait for raceStarted below is the wait for that crossing.
                t.playerTemplate.GetComponent<RouteDriver>()!.routeDistance = -10f;
                t.playerTemplate.GetComponent<RouteDriver>()!.speed = 20f;
            },
        });
        Frames(1);
        RunUntil(() => track.rm.raceStarted, 5f, "the line");
        Seconds(2f);
        var player = track.Player;
        var tracker = player.GetComponent<ProgressTracker>()!;
        var ui = track.ui!;

        void Work()
        {
            tracker.Update();
            player.Update();
            track.ranks.Update();
            track.ranks.SetCarRank();
            ui.Update();
        }

        Work(); // warm up
        long allocated = Allocations.Fewest(() =>
        {
            for (int frame = 0; frame < 100; frame++) Work();
        });

        // Guards the measurement: a zero would prove little if the level and race type set above
        // had not produced a level time trial.
        Assert.True(track.rm.LevelTimeTrial);
        Assert.Equal(0, allocated);
    }
}

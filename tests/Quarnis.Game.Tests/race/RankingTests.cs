/*
 * Checks how the standings table and each racer's rank are worked out for circuit, speed trap,
 * drift and knockout races. Each test spawns a grid through Grid, writes completion, speed, points
 * or finish flags onto the racers, lets simulated time pass and reads back the table or the ranks.
 * The table is re-sorted from frame to frame, while ranks follow on a slower half-second beat, so
 * tests that read ranks wait 0.6 seconds first.
 */
namespace Quarnis.Game.Tests;

public class RankingTests : GameTest
{
    /// <summary>A spawned grid whose trackers are frozen, so completions can be set by hand.</summary>
    TestTrack Grid(RaceType type = RaceType.Circuit, int racers = 4)
    {
        var track = TestTrack.Load(new TestTrack.Options
        {
            slots = racers,
            opponentTemplates = racers - 1,
            configure = t =>
            {
                t.rm._raceType = type;
                t.rm.totalRacers = racers;
                t.rm.playerStartRank = 1;
            },
        });
        Frames(1);
        foreach (var r in TestTrack.Racers()) r.GetComponent<ProgressTracker>()!.enabled = false;
        return track;
    }

    /// <summary>
    /// Holds only while the racer's tracker is disabled, as Grid leaves it; a running tracker works
    /// out completion itself.
    /// </summary>
    static void Completion(Statistics racer, float value) => racer.GetComponent<ProgressTracker>()!.raceCompletion = value;

    string[] Table(TestTrack track) => track.ranks.racerRanks.Select(e => e.racer!.name).ToArray();

    [Fact]
    public void Standings_sort_by_completion_and_ranks_follow_twice_a_second()
    {
        var track = Grid();
        var r = Enumerable.Range(0, 4).Select(track.RacerInSlot).ToArray();
        Completion(r[0], 10f);
        Completion(r[1], 40f);
        Completion(r[2], 30f);
        Completion(r[3], 20f);

        Frames(1);
        Assert.Equal([r[1].name, r[2].name, r[3].name, r[0].name], Table(track));
        Seconds(0.6f);
        // Ranks are listed in slot order: slot 0 has the lowest completion, 10, and so comes
        // fourth, while slot 1 with 40 leads.
        Assert.Equal([4, 1, 2, 3], r.Select(x => x.rank));
    }

    [Fact]
    public void Equal_completion_keeps_the_racer_that_was_ranked_better_ahead()
    {
        var track = Grid(racers: 2);
        var a = track.RacerInSlot(0);
        var b = track.RacerInSlot(1);
        Completion(a, 50f);
        Completion(b, 50f);

        // The ranks are swapped back and forth twice, so the tie must be settled by the current
        // rank and not by slot order or by the table's previous order.
        for (int round = 0; round < 2; round++)
        {
            a.rank = 2;
            b.rank = 1;
            Frames(1);
            Assert.Same(b.gameObject, track.ranks.racerRanks[0].racer);
            // A second frame with nothing changed shows that the tied pair does not flip from one
            // sort to the next.
            Frames(1);
            Assert.Same(b.gameObject, track.ranks.racerRanks[0].racer);

            a.rank = 1;
            b.rank = 2;
            Frames(1);
            Assert.Same(a.gameObject, track.ranks.racerRanks[0].racer);
        }
    }

    [Fact]
    public void Finishers_stay_in_their_finishing_order()
    {
        var track = Grid(racers: 3);
        var r = Enumerable.Range(0, 3).Select(track.RacerInSlot).ToArray();
        r[2].rank = 1;
        r[0].rank = 2;
        r[1].rank = 3;
        foreach (var x in r) x.finishedRace = true;
        foreach (var x in r) Completion(x, 100f);

        Frames(1);
        Assert.Equal([r[2].name, r[0].name, r[1].name], Table(track));
        // A finisher's completion is lowered by its rank over 10000, which makes equal values sort
        // by place: rank 2 gives 100 - 0.0002 = 99.9998.
        Assert.Equal(100f - 2f / 10000f, track.ranks.racerRanks[1].raceCompletion);
    }

    [Fact]
    public void Distance_ridden_beyond_the_counted_laps_ranks_no_one_above_a_finisher()
    {
        var track = Grid(racers: 3);
        var r = Enumerable.Range(0, 3).Select(track.RacerInSlot).ToArray();
        // Completion has to come from the distance ridden here, so the trackers that Grid switched
        // off must run again.
        foreach (var x in r) x.GetComponent<ProgressTracker>()!.enabled = true;
        // Adds whole laps to the racer's own starting distance, because the slots stand at
        // different points along the route.
        void RiddenLaps(int k, int laps) => r[k].GetComponent<ProgressTracker>()!.progressDistance = TestTrack.SlotDistance(k) + laps * track.route.Length;
        // The winner is home; the second is on its last lap, nearly there; the third rode four
        // laps' distance round the outside of the finish gate, so only its first lap counts.
        r[0].finishedRace = true;
        r[1].lap = 3;
        RiddenLaps(1, 3);
        RiddenLaps(2, 4);

        Seconds(0.6f);
        Assert.Equal([1, 2, 3], r.Select(x => x.rank));
        Assert.True(r[1].GetComponent<ProgressTracker>()!.raceCompletion > 90f);
        // With one of three laps counted, completion is capped at a third, 33.3, although the
        // distance ridden is four laps.
        Assert.InRange(r[2].GetComponent<ProgressTracker>()!.raceCompletion, 0f, 100f / 3f);
    }

    [Fact]
    public void Speed_traps_rank_by_summed_trap_speed_not_position()
    {
        var track = Grid(RaceType.SpeedTrap, racers: 2);
        var ahead = track.RacerInSlot(0);
        var behind = track.RacerInSlot(1);
        Completion(ahead, 60f);
        Completion(behind, 20f);
        // The trap speeds run against the track order: the racer at 20 percent has 245 and must
        // beat the one at 60 percent with 180.
        ahead.speedRecord = 180f;
        behind.speedRecord = 245f;

        Seconds(0.6f);
        Assert.Equal(1, behind.rank);
        Assert.Equal(2, ahead.rank);
    }

    /// <summary>
    /// The cases sit on the edges of the levels: 10000 earns 1, 5000 is still 2, 1000 is still 3
    /// and 999 falls to 4. With one racer on the grid a rank by position could not be 4, so the
    /// rank must come from the points.
    /// </summary>
    [Theory]
    [InlineData(10000f, 1)]
    [InlineData(7500f, 2)]
    [InlineData(5000f, 2)]
    [InlineData(1000f, 3)]
    [InlineData(999f, 4)]
    [InlineData(0f, 4)]
    public void Drift_rank_is_the_medal_level_of_the_score(float points, int rank)
    {
        var track = Grid(RaceType.Drift, racers: 1);
        track.Player.GetComponent<DriftPointController>()!.totalDriftPoints = points;
        Seconds(0.6f);
        Assert.Equal(rank, track.Player.rank);
    }

    [Fact]
    public void A_knocked_out_racer_drops_to_the_bottom_and_keeps_its_rank()
    {
        var track = Grid(RaceType.LapKnockout);
        var r = Enumerable.Range(0, 4).Select(track.RacerInSlot).ToArray();
        for (int k = 0; k < 4; k++) Completion(r[k], 40f - 10f * k);
        Seconds(0.6f);

        var last = track.rm.GetLastPlace()!;
        Assert.Same(r[3], last);
        track.rm.KnockoutRacer(last);

        Assert.Equal(3, track.ranks.currentRacers);
        Assert.Equal(4, track.ranks.totalRacers);
        Completion(r[3], 99f); // whatever it does now, it stays out
        // A wrong rank is planted on the leader; its return to 1 shows that ranks are still being
        // refreshed, so the knocked-out racer's 4 is held on purpose.
        r[0].rank = 0;
        Seconds(1f);
        Assert.Equal(r[3].name, Table(track)[3]);
        Assert.Equal(4, r[3].rank);
        Assert.Equal(1, r[0].rank);
        Assert.Equal(LayerMask.NameToLayer("IgnoreCollision"), r[3].transform.Find("Chassis")!.gameObject.layer);
    }

    [Fact]
    public void A_racer_timed_out_from_the_middle_leaves_the_racers_still_in_listed_once_each()
    {
        var track = Grid(RaceType.Checkpoints);
        var r = Enumerable.Range(0, 4).Select(track.RacerInSlot).ToArray();
        for (int k = 0; k < 4; k++) Completion(r[k], 40f - 10f * k);
        Seconds(0.6f);

        track.rm.KnockoutRacer(r[1]); // second place runs out of time
        Seconds(0.6f);
        track.rm.KnockoutRacer(r[0]);
        Seconds(0.6f);

        // Racers still in come first by completion, then those knocked out with the latest on top:
        // slot 0 went out after slot 1 and so stands above it.
        Assert.Equal([r[2].name, r[3].name, r[0].name, r[1].name], Table(track));
        Assert.Equal([1, 2], new[] { r[2].rank, r[3].rank });
        // Last place means the last racer still in the race, not the bottom row of the table.
        Assert.Same(r[3], track.rm.GetLastPlace());
    }
}

/*
 * Checks how distance ridden along the route becomes a progress point and a completion percentage.
 * Two tests step the loaded test track and read the ProgressTracker of its racers, one builds a
 * bare square route with numbers that can be worked by hand, and the last calls the rounding
 * directly.
 */
namespace Quarnis.Game.Tests;

public class ProgressTests : GameTest
{
    [Fact]
    public void A_racer_standing_still_has_its_progress_point_up_to_five_metres_ahead()
    {
        TestTrack.Load();
        Seconds(3f);

        Assert.All(TestTrack.Racers(), racer =>
        {
            var tracker = racer.GetComponent<ProgressTracker>()!;
            var p = tracker.progressPoint;
            float ahead = Vector3.Dot(p.position - racer.transform.position, p.direction);
            // The projection onto the route direction is signed, so the lower bound of 0 also
            // catches a point that has fallen behind the racer.
            Assert.InRange(ahead, 0f, 5f);
            Assert.Equal(racer.racerDetails.racerName + " Progress Tracker", tracker.target!.name);
        });
    }

    [Fact]
    public void Finished_racers_report_100_and_knocked_out_racers_keep_their_completion()
    {
        var track = TestTrack.Load();
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        track.Drive(20f, 20f, 20f, 20f);
        Seconds(8f);

        var finished = track.RacerInSlot(0);
        var out_ = track.RacerInSlot(1);
        finished.finishedRace = true;
        // Read before the knock-out to compare with later; the check above zero matters because a
        // completion stuck at 0 would pass as kept.
        float before = out_.GetComponent<ProgressTracker>()!.raceCompletion;
        out_.knockedOut = true;
        Assert.True(before > 0f);

        Seconds(5f); // the knocked-out racer rides on
        Assert.Equal(100f, finished.GetComponent<ProgressTracker>()!.raceCompletion);
        Assert.Equal(before, out_.GetComponent<ProgressTracker>()!.raceCompletion);
        Assert.True(out_.GetComponent<ProgressTracker>()!.progressDistance > 0f);
    }

    [Fact]
    public void Completion_is_the_share_of_route_length_times_laps()
    {
        // A 1000 m square route, 3 laps: 1500 m travelled is half the race.
        RouteTests.BuildRoute(new Vector3(0, 0, 0), new Vector3(250, 0, 0), new Vector3(250, 0, 250), new Vector3(0, 0, 250));
        new GameObject("Race Manager").AddComponent<RaceManager>().totalLaps = 3;
        var racer = new GameObject("Racer");
        racer.transform.position = new Vector3(250, 0, 250); // 500 m along, where 1500 m wraps to
        var tracker = racer.AddComponent<ProgressTracker>();
        tracker.progressDistance = 1500f;

        Frames(2);

        Assert.Equal(1000f, tracker.circuit!.Length);
        Assert.Equal(50f, tracker.raceCompletion);
    }

    /// <summary>
    /// 0.125 is exactly halfway between 0.12 and 0.13 and goes to the even 0.12, while 0.375 goes
    /// up to 0.38. Both are exact in binary, so they are true halves.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(33.3333f, 33.33f)]
    [InlineData(-0.125f, -0.12f)]
    public void Completion_keeps_two_decimals_rounding_halves_to_even(float computed, float stored)
    {
        Assert.Equal(stored, ProgressTracker.KeepTwoDecimals(computed));
    }
}

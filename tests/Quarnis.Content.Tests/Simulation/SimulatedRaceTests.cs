/*
 * Runs the same four-bike race twice with one seed. The first run is checked for errors, finishes
 * and places, and the second must reproduce its results. Race disposes each simulation before
 * returning, so the two runs never overlap.
 */
using Quarnis.Content.Simulation;

namespace Quarnis.Content.Tests;

/// <summary>Whole headless races with every bike ridden by the computer.</summary>
public class SimulatedRaceTests
{
    static SimulationResult Race(int seed)
    {
        using var race = new SimulatedRace(new SimulationOptions
        {
            Scene = "harbour-loop", RaceType = RaceType.Circuit, Racers = 4, Laps = 1, Difficulty = AiDifficulty.Meduim, Seed = seed, MaxSeconds = 300f,
        });
        return race.Run();
    }

    [Fact]
    public void Every_racer_finishes_and_the_same_seed_gives_the_same_race_with_no_error_logged()
    {
        var log = new CapturingLogSink();
        Debug.AddSink(log);
        SimulationResult a;
        try { a = Race(3); }
        finally { Debug.RemoveSink(log); }
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error);
        Assert.True(a.Completed);
        Assert.Equal(4, a.Racers.Count);
        Assert.All(a.Racers, r => Assert.True(r.Finished && !r.KnockedOut && r.BestLap > 0f, r.Name + " did not finish"));
        // The list itself must be in finishing order, not merely hold the four places.
        Assert.Equal([1, 2, 3, 4], a.Racers.Select(r => r.Position));
        Assert.Single(a.Racers, r => r.IsPlayer);
        Assert.Equal(4, a.Laps_.Count);

        var b = Race(3);
        // Racers are compared one by one and the times without tolerance, so any drift between the
        // runs fails.
        Assert.Equal(a.Racers, b.Racers);
        Assert.Equal(a.SimSeconds, b.SimSeconds);
    }
}

using Quarnis.Content.Simulation;

namespace Quarnis.Content.Tests;

/// <summary>Headless races driven in cars: the drift level, and a circuit race of cars from both templates.</summary>
public class CarRaceTests
{
    static (SimulationResult result, CapturingLogSink log) Race(SimulationOptions options)
    {
        var log = new CapturingLogSink();
        Debug.AddSink(log);
        try
        {
            using var race = new SimulatedRace(options);
            return (race.Run(), log);
        }
        finally { Debug.RemoveSink(log); }
    }

    [Fact]
    public void The_drift_level_is_driven_in_the_drift_car_to_the_end()
    {
        var (r, log) = Race(new SimulationOptions { Level = 20, MaxSeconds = 900f });
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error);
        Assert.Equal(RaceType.Drift, r.RaceType);
        Assert.True(r.Completed);
        var player = Assert.Single(r.Racers);
        Assert.Equal(CarTemplates.Drift.model, player.Vehicle);
        Assert.True(player.Finished, "the drift car did not finish");
    }

    [Fact]
    public void A_circuit_race_of_cars_finishes_with_both_kinds_of_car_and_no_bike()
    {
        var (r, log) = Race(new SimulationOptions
        {
            Scene = "harbour-loop", RaceType = RaceType.Circuit, Racers = 8, Laps = 1, Difficulty = AiDifficulty.Meduim, Seed = 2, MaxSeconds = 400f, Cars = true,
        });
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error);
        Assert.True(r.Completed);
        Assert.All(r.Racers, x => Assert.True(x.Finished && x.BestLap > 0f, x.Name + " did not finish"));
        var models = CarTemplates.All.Select(s => s.model).ToHashSet();
        Assert.All(r.Racers, x => Assert.Contains(x.Vehicle, models));
        Assert.True(r.Racers.Select(x => x.Vehicle).Distinct().Count() == 2, "only one kind of car raced");
    }

    [Fact]
    public void A_circuit_race_without_cars_chosen_keeps_the_bikes()
    {
        var (r, _) = Race(new SimulationOptions { Scene = "harbour-loop", RaceType = RaceType.Circuit, Racers = 2, Laps = 1, Seed = 1, MaxSeconds = 1f });
        var models = CarTemplates.All.Select(s => s.model).ToHashSet();
        Assert.All(r.Racers, x => Assert.DoesNotContain(x.Vehicle, models));
    }
}

/*
 * Runs whole races without a window and checks which vehicles were raced, how they finished and
 * what the log holds. Two tests go through Race, which pairs the result with the captured log
 * lines; the bike test uses it too but ignores the log. The replay test keeps its SimulatedRace
 * open instead, because it goes on ticking the same runtime after the race has ended.
 */
using Quarnis.Content.Simulation;

namespace Quarnis.Content.Tests;

/// <summary>Headless races driven in cars: the drift level, and a circuit race of cars from both templates.</summary>
public class CarRaceTests
{
    /// <summary>
    /// Runs one race and returns its result with the lines logged meanwhile. The race is disposed
    /// before the finally block removes the sink, so errors logged during disposal are captured
    /// too.
    /// </summary>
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
        // The place the standings give is the medal the banked points earn.
        var drift = Assert.IsType<DriftOutcome>(r.Drift);
        Assert.Equal(drift.Rank, player.Position);
        // Reaching a threshold exactly counts as earning it. Points between silver and gold give
        // 2, and points below bronze give 4, so the only racer can still stand fourth.
        Assert.Equal(drift.Points >= drift.Gold ? 1 : drift.Points >= drift.Silver ? 2 : drift.Points >= drift.Bronze ? 3 : 4, drift.Rank);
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
        // Membership in the template set would also hold if all eight cars were alike, so the
        // distinct models are counted as well.
        Assert.True(r.Racers.Select(x => x.Vehicle).Distinct().Count() == 2, "only one kind of car raced");
    }

    [Fact]
    public void A_circuit_race_without_cars_chosen_keeps_the_bikes()
    {
        // One second is enough, because only the vehicles given to the racers are checked, not the
        // finish.
        var (r, _) = Race(new SimulationOptions { Scene = "harbour-loop", RaceType = RaceType.Circuit, Racers = 2, Laps = 1, Seed = 1, MaxSeconds = 1f });
        var models = CarTemplates.All.Select(s => s.model).ToHashSet();
        Assert.All(r.Racers, x => Assert.DoesNotContain(x.Vehicle, models));
    }

    [Fact]
    public void A_car_race_replays_each_car_on_its_recorded_path_with_the_cars_switched_off()
    {
        using var race = new SimulatedRace(new SimulationOptions
        {
            Scene = "harbour-loop", RaceType = RaceType.Circuit, Racers = 3, Laps = 1, Seed = 4, MaxSeconds = 20f, Cars = true,
        });
        race.Run();
        var replay = race.rm.GetComponent<ReplayManager>()!;
        // Recording has to stop before the replay is viewed, so that the frame count is final.
        replay.StopRecording();
        Assert.True(replay.TotalFrames > 600);
        replay.ViewReplay();
        // 90 ticks of 1/60 s are 1.5 s of playback, enough to be well past frame 30 and away from
        // the start.
        for (int i = 0; i < 90; i++) race.runtime.Tick(1f / 60f);
        Assert.Equal(ReplayState.Playing, replay.replayState);
        int frame = replay.CurrentFrame;
        Assert.True(frame > 30);
        foreach (var slot in replay.racers)
        {
            var car = slot.carController!;
            // With its controller disabled the car does not drive itself, so its position has to
            // come from the recorded frame. One metre of slack is allowed.
            Assert.False(car.enabled);
            var recorded = slot.vehicleState[frame].Position;
            Assert.True(Vector3.Distance(recorded, slot.racer!.position) < 1f, "a car left its recorded path");
        }
    }
}

using Quarnis.Content.Levels;
using Quarnis.Content.Simulation;

namespace Quarnis.Content.Tests;

/// <summary>Headless time trials: the computer rides the player's bike from the run-up to the end.</summary>
public class TimeTrialSimulationTests
{
    [Fact]
    public void Level_19_ends_with_a_medal_that_pays_and_opens_level_20()
    {
        using var race = new SimulatedRace(new SimulationOptions { Level = 19, Laps = 2, WithScreens = true });
        PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 19);
        var r = race.Run();

        Assert.True(r.Completed);
        var tt = r.TimeTrial!;
        Assert.False(tt.Unlimited);
        Assert.Equal(LapTargets.For("canyon-run"), new TimeTrialTargets(tt.Gold, tt.Silver, tt.Bronze));
        // The targets follow the computer rider's pace at the level's difficulty: it earns a podium.
        Assert.InRange(tt.Rank, 1, 3);
        var player = Assert.Single(r.Racers);
        Assert.Equal((tt.Rank, true), (player.Position, player.Finished));
        Assert.Equal(tt.BestLap, player.BestLap);
        Assert.Equal(2, r.Laps_.Count);
        // The first lap is timed from the line, not from the start point before it.
        Assert.InRange(r.Laps_[0].LapTime, tt.BestLap, tt.BestLap * 1.1f);

        Assert.Equal(20, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        int reward = LevelTable.Shipped[19].Reward;
        Assert.Equal(tt.Rank switch { 1 => reward, 2 => reward * 3 / 4, _ => reward / 2 }, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal(tt.BestLap, PlayerPrefs.GetFloat(PreferenceKeys.BestTimeFloat("canyon-run", RaceType.TimeTrial)));
    }

    [Fact]
    public void A_free_time_trial_is_stopped_after_its_laps_with_the_medal_its_layout_would_give()
    {
        using var race = new SimulatedRace(new SimulationOptions { Level = 1, RaceType = RaceType.TimeTrial, Laps = 2 });
        var r = race.Run();

        Assert.True(r.Completed);
        var tt = r.TimeTrial!;
        Assert.True(tt.Unlimited);
        Assert.False(r.Racers[0].Finished);
        Assert.Equal(2, r.Laps_.Count);
        Assert.Equal(LapTargets.For("harbour-loop").RankOf(tt.BestLap), tt.Rank);
        Assert.False(race.rm.raceCompleted);
    }

    [Fact]
    public void Every_layout_has_targets_in_order_and_an_unmeasured_one_is_estimated_near_the_measured_pace()
    {
        foreach (var id in Quarnis.Content.Tracks.TrackLibrary.Ids)
        {
            var t = LapTargets.For(id);
            Assert.True(t.Valid && t.gold < t.silver && t.silver < t.bronze, id);
            // The estimate that stands in for a layout not measured yet stays near the measured lap.
            Assert.InRange(LapTargets.Estimate(id) / LapTargets.MeasuredLaps[id], 0.85f, 1.15f);
        }
    }
}

namespace Quarnis.Game.Tests;

/// <summary>
/// Whole races on the test track: four racers ridden round the route by the test driver, from
/// the countdown to the player's race end, with knock-outs in the order the race types give.
/// </summary>
public class HeadlessRaceTests : GameTest
{
    sealed class Outcome
    {
        public readonly List<(Statistics racer, float at)> knockouts = new();
        public readonly Dictionary<Statistics, float> finishes = new();
        public float startedAt;
    }

    TestTrack Race(RaceType type, int playerSlot, Action<RaceManager>? configure = null)
    {
        MenuManager.CurrentLevel = 1;
        MenuManager.CurrentLevelReward = 1000;
        PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 1);
        Resources.Register("RacerNames", new TextAsset("Ann\nBob\nCid\nDee"));
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                t.rm._raceType = type;
                t.rm.playerStartRank = playerSlot + 1;
                configure?.Invoke(t.rm);
            },
        });
        Frames(1);
        return track;
    }

    /// <summary>Runs frame by frame until the condition holds, noting knock-outs and finishes as they happen.</summary>
    Outcome Watch(TestTrack track, Func<bool> until, float maxSeconds)
    {
        var outcome = new Outcome();
        var racers = TestTrack.Racers();
        for (int frame = 0; frame < maxSeconds * 60 && !until(); frame++)
        {
            runtime.Tick(1f / 60f);
            if (outcome.startedAt == 0f && track.rm.raceStarted) outcome.startedAt = Time.time;
            foreach (var r in racers)
            {
                if (r.knockedOut && !outcome.knockouts.Exists(k => k.racer == r)) outcome.knockouts.Add((r, Time.time - outcome.startedAt));
                if (r.finishedRace && !r.knockedOut && !outcome.finishes.ContainsKey(r)) outcome.finishes[r] = Time.time - outcome.startedAt;
            }
        }
        Assert.True(until(), "the race did not reach its end in time");
        return outcome;
    }

    [Fact]
    public void Circuit_race_of_three_laps_from_countdown_to_the_players_finish()
    {
        var track = Race(RaceType.Circuit, playerSlot: 2);
        track.Drive(30f, 24f, 28f, 20f);
        var player = track.Player;
        var winner = track.RacerInSlot(0);
        float length = track.route.Length == 0f ? track.route.distances![^1] : track.route.Length;

        var outcome = Watch(track, () => track.rm._raceState == RaceState.Complete, 80f);

        // Countdown: the race starts about 7 s in, after the 3 s delay and "3", "2", "1", "GO!".
        Assert.Equal(7f, outcome.startedAt, 0.1f);
        Assert.True(log.Contains("mainplayer " + player.gameObject));

        // The winner finished first, the player second; the slower two are still riding their third lap.
        Assert.Equal(1, winner.rank);
        Assert.Equal(2, player.rank);
        Assert.Equal(4, winner.lap);
        Assert.Equal(4, player.lap);
        Assert.Equal(3, track.RacerInSlot(1).lap);
        Assert.Equal(3, track.RacerInSlot(3).lap);
        Assert.Equal([winner.gameObject, player.gameObject, track.RacerInSlot(1).gameObject, track.RacerInSlot(3).gameObject],
            track.ranks.racerRanks.Select(e => e.racer));
        Assert.Equal(100f, player.GetComponent<ProgressTracker>()!.raceCompletion);

        // Times: the first lap includes the run from the grid; the others are a lap at 28 m/s.
        float lap = length / 28f;
        Assert.Equal((32f + 3f * length) / 28f, player.totalTimeCounter, 0.06f);
        Assert.Equal(RaceManager.FormatTime(player.totalTimeCounter), player.totalRaceTime);
        Assert.Equal(lap, player.bestLapCounter, 0.06f);
        Assert.Equal(lap, player.prevLapCounter, 0.06f);
        Assert.Equal(player.bestLapCounter, PlayerPrefs.GetFloat(PreferenceKeys.BestTimeFloat(TestTrack.SceneName, RaceType.Circuit)));
        Assert.Equal(player.bestLapTime, PlayerPrefs.GetString(PreferenceKeys.BestTime(TestTrack.SceneName, RaceType.Circuit)));
        Assert.Equal(outcome.finishes[player], player.totalTimeCounter, 0.06f);

        // Second place: three quarters of the reward, and the next level opens.
        Assert.Equal(750, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal(2, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        Assert.Equal("RACE COMPLETED", track.ui!.racingUI.finishedText!.text);
        Assert.True(track.ui.raceCompletePanel!.activeSelf);
        Assert.Equal(outcome.finishes[player] + 2f, Time.time - outcome.startedAt, 0.05f);

        // The winner was stopped at the line; the computer rides the player's bike on.
        Assert.False(winner.GetComponent<Motorbike_Controller>()!.enabled);
        Assert.True(player.GetComponent<OpponentControl>()!.enabled);
        Assert.Single(track.ui.messages, "Final Lap!");
        Assert.Empty(outcome.knockouts);
    }

    [Fact]
    public void Lap_knockout_drops_the_last_racer_each_time_the_second_to_last_completes_a_lap()
    {
        var track = Race(RaceType.LapKnockout, playerSlot: 1);
        track.Drive(30f, 28f, 24f, 20f);
        var player = track.Player;
        var winner = track.RacerInSlot(0);

        var outcome = Watch(track, () => track.rm._raceState == RaceState.KnockedOut, 80f);

        Assert.Equal(3, track.rm.totalLaps);
        Assert.Equal([track.RacerInSlot(3), track.RacerInSlot(2), player], outcome.knockouts.Select(k => k.racer));
        // Each goes out the moment the racer ahead of it completes a lap: the third after lap 1,
        // the player after lap 2, the winner after lap 3.
        float length = track.route.Length;
        Assert.Equal((32f + length) / 24f, outcome.knockouts[0].at, 0.06f);
        Assert.Equal((26f + 2f * length) / 28f, outcome.knockouts[1].at, 0.06f);
        Assert.Equal((20f + 3f * length) / 30f, outcome.knockouts[2].at, 0.06f);
        Assert.True(winner.finishedRace);
        Assert.False(winner.knockedOut);

        Assert.Equal(1, track.ranks.currentRacers);
        Assert.Equal("KNOCKED OUT", track.ui!.failTitle!.text);
        Assert.Equal("You were knocked out of the race.", track.ui.failReason!.text);
        Assert.Equal(outcome.knockouts[2].at + 2f, Time.time - outcome.startedAt, 0.05f);
        Assert.False(track.rm.raceCompleted);
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        foreach (var (racer, _) in outcome.knockouts.Take(2))
            Assert.Contains(racer.racerDetails.racerName + " knocked out.", track.ui.messages);
    }

    [Fact]
    public void Elimination_removes_the_last_racer_every_thirty_seconds_until_the_player_is_alone()
    {
        var track = Race(RaceType.Elimination, playerSlot: 0, rm => rm.totalLaps = 10);
        track.Drive(30f, 27f, 24f, 20f);
        var player = track.Player;

        var outcome = Watch(track, () => track.rm._raceState == RaceState.Complete, 110f);

        Assert.Equal([track.RacerInSlot(3), track.RacerInSlot(2), track.RacerInSlot(1)], outcome.knockouts.Select(k => k.racer));
        Assert.Equal([30f, 60f, 90f], outcome.knockouts.Select(k => MathF.Round(k.at)));
        Assert.All(outcome.knockouts.Select((k, n) => k.at - 30f * (n + 1)), late => Assert.InRange(late, 0f, 0.1f));

        Assert.Equal(outcome.knockouts[2].at, outcome.finishes[player], 0.001f);
        Assert.Equal(1, player.rank);
        Assert.Equal([player], track.rm.eliminationList);
        Assert.Equal(1000, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal(2, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        Assert.Equal("RACE COMPLETED", track.ui!.racingUI.finishedText!.text);
        Assert.True(player.lap < 10);
        foreach (var (racer, _) in outcome.knockouts)
        {
            Assert.Contains(racer.racerDetails.racerName + " eliminated.", track.ui.messages);
            Assert.Equal(LayerMask.NameToLayer("IgnoreCollision"), racer.transform.Find("Chassis")!.gameObject.layer);
        }
    }
}

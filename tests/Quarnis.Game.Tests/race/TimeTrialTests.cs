namespace Quarnis.Game.Tests;

/// <summary>
/// Time trials on the test track: the run-up from the start point 40 m before the line, the
/// clock starting at the line, a level's time trial ending with the medal its best lap earns,
/// and a free one that never ends.
/// </summary>
public class TimeTrialTests : GameTest
{
    const string Layout = "test-loop";
    const float RunUp = 40f;
    static readonly TimeTrialTargets Targets = new(20f, 22f, 25f);

    readonly Func<int, string?>? layoutBefore = TrackRecords.layoutOfLevel;
    readonly Func<int, RaceType?>? typeBefore = TrackRecords.raceTypeOfLevel;
    readonly Func<string, TimeTrialTargets?>? targetsBefore = TrackRecords.lapTargetsOfLayout;

    public TimeTrialTests()
    {
        // Level 19 is made as a time trial on the test layout; every other level is a circuit race.
        TrackRecords.layoutOfLevel = _ => Layout;
        TrackRecords.raceTypeOfLevel = n => n == 19 ? RaceType.TimeTrial : RaceType.Circuit;
        TrackRecords.lapTargetsOfLayout = id => id == Layout ? Targets : null;
    }

    public override void Dispose()
    {
        TrackRecords.layoutOfLevel = layoutBefore;
        TrackRecords.raceTypeOfLevel = typeBefore;
        TrackRecords.lapTargetsOfLayout = targetsBefore;
        base.Dispose();
    }

    /// <summary>A time trial of level n, the player placed RunUp metres before the line and ridden at 20 m/s.</summary>
    TestTrack TimeTrial(int level, int laps = 3, bool autoDrive = true, string layout = Layout)
    {
        MenuManager.CurrentLevel = level;
        MenuManager.CurrentLevelReward = 1000;
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                t.rm._raceType = RaceType.TimeTrial;
                t.rm.totalLaps = laps;
                t.rm.layoutId = layout;
                t.rm.timeTrialAutoDrive = autoDrive;
                var start = new GameObject("Time Trial Start").transform;
                start.SetPositionAndRotation(TestTrack.OnCircle(-RunUp), Quaternion.LookRotation(TestTrack.OnCircle(-RunUp + 1f) - TestTrack.OnCircle(-RunUp), Vector3.UnitY));
                t.rm.timeTrialStartPoint = start;
                var driver = t.playerTemplate.GetComponent<RouteDriver>()!;
                driver.routeDistance = -RunUp;
                driver.speed = 20f;
            },
        });
        Frames(1);
        return track;
    }

    [Fact]
    public void The_computer_rides_to_the_line_and_the_clock_starts_there_from_zero()
    {
        var track = TimeTrial(19);
        var player = track.Player;
        var driver = player.GetComponent<RouteDriver>()!;

        // The run-up: racing, the bike ridden by the computer, no clock yet.
        Seconds(1f);
        Assert.Equal(RaceState.Racing, track.rm._raceState);
        Assert.True(track.rm.StartEnigneSound);
        Assert.True(player.GetComponent<OpponentControl>()!.enabled);
        Assert.False(player.GetComponent<PlayerControl>()!.enabled);
        Assert.Contains("Auto Drive...", track.ui!.messages);
        Assert.False(track.rm.raceStarted);
        Assert.Equal((0f, 0f), (player.lapTimeCounter, player.totalTimeCounter));
        Assert.True(driver.routeDistance < -10f);

        RunUntil(() => track.rm.raceStarted, 5f, "the line");
        // Started as the bike reached the line (within a frame's ride), its clock at most one frame old.
        Assert.InRange(driver.routeDistance, -1f, 1f);
        Assert.InRange(player.lapTimeCounter, 0f, 1f / 60f + 1e-4f);
        Assert.Equal(1, player.lap); // the crossing at the start is not a lap
        Assert.Equal("GO!", track.ui.racingUI.countdown!.text);
        Assert.True(player.GetComponent<PlayerControl>()!.enabled);
        Assert.False(player.GetComponent<OpponentControl>()!.enabled);
        Assert.Contains(TimeTrialConfig.TargetsText(Targets), track.ui.messages);

        Seconds(1.1f);
        Assert.Equal("", track.ui.racingUI.countdown.text);
        Assert.Null(player.GetComponent<TimeTrialConfig>());

        // A whole lap from the line: its time is one lap at 20 m/s, the run-up not included.
        RunUntil(() => player.lap == 2, 30f, "the first lap");
        Assert.Equal(track.route.Length / 20f, player.bestLapCounter, 0.05f);
        Assert.Equal("Lap 2/3", track.ui.racingUI.lap!.text);
        Assert.Equal("", track.ui.racingUI.rank!.text); // one racer: no position shown
    }

    [Fact]
    public void Without_auto_drive_the_player_rides_to_the_line_and_the_clock_waits_for_it()
    {
        var track = TimeTrial(19, autoDrive: false);
        var player = track.Player;
        Assert.True(player.GetComponent<OpponentControl>() is null or { enabled: false });
        Assert.DoesNotContain("Auto Drive...", track.ui!.messages);
        Seconds(1f);
        Assert.Equal(0f, player.lapTimeCounter);
        RunUntil(() => track.rm.raceStarted, 5f, "the line");
        Assert.InRange(player.GetComponent<RouteDriver>()!.routeDistance, -1f, 1f);
    }

    [Theory]
    [InlineData(19.5f, 21f, 1, "RACE COMPLETED", 20, 1000)]   // gold
    [InlineData(20f, 30f, 1, "RACE COMPLETED", 20, 1000)]     // exactly gold
    [InlineData(23f, 21.5f, 2, "RACE COMPLETED", 20, 750)]    // the better lap counts: silver
    [InlineData(24.9f, 26f, 3, "RACE COMPLETED", 20, 500)]    // bronze
    [InlineData(25.01f, 30f, 4, "You lost the race", 19, 0)]  // slower than bronze
    public void A_level_time_trial_ends_after_its_laps_and_places_the_player_by_the_medal(
        float lap1, float lap2, int rank, string banner, int unlockedAfter, int paid)
    {
        PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 19);
        var track = TimeTrial(19, laps: 2);
        var player = track.Player;
        RunUntil(() => track.rm.raceStarted, 5f, "the line");
        Assert.True(track.rm.LevelTimeTrial);
        Assert.False(player.infiniteLaps);

        player.lapTimeCounter = lap1;
        player.NewLap();
        Assert.False(player.finishedRace);
        player.lapTimeCounter = lap2;
        player.NewLap();

        Assert.True(player.finishedRace);
        Assert.Equal(rank, player.rank);
        Assert.True(log.Contains("end race " + rank));
        Assert.Equal(unlockedAfter, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        Assert.Equal(paid, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal(banner, track.ui!.racingUI.finishedText!.text);
        Seconds(2.1f);
        Assert.Equal(rank <= 3 ? RaceState.Complete : RaceState.KnockedOut, track.rm._raceState);
        // The standings keep the medal as the place after the finish.
        Assert.Equal(rank, player.rank);
    }

    [Theory]
    [InlineData(5)]   // a time trial chosen in the settings for a level made as a circuit race
    [InlineData(19)]  // level 19 raced on a layout that is not its own
    public void A_free_time_trial_never_ends_on_its_own(int level)
    {
        var track = TimeTrial(level, layout: level == 19 ? "other-loop" : Layout);
        var player = track.Player;
        RunUntil(() => track.rm.raceStarted, 5f, "the line");
        Assert.False(track.rm.LevelTimeTrial);
        Assert.True(player.infiniteLaps);

        for (int k = 0; k < 6; k++)
        {
            player.lapTimeCounter = 30f + k;
            player.NewLap();
        }
        Seconds(3f);
        Assert.False(player.finishedRace);
        Assert.False(track.rm.raceCompleted);
        Assert.Equal(7, player.lap);
        Assert.Equal(RaceState.Racing, track.rm._raceState);
        Assert.Equal("Lap 7", track.ui!.racingUI.lap!.text);
        Assert.Equal(30f, player.bestLapCounter);
        Assert.DoesNotContain(track.ui.messages, m => m.StartsWith("Gold ", StringComparison.Ordinal));
    }
}

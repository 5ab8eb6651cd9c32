/*
 * Covers how best laps are written to PlayerPrefs and how a value stored under a scene's name
 * moves to a layout and race type. The lap tests start a real race through StartRace, set the
 * player's clocks by hand and call NewLap. The carry-over tests mostly skip the race: they store
 * an old value with StoreOld, build a bare RaceManager and call BestLapRecords.CarryOver directly.
 * The last test joins both paths, from the old key through a race start to the text on the HUD.
 */
namespace Quarnis.Game.Tests;

/// <summary>Best laps in the store: per layout and race type, lap durations only, and the old per-scene value carried over once.</summary>
public class BestLapRecordsTests : GameTest
{
    /// <summary>
    /// Type and layout are set in the configure callback, before the first frame runs, because the
    /// start of the race already uses them. Ten laps keep the race going when a test completes one
    /// lap with NewLap; on the last lap that call would finish the race.
    /// </summary>
    TestTrack StartRace(RaceType type, string layout)
    {
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                t.rm._raceType = type;
                t.rm.layoutId = layout;
                t.rm.totalLaps = 10;
            },
        });
        Frames(1);
        track.Drive();
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        return track;
    }

    [Theory]
    // A count-up clock is the lap time itself.
    [InlineData(RaceType.Circuit, 47.5f, 47.5f, "BestTimelakesideCircuit", "BestTimeFloatlakesideCircuit")]
    // Count-down clocks read time left (or below zero in an elimination): the lap's own duration is kept.
    [InlineData(RaceType.Checkpoints, 16f, 47.5f, "BestTimelakesideCheckpoints", "BestTimeFloatlakesideCheckpoints")]
    [InlineData(RaceType.Elimination, -80.23f, 47.5f, "BestTimelakesideElimination", "BestTimeFloatlakesideElimination")]
    public void The_player_s_best_lap_is_kept_per_layout_and_race_type_as_a_lap_duration(
        RaceType type, float clock, float lap, string textKey, string floatKey)
    {
        var track = StartRace(type, "lakeside");
        var player = track.Player;
        Assert.Equal((textKey, floatKey), (track.rm.BestTimeKey, track.rm.BestTimeFloatKey));

        // Clock and stopwatch are set with no frame before NewLap, so no running time is added. In
        // the Checkpoints row they differ, 16 against 47.5, and only the stopwatch value may reach
        // the store.
        player.lapTimeCounter = clock;
        player.lapStopwatch = lap;
        player.NewLap();

        Assert.Equal(lap, player.bestLapCounter);
        Assert.Equal(lap, PlayerPrefs.GetFloat(floatKey));
        Assert.Equal("00:47:50", PlayerPrefs.GetString(textKey));
        Assert.Contains("New best time!", track.ui!.messages);
        // Nothing under the scene's name, and nothing for another race type on this layout.
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.BestTimeFloat(TestTrack.SceneName)));
        // Looks under a race type other than the one raced: SpeedTrap for the Circuit row, Circuit
        // for the others.
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.BestTimeFloat("lakeside", type == RaceType.Circuit ? RaceType.SpeedTrap : RaceType.Circuit)));
    }

    [Fact]
    public void A_layout_s_best_is_not_another_layout_s()
    {
        // The other layout's 30 s is faster than the 47.5 s lap below. If the two shared a record,
        // the slower lap would not be stored and the first assertion would fail.
        PlayerPrefs.SetFloat(PreferenceKeys.BestTimeFloat("canyon-run", RaceType.Circuit), 30f);
        var track = StartRace(RaceType.Circuit, "lakeside");
        track.Player.lapTimeCounter = 47.5f;
        track.Player.NewLap();
        Assert.Equal(47.5f, PlayerPrefs.GetFloat(PreferenceKeys.BestTimeFloat("lakeside", RaceType.Circuit)));
        Assert.Equal(30f, PlayerPrefs.GetFloat(PreferenceKeys.BestTimeFloat("canyon-run", RaceType.Circuit)));
    }

    /// <summary>
    /// Builds just the fields CarryOver needs here and runs no frame, so no race start can carry
    /// the value over before the test does.
    /// </summary>
    static RaceManager Manager(RaceType type, TimerType timer, float routeLength)
    {
        var rm = new GameObject("Race Manager").AddComponent<RaceManager>();
        rm._raceType = type;
        rm.timerType = timer;
        rm.layoutId = "harbour-loop";
        rm.raceDistance = routeLength;
        return rm;
    }

    /// <summary>
    /// Writes through the key overloads that take only a name, which give the old per-scene keys;
    /// the overloads with a race type give the new ones.
    /// </summary>
    static void StoreOld(string scene, string text, float seconds)
    {
        PlayerPrefs.SetString(PreferenceKeys.BestTime(scene), text);
        PlayerPrefs.SetFloat(PreferenceKeys.BestTimeFloat(scene), seconds);
    }

    /// <summary>
    /// A value is carried only if text and seconds agree and the lap is believable for the route
    /// length. Over 1900 m, 41.25 s means about 46 m/s and passes, while 16 s means about 119 m/s
    /// and is refused.
    /// </summary>
    [Theory]
    [InlineData("00:41:25", 41.25f, true)]
    [InlineData("-01:-20:-23", 80.23f, false)] // an elimination's clock below zero, stored without its sign
    [InlineData("00:16:00", 16f, false)]       // 16 s for 1900 m: a checkpoint clock's time left, not a lap
    [InlineData("00:41:25", 0f, false)]
    [InlineData("00:41:00", 41.25f, false)]    // text and seconds disagree
    public void An_old_scene_best_is_carried_to_the_layout_once_where_it_is_a_real_lap(string text, float seconds, bool carried)
    {
        StoreOld("HarbourCity", text, seconds);
        var rm = Manager(RaceType.Circuit, TimerType.CountUp, 1900f);

        BestLapRecords.CarryOver(rm, "HarbourCity");

        string key = PreferenceKeys.BestTimeFloat("harbour-loop", RaceType.Circuit);
        // Asks for the key itself, since GetFloat returns 0 for a missing key and could not tell
        // "absent" from a stored zero.
        Assert.Equal(carried, PlayerPrefs.HasKey(key));
        if (carried)
        {
            Assert.Equal(seconds, PlayerPrefs.GetFloat(key));
            Assert.Equal(text, PlayerPrefs.GetString(PreferenceKeys.BestTime("harbour-loop", RaceType.Circuit)));
        }

        // Once: a later (better) value under the old key is not carried again.
        StoreOld("HarbourCity", "00:40:00", 40f);
        // The 40 s value would pass every check by itself (47.5 m/s, matching text). It is refused
        // even in the rows where nothing was carried, so the first attempt counts as the only one
        // whatever its outcome.
        BestLapRecords.CarryOver(rm, "HarbourCity");
        Assert.Equal(carried ? seconds : 0f, PlayerPrefs.GetFloat(key));
    }

    [Fact]
    public void A_count_down_race_leaves_the_old_best_for_a_count_up_race_and_a_stored_better_lap_stays()
    {
        StoreOld("HarbourCity", "00:41:25", 41.25f);
        BestLapRecords.CarryOver(Manager(RaceType.Checkpoints, TimerType.CountDown, 1900f), "HarbourCity");
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.BestTimeFloat("harbour-loop", RaceType.Checkpoints)));

        // 39 s beats the old 41.25 s, so carrying the old value over would make the record worse.
        // The scene still ends up marked as carried.
        PlayerPrefs.SetFloat(PreferenceKeys.BestTimeFloat("harbour-loop", RaceType.Circuit), 39f);
        BestLapRecords.CarryOver(Manager(RaceType.Circuit, TimerType.CountUp, 1900f), "HarbourCity");
        Assert.Equal(39f, PlayerPrefs.GetFloat(PreferenceKeys.BestTimeFloat("harbour-loop", RaceType.Circuit)));
        Assert.True(PreferenceKeys.GetFlag(PreferenceKeys.BestTimeCarried("HarbourCity")));
    }

    [Fact]
    public void A_race_carries_the_old_best_of_its_scene_at_the_start_and_the_hud_shows_it()
    {
        // Must be stored before StartRace, because the carry-over happens while the race starts.
        StoreOld(TestTrack.SceneName, "00:41:25", 41.25f);
        var track = StartRace(RaceType.Circuit, "lakeside");
        Frames(2);
        Assert.Equal(41.25f, PlayerPrefs.GetFloat(PreferenceKeys.BestTimeFloat("lakeside", RaceType.Circuit)));
        Assert.Equal("Best 00:41:25", track.ui!.racingUI.bestLapTime!.text);
    }
}

/*
 * Tests the path from the grid to "GO!": countdown text, sounds, start lamps, rider control and
 * pausing, plus the clock format. Most tests load a TestTrack and advance simulated time, so the
 * expected moments follow from frame counts and not from real time. With the default setup "3"
 * appears about 4 s after loading, the following texts one second apart, and the race starts at
 * about 7 s. The waits in the tests are chosen to fall between those moments.
 */
namespace Quarnis.Game.Tests;

public class CountdownTests : GameTest
{
    /// <summary>Runs until the countdown text becomes "" after "GO!", noting when each text appeared.</summary>
    List<(string text, float at)> WatchCountdown(TestTrack track, float maxSeconds = 15f)
    {
        var seen = new List<(string, float)>();
        // Starting from "" means the blank text before the count is not recorded, so the first
        // entry is "3".
        string last = "";
        for (int frame = 0; frame < maxSeconds * 60; frame++)
        {
            runtime.Tick(1f / 60f);
            // A missing countdown text reads as blank, the same as one that shows nothing.
            string now = track.ui!.racingUI.countdown?.text ?? "";
            if (now != last)
            {
                seen.Add((now, Time.time));
                last = now;
                // A change back to blank can only follow a shown text, so this ends the watch
                // after "GO!". If that never comes, the loop stops after maxSeconds * 60 frames
                // and returns what it has seen.
                if (now.Length == 0) break;
            }
        }
        return seen;
    }

    [Theory]
    [InlineData(false, false, 3f)] // the controller's countdown, after its 3 s delay
    [InlineData(true, false, 1f)]  // the race screens woke first: their 1 s countdown is the one
    [InlineData(false, true, 1f)]  // starting grid shown: the race screens start it
    public void Counts_three_two_one_go_once_and_starts_the_race_at_go(bool uiFirst, bool grid, float delay)
    {
        var track = TestTrack.Load(new TestTrack.Options
        {
            uiBeforeManager = uiFirst,
            configure = t => t.rm.showStartingGrid = grid,
        });

        var seen = WatchCountdown(track);

        Assert.Equal(["3", "2", "1", "GO!", ""], seen.Select(s => s.text));
        float start = 1f / 60f;
        // "3" appears a full second after the delay ends. With the 3 s delay that is 1/60 + 3 + 1,
        // about 4.02 s; the tolerance of 0.05 s allows three frames.
        Assert.Equal(start + delay + 1f, seen[0].at, 0.05f);
        Assert.Equal(1f, seen[1].at - seen[0].at, 0.05f);
        Assert.Equal(1f, seen[2].at - seen[1].at, 0.05f);
        Assert.Equal(1f, seen[3].at - seen[2].at, 0.05f);
        Assert.Equal(1f, seen[4].at - seen[3].at, 0.05f);

        Assert.Equal(1, log.Lines.Count(l => l.message.StartsWith("mainplayer ", StringComparison.Ordinal)));
        // The list is filtered to the two countdown sounds, so others may play in between. A
        // second countdown running beside the first would add entries and fail here.
        Assert.Equal(["countdown", "countdown", "countdown", "start"], track.sound!.played.Where(p => p is "countdown" or "start"));
        Assert.True(track.rm.raceStarted);
        Assert.True(track.rm.StartEnigneSound);
        Assert.Equal(RaceState.Racing, track.rm._raceState);
        Assert.All(TestTrack.Racers(), r => Assert.True(r.GetComponent<Motorbike_Controller>()!.controllable));
        Assert.True(track.cameras!.playerCamera!.activeSelf);
        Assert.False(track.cameras.startingGridCamera!.activeSelf);
        Assert.True(track.ui!.racePanel!.activeSelf);
    }

    [Fact]
    public void The_start_lamps_light_red_one_by_one_through_the_count_turn_green_at_go_and_then_go_out()
    {
        // Assigned by the configure callback during Load; the Lamps function below reads it and
        // may be called only after Load has returned.
        StartLights lights = null!;
        // Three separate materials, although they share a shader, because Lamps tells the colours
        // apart by which material a lamp holds.
        Material off = new(Shader.Find("Unlit/Color")!), red = new(Shader.Find("Unlit/Color")!), green = new(Shader.Find("Unlit/Color")!);
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = _ =>
            {
                lights = new GameObject("Gantry").AddComponent<StartLights>();
                (lights.offMaterial, lights.redMaterial, lights.greenMaterial) = (off, red, green);
                lights.lamps = Enumerable.Range(0, 5).Select(i => new GameObject("Lamp " + i).AddComponent<MeshRenderer>()).ToArray();
            },
        });
        // What the lamps show each time the countdown text changes, and a while after.
        string Lamps() => string.Concat(lights.lamps.Select(l => l.sharedMaterial == red ? 'R' : l.sharedMaterial == green ? 'G' : l.sharedMaterial == off ? '.' : '?'));
        var seen = new List<(string text, string lamps)>();
        // No countdown text equals "-", so the blank text of the first frame counts as a change
        // and is recorded with the lamps still off.
        string last = "-";
        // Runs the full 15 s without stopping at the blank text, which leaves about 8 s of racing
        // for the lamps to go out.
        for (int frame = 0; frame < 15 * 60; frame++)
        {
            runtime.Tick(1f / 60f);
            string now = track.ui!.racingUI.countdown?.text ?? "";
            if (now != last)
            {
                seen.Add((now, Lamps()));
                last = now;
            }
            if (frame == 60) Assert.Equal(".....", Lamps()); // on the grid, before the count
        }
        // The lamps agree with RedCount for five lamps at 1, 2 and 3 seconds of a count from
        // three: 1.67, 3.33 and 5, rounded down to 1, 3 and 5.
        Assert.Equal([("", "....."), ("3", "R...."), ("2", "RRR.."), ("1", "RRRRR"), ("GO!", "GGGGG"), ("", "GGGGG")], seen);
        Assert.True(track.rm.raceStarted);
        // Out a few seconds into the race, and they stay out.
        Assert.Equal(".....", Lamps());
        Seconds(5f);
        Assert.Equal(".....", Lamps());
    }

    /// <summary>
    /// The count is elapsed * lamps / countFrom, rounded down and capped at the number of lamps:
    /// 0.59 * 5 / 3 is 0.98 and lights none, 0.6 gives exactly one, 9 s stays at five. NaN lights
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 0)]
    [InlineData(0.59f, 3, 0)]
    [InlineData(0.6f, 3, 1)]
    [InlineData(2.99f, 3, 4)]
    [InlineData(3f, 3, 5)]
    [InlineData(9f, 3, 5)]
    [InlineData(0.5f, 1, 2)]
    [InlineData(1f, 0, 5)]      // no count at all: every lamp by the first second
    [InlineData(float.NaN, 3, 0)]
    public void Red_lamps_are_spread_evenly_over_the_count(float elapsed, int countFrom, int red) =>
        Assert.Equal(red, StartLights.RedCount(elapsed, countFrom, 5));

    [Fact]
    public void Nobody_is_controllable_before_go_although_the_state_is_already_racing()
    {
        var track = TestTrack.Load();
        // Five seconds is inside the count, about two before "GO!", so raceStarted and not the
        // race state has to decide who can steer.
        Seconds(5f);
        Assert.Equal(RaceState.Racing, track.rm._raceState);
        Assert.False(track.rm.raceStarted);
        Assert.All(TestTrack.Racers(), r => Assert.False(r.GetComponent<Motorbike_Controller>()!.controllable));
    }

    [Fact]
    public void Pausing_during_the_countdown_holds_it_and_resuming_carries_on()
    {
        // A value other than full volume, so that resuming must read the saved setting to pass.
        PlayerPrefs.SetFloat(PreferenceKeys.MasterVolume, 0.7f);
        var track = TestTrack.Load();
        Seconds(4.5f); // "3" is showing
        Assert.Equal("3", track.ui!.racingUI.countdown!.text);

        track.rm.PauseRace();
        Assert.Equal(RaceState.Paused, track.rm._raceState);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(track.ui.pausePanel!.activeSelf);

        // Simulated frames keep running here, but with a time scale of 0 the countdown must not
        // use them up.
        Seconds(3f);
        Assert.Equal("3", track.ui.racingUI.countdown!.text);
        Assert.False(track.rm.raceStarted);

        track.rm.PauseRace();
        Assert.Equal(RaceState.Racing, track.rm._raceState);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.7f, AudioListener.volume);

        float wait = RunUntil(() => track.rm.raceStarted, 5f, "the start");
        Assert.Equal(2.5f, wait, 0.1f); // the 2.5 s the countdown still had left
    }

    [Fact]
    public void Resuming_without_a_sound_manager_restores_the_saved_volume()
    {
        // No volume is saved in this test, so the second PauseRace call, the resume, must bring
        // back full volume.
        var track = TestTrack.Load(new TestTrack.Options { withSound = false });
        Seconds(1f);
        track.rm.PauseRace();
        track.rm.PauseRace();
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Pause_does_nothing_on_the_grid_or_after_the_players_race()
    {
        // With the starting grid shown, the race screens start the countdown. Leaving them out
        // keeps the race on the grid for the whole wait.
        var grid = TestTrack.Load(new TestTrack.Options { withUI = false, configure = t => t.rm.showStartingGrid = true });
        Seconds(2f);
        grid.rm.PauseRace();
        Assert.Equal(RaceState.StartingGrid, grid.rm._raceState);
        Assert.Equal(1f, Time.timeScale);

        var track = TestTrack.Load();
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        // The state is still Racing straight after the player finishes, so the refusal to pause
        // must come from the player's finish and not from the race state.
        track.Player.FinishRace();
        track.rm.PauseRace();
        Assert.Equal(RaceState.Racing, track.rm._raceState);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Hundredths are cut off, not rounded: 59.999 stays at 59:99 and does not become a minute.
    /// Minutes run on past 60, so 3665 s reads 61:05.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(83.456f, "01:23:45")]
    [InlineData(3665f, "61:05:00")]
    [InlineData(-0.5f, "-01:00:-50")]
    public void FormatTime_shows_minutes_seconds_and_hundredths(float seconds, string text)
    {
        Assert.Equal(text, RaceManager.FormatTime(seconds));
    }
}

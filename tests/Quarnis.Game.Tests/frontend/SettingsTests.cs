/*
 * Drives the menu's settings widgets and race steppers the way a player would, and checks what
 * reaches the preferences, the engine and the next start. Open builds a menu with fresh widgets
 * and runs a frame so it can start; Restart destroys that menu, resets the engine's settings and
 * opens another over the same preferences. What shows up after Restart therefore comes from the
 * store. The steppers are called directly on the menu and work on the single track that Open adds.
 */
namespace Quarnis.Game.Tests;

public class SettingsTests : GameTest
{
    /// <summary>The settings screen's widgets, made fresh for each menu start.</summary>
    sealed class Widgets
    {
        public Slider volume = null!;
        public Dropdown quality = null!;
        public InputField name = null!;
        public Toggle touch = null!, tilt = null!, autoAccel = null!, fullScreen = null!, vSync = null!;
    }

    /// <summary>
    /// The menu built by the latest Open; Restart destroys it and Open replaces it, so a reference
    /// taken earlier goes stale.
    /// </summary>
    MenuManager menu = null!;

    /// <summary>
    /// Widgets begin with values that differ from what the tests expect the menu to show, such as
    /// 0.5 on the volume slider against a default of 1, so a menu that fails to fill them in is
    /// noticed.
    /// </summary>
    Widgets Open(int currency = 0)
    {
        var w = new Widgets();
        menu = CustomizingMenu.Build(currency, 0, m =>
        {
            var panel = m.settingsPanel!.transform;
            m.masterVolume = w.volume = UI.CreateSlider(panel, 0f, 1f, 0.5f);
            m.graphicLevel = w.quality = UI.CreateDropdown(panel, Array.Empty<string>());
            m.playerName = w.name = UI.CreateInputField(panel);
            m.mobileTouchSteer = w.touch = UI.CreateToggle(panel, "Touch", false);
            m.mobileTiltSteer = w.tilt = UI.CreateToggle(panel, "Tilt", false);
            m.mobileAutoAcceleration = w.autoAccel = UI.CreateToggle(panel, "Auto", false);
            m.fullScreenToggle = w.fullScreen = UI.CreateToggle(panel, "Full screen", false);
            m.vSyncToggle = w.vSync = UI.CreateToggle(panel, "Vsync", false);
            // The starting point for the stepper tests: 3 laps and 4 opponents, on the track at
            // index 0.
            m.menuTracks.Add(new MenuTrack { name = "Harbour", laps = 3, aiCount = 4 });
        });
        Frames(1);
        return w;
    }

    // A later start of the game: the menu scene goes, the engine's own settings start over.
    Widgets Restart()
    {
        // Destroy takes effect at the end of the frame, so a frame has to pass before the next
        // menu is built.
        Object.Destroy(menu.gameObject);
        Frames(1);
        // Values the tests do not choose themselves, so a setting found changed after Open must
        // have been read back from the preferences.
        QualitySettings.SetQualityLevel(2);
        Screen.fullScreen = false;
        QualitySettings.vSyncCount = 0;
        return Open();
    }

    public override void Dispose()
    {
        // Screen and QualitySettings are static and would carry a changed value into the next
        // test.
        Screen.fullScreen = false;
        QualitySettings.vSyncCount = 0;
        base.Dispose();
    }

    /// <summary>
    /// Both limits belong to the lower level: 450 gives 0 and 451 gives 1, 600 gives 1 and 601
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData(450, 0)]
    [InlineData(451, 1)]
    [InlineData(600, 1)]
    [InlineData(601, 2)]
    public void A_first_start_picks_the_quality_by_graphics_memory(int megabytes, int level) =>
        Assert.Equal(level, MenuManager.GraphicLevelForMemory(megabytes));

    [Fact]
    public void A_chosen_quality_level_is_kept_at_the_next_start()
    {
        var w = Open();
        Assert.Equal(2, PlayerPrefs.GetInt(PreferenceKeys.GraphicLevel, -1)); // chosen by memory and stored
        Assert.Equal(QualitySettings.names.Length, w.quality.options.Count);
        Assert.Equal(2, w.quality.value);

        // Assigning the value raises the change event, and the menu's handler both applies the
        // level and stores it.
        w.quality.value = 0;
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.GraphicLevel, -1));

        w = Restart();
        // Restart had put the engine at level 2, so 0 can have come from the store alone.
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0, w.quality.value);

        // A level this engine does not have is brought into its table.
        PlayerPrefs.SetInt(PreferenceKeys.GraphicLevel, 9);
        Restart();
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        // The corrected level is written back as well as applied, so the 9 does not survive to a
        // later start.
        Assert.Equal(2, PlayerPrefs.GetInt(PreferenceKeys.GraphicLevel));
    }

    [Fact]
    public void Each_setting_is_stored_as_it_changes_and_shown_at_the_next_start()
    {
        new GameObject("Sound").AddComponent<SoundManager>();
        var w = Open();
        Assert.Equal(1f, w.volume.value); // nothing stored: full volume

        w.volume.value = 0.3f;
        // Focus, type, leave: the name is entered as an edit that ends, not just assigned to the
        // field.
        w.name.ActivateInputField();
        w.name.text = "Ria";
        w.name.DeactivateInputField();
        w.autoAccel.isOn = true;
        w.fullScreen.isOn = true;
        w.vSync.isOn = true;

        Assert.Equal(0.3f, PlayerPrefs.GetFloat(PreferenceKeys.MasterVolume), 5);
        Assert.Equal(0.3f, AudioListener.volume, 5);
        Assert.Equal("Ria", PlayerPrefs.GetString(PreferenceKeys.PlayerName));
        // Toggles are stored as the text "True" or "False", the spelling that
        // PreferenceKeys.GetBoolText accepts.
        Assert.Equal("True", PlayerPrefs.GetString(PreferenceKeys.AutoAcceleration));
        Assert.True(Screen.fullScreen);
        Assert.Equal(1, QualitySettings.vSyncCount);

        w = Restart();
        Assert.Equal(0.3f, w.volume.value, 5);
        Assert.Equal("Ria", w.name.text);
        Assert.True(w.autoAccel.isOn);
        Assert.True(w.fullScreen.isOn);
        Assert.True(Screen.fullScreen);
        Assert.True(w.vSync.isOn);
        Assert.Equal(1, QualitySettings.vSyncCount);

        // Switching off stores "False" rather than removing the key, since a missing full-screen
        // key means that no choice was made.
        w.autoAccel.isOn = false;
        w.fullScreen.isOn = false;
        Assert.Equal("False", PlayerPrefs.GetString(PreferenceKeys.AutoAcceleration));
        Assert.Equal("False", PlayerPrefs.GetString(PreferenceKeys.FullScreen));
        Assert.False(Screen.fullScreen);
    }

    [Fact]
    public void Without_a_stored_window_choice_the_window_stays_as_it_opened()
    {
        // Has to come before Open, which reads the window's state when nothing is stored.
        Screen.fullScreen = true; // as the command line's --fullscreen leaves it
        var w = Open();
        Assert.True(Screen.fullScreen);
        Assert.True(w.fullScreen.isOn);
        // Showing the current state must not store it, or one --fullscreen run would decide later
        // starts too.
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.FullScreen));
    }

    [Fact]
    public void The_steering_toggles_act_as_a_pair_and_never_call_each_other_round()
    {
        var w = Open();
        // A scene that also wires both toggles to the handlers must not make them chase each other.
        w.touch.onValueChanged.AddListener(menu.ToggleTouchControl);
        w.tilt.onValueChanged.AddListener(menu.ToggleTiltControl);
        // Added last, these count the change events raised, including any that a handler causes by
        // setting a toggle.
        int touchCalls = 0, tiltCalls = 0;
        w.touch.onValueChanged.AddListener(_ => touchCalls++);
        w.tilt.onValueChanged.AddListener(_ => tiltCalls++);

        w.touch.isOn = true;
        Assert.Equal((true, false), (w.touch.isOn, w.tilt.isOn));
        Assert.Equal("Touch", PlayerPrefs.GetString(PreferenceKeys.MobileControlType));

        w.tilt.isOn = true;
        Assert.Equal((false, true), (w.touch.isOn, w.tilt.isOn));
        Assert.Equal("Tilt", PlayerPrefs.GetString(PreferenceKeys.MobileControlType));

        // The press turns Tilt off and raises its event; the handler turns it back on without
        // raising another.
        w.tilt.isOn = false; // pressing the chosen one keeps it chosen
        Assert.Equal((false, true), (w.touch.isOn, w.tilt.isOn));
        Assert.Equal("Tilt", PlayerPrefs.GetString(PreferenceKeys.MobileControlType));
        // Touch was pressed once and Tilt twice. Had switching the partner off raised an event,
        // Touch would have counted 2 after the first Tilt press.
        Assert.Equal((1, 2), (touchCalls, tiltCalls)); // one per press

        w = Restart();
        Assert.Equal((false, true), (w.touch.isOn, w.tilt.isOn));
    }

    /// <summary>
    /// Opponents start at 4, so three presses up stop at the default limit of 5, and a negative
    /// limit acts as 0. Because a bound of 0 means "keep the default", a limit of exactly 0 cannot
    /// be tried from this table.
    /// </summary>
    public static TheoryData<string, int, int, string> Steppers => new()
    {
        // stepper, presses (+ up, - down), configured bound (0: default), what the track ends with
        { "laps", -1, 0, "laps 1" },
        { "laps", +1200, 0, "laps 1000" },
        { "opponents", +3, 0, "opponents 5" },
        { "opponents", -9, 0, "opponents 0" },
        { "opponents", +3, -2, "opponents 0" },
        { "difficulty", +4, 0, "Meduim" },
        { "difficulty", +1, 0, "Easy" },
        { "difficulty", -1, 0, "Custom" },
        { "race type", +10, 0, "Drift" },
        { "race type", -1, 0, "Circuit" },
        { "race type", +3, 0, "SpeedTrap" },
        { "race type", +10, 9, "Drift" }, // positions past the last type leave it be
        { "race type", +3, -1, "Circuit" },
    };

    [Theory]
    [MemberData(nameof(Steppers))]
    public void Steppers_stay_within_their_limits(string stepper, int presses, int bound, string expected)
    {
        Open();
        var track = menu.menuTracks[0];
        // Starts next to the limit under test: one press down from 1 must stay at 1, and 1200
        // presses up from 999 must stop at 1000.
        if (stepper == "laps") track.laps = presses < 0 ? 1 : 999;
        if (bound != 0 && stepper == "opponents") menu.maxOpponents = bound;
        if (bound != 0 && stepper == "race type") menu.raceTypes = bound;
        // Presses are applied one at a time in the direction of the sign, as button clicks would
        // be, so the limit has to hold at each step.
        int step = Math.Sign(presses);
        for (int i = 0; i < Math.Abs(presses); i++)
        {
            switch (stepper)
            {
                case "laps": menu.AdjustLaps(step); break;
                case "opponents": menu.AdjustAiCount(step); break;
                case "difficulty": menu.AdjustAiDifficulty(step); break;
                default: menu.AdjustRaceType(step); break;
            }
        }
        string result = stepper switch
        {
            "laps" => "laps " + track.laps,
            "opponents" => "opponents " + track.aiCount,
            "difficulty" => track.aiDifficulty.ToString(),
            _ => track.raceType.ToString(),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Steppers_with_no_track_selected_change_nothing()
    {
        Open();
        // Past the end of the one-track list: the steppers must neither throw nor fall back to the
        // first track.
        menu.trackIndex = 5;
        menu.AdjustLaps(1);
        menu.AdjustAiCount(1);
        menu.AdjustRaceType(1);
        menu.AdjustAiDifficulty(1);
        Assert.Equal((3, 4), (menu.menuTracks[0].laps, menu.menuTracks[0].aiCount));
    }
}

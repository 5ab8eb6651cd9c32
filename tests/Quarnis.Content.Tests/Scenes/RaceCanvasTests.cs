/*
 * Checks the race screens of a built race scene: that their widgets are set, that buttons call the
 * right RaceUI methods and link to each other, and that focus and text follow the race. Tests load
 * one level through the base class, which stops before the first frame, so what they read at that
 * point is the scene as built. Those that need the race to move then run frames or switch its
 * state by hand. Widgets, ButtonIn and Listeners are the helpers that reach fields, buttons and
 * handlers.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Quarnis.Content.Scenes;

namespace Quarnis.Content.Tests.Scenes;

public sealed partial class RaceCanvasTests : RaceSceneTest
{
    // Found on the racers at run time, or the camera's effects: not the canvas's to author.
    static readonly HashSet<string> NotCanvasWidgets = ["player", "driftpointcontroller", "Player_biker", "_statistics", "MotionObject", "Aireffect", "speedText3D", "gearText3D"];

    /// <summary>
    /// Must be a level past the help pages, because a help page holds the time scale at 0 until its
    /// button is pressed and the countdown below would never start.
    /// </summary>
    const int Level = 6;

    RaceSceneContent LoadLevel() => Load(Levels[Level].SceneName, Level);

    /// <summary>Every widget field of the race screens and their records, by path, with its value.</summary>
    static IEnumerable<(string path, object? value)> Widgets(object owner, string prefix = "")
    {
        // Only public instance fields are walked, so a widget kept in a private field or a
        // property is outside this check.
        foreach (var f in owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (NotCanvasWidgets.Contains(f.Name)) continue;
            var value = f.GetValue(owner);
            string path = prefix + f.Name;
            // A widget field is yielded even when null, which is what the caller looks for.
            // Records nested in RaceUI are walked in turn with their name as a prefix, and a null
            // record yields nothing. Lists match neither branch, so the test checks their rows by
            // count and content.
            if (typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(GameObject)) yield return (path, value);
            else if (f.FieldType.IsNested && f.FieldType.DeclaringType == typeof(RaceUI) && value is not null && f.FieldType != typeof(RaceUI.RacerInfoUI))
                foreach (var w in Widgets(value, path + ".")) yield return w;
        }
    }

    /// <summary>
    /// Single makes a missing or doubled label throw. Hidden buttons are included, and each button
    /// under the screen needs a Text child, as its label is read without a null check.
    /// </summary>
    static Button ButtonIn(GameObject screen, string label) =>
        screen.GetComponentsInChildren<Button>(true).Single(b => b.GetComponentInChildren<Text>(true)!.text == label);

    /// <summary>
    /// Reads a private field by its name, so renaming "listeners" in UIEvent breaks this helper at
    /// run time, not at compile time.
    /// </summary>
    static IEnumerable<Delegate> Listeners(Button b) =>
        (IEnumerable<Delegate>)typeof(UIEvent).GetField("listeners", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(b.onClick)!;

    [Fact]
    public void A_built_race_scene_sets_every_widget_and_starts_with_only_the_grid_shown()
    {
        var c = LoadLevel();
        var ui = c.Race.Screens;

        // A reference can be non-null while its object is already destroyed; the bool test on
        // Object catches that case. Collecting paths makes a failure name the widgets concerned.
        var unset = Widgets(ui).Where(w => w.value is null || (w.value is Object o && !o)).Select(w => w.path).ToList();
        Assert.Empty(unset);
        Assert.Empty(ui.skyBoxes);
        Assert.Equal(RaceCanvas.GridRows, ui.startingGrid.Count);
        // The name's parent must carry an Image, the row background whose colour marks out the
        // player once the grid is filled.
        Assert.All(ui.startingGrid, r => Assert.True(r.position && r.name && r.vehicleName && r.name!.transform.parent!.GetComponent<Image>()));
        Assert.Equal(RaceCanvas.StandingRows, ui.racingUI.inRaceStandings.Count);
        // Rows start switched off, and the race later shows one for each racer.
        Assert.All(ui.racingUI.inRaceStandings, r => Assert.True(r.position && r.name && !r.name!.transform.parent!.gameObject.activeSelf));
        Assert.Equal(RaceUI.MaxResultRows, ui.raceResults.Count);
        Assert.All(ui.raceResults, r => Assert.True(r.position && r.name && r.vehicleName && r.bestLapTime && r.totalTime));

        Assert.True(ui.startingGridPanel!.activeSelf);
        foreach (var hidden in new[] { ui.racePanel, ui.pausePanel, ui.failRacePanel, ui.raceCompletePanel, ui.replayPanel, ui.preLCScoreDoublePopup, ui.raceChartPage, ui.HintFailImage!.transform.parent!.gameObject })
            Assert.False(hidden!.activeSelf, hidden.name);
        // Fully clear and not a raycast target, so the fade lying over the screen neither hides
        // nor catches clicks.
        Assert.Equal(0f, ui.screenFade!.color.a);
        Assert.False(ui.screenFade.raycastTarget);
        // An Image's fill amount has an effect only in the Filled type, so another type would
        // leave the bar looking full.
        Assert.Equal(Image.Type.Filled, ui.HintFailImage.type);
        Assert.Equal(Image.Type.Filled, ui.vehicleUI.nitroBar!.type);
        Assert.Equal(Image.Type.Filled, ui.progressBar!.type);
        Assert.True(ui.startingGridTime >= 5f);
        Assert.True(c.Race.Manager.showStartingGrid);

        // The needle, turned as the race turns it, points at the dial's marks for 0 and 120.
        var v = ui.vehicleUI;
        var bar = v.needle!.GetChild(0);
        foreach (float speed in new[] { 0f, 120f })
        {
            // At speed 0 the Lerp factor is 0 and the rotation is minNeedleAngle itself.
            // maxNeedleAngle is used twice, as the end of the sweep and as the divisor of the
            // speed, so changing it moves the mark for 120 in two ways.
            float rotation = Mathf.Lerp(v.minNeedleAngle, v.maxNeedleAngle, Mathf.Clamp01(speed / v.maxNeedleAngle * v.rotationMultiplier));
            // Negated because a positive Z angle turns counter-clockwise, while the needle's
            // rotation is counted clockwise.
            v.needle.localEulerAngles = new Vector3(0f, 0f, -rotation);
            var dir = Vector3.TransformNormal(Vector3.UnitX, bar.localToWorldMatrix);
            float pointsAt = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
            // Atan2 gives -180 to 180 degrees while a dial angle may lie outside that range.
            // DeltaAngle compares them round the circle, so 179 and -181 count as equal.
            Assert.Equal(0f, Mathf.DeltaAngle(pointsAt, RaceCanvas.DialAngle(v, speed)), 2);
        }
    }

    [Fact]
    public void Every_screen_control_runs_its_operation_and_arrows_move_along_its_buttons()
    {
        var ui = LoadLevel().Race.Screens;
        // Each screen: its buttons in navigation order, the operation each runs, and the one focused first.
        (GameObject screen, (string label, string op)[] buttons, string first, bool vertical)[] screens =
        [
            (ui.pausePanel!, [("Resume", nameof(RaceUI.PauseResume)), ("Restart", nameof(RaceUI.Restart)), ("Exit", nameof(RaceUI.Exit))], "Resume", true),
            (ui.failRacePanel!, [("Watch replay", nameof(RaceUI.WatchReplay)), ("Restart", nameof(RaceUI.Restart)), ("Exit", nameof(RaceUI.Exit))], "Restart", false),
            (ui.preLCScoreDoublePopup!, [("Take bonus", nameof(RaceUI.StartScoreDouble)), ("Skip", nameof(RaceUI.doubleMyScore_Skip))], "Take bonus", false),
        ];
        // The card is searched rather than the whole panel, so only its own buttons can match the
        // labels.
        var complete = ui.raceCompletePanel!.transform.Find("Results Card")!.gameObject;
        screens = [.. screens, (complete, [("Double reward", nameof(RaceUI.showPreLCScoreDouble)), ("Race chart", nameof(RaceUI.ToggleRaceChart)),
            ("Watch replay", nameof(RaceUI.WatchReplay)), ("Save replay", nameof(RaceUI.SaveReplay)), ("Restart", nameof(RaceUI.Restart)), ("Exit", nameof(RaceUI.Exit)), ("Next level", nameof(RaceUI.NextLevel))], "Next level", false)];

        foreach (var (screen, buttons, first, vertical) in screens)
        {
            var controls = buttons.Select(b => ButtonIn(screen, b.label)).ToArray();
            for (int i = 0; i < controls.Length; i++)
            {
                // The handler must belong to this very RaceUI and have the listed method name; a
                // lambda wrapped round the call would not match.
                Assert.Contains(Listeners(controls[i]), d => ReferenceEquals(d.Target, ui) && d.Method.Name == buttons[i].op);
                // The links run one way and do not wrap: on the pause screen Resume leads down to
                // Restart, Restart to Exit, and Exit to null.
                var next = vertical ? controls[i].navigation.selectOnDown : controls[i].navigation.selectOnRight;
                Assert.Same(i + 1 < controls.Length ? controls[i + 1] : null, next);
            }
            // KeepFocus may sit on the screen or on a parent of it, and its target is the button
            // focused when the screen opens.
            Assert.Same(ButtonIn(screen, first), screen.GetComponentInParent<KeepFocus>(true)!.target);
        }
        Assert.Same(ButtonIn(ui.startingGridPanel!, "Start race"), ui.startFromGridButton);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_race_shows_the_grid_then_counts_down_with_position_and_lap_and_pauses_on_focused_buttons()
    {
        var c = LoadLevel();
        var ui = c.Race.Screens;
        var rm = c.Race.Manager;
        var r = ui.racingUI;

        // The grid list: one tinted row per racer, the player's in its own colour, the start control focused.
        Frames(120);
        // Two seconds in, the list is still up, since it stays for at least five.
        Assert.Equal(RaceState.StartingGrid, rm._raceState);
        int racers = Levels[Level].Opponents + 1;
        // Rows beyond the number of racers keep an empty name, which is how used rows are told
        // apart.
        var filled = ui.startingGrid.Where(row => row.name!.text.Length > 0).ToList();
        Assert.Equal(racers, filled.Count);
        Assert.Single(filled, row => row.name!.transform.parent!.GetComponent<Image>()!.color == r.RefColor[0]);
        Assert.Same(ui.startFromGridButton!.gameObject, UIEventSystem.currentSelectedGameObject);

        var countdown = new List<string>();
        // At most 720 frames, or 12 seconds, enough for the grid list and the count. The loop ends
        // as soon as the race starts, so "GO!" must be on screen by then.
        for (int i = 0; i < 60 * 12 && !rm.raceStarted; i++)
        {
            Frames(1);
            string t = r.countdown!.text;
            // A text is recorded only when it is not empty and differs from the last one, so a
            // digit shown for many frames counts once.
            if (t.Length > 0 && (countdown.Count == 0 || countdown[^1] != t)) countdown.Add(t);
        }
        Assert.Equal(["3", "2", "1", "GO!"], countdown);
        Assert.True(ui.racePanel!.activeSelf);
        Assert.False(ui.startingGridPanel!.activeSelf);
        Frames(30);
        Assert.Matches(PosPattern(), r.rank!.text);
        Assert.Equal($"Lap 1/{Levels[Level].Laps}", r.lap!.text);
        Assert.StartsWith("Current", r.currentLapTime!.text);
        Assert.EndsWith("MPH", ui.vehicleUI.currentSpeed!.text);
        Assert.Equal(racers, r.inRaceStandings.Count(row => row.name!.transform.parent!.gameObject.activeSelf));

        // Paused: the first button has the focus, down moves along the menu, and Resume resumes.
        rm.PauseRace();
        Frames(1);
        Assert.True(ui.pausePanel!.activeInHierarchy);
        var resume = ButtonIn(ui.pausePanel, "Resume");
        Assert.Same(resume.gameObject, UIEventSystem.currentSelectedGameObject);
        Assert.Same(ButtonIn(ui.pausePanel, "Restart"), resume.FindSelectableOnDown());
        // Submit is what the event system sends for Return on a focused button, so this takes the
        // keyboard's path rather than calling onClick.
        resume.OnSubmit(new BaseEventData());
        Assert.Equal(RaceState.Racing, rm._raceState);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_bonus_is_taken_once_and_the_results_get_the_focus_back()
    {
        var c = LoadLevel();
        var ui = c.Race.Screens;
        Frames(1);
        // Jumps straight to the results after one frame. No race has been driven, so the coins are
        // filled in by hand afterwards.
        c.Race.Manager.SwitchRaceState(RaceState.Complete);
        ui.TempCoins = 200;
        var complete = ui.raceCompletePanel!;
        Assert.True(complete.activeInHierarchy);
        var doubleReward = ButtonIn(complete, "Double reward");
        doubleReward.onClick.Invoke();
        Frames(1);
        Assert.True(ui.preLCScoreDoublePopup!.activeSelf);
        var take = ButtonIn(ui.preLCScoreDoublePopup, "Take bonus");
        Assert.Same(take.gameObject, UIEventSystem.currentSelectedGameObject);

        take.onClick.Invoke();
        // Out of reach at once, so a second press cannot start a second count.
        Assert.False(take.interactable);
        // The button that opened the popup is shut off too, so the bonus cannot be reached again
        // from the results.
        Assert.False(doubleReward.interactable);
        Frames(30);
        Assert.True(ui.doubledCoins);
        Assert.False(ui.preLCScoreDoublePopup.activeSelf);
        // Closing the popup must hand the focus on, or the keyboard would be left on a hidden
        // button.
        Assert.Same(ButtonIn(complete, "Next level").gameObject, UIEventSystem.currentSelectedGameObject);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Both numbers must start from 1 to 9: "Pos 1/6" and "Pos 10/12" match, "Pos 0/6" does not.
    /// </summary>
    [GeneratedRegex(@"^Pos [1-9]\d*/[1-9]\d*$")]
    private static partial Regex PosPattern();
}

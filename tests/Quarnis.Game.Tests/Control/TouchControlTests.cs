/*
 * Checks how on-screen buttons reach a bike and a race: the ramped value of a held button, the
 * choice of touch or tilt panel from the stored preference, and the respawn, camera and pause
 * clicks. MobileScene, or the race test's configure callback, fills two panels through Panel and
 * hands them to a MobileControlManager beside an InputManager. Tests then press buttons, by mouse
 * or by setting their fields, run frames, and read the outcome from the button, the bike or the
 * race. The preference and the accelerometer flag are static state, so they are set before the
 * scene that depends on them is built.
 */
namespace Quarnis.Game.Tests;

public class TouchControlTests : ControlTest
{
    static readonly ButtonAction[] AllRoles = Enum.GetValues<ButtonAction>();

    /// <summary>A control panel on the canvas with one clickable button per role, side by side.</summary>
    GameObject Panel(Transform parent, string name, float y)
    {
        var panel = UI.CreateObject(name, parent);
        UI.RectOf(panel).Stretch();
        for (int k = 0; k < AllRoles.Length; k++)
        {
            var button = UI.CreateButton(panel.transform, AllRoles[k].ToString(), name: name + " " + AllRoles[k]);
            // Steps of 200 against a width of 180 leave a gap of 20, so a click at one button's
            // centre cannot land on its neighbour: k = 0 sits at x = -800, k = 1 at -600.
            UI.RectOf(button.gameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(-800f + 200f * k, y), new Vector2(180f, 120f));
            var control = button.gameObject.AddComponent<UIButton>();
            control.buttonAction = AllRoles[k];
            // The indexer replaces an existing entry, so a test that builds several scenes looks
            // up the newest buttons; Add would throw on the second scene.
            buttons[name + " " + AllRoles[k]] = control;
        }
        return panel;
    }

    readonly Dictionary<string, UIButton> buttons = new();
    MobileControlManager manager = null!;
    PlayerControl driver = null!;

    void MobileScene(Action<GameObject>? extra = null)
    {
        Scene(() =>
        {
            new GameObject("Input Manager").AddComponent<InputManager>();
            var canvas = UI.CreateCanvas("Controls");
            manager = canvas.gameObject.AddComponent<MobileControlManager>();
            manager.touchPanel = Panel(canvas.transform, "Touch", -300f);
            manager.tiltPanel = Panel(canvas.transform, "Tilt", 300f);
            driver = PlayerBike(Vector3.Zero, inputType: InputTypes.Mobile).GetComponent<PlayerControl>()!;
            extra?.Invoke(canvas.gameObject);
        });
    }

    /// <summary>
    /// Throws KeyNotFoundException when that panel was not built in the current test.
    /// </summary>
    UIButton Button(string panel, ButtonAction role) => buttons[panel + " " + role];

    /// <summary>
    /// Runs a frame after each input change, so the move, the press and the release are seen in
    /// separate frames; a press and release within one frame could be missed.
    /// </summary>
    void Click(Component c)
    {
        Frames(1);
        input.MoveMouse(((RectTransform)c.transform).screenRect.center);
        Frames(1);
        input.PressMouse();
        Frames(1);
        input.ReleaseMouse();
        Frames(1);
    }

    [Fact]
    public void A_tenth_of_a_second_tap_ramps_to_0_15_and_decays_in_another_tenth()
    {
        MobileScene();
        var accelerate = Button("Touch", ButtonAction.Accelerate);
        Frames(1);
        input.MoveMouse(((RectTransform)accelerate.transform).screenRect.center);
        Frames(1);
        input.PressMouse();
        // Six frames of 1/60 s make 0.1 s; reaching 0.15 means a rate of 1.5 per second, or 0.025
        // per frame.
        Frames(6);
        Assert.True(accelerate.buttonPressed);
        Assert.Equal(0.15f, accelerate.inputValue, 4);

        input.ReleaseMouse();
        // One frame of decay at the same rate: 0.15 - 0.025 = 0.125. Five more frames take off the
        // rest.
        Frames(1);
        Assert.False(accelerate.buttonPressed);
        Assert.Equal(0.125f, accelerate.inputValue, 4);
        Frames(5);
        // Compared without a tolerance, so the decay has to stop at exactly zero and leave no
        // rounding residue.
        Assert.Equal(0f, accelerate.inputValue);
    }

    [Fact]
    public void A_held_button_saturates_at_one_and_freezes_while_paused()
    {
        MobileScene();
        var brake = Button("Touch", ButtonAction.Brake);
        brake.buttonPressed = true;
        // At 1.5 per second the value is full after about 40 frames; the other 20 show that it
        // stays at one.
        Frames(60);
        Assert.Equal(1f, brake.inputValue);
        brake.buttonPressed = false;
        // Twenty frames of decay bring the value to about 0.5, away from both limits, so any
        // movement during the pause would show.
        Frames(20);
        float value = brake.inputValue;
        Time.timeScale = 0f;
        Frames(20);
        Assert.Equal(value, brake.inputValue);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData("Touch", true, "Touch", MobileSteerType.TouchSteer, true, false)]
    [InlineData("Tilt", true, "Tilt", MobileSteerType.TiltToSteer, false, true)]
    // Without an accelerometer a stored tilt choice steers with the buttons.
    [InlineData("Tilt", false, "Touch", MobileSteerType.TouchSteer, true, false)]
    // Anything else leaves the panels as placed (both on) and the steer type as it was; the
    // later panel's buttons win.
    [InlineData("Joystick", true, "Tilt", MobileSteerType.TiltToSteer, true, true)]
    public void The_stored_control_type_picks_the_panel_whose_buttons_drive(
        string stored, bool accelerometer, string wiredPanel, MobileSteerType steer, bool touchShown, bool tiltShown)
    {
        SystemInfo.supportsAccelerometer = accelerometer;
        PlayerPrefs.SetString("MobileControlType", stored);
        MobileScene();
        Frames(1);

        Assert.Equal(steer, driver.mobileSteerType);
        Assert.Equal(touchShown, manager.touchPanel!.activeSelf);
        Assert.Equal(tiltShown, manager.tiltPanel!.activeSelf);
        var m = InputManager.instance!.mobileInput;
        // Both lists name the roles in the same order, so a button wired to the wrong role fails
        // as surely as one from the wrong panel.
        Assert.Equal(
            [Button(wiredPanel, ButtonAction.Accelerate), Button(wiredPanel, ButtonAction.Brake), Button(wiredPanel, ButtonAction.Handbrake),
             Button(wiredPanel, ButtonAction.Nitro), Button(wiredPanel, ButtonAction.SteerLeft), Button(wiredPanel, ButtonAction.SteerRight)],
            new[] { m.accelerate, m.brake, m.handBrake, m.nitro, m.steerLeft, m.steerRight });
    }

    [Fact]
    public void Touch_ignores_the_tilt_panels_buttons_when_driving()
    {
        PlayerPrefs.SetString("MobileControlType", "Touch");
        MobileScene();
        Frames(1);
        var bike = driver.GetComponent<Motorbike_Controller>()!;

        // The hidden tilt panel's accelerator, even held, is not what the driver reads.
        var hidden = Button("Tilt", ButtonAction.Accelerate);
        hidden.buttonPressed = true;
        // Sets the value directly as well, so the hidden button reads as fully pressed without
        // waiting for a ramp.
        hidden.inputValue = 1f;
        Frames(1);
        Assert.Equal(0f, bike.motorInput);

        Button("Touch", ButtonAction.Accelerate).buttonPressed = true;
        // Half a second of ramp takes the button to about 0.75, clear of the 0.5 threshold.
        Frames(30);
        Assert.True(bike.motorInput > 0.5f);
    }

    [Fact]
    public void The_steering_setting_defaults_to_buttons_on_a_desktop_to_tilt_with_an_accelerometer_and_a_stored_choice_is_kept()
    {
        MobileScene();
        Assert.Equal("Touch", PlayerPrefs.GetString("MobileControlType"));

        // The first scene stored "Touch", which would count as a choice to keep; deleting it lets
        // the default be picked again, now with an accelerometer.
        PlayerPrefs.DeleteKey("MobileControlType");
        SystemInfo.supportsAccelerometer = true;
        MobileScene();
        Assert.Equal("Tilt", PlayerPrefs.GetString("MobileControlType"));

        // The accelerometer is still on, so keeping "Touch" shows that the stored choice outranks
        // the hardware default.
        PlayerPrefs.SetString("MobileControlType", "Touch");
        MobileScene();
        Assert.Equal("Touch", PlayerPrefs.GetString("MobileControlType"));
    }

    [Fact]
    public void Without_an_input_manager_nothing_is_wired()
    {
        Scene(() =>
        {
            var canvas = UI.CreateCanvas("Controls");
            manager = canvas.gameObject.AddComponent<MobileControlManager>();
            manager.touchPanel = Panel(canvas.transform, "Touch", 0f);
        });
        // Called directly with no InputManager in the scene: it must return without throwing and
        // add no click listener.
        manager.SetMobileUiButtons();
        Assert.Equal(0, Button("Touch", ButtonAction.Pause).GetComponent<Button>()!.onClick.listenerCount);
    }

    [Fact]
    public void Respawn_camera_and_pause_buttons_act_once_per_click_in_a_race()
    {
        PlayerPrefs.SetString("MobileControlType", "Touch");
        PlayerCamera follow = null!;
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                new GameObject("Input Manager").AddComponent<InputManager>();
                var canvas = UI.CreateCanvas("Controls");
                manager = canvas.gameObject.AddComponent<MobileControlManager>();
                manager.touchPanel = Panel(canvas.transform, "Touch", -300f);
                manager.tiltPanel = Panel(canvas.transform, "Tilt", 300f);
                follow = t.cameras!.playerCamera!.AddComponent<PlayerCamera>();
                t.cameras.playerCamera.AddComponent<Camera>();
                // The route driver would move the bike back to its lane on each physics step and
                // hide where the respawn put it. It is removed from the template, before the
                // player's bike is spawned.
                Object.DestroyImmediate(t.playerTemplate.GetComponent<RouteDriver>());
                // Two mounts, so each camera click shows as a step through them.
                var mounts = t.playerTemplate.transform;
                Child(mounts, "Mount A").AddComponent<ChildCameraPosition>();
                Child(mounts, "Mount B").AddComponent<ChildCameraPosition>();
                t.rm.countdownDelay = 0f;
            },
        });
        // Caps the wait at 600 ticks, so a race that never starts ends in a failed assertion and
        // not an endless loop.
        int frames = 0;
        while (!track.rm.raceStarted && frames++ < 600) runtime.Tick(Dt);

        Click(Button("Touch", ButtonAction.SwitchCamera));
        // The first click selects mount 0 and the second mount 1, so a click handled twice would
        // already show index 1 here.
        Assert.Equal((0, CameraMode.Fixed), (follow.index, follow.cameraMode));
        Click(Button("Touch", ButtonAction.SwitchCamera));
        Assert.Equal(1, follow.index);

        var player = track.rm.mainplayer!.transform;
        // About 424 m from the centre of a circle of 64 m radius, so no node is near and only a
        // respawn can satisfy the next check.
        player.position = new Vector3(300f, 0f, 300f);
        Click(Button("Touch", ButtonAction.Respawn));
        // Accepts any node, as long as the bike hangs 5 m above it.
        Assert.Contains(track.nodes, n => Vector3.Distance(n.position + Vector3.UnitY * 5f, player.position) < 0.01f);

        // Pause is a toggle: a click handled twice would leave the race in Racing.
        Click(Button("Touch", ButtonAction.Pause));
        Assert.Equal(RaceState.Paused, track.rm._raceState);
        Click(Button("Touch", ButtonAction.Pause));
        Assert.Equal(RaceState.Racing, track.rm._raceState);

        // The hidden tilt panel's buttons were not wired.
        Assert.Equal(0, Button("Tilt", ButtonAction.Pause).GetComponent<Button>()!.onClick.listenerCount);
    }
}

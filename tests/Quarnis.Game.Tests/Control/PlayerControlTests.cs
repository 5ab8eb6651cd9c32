/*
 * Checks what the player's driver passes on to a vehicle from keyboard, gamepad and on-screen
 * buttons, and which requests it sends to the race. DesktopRider and TouchRider open a scene with
 * an input manager and a bike, and tests then set input, run frames and read the bike's input
 * fields. The car tests skip the frame loop and call the driver's methods directly. Race tests go
 * through StartedRace, which waits until the race is running. Preferences have to be written
 * before the scene opens, because the driver reads them once.
 */
namespace Quarnis.Game.Tests;

public class PlayerControlTests : ControlTest
{
    /// <summary>
    /// Filled by DesktopRider, TouchRider and StartedRace so a test can change the device or the
    /// buttons later. It stays null in tests that use none of them.
    /// </summary>
    InputManager inputs = null!;

    Motorbike_Controller DesktopRider(InputDevice device = InputDevice.Keyboard)
    {
        GameObject bike = null!;
        Scene(() =>
        {
            inputs = new GameObject("Input Manager").AddComponent<InputManager>();
            inputs.inputDevice = device;
            bike = PlayerBike(Vector3.Zero);
        });
        return bike.GetComponent<Motorbike_Controller>()!;
    }

    /// <summary>
    /// Without throttle the bike gets a light brake of 0.1, whether the brake key is held or
    /// nothing is, and no brake while Backmoving is set. With automatic throttle on, the brake key
    /// passes through in full.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.DownArrow, null, false, 0f, 0.1f)] // brake key alone: the light 0.1, not 1
    [InlineData(KeyCode.DownArrow, "True", false, 1f, 1f)] // automatic throttle: full brake with it
    [InlineData(KeyCode.DownArrow, "true", false, 0f, 0.1f)] // only "True" turns it on
    [InlineData(KeyCode.DownArrow, null, true, 0f, 0f)]    // rolling backwards: coast
    [InlineData(KeyCode.UpArrow, null, false, 1f, 0f)]
    [InlineData(KeyCode.None, null, false, 0f, 0.1f)]
    public void The_keyboard_vertical_axis_becomes_throttle_and_brake_under_the_brake_rule(
        KeyCode key, string? autoAcceleration, bool backmoving, float motor, float brake)
    {
        // Written before the rider is built, since a later change would not be noticed.
        if (autoAcceleration != null) PlayerPrefs.SetString("AutoAcceleration", autoAcceleration);
        var bike = DesktopRider();
        // A static flag, so it outlives the scene; the base class clears it in Dispose.
        RaceUI.Backmoving = backmoving;
        if (key != KeyCode.None) input.Press(key);
        Frames(30); // the keyboard axis ramps to full in 1/3 s

        Assert.Equal(motor, bike.motorInput, 4);
        Assert.Equal(brake, bike.brakeInput, 4);
    }

    [Fact]
    public void Keyboard_steering_and_nitro_reach_the_bike()
    {
        var bike = DesktopRider();
        input.Press(KeyCode.LeftArrow);
        input.Press(KeyCode.LeftShift);
        Frames(30);
        Assert.Equal(-1f, bike.steerInput, 4);
        Assert.True(bike.usingNitro);
        input.ReleaseAll();
        Frames(30);
        Assert.Equal(0f, bike.steerInput, 4);
        Assert.False(bike.usingNitro);
    }

    /// <summary>Frames at 60 a second with the bike held at a speed (m/s) straight ahead.</summary>
    void AtSpeed(Motorbike_Controller bike, float speed, int frames)
    {
        // The velocity is written again before every tick, because the bike's own forces and drag
        // would otherwise change the speed during the run. That is why this loop does not use
        // Frames.
        var body = bike.GetComponent<Rigidbody>()!;
        body.mass = 300f;
        for (int i = 0; i < frames; i++)
        {
            body.velocity = new Vector3(0f, 0f, speed);
            runtime.Tick(Dt);
        }
    }

    /// <summary>
    /// A held key adds 5 per second: one frame gives 5/60 = 0.083 and three give 0.25. Release
    /// takes off 15 per second, so two frames leave 0.5 and four leave 0. The result is multiplied
    /// by 7 / speed above 7 m/s: 0.2 at 35, 0.117 at 60, and 0.083 × 0.2 = 0.0167 for a tap at 35.
    /// </summary>
    [Theory]
    // A tap is a small correction, a held key comes on fully within a fifth of a second, and
    // letting go centres the steering within a fifteenth.
    [InlineData(0f, 1, 0, 0.083f)]
    [InlineData(0f, 3, 0, 0.25f)]
    [InlineData(0f, 12, 0, 1f)]
    [InlineData(0f, 30, 2, 0.5f)]
    [InlineData(0f, 30, 4, 0f)]
    // Faster, full steering keeps to what the bike holds through a bend, 7 m/s over the speed;
    // a tap stays as small a share of it.
    [InlineData(7f, 30, 0, 1f)]
    [InlineData(14f, 30, 0, 0.5f)]
    [InlineData(35f, 30, 0, 0.2f)]
    [InlineData(35f, 1, 0, 0.0167f)]
    [InlineData(-14f, 30, 0, 0.5f)] // rolling backwards
    [InlineData(60f, 30, 0, 0.117f)]
    public void A_held_steering_key_reaches_a_share_of_the_range_that_shrinks_with_speed(float speed, int heldFrames, int releasedFrames, float steer)
    {
        var bike = DesktopRider();
        // Two frames at speed come first, so the driver already sees the right speed when the key
        // goes down.
        AtSpeed(bike, speed, 2);
        input.Press(KeyCode.D);
        AtSpeed(bike, speed, heldFrames);
        input.Release(KeyCode.D);
        AtSpeed(bike, speed, releasedFrames);
        Assert.Equal(steer, bike.steerInput, 2);
    }

    [Fact]
    public void A_stick_pushed_all_the_way_at_speed_steers_as_far_as_a_held_key()
    {
        var bike = DesktopRider(InputDevice.XboxController);
        input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        // Three frames are enough for the full share, 7 / 35 = 0.2. A key would be at a quarter of
        // its ramp by then, about 0.05.
        AtSpeed(bike, 35f, 3);
        Assert.Equal(-0.2f, bike.steerInput, 2);
    }

    [Fact]
    public void The_gamepad_reads_its_triggers_stick_and_buttons()
    {
        var bike = DesktopRider(InputDevice.XboxController);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        // Readings are rescaled past the dead zone: (0.525 - 0.05) / 0.95 = 0.5 for the trigger
        // and (0.595 - 0.19) / 0.81 = 0.5 for the stick.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.525f); // halfway past the 0.05 dead zone
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.595f);       // halfway past the stick's 0.19
        input.PressGamepad(GamepadButton.A);
        Frames(2);

        Assert.Equal(1f, bike.motorInput, 4);
        Assert.Equal(0.5f, bike.brakeInput, 3);
        Assert.Equal(0.5f, bike.steerInput, 3);
        Assert.True(bike.usingNitro);
        Assert.Equal(InputDevice.XboxController, inputs.inputDevice);
    }

    [Fact]
    public void Without_an_input_manager_the_driver_logs_and_switches_itself_off()
    {
        GameObject bike = null!;
        // The scene holds only the bike, so the driver finds no input manager when it starts.
        Scene(() => bike = PlayerBike(Vector3.Zero));
        Frames(2);
        Assert.False(bike.GetComponent<PlayerControl>()!.enabled);
        Assert.True(log.Contains(LogLevel.Error, "No Input Manager Found! Please Create an Input Manager by going to Window/Quarnis/RaceComponents"));
    }

    [Fact]
    public void A_car_gets_the_handbrake_and_no_throttle_while_braking()
    {
        var go = new GameObject("Car");
        var car = go.AddComponent<Car_Controller>();
        var driver = go.AddComponent<PlayerControl>();

        // Any braking cuts a car's throttle, so 0.8 arrives as 0 here. The second call has no
        // brake and the 0.8 goes through.
        driver.SendInputs(0.8f, 0.4f, -0.3f, 1f, true);
        Assert.Equal((0f, 0.4f, -0.3f, 1f, true), (car.motorInput, car.brakeInput, car.steerInput, car.handbrakeInput, car.usingNitro));
        driver.SendInputs(0.8f, 0f, 0f, 0f, false);
        Assert.Equal((0.8f, 0f), (car.motorInput, car.brakeInput));
    }

    [Fact]
    public void A_car_keeps_its_whole_steering_when_slow_or_counter_steering_and_less_as_speed_squared()
    {
        // The whole range is available up to 9 m/s and falls as 81 / speed² above that: 81 / 324 =
        // 0.25 at 18 and 0.0625 at 36. At 90 the formula gives 0.01, which is raised to the floor
        // of 0.04. Sideways speed counts too, so the sliding case divides by 18² + 10.4².
        var go = new GameObject("Car");
        var car = go.AddComponent<Car_Controller>();
        var driver = go.AddComponent<PlayerControl>();
        // (forward m/s, sideways m/s, steer, share)
        (float forward, float side, float steer, float share)[] cases =
        [
            (0f, 0f, 1f, 1f),
            (9f, 0f, -1f, 1f),
            (18f, 0f, 1f, 0.25f),
            (36f, 0f, -1f, 0.0625f),
            (90f, 0f, 1f, 0.04f),
            // Sliding 30° to the right of the heading: steering right catches it with the whole range,
            // steering left (into the turn) gets only the speed's share.
            (18f, 10.4f, 1f, 1f),
            (18f, 10.4f, -1f, 81f / (18f * 18f + 10.4f * 10.4f)),
            // Under 5° of slip counts as straight.
            (36f, 2f, -1f, 81f / (36f * 36f + 4f)),
        ];
        foreach (var (forward, side, steer, share) in cases)
        {
            // Set by hand because no frame runs in this test. The value is in the car's own axes,
            // X to the side and Z forward.
            car.velocityDir = new Vector3(side, 0f, forward);
            Assert.True(MathF.Abs(share - driver.CarSteerShare(car, steer)) < 1e-3f, $"at {forward}, {side} steering {steer}: {driver.CarSteerShare(car, steer)}, expected {share}");
        }
    }

    // ---- the on-screen buttons ----------------------------------------------------------

    sealed class Buttons
    {
        /// <summary>
        /// Separate references to the same buttons the input manager holds, so a test can clear a
        /// manager field and put the button back later.
        /// </summary>
        public UIButton accelerate = null!, brake = null!, left = null!, right = null!, nitro = null!;
    }

    (Motorbike_Controller bike, PlayerControl driver, Buttons buttons) TouchRider(MobileSteerType steer)
    {
        var b = new Buttons();
        GameObject go = null!;
        Scene(() =>
        {
            inputs = new GameObject("Input Manager").AddComponent<InputManager>();
            // Frozen values (no ramp), so the test sets exactly what the driver reads.
            UIButton Make(string name)
            {
                var button = new GameObject(name).AddComponent<UIButton>();
                button.inputSensitivity = 0f;
                return button;
            }
            var m = inputs.mobileInput;
            m.accelerate = b.accelerate = Make("Accelerate");
            m.brake = b.brake = Make("Brake");
            m.steerLeft = b.left = Make("Left");
            m.steerRight = b.right = Make("Right");
            m.nitro = b.nitro = Make("Nitro");
            go = PlayerBike(Vector3.Zero, inputType: InputTypes.Mobile);
            // Set while the scene is still being built, before the driver wakes.
            go.GetComponent<PlayerControl>()!.mobileSteerType = steer;
        });
        return (go.GetComponent<Motorbike_Controller>()!, go.GetComponent<PlayerControl>()!, b);
    }

    [Fact]
    public void Touch_throttle_stops_at_release_while_the_brake_button_ramps_down()
    {
        var (bike, _, b) = TouchRider(MobileSteerType.TouchSteer);
        b.accelerate.buttonPressed = true;
        b.accelerate.inputValue = 0.6f;
        b.brake.inputValue = 0.3f;
        b.right.inputValue = 0.9f;
        b.left.inputValue = 0.2f;
        b.nitro.buttonPressed = true;
        Frames(1);
        Assert.Equal((0.6f, 0.3f, true), (bike.motorInput, bike.brakeInput, bike.usingNitro));
        // The two steering buttons are subtracted: 0.9 right minus 0.2 left is 0.7 to the right.
        Assert.Equal(0.7f, bike.steerInput, 4);

        // Released: the value is still up, but the throttle is not.
        b.accelerate.buttonPressed = false;
        b.nitro.buttonPressed = false;
        Frames(1);
        // The brake button still reads 0.3, yet the bike gets 0.1: with no throttle, the light
        // brake replaces it just as it does for the keyboard.
        Assert.Equal((0f, 0.1f, false), (bike.motorInput, bike.brakeInput, bike.usingNitro));
    }

    [Fact]
    public void Touch_steering_needs_both_buttons_and_tilt_reads_the_desktop_accelerometer_as_zero()
    {
        var (bike, driver, b) = TouchRider(MobileSteerType.TouchSteer);
        b.right.inputValue = 1f;
        Frames(1);
        Assert.Equal(1f, bike.steerInput);
        // The right button still reads 1, but with one of the pair missing the steering is 0 and
        // nothing throws.
        inputs.mobileInput.steerLeft = null;
        Frames(1);
        Assert.Equal(0f, bike.steerInput);

        driver.mobileSteerType = MobileSteerType.TiltToSteer;
        // The left button is put back, so a missing button cannot be the reason for the zero that
        // follows. The base class has switched the accelerometer off.
        inputs.mobileInput.steerLeft = b.left;
        Frames(1);
        Assert.Equal(0f, bike.steerInput);
    }

    [Fact]
    public void Automatic_throttle_on_touch_controls_needs_no_accelerator()
    {
        PlayerPrefs.SetString("AutoAcceleration", "True");
        var (bike, driver, b) = TouchRider(MobileSteerType.TouchSteer);
        b.brake.inputValue = 0.8f;
        Frames(1);
        Assert.True(driver.autoAcceleration);
        // Full throttle with no button pressed, and the brake keeps its whole 0.8 because throttle
        // is being applied.
        Assert.Equal((1f, 0.8f), (bike.motorInput, bike.brakeInput));

        // Read once: changing the setting mid-race does nothing.
        PlayerPrefs.SetString("AutoAcceleration", "False");
        Frames(1);
        Assert.True(driver.autoAcceleration);
    }

    // ---- requests to the race session ---------------------------------------------------

    TestTrack StartedRace()
    {
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                inputs = new GameObject("Input Manager").AddComponent<InputManager>();
                // The template is changed during configuration, before the race makes use of it.
                t.playerTemplate.GetComponent<PlayerControl>()!.inputType = InputTypes.Desktop;
                // Held by the test, not driven along the route.
                Object.DestroyImmediate(t.playerTemplate.GetComponent<RouteDriver>());
                t.rm.countdownDelay = 0f;
            },
        });
        // Gives up after 600 frames, ten seconds of game time, so a race that never starts fails
        // the assertion below and does not hang the run.
        int frames = 0;
        while (!track.rm.raceStarted && frames++ < 600) runtime.Tick(Dt);
        Assert.True(track.rm.raceStarted);
        return track;
    }

    /// <summary>Moves the player away before each frame; counts the frames after which it stood at its respawn point.</summary>
    int RespawnedFrames(TestTrack track, int frames)
    {
        var player = track.rm.mainplayer!.transform;
        // Read once at the start, so the player must already have passed a node and is expected to
        // keep the same one throughout.
        var node = player.GetComponent<Statistics>()!.lastPassedNode!;
        int respawned = 0;
        for (int k = 0; k < frames; k++)
        {
            // Moving the player away before every tick means an earlier respawn cannot be counted
            // again; each count needs a new one in that frame. The respawn point is 5 m above the
            // node.
            player.position = new Vector3(500f, 0f, 500f);
            runtime.Tick(Dt);
            if (Vector3.Distance(player.position, node.position + Vector3.UnitY * 5f) < 0.01f) respawned++;
        }
        return respawned;
    }

    [Fact]
    public void The_gamepad_respawn_button_held_respawns_every_frame_and_the_respawn_key_once()
    {
        var track = StartedRace();
        // Detection is turned off so the device changes only where the test sets it.
        inputs.autoDetectInputDevice = false;
        inputs.inputDevice = InputDevice.XboxController;
        input.PressGamepad(GamepadButton.Y);
        Assert.Equal(10, RespawnedFrames(track, 10));
        input.ReleaseGamepad(GamepadButton.Y);
        // With the button up the player stays where it was put, so the ten respawns above did come
        // from the button.
        Assert.Equal(0, RespawnedFrames(track, 3));

        inputs.inputDevice = InputDevice.Keyboard;
        // The key is held for all ten frames but acts only when it goes down, unlike the gamepad
        // button.
        input.Press(KeyCode.Return);
        Assert.Equal(1, RespawnedFrames(track, 10));
    }

    [Fact]
    public void The_pause_key_pauses_and_resumes_the_race()
    {
        var track = StartedRace();
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.Equal(RaceState.Paused, track.rm._raceState);
        Assert.Equal(0f, Time.timeScale);

        // The second press has to be noticed while the time scale is 0, so reading the pause key
        // must not depend on scaled time.
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.Equal(RaceState.Racing, track.rm._raceState);
        Assert.Equal(1f, Time.timeScale);
    }
}

/*
 * Checks how the input manager chooses between keyboard and gamepad, and that its default bindings
 * name axes which exist in the input settings. Manager opens a scene holding just the input
 * manager; tests then move scripted axes or keys, run a few frames and read inputDevice. Logged
 * counts captured log lines, which shows how often a switch happened and not only which device
 * won.
 */
namespace Quarnis.Game.Tests;

public class InputDeviceTests : ControlTest
{
    /// <summary>
    /// Both fields are set inside the Scene callback, so the manager wakes with them and never runs
    /// a frame on other values.
    /// </summary>
    InputManager Manager(InputDevice start = InputDevice.Keyboard, bool autoDetect = true)
    {
        InputManager manager = null!;
        Scene(() =>
        {
            manager = new GameObject("Input Manager").AddComponent<InputManager>();
            manager.inputDevice = start;
            manager.autoDetectInputDevice = autoDetect;
        });
        return manager;
    }

    /// <summary>
    /// Matches the whole message, so a count of 1 after several frames proves the line is written
    /// once per switch and not on each frame.
    /// </summary>
    int Logged(string line) => log.Lines.Count(l => l.message == line);

    [Fact]
    public void A_deflected_stick_selects_the_gamepad_and_holds_it_until_the_stick_rests_and_a_key_goes_down()
    {
        var manager = Manager();
        Frames(2);
        Assert.Equal(InputDevice.Keyboard, manager.inputDevice);

        input.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        Frames(1);
        Assert.Equal(InputDevice.XboxController, manager.inputDevice);
        Assert.Equal(1, Logged("Switched to Controller input"));

        // A key pressed while the stick is still deflected does not take the keyboard back.
        input.Tap(KeyCode.W);
        // The key goes down while the stick still reads as deflected, so gamepad activity outranks
        // it.
        Frames(2);
        Assert.Equal(InputDevice.XboxController, manager.inputDevice);

        // Stick at rest: nothing switches until a key actually goes down.
        input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        Frames(3);
        Assert.Equal(InputDevice.XboxController, manager.inputDevice);
        input.Tap(KeyCode.W);
        Frames(1);
        Assert.Equal(InputDevice.Keyboard, manager.inputDevice);
        Assert.Equal(1, Logged("Switched to Keyboard input"));
        Assert.Equal(1, Logged("Switched to Controller input"));
    }

    [Fact]
    public void A_held_gamepad_button_counts_as_the_gamepad()
    {
        var manager = Manager();
        input.PressGamepad(GamepadButton.A);
        Frames(1);
        Assert.Equal(InputDevice.XboxController, manager.inputDevice);
        // Detection reflects what is held at the moment. It turns false once the button is up,
        // whereas the selected device waits for a key before it changes.
        Assert.True(manager.DetectControllerInput());
        input.ReleaseGamepad(GamepadButton.A);
        Frames(1);
        Assert.False(manager.DetectControllerInput());
    }

    // The input settings give the triggers a 0.05 dead zone; what passes it is compared with exactly 0.
    [Theory]
    [InlineData(0.06f, InputDevice.XboxController)] // reads about 0.01: still the gamepad
    [InlineData(0.03f, InputDevice.Keyboard)]       // inside the dead zone: reads 0
    public void A_resting_trigger_keeps_the_gamepad_only_while_it_reads_other_than_zero(float trigger, InputDevice afterKey)
    {
        // Starts on the gamepad, so the rows test what keeps it selected. The reading is rescaled
        // past the dead zone: (0.06 - 0.05) / 0.95 is about 0.01, which is still not zero.
        var manager = Manager(InputDevice.XboxController);
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, trigger);
        Frames(2);
        input.Tap(KeyCode.Space);
        Frames(2);
        Assert.Equal(afterKey, manager.inputDevice);
    }

    [Fact]
    public void Without_auto_detection_the_configured_device_stays()
    {
        var manager = Manager(autoDetect: false);
        // A fully pulled trigger would select the gamepad if detection were on.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        Frames(3);
        Assert.Equal(InputDevice.Keyboard, manager.inputDevice);
        Assert.Equal(0, Logged("Switched to Controller input"));
    }

    [Fact]
    public void Bindings_start_at_their_defaults_and_every_bound_name_exists_in_the_input_settings()
    {
        var manager = Manager();
        var k = manager.keyboardInput;
        // The keys are compared as numbers, so a changed value in the KeyCode enum fails here as
        // well as a changed binding.
        Assert.Equal(
            [304, 13, 27, 118, 113, 101, 99],
            new[] { k.nitroKey, k.respawnKey, k.pauseKey, k.switchCamera, k.cameraLookLEFT, k.cameraLookRIGHT, k.cameraLookBACK }.Select(c => (int)c));
        var x = manager.xboxControllerInput;
        string[] names =
        [
            k.verticalAxis, k.horizontalAxis, k.handbrakeAxis, k.orbitXaxis, k.orbitYaxis,
            x.verticalAxis, x.negativeVerticalAxis, x.horizontalAxis, x.handbrakeButton, x.nitroButton, x.respawnButton,
            x.pauseButton, x.switchCamera, x.cameraLookLEFT, x.cameraLookRIGHT, x.cameraLookBACK, x.orbitYaxis, x.orbitXaxis,
            .. InputManager.ControllerAxes,
        ];
        // Only the first eight names are pinned to exact text. The rest just have to exist, so the
        // order of the array above matters.
        Assert.Equal(["Vertical", "Horizontal", "Jump", "Mouse X", "Mouse Y", "RT", "LT", "LeftAnalogHorizontal"], names.Take(8));
        Assert.All(names, n => Assert.True(Input.HasAxis(n), n));
        Assert.Same(manager, InputManager.instance);
    }
}

/*
 * Checks the static Input API by feeding it a ScriptedInput instead of real devices. A test queues
 * presses, axis values, mouse moves or text, runs a frame so the runtime picks them up, and then
 * reads Input. Nothing is visible until that frame has run, and one-frame states such as key down
 * or typed text are gone after the next one.
 */
namespace Quarnis.Platform.Tests;

public class InputTests : EngineTest
{
    readonly ScriptedInput input;

    /// <summary>
    /// The two constructors are chained so that one ScriptedInput reaches both the base options and
    /// the field, which a single constructor could not do with a plain new in the base call.
    /// </summary>
    public InputTests() : this(new ScriptedInput()) { }

    InputTests(ScriptedInput scripted) : base(new RuntimeOptions { Input = scripted }) => input = scripted;

    /// <summary>
    /// The axis values expected below depend on this 0.1 s step: a rate of 5 a second moves an axis
    /// by 0.5 a frame.
    /// </summary>
    void Frame(int n = 1) => runtime.RunFrames(n, 0.1f);

    [Fact]
    public void Keys_are_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        input.Press(KeyCode.LeftShift);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.LeftShift) && Input.GetKey(KeyCode.LeftShift) && Input.anyKeyDown);
        Assert.True(Input.GetKey("left shift"));
        Assert.Equal(304, (int)KeyCode.LeftShift);
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.True(Input.GetKey(KeyCode.LeftShift) && Input.anyKey && !Input.anyKeyDown);
        input.Release(KeyCode.LeftShift);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift) && !Input.GetKey(KeyCode.LeftShift));
        Frame();
        Assert.False(Input.GetKeyUp(KeyCode.LeftShift));
    }

    /// <summary>
    /// Covers lower-case names with spaces as well as enum spellings such as "LeftControl". "Q" has
    /// code 113, that of the lower-case letter.
    /// </summary>
    [Theory]
    [InlineData("space", KeyCode.Space, 32)]
    [InlineData("return", KeyCode.Return, 13)]
    [InlineData("escape", KeyCode.Escape, 27)]
    [InlineData("v", KeyCode.V, 118)]
    [InlineData("Q", KeyCode.Q, 113)]
    [InlineData("up", KeyCode.UpArrow, 273)]
    [InlineData("f1", KeyCode.F1, 282)]
    [InlineData("joystick button 3", KeyCode.JoystickButton3, 333)]
    [InlineData("LeftControl", KeyCode.LeftControl, 306)]
    public void Keys_answer_to_their_names_and_codes(string name, KeyCode key, int code)
    {
        Assert.Equal(code, (int)key);
        input.Press(key);
        Frame();
        Assert.True(Input.GetKey(name));
        Assert.True(Input.GetKeyDown(name));
    }

    [Fact]
    public void Keyboard_axes_ramp_snap_back_through_zero_and_fall_back_by_gravity()
    {
        // Steering comes on at 5 a second and falls back at 15.
        input.Press(KeyCode.RightArrow);
        Frame();
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 3);
        // The raw axis skips the ramp and is at full value in the first frame.
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Frame();
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        // Pulling the other way snaps to zero first.
        input.Release(KeyCode.RightArrow);
        // Both changes land in the same frame. The axis goes from 1 to 0 and then by 0.5 to -0.5;
        // without the snap it would read 0.5.
        input.Press(KeyCode.A);
        Frame();
        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"), 3);
        Frame();
        input.Release(KeyCode.A);
        Frame();
        // From -1, one frame of gravity could move 1.5, so the axis has to stop at 0 and not swing
        // past it.
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Gamepad_axes_apply_dead_zones_and_buttons_report_presses()
    {
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.5f);
        input.SetGamepadAxis(GamepadAxis.RightY, -0.595f);
        input.PressGamepad(GamepadButton.Y);
        Frame();
        // A deflection of 0.1 lies inside the stick's dead zone and reads as exactly zero.
        Assert.Equal(0f, Input.GetAxis("LeftAnalogHorizontal"));
        Assert.Equal(1f, Input.GetAxis("RT"));
        // The expected values fit a rescale from the edge of the dead zone: (0.5 - 0.05) / 0.95 =
        // 0.4737 here, and (0.595 - 0.19) / 0.81 = 0.5 for the right stick.
        Assert.Equal(0.4737f, Input.GetAxis("LT"), 3);
        // With the right trigger at 1 and the left at 0.5, the shared axis reads 1 and not their
        // difference.
        Assert.Equal(1f, Input.GetAxis("Triggers"));
        Assert.Equal(-0.5f, Input.GetAxis("RightAnalogVertical"), 3);
        Assert.True(Input.GetButtonDown("Y") && Input.GetButton("Y"));
        // A gamepad button also shows as a key, under both the general joystick code and that of
        // joystick 1.
        Assert.True(Input.GetKey(KeyCode.JoystickButton3) && Input.GetKey(KeyCode.Joystick1Button3));
        Frame();
        Assert.False(Input.GetButtonDown("Y"));
        input.ReleaseGamepad(GamepadButton.Y);
        Frame();
        Assert.True(Input.GetButtonUp("Y"));
    }

    [Fact]
    public void Every_name_the_game_reads_is_defined()
    {
        string[] names =
        {
            "Vertical", "Horizontal", "Jump", "Mouse X", "Mouse Y", "RT", "LT", "LeftAnalogHorizontal", "LeftAnalogVertical",
            "Triggers", "RightAnalogHorizontal", "RightAnalogVertical", "A", "B", "Y", "Start", "Back", "LB", "RB",
            "RightAnalogueClick", "Submit", "Cancel",
        };
        Frame();
        foreach (var n in names) Input.GetAxis(n);
        // An undefined name would log an error when read, so an empty log shows that all were
        // found.
        Assert.Empty(log.Lines);
        Assert.All(names, n => Assert.True(Input.HasAxis(n), n));
    }

    [Fact]
    public void An_unknown_name_reads_zero_and_is_reported_once()
    {
        Frame();
        Assert.Equal(0f, Input.GetAxis("Throttle"));
        Assert.False(Input.GetButton("Throttle"));
        Assert.False(Input.GetKey("no such key"));
        // Throttle is read twice, as an axis and as a button, but logs one error; the unknown key
        // logs the other.
        Assert.Equal(2, log.Lines.Count(l => l.level == LogLevel.Error));
        Assert.Single(log.Lines, l => l.message.Contains("\"Throttle\""));
    }

    [Fact]
    public void The_mouse_is_the_first_touch()
    {
        input.MoveMouse(100, 50);
        Frame();
        Assert.Equal(0, Input.touchCount);
        input.PressMouse();
        Frame();
        Assert.Equal((1, TouchPhase.Began), (Input.touchCount, Input.GetTouch(0).phase));
        Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        input.MoveMouse(130, 90);
        Frame();
        var t = Input.GetTouch(0);
        // The delta is measured from the previous frame's position: (130 - 100, 90 - 50) = (30,
        // 40).
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 40), new Vector2(130, 90)), (t.phase, t.deltaPosition, t.position));
        // The mouse axis reports a tenth of the 30 units moved.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 3);
        input.ReleaseMouse();
        Frame();
        // The touch still counts in the frame of the release, so a reader can see it end.
        Assert.Equal((1, TouchPhase.Ended), (Input.touchCount, Input.GetTouch(0).phase));
        Frame();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        Assert.Equal(Vector3.Zero, Input.acceleration);
    }

    [Fact]
    public void Typed_characters_arrive_for_one_frame()
    {
        input.Type("ab\b");
        Frame();
        Assert.Equal("ab\b", Input.inputString);
        Frame();
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void A_new_runtime_starts_with_idle_input()
    {
        input.Press(KeyCode.Space);
        Frame();
        Assert.True(Input.GetKey(KeyCode.Space));
        // Input is static, so the key held in the first runtime must not leak into this one, which
        // is created without the scripted input.
        using var next = new GameRuntime();
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.Equal(0f, Input.GetAxis("Jump"));
    }
}

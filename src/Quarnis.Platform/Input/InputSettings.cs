namespace Quarnis.Platform;

public enum AxisType { KeyOrMouseButton, MouseMovement, JoystickAxis }

/// <summary>Which mouse movement a <see cref="AxisType.MouseMovement"/> axis reads.</summary>
public enum MouseAxis { X, Y, ScrollWheel }

/// <summary>
/// One binding of a virtual axis or button. Several bindings may share a name; the name then
/// reads the strongest of them.
/// </summary>
public sealed class InputAxis
{
    public string name = "";
    public AxisType type = AxisType.KeyOrMouseButton;
    public KeyCode positiveButton, negativeButton, altPositiveButton, altNegativeButton;
    public MouseAxis mouseAxis;
    public GamepadAxis joystickAxis;
    /// <summary>Analogue values below this magnitude read 0; the rest is rescaled to reach 1.</summary>
    public float dead = 0.001f;
    /// <summary>Units per second a key-driven value falls back to 0 at.</summary>
    public float gravity = 1000f;
    /// <summary>Units per second a key-driven value moves towards its target; a scale for analogue axes.</summary>
    public float sensitivity = 1000f;
    /// <summary>Pressing the opposite direction jumps to 0 first instead of sliding through.</summary>
    public bool snap;
    public bool invert;

    public static InputAxis Keys(string name, KeyCode negative, KeyCode positive, KeyCode altNegative = KeyCode.None, KeyCode altPositive = KeyCode.None,
        float gravity = 3f, float sensitivity = 3f, bool snap = true) => new()
    {
        name = name, negativeButton = negative, positiveButton = positive, altNegativeButton = altNegative, altPositiveButton = altPositive,
        gravity = gravity, sensitivity = sensitivity, snap = snap,
    };

    public static InputAxis Button(string name, KeyCode button, KeyCode alt = KeyCode.None) => new()
    {
        name = name, positiveButton = button, altPositiveButton = alt,
    };

    public static InputAxis Joystick(string name, GamepadAxis axis, float dead = 0.19f, bool invert = false) => new()
    {
        name = name, type = AxisType.JoystickAxis, joystickAxis = axis, dead = dead, sensitivity = 1f, invert = invert,
    };

    public static InputAxis Mouse(string name, MouseAxis axis, float sensitivity = 0.1f) => new()
    {
        name = name, type = AxisType.MouseMovement, mouseAxis = axis, sensitivity = sensitivity, dead = 0f,
    };
}

/// <summary>The table of virtual axes and buttons, by name. <see cref="Input.settings"/> holds the one in use.</summary>
public sealed class InputSettings
{
    public readonly List<InputAxis> axes = new();

    static KeyCode Pad(GamepadButton b) => KeyCode.JoystickButton0 + (int)b;

    /// <summary>Every name the game reads, bound to keyboard, mouse and the first gamepad.</summary>
    public static InputSettings CreateDefault()
    {
        var s = new InputSettings();
        var a = s.axes;
        // Driving and menus on the keyboard, also on the left stick and the d-pad.
        // Steering keys come on within a fifth of a second, so a held key turns the bike in time
        // and a tap is a small correction, and let go almost at once, so the bike stops turning
        // when the key comes up.
        a.Add(InputAxis.Keys("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D, gravity: 15f, sensitivity: 5f));
        a.Add(InputAxis.Joystick("Horizontal", GamepadAxis.LeftX));
        a.Add(InputAxis.Joystick("Horizontal", GamepadAxis.DpadX, dead: 0.1f));
        a.Add(InputAxis.Keys("Vertical", KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W));
        a.Add(InputAxis.Joystick("Vertical", GamepadAxis.LeftY));
        a.Add(InputAxis.Joystick("Vertical", GamepadAxis.DpadY, dead: 0.1f));
        a.Add(InputAxis.Keys("Jump", KeyCode.None, KeyCode.Space, gravity: 1000f, sensitivity: 1000f, snap: false));
        a.Add(InputAxis.Mouse("Mouse X", MouseAxis.X));
        a.Add(InputAxis.Mouse("Mouse Y", MouseAxis.Y));
        a.Add(InputAxis.Mouse("Mouse ScrollWheel", MouseAxis.ScrollWheel, sensitivity: 0.1f));

        // The gamepad's own names.
        a.Add(InputAxis.Joystick("RT", GamepadAxis.RightTrigger, dead: 0.05f));
        a.Add(InputAxis.Joystick("LT", GamepadAxis.LeftTrigger, dead: 0.05f));
        a.Add(InputAxis.Joystick("LeftAnalogHorizontal", GamepadAxis.LeftX));
        a.Add(InputAxis.Joystick("LeftAnalogVertical", GamepadAxis.LeftY));
        // Both triggers on one axis: right pulls positive, left negative.
        a.Add(InputAxis.Joystick("Triggers", GamepadAxis.RightTrigger, dead: 0.05f));
        a.Add(InputAxis.Joystick("Triggers", GamepadAxis.LeftTrigger, dead: 0.05f, invert: true));
        a.Add(InputAxis.Joystick("RightAnalogHorizontal", GamepadAxis.RightX));
        a.Add(InputAxis.Joystick("RightAnalogVertical", GamepadAxis.RightY));
        a.Add(InputAxis.Button("A", Pad(GamepadButton.A)));
        a.Add(InputAxis.Button("B", Pad(GamepadButton.B)));
        a.Add(InputAxis.Button("X", Pad(GamepadButton.X)));
        a.Add(InputAxis.Button("Y", Pad(GamepadButton.Y)));
        a.Add(InputAxis.Button("Start", Pad(GamepadButton.Start)));
        a.Add(InputAxis.Button("Back", Pad(GamepadButton.Back)));
        a.Add(InputAxis.Button("LB", Pad(GamepadButton.LeftBumper)));
        a.Add(InputAxis.Button("RB", Pad(GamepadButton.RightBumper)));
        a.Add(InputAxis.Button("RightAnalogueClick", Pad(GamepadButton.RightStick)));
        a.Add(InputAxis.Button("LeftAnalogueClick", Pad(GamepadButton.LeftStick)));

        // Menus.
        a.Add(InputAxis.Button("Submit", KeyCode.Return, KeyCode.KeypadEnter));
        a.Add(InputAxis.Button("Submit", Pad(GamepadButton.A)));
        a.Add(InputAxis.Button("Cancel", KeyCode.Escape, Pad(GamepadButton.B)));
        a.Add(InputAxis.Button("Fire1", KeyCode.LeftControl, KeyCode.Mouse0));
        return s;
    }
}

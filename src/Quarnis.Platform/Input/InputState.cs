namespace Quarnis.Platform;

/// <summary>
/// What the devices report for one frame, filled by an input backend and handed to
/// <see cref="Input.Apply"/>. Positions are window pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public const int GamepadButtonCount = 20;

    /// <summary>Held keys and mouse buttons by <see cref="KeyCode"/>; gamepad buttons as JoystickButton0..19.</summary>
    public readonly bool[] keys = new bool[KeyCount];
    public Vector2 mousePosition;
    /// <summary>Wheel movement this frame (y up, in notches).</summary>
    public Vector2 mouseScroll;
    public readonly float[] gamepadAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    public bool gamepadConnected;
    public string gamepadName = "";
    /// <summary>Characters typed this frame; '\b' for backspace and '\n' for Enter.</summary>
    public readonly List<char> typed = new();

    public bool this[KeyCode key]
    {
        get => (uint)key < KeyCount && keys[(int)key];
        set { if ((uint)key < KeyCount) keys[(int)key] = value; }
    }

    public void SetGamepadButton(GamepadButton button, bool down) => this[KeyCode.JoystickButton0 + (int)button] = down;

    public void SetGamepadAxis(GamepadAxis axis, float value) => gamepadAxes[(int)axis] = float.IsFinite(value) ? value : 0f;

    /// <summary>Releases everything (focus lost, device gone).</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(gamepadAxes);
        mouseScroll = Vector2.Zero;
        typed.Clear();
    }
}

namespace Quarnis.Platform;

/// <summary>
/// Input for tests and tools: the script presses keys, moves and clicks the mouse, deflects
/// gamepad sticks and types text; each <see cref="Poll"/> hands that state to <see cref="Input"/>.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    public readonly InputState state = new();
    readonly List<KeyCode> releaseAfterPoll = new();
    readonly Queue<char> toType = new();

    public ScriptedInput() => state.gamepadConnected = false;

    public void Poll()
    {
        state.typed.Clear();
        while (toType.Count > 0) state.typed.Add(toType.Dequeue());
        Input.Apply(state);
        state.mouseScroll = Vector2.Zero;
        state.typed.Clear();
        foreach (var k in releaseAfterPoll) state[k] = false;
        releaseAfterPoll.Clear();
    }

    public void Press(KeyCode key) => state[key] = true;
    public void Release(KeyCode key) => state[key] = false;

    /// <summary>Down for exactly the next frame, up on the one after.</summary>
    public void Tap(KeyCode key)
    {
        state[key] = true;
        releaseAfterPoll.Add(key);
    }

    /// <summary>Moves the pointer to window pixels, origin at the bottom left.</summary>
    public void MoveMouse(float x, float y) => state.mousePosition = new Vector2(x, y);
    public void MoveMouse(Vector2 position) => state.mousePosition = position;

    public void PressMouse(int button = 0) => state[KeyCode.Mouse0 + button] = true;
    public void ReleaseMouse(int button = 0) => state[KeyCode.Mouse0 + button] = false;
    public void Scroll(float notches) => state.mouseScroll = new Vector2(0f, notches);

    /// <summary>Characters (with '\b' for backspace, '\n' for Enter) arriving on the next frame.</summary>
    public void Type(string text)
    {
        foreach (char c in text) toType.Enqueue(c);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        state.gamepadConnected = true;
        state.SetGamepadAxis(axis, value);
    }

    public void PressGamepad(GamepadButton button)
    {
        state.gamepadConnected = true;
        state.SetGamepadButton(button, true);
    }

    public void ReleaseGamepad(GamepadButton button) => state.SetGamepadButton(button, false);

    public void TapGamepad(GamepadButton button)
    {
        PressGamepad(button);
        releaseAfterPoll.Add(KeyCode.JoystickButton0 + (int)button);
    }

    public void ReleaseAll() => state.Clear();
}

/*
 * Copies raylib's keyboard, mouse and gamepad 0 into one reused InputState and hands it to
 * Input.Apply on each Poll. Poll first empties the per-frame values, stops early when there is no
 * window or no focus, then reads keys, mouse, typed text and lastly the gamepad. One key table
 * drives both the held-key loop and, as a dictionary, the lookup of queued presses. The state, the
 * trigger flags and the exit-key flag live on between polls.
 */
using Raylib_cs;
using Pad = Quarnis.Platform.GamepadButton;
using PadAxis = Quarnis.Platform.GamepadAxis;
using RlPad = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Quarnis.Desktop;

/// <summary>Keyboard, mouse and the first gamepad, read from raylib into Input at the start of each frame.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    readonly InputState state = new();
    /// <summary>
    /// Index 0 is the left trigger, 1 the right. An entry turns true at the first reading other
    /// than 0 and falls back when the pad connects or disconnects.
    /// </summary>
    readonly bool[] triggerMoved = new bool[2];
    /// <summary>
    /// The same pairs as the key table, for finding a KeyCode from the raylib key that the press
    /// queue gives.
    /// </summary>
    readonly Dictionary<KeyboardKey, KeyCode> byRaylibKey = new();
    bool exitKeyCleared;

    static readonly (KeyboardKey from, KeyCode to)[] keys = BuildKeyMap();

    static readonly (RlPad from, Pad to)[] padButtons =
    {
        (RlPad.RightFaceDown, Pad.A), (RlPad.RightFaceRight, Pad.B), (RlPad.RightFaceLeft, Pad.X), (RlPad.RightFaceUp, Pad.Y),
        (RlPad.LeftTrigger1, Pad.LeftBumper), (RlPad.RightTrigger1, Pad.RightBumper),
        (RlPad.MiddleLeft, Pad.Back), (RlPad.MiddleRight, Pad.Start), (RlPad.Middle, Pad.Guide),
        (RlPad.LeftThumb, Pad.LeftStick), (RlPad.RightThumb, Pad.RightStick),
        (RlPad.LeftFaceUp, Pad.DpadUp), (RlPad.LeftFaceDown, Pad.DpadDown), (RlPad.LeftFaceLeft, Pad.DpadLeft), (RlPad.LeftFaceRight, Pad.DpadRight),
    };

    public RaylibInputBackend()
    {
        foreach (var (from, to) in keys) byRaylibKey[from] = to;
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock),
            (KeyboardKey.PrintScreen, KeyCode.Print), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.LeftSuper, KeyCode.LeftWindows),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightWindows),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // Adding i relies on both enums numbering the letters in a row: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        // One pass fills two rows: i = 7 maps the top-row 7 to Alpha7 and the keypad's 7 to
        // Keypad7.
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }

    public void Poll()
    {
        // Text and scroll belong to a single frame. They are emptied ahead of the early returns,
        // or an older frame's typing would be applied again.
        state.typed.Clear();
        state.mouseScroll = Vector2.Zero;
        if (!Raylib.IsWindowReady())
        {
            // Held keys keep their last values here, since only text and scroll have been reset.
            Input.Apply(state);
            return;
        }
        if (!exitKeyCleared)
        {
            // Escape is the game's pause key, not a way to close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            exitKeyCleared = true;
        }
        if (!Raylib.IsWindowFocused())
        {
            // The reads below are skipped without focus, so a key held while switching away would
            // otherwise stay down.
            state.Clear();
            Input.Apply(state);
            return;
        }

        // Writes both down and up for each mapped key, so releases show too. It must run before
        // the queue loop, which only sets true: the other way round, short taps would be
        // overwritten.
        foreach (var (from, to) in keys) state[to] = Raylib.IsKeyDown(from);
        // A tap shorter than a frame is gone from the key states but still in raylib's queue: count it as down for this frame.
        int queued;
        // Zero marks the end of the queue. Keys without a mapping are taken off it and ignored.
        while ((queued = (int)Raylib.GetKeyPressed()) != 0)
            if (byRaylibKey.TryGetValue((KeyboardKey)queued, out var tapped)) state[tapped] = true;
        // Buttons pair by number, 0 to 6: raylib's right button (1) becomes Mouse1.
        for (int b = 0; b <= 6; b++) state[KeyCode.Mouse0 + b] = Raylib.IsMouseButtonDown((MouseButton)b);
        var m = Raylib.GetMousePosition();
        // Raylib counts y down from the top edge, the game up from the bottom: at height 720, y =
        // 20 becomes 700.
        state.mousePosition = new Vector2(m.X, Screen.height - m.Y);
        state.mouseScroll = Raylib.GetMouseWheelMoveV();

        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            // A code point below 0x10000 fits one char. A larger one is split into its surrogate
            // pair, high half first: U+1F600 adds D83D, then DE00.
            if (cp < 0x10000) state.typed.Add((char)cp);
            else
            {
                var pair = char.ConvertFromUtf32(cp);
                state.typed.Add(pair[0]);
                state.typed.Add(pair[1]);
            }
        }
        // Backspace and Enter do not arrive as characters, so they are added from the key presses,
        // after the frame's other text. Backspace repeats while held; Enter counts once per press.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) state.typed.Add('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) state.typed.Add('\n');

        ReadGamepad();
        Input.Apply(state);
    }

    void ReadGamepad()
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        // Runs only when a pad comes or goes: the name is read anew and the triggers count as
        // untouched again.
        if (connected != state.gamepadConnected)
        {
            state.gamepadConnected = connected;
            state.gamepadName = connected ? Raylib.GetGamepadName_(0) : "";
            triggerMoved[0] = triggerMoved[1] = false;
        }
        if (!connected)
        {
            // Without this the last stick and button readings would stay in the reused state after
            // the pad is unplugged.
            Array.Clear(state.gamepadAxes);
            for (int i = 0; i < InputState.GamepadButtonCount; i++) state[KeyCode.JoystickButton0 + i] = false;
            return;
        }
        foreach (var (from, to) in padButtons) state.SetGamepadButton(to, Raylib.IsGamepadButtonDown(0, from));
        state.SetGamepadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX));
        // Raylib reads sticks with down positive; the game reads up as positive.
        state.SetGamepadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY));
        state.SetGamepadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, RlAxis.RightX));
        state.SetGamepadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, RlAxis.RightY));
        state.SetGamepadAxis(PadAxis.LeftTrigger, Trigger(0, Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger)));
        state.SetGamepadAxis(PadAxis.RightTrigger, Trigger(1, Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger)));
        // The D-pad is offered as axes besides its buttons: right minus left, so both pressed
        // together give 0.
        state.SetGamepadAxis(PadAxis.DpadX, (Raylib.IsGamepadButtonDown(0, RlPad.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, RlPad.LeftFaceLeft) ? 1f : 0f));
        state.SetGamepadAxis(PadAxis.DpadY, (Raylib.IsGamepadButtonDown(0, RlPad.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, RlPad.LeftFaceDown) ? 1f : 0f));
    }

    /// <summary>Triggers rest at -1 and press to 1; some drivers report exactly 0 until first touched, which is not half pressed.</summary>
    float Trigger(int which, float raw)
    {
        // Maps -1 to 0, 0 to 0.5 and 1 to 1. Once the trigger has moved, a raw 0 really means half
        // pressed; before that it reads as 0.
        if (raw != 0f) triggerMoved[which] = true;
        return triggerMoved[which] ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }
}

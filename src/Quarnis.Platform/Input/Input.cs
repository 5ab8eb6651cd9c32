namespace Quarnis.Platform;

/// <summary>
/// Keyboard, mouse, touch and gamepad as the game reads them. An input backend fills an
/// <see cref="InputState"/> at the start of every frame and hands it to <see cref="Apply"/>;
/// everything here then answers for that frame. Named axes and buttons come from <see cref="settings"/>.
/// </summary>
public static class Input
{
    sealed class AxisGroup
    {
        public InputAxis[] bindings = Array.Empty<InputAxis>();
        public float[] values = Array.Empty<float>();
        public float value, raw;
        public bool held, wasHeld;
    }

    static readonly bool[] keys = new bool[InputState.KeyCount];
    static readonly bool[] previousKeys = new bool[InputState.KeyCount];
    static readonly float[] pad = new float[Enum.GetValues<GamepadAxis>().Length];
    static readonly Dictionary<string, AxisGroup> groups = new(StringComparer.Ordinal);
    static readonly AxisGroup[] noGroups = Array.Empty<AxisGroup>();
    static AxisGroup[] groupList = noGroups;
    static readonly HashSet<string> reportedNames = new(StringComparer.Ordinal);
    static InputSettings current = InputSettings.CreateDefault();
    static Vector2 mouse, mouseDelta, scroll;
    static bool padConnected, anyDown, anyHeld, mouseSeen;
    static string padName = "";
    static string typedText = "";
    static Touch mouseTouch;
    static bool touchActive;
    static readonly char[] typedBuffer = new char[64];

    static Input() => Rebuild();

    /// <summary>The axis and button table in use; assigning a new table takes effect at once.</summary>
    public static InputSettings settings
    {
        get => current;
        set
        {
            current = value ?? throw new ArgumentNullException(nameof(value));
            Rebuild();
        }
    }

    /// <summary>Forgets every device state and restores the default table (a new runtime starts idle).</summary>
    public static void Reset()
    {
        Array.Clear(keys);
        Array.Clear(previousKeys);
        Array.Clear(pad);
        mouse = mouseDelta = scroll = Vector2.Zero;
        padConnected = anyDown = anyHeld = mouseSeen = touchActive = false;
        padName = "";
        typedText = "";
        mouseTouch = default;
        reportedNames.Clear();
        current = InputSettings.CreateDefault();
        Rebuild();
    }

    static void Rebuild()
    {
        groups.Clear();
        var lists = new Dictionary<string, List<InputAxis>>(StringComparer.Ordinal);
        foreach (var axis in current.axes)
        {
            if (string.IsNullOrEmpty(axis.name)) continue;
            if (!lists.TryGetValue(axis.name, out var list)) lists[axis.name] = list = new List<InputAxis>();
            list.Add(axis);
        }
        foreach (var (name, list) in lists)
            groups[name] = new AxisGroup { bindings = list.ToArray(), values = new float[list.Count] };
        groupList = groups.Values.ToArray();
    }

    // ---- the frame ----------------------------------------------------------------------

    /// <summary>Takes this frame's device state; called by the input backend from its Poll.</summary>
    public static void Apply(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(state.keys, keys, keys.Length);
        // The first gamepad answers to both its own button codes and the any-gamepad ones.
        for (int i = 0; i < InputState.GamepadButtonCount; i++)
        {
            bool down = keys[(int)KeyCode.JoystickButton0 + i] || keys[(int)KeyCode.Joystick1Button0 + i];
            keys[(int)KeyCode.JoystickButton0 + i] = down;
            keys[(int)KeyCode.Joystick1Button0 + i] = down;
        }
        Array.Copy(state.gamepadAxes, pad, pad.Length);
        padConnected = state.gamepadConnected;
        padName = state.gamepadName ?? "";

        var newMouse = state.mousePosition;
        mouseDelta = mouseSeen ? newMouse - mouse : Vector2.Zero;
        mouse = newMouse;
        mouseSeen = true;
        scroll = state.mouseScroll;

        int typedCount = 0;
        for (int i = 0; i < state.typed.Count && typedCount < typedBuffer.Length; i++) typedBuffer[typedCount++] = state.typed[i];
        typedText = typedCount == 0 ? "" : new string(typedBuffer, 0, typedCount);

        anyHeld = anyDown = false;
        for (int i = 1; i < keys.Length; i++)
        {
            if (!keys[i]) continue;
            anyHeld = true;
            if (!previousKeys[i]) { anyDown = true; break; }
        }

        UpdateAxes(Time.unscaledDeltaTime);
        UpdateTouch();
    }

    static void UpdateAxes(float dt)
    {
        for (int g = 0; g < groupList.Length; g++)
        {
            var group = groupList[g];
            float best = 0f, bestRaw = 0f;
            bool held = false;
            for (int i = 0; i < group.bindings.Length; i++)
            {
                var b = group.bindings[i];
                float v, raw;
                switch (b.type)
                {
                    case AxisType.KeyOrMouseButton:
                    {
                        bool pos = Key(b.positiveButton) || Key(b.altPositiveButton);
                        bool neg = Key(b.negativeButton) || Key(b.altNegativeButton);
                        held |= pos;
                        raw = (pos ? 1f : 0f) - (neg ? 1f : 0f);
                        v = group.values[i];
                        if (raw != 0f)
                        {
                            if (b.snap && v != 0f && MathF.Sign(v) != MathF.Sign(raw)) v = 0f;
                            v = Mathf.MoveTowards(v, raw, b.sensitivity * dt);
                        }
                        else v = Mathf.MoveTowards(v, 0f, b.gravity * dt);
                        group.values[i] = v;
                        break;
                    }
                    case AxisType.MouseMovement:
                        raw = b.mouseAxis switch { MouseAxis.X => mouseDelta.X, MouseAxis.Y => mouseDelta.Y, _ => scroll.Y } * b.sensitivity;
                        v = raw;
                        break;
                    default:
                    {
                        float x = pad[(int)b.joystickAxis];
                        float mag = MathF.Abs(x);
                        float dead = Math.Clamp(b.dead, 0f, 0.99f);
                        raw = mag <= dead ? 0f : MathF.Sign(x) * MathF.Min(1f, (mag - dead) / (1f - dead)) * b.sensitivity;
                        v = raw;
                        held |= raw >= 0.5f;
                        break;
                    }
                }
                if (b.invert) { v = -v; raw = -raw; }
                if (MathF.Abs(v) > MathF.Abs(best)) best = v;
                if (MathF.Abs(raw) > MathF.Abs(bestRaw)) bestRaw = raw;
            }
            group.value = best;
            group.raw = bestRaw;
            group.wasHeld = group.held;
            group.held = held;
        }
    }

    static void UpdateTouch()
    {
        bool down = keys[(int)KeyCode.Mouse0], wasDown = previousKeys[(int)KeyCode.Mouse0];
        touchActive = down || wasDown;
        if (!touchActive) return;
        var t = mouseTouch;
        t.fingerId = 0;
        t.deltaPosition = down && wasDown ? mouseDelta : Vector2.Zero;
        t.position = t.rawPosition = mouse;
        t.deltaTime = Time.unscaledDeltaTime;
        t.type = TouchType.Indirect;
        t.pressure = down ? 1f : 0f;
        if (down && !wasDown) { t.phase = TouchPhase.Began; t.tapCount = 1; }
        else if (!down) t.phase = TouchPhase.Ended;
        else t.phase = mouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        mouseTouch = t;
    }

    static bool Key(KeyCode k) => k != KeyCode.None && (uint)k < (uint)keys.Length && keys[(int)k];

    // ---- named axes and buttons ---------------------------------------------------------

    static AxisGroup? Group(string axisName)
    {
        if (axisName is not null && groups.TryGetValue(axisName, out var g)) return g;
        string shown = axisName ?? "null";
        if (reportedNames.Add(shown))
            Debug.LogError($"Input axis or button \"{shown}\" is not defined in the input settings; it reads 0.");
        return null;
    }

    /// <summary>The smoothed value of a virtual axis, -1..1 (mouse axes are unbounded).</summary>
    public static float GetAxis(string axisName) => Group(axisName)?.value ?? 0f;

    /// <summary>The unsmoothed value: -1, 0 or 1 for keys, the dead-zoned reading for sticks.</summary>
    public static float GetAxisRaw(string axisName) => Group(axisName)?.raw ?? 0f;

    public static bool GetButton(string buttonName) => Group(buttonName)?.held ?? false;
    public static bool GetButtonDown(string buttonName) => Group(buttonName) is { held: true, wasHeld: false };
    public static bool GetButtonUp(string buttonName) => Group(buttonName) is { held: false, wasHeld: true };

    /// <summary>True when the table defines the name (no error is logged).</summary>
    public static bool HasAxis(string axisName) => axisName is not null && groups.ContainsKey(axisName);

    /// <summary>Zeroes the smoothed axes, for example after a pause, so nothing keeps steering.</summary>
    public static void ResetInputAxes()
    {
        for (int g = 0; g < groupList.Length; g++)
        {
            var group = groupList[g];
            Array.Clear(group.values);
            group.value = group.raw = 0f;
        }
    }

    // ---- keys ---------------------------------------------------------------------------

    public static bool GetKey(KeyCode key) => Key(key);
    public static bool GetKeyDown(KeyCode key) => Key(key) && !previousKeys[(int)key];
    public static bool GetKeyUp(KeyCode key) => key != KeyCode.None && (uint)key < (uint)keys.Length && !keys[(int)key] && previousKeys[(int)key];

    public static bool GetKey(string name) => ParseKey(name) is var k && GetKey(k);
    public static bool GetKeyDown(string name) => ParseKey(name) is var k && GetKeyDown(k);
    public static bool GetKeyUp(string name) => ParseKey(name) is var k && GetKeyUp(k);

    static KeyCode ParseKey(string name)
    {
        if (name is not null && KeyNames.TryParse(name, out var key)) return key;
        string shown = name ?? "null";
        if (reportedNames.Add("key:" + shown)) Debug.LogError($"Input key named \"{shown}\" is unknown.");
        return KeyCode.None;
    }

    /// <summary>Any key, mouse button or gamepad button held.</summary>
    public static bool anyKey => anyHeld;
    /// <summary>Any key, mouse button or gamepad button went down this frame.</summary>
    public static bool anyKeyDown => anyDown;

    /// <summary>Characters typed this frame; '\b' is backspace and '\n' Enter.</summary>
    public static string inputString => typedText;

    // ---- mouse and touch ----------------------------------------------------------------

    /// <summary>Pointer position in window pixels, origin at the bottom left.</summary>
    public static Vector3 mousePosition => new(mouse.X, mouse.Y, 0f);
    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 mousePositionDelta => mouseDelta;
    public static Vector2 mouseScrollDelta => scroll;
    public static bool mousePresent => true;

    public static bool GetMouseButton(int button) => button is >= 0 and <= 6 && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>1 while the left mouse button is held and on the frame it is released (the first finger).</summary>
    public static int touchCount => touchActive ? 1 : 0;
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; }

    public static Touch GetTouch(int index)
    {
        if (index != 0 || !touchActive) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds: no such touch this frame.");
        return mouseTouch;
    }

    /// <summary>Device tilt in g; a desktop has none, so this stays zero.</summary>
    public static Vector3 acceleration => Vector3.Zero;

    // ---- gamepad ------------------------------------------------------------------------

    public static bool gamepadConnected => padConnected;

    /// <summary>The name of each connected gamepad (empty array when none).</summary>
    public static string[] GetJoystickNames() => padConnected ? new[] { padName } : Array.Empty<string>();

    /// <summary>The raw reading of a gamepad control, before dead zones.</summary>
    public static float GetGamepadAxis(GamepadAxis axis) => pad[(int)axis];
}

namespace Quarnis;

public enum InputDevice
{
    Keyboard = 0,
    XboxController = 1,
}

/// <summary>Keyboard bindings: virtual axis names and physical keys.</summary>
[Serializable]
public class KeyboardInput
{
    public string verticalAxis = "Vertical";
    public string horizontalAxis = "Horizontal";
    public string handbrakeAxis = "Jump";
    public KeyCode nitroKey = KeyCode.LeftShift;
    public KeyCode respawnKey = KeyCode.Return;
    public KeyCode pauseKey = KeyCode.Escape;
    public KeyCode switchCamera = KeyCode.V;
    public KeyCode cameraLookLEFT = KeyCode.Q;
    public KeyCode cameraLookRIGHT = KeyCode.E;
    public KeyCode cameraLookBACK = KeyCode.C;
    public string orbitYaxis = "Mouse Y";
    public string orbitXaxis = "Mouse X";
}

/// <summary>Gamepad bindings: virtual axis and button names.</summary>
[Serializable]
public class XboxControllerInput
{
    public string verticalAxis = "RT";
    public string negativeVerticalAxis = "LT";
    public string horizontalAxis = "LeftAnalogHorizontal";
    public string handbrakeButton = "B";
    public string nitroButton = "A";
    public string respawnButton = "Y";
    public string pauseButton = "Start";
    public string switchCamera = "Back";
    public string cameraLookLEFT = "LB";
    public string cameraLookRIGHT = "RB";
    public string cameraLookBACK = "RightAnalogueClick";
    public string orbitYaxis = "RightAnalogVertical";
    public string orbitXaxis = "RightAnalogHorizontal";
}

/// <summary>The on-screen buttons the player driver polls; filled by <see cref="MobileControlManager"/>.</summary>
[Serializable]
public class MobileInput
{
    public UIButton? accelerate;
    public UIButton? brake;
    public UIButton? handBrake;
    public UIButton? nitro;
    public UIButton? steerRight;
    public UIButton? steerLeft;
}

/// <summary>
/// The scene's input configuration: the desktop device in use (switched automatically between
/// keyboard and gamepad), the bindings of every action, and the on-screen buttons.
/// </summary>
public class InputManager : MonoBehaviour
{
    public static InputManager? instance;

    public InputDevice inputDevice = InputDevice.Keyboard;
    public bool autoDetectInputDevice = true;
    public KeyboardInput keyboardInput = new();
    public XboxControllerInput xboxControllerInput = new();
    public MobileInput mobileInput = new();
    public bool dontDestroyOnLoad;

    /// <summary>Gamepad axes that count as the gamepad being used when they read anything but 0.</summary>
    public static readonly string[] ControllerAxes =
    [
        "LeftAnalogHorizontal", "LeftAnalogVertical", "Triggers", "RightAnalogHorizontal", "RightAnalogVertical",
    ];

    const int ControllerButtons = 20;

    public override void Awake()
    {
        instance = this;
        if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
    }

    public override void Update()
    {
        if (!autoDetectInputDevice) return;
        if (inputDevice == InputDevice.Keyboard)
        {
            if (DetectControllerInput())
            {
                inputDevice = InputDevice.XboxController;
                Debug.Log("Switched to Controller input");
            }
            return;
        }
        if (inputDevice == InputDevice.XboxController && !DetectControllerInput() && Input.anyKeyDown)
        {
            inputDevice = InputDevice.Keyboard;
            Debug.Log("Switched to Keyboard input");
        }
    }

    /// <summary>
    /// True while a button of the first gamepad is held or one of its sticks or triggers reads
    /// anything but exactly 0 (dead zones belong to the input settings, not to this test).
    /// </summary>
    public bool DetectControllerInput()
    {
        for (int i = 0; i < ControllerButtons; i++)
            if (Input.GetKey(KeyCode.Joystick1Button0 + i)) return true;
        for (int i = 0; i < ControllerAxes.Length; i++)
            if (Input.GetAxis(ControllerAxes[i]) != 0f) return true;
        return false;
    }
}

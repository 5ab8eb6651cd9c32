namespace Quarnis;

public enum ButtonAction
{
    Accelerate = 0,
    Brake = 1,
    Handbrake = 2,
    SteerLeft = 3,
    SteerRight = 4,
    Nitro = 5,
    SwitchCamera = 6,
    Respawn = 7,
    Pause = 8,
}

/// <summary>
/// An on-screen control button: while a pointer is down on it, its value ramps up towards 1,
/// and back down to 0 after release, at <see cref="inputSensitivity"/> per second of game time.
/// </summary>
public class UIButton : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public ButtonAction buttonAction = ButtonAction.Accelerate;
    public float inputValue;
    public float inputSensitivity = 1.5f;
    public bool buttonPressed;

    public void OnPointerDown(PointerEventData eventData) => buttonPressed = true;

    public void OnPointerUp(PointerEventData eventData) => buttonPressed = false;

    public override void Update()
    {
        float direction = buttonPressed ? 1f : -1f;
        inputValue = Mathf.Clamp01(inputValue + direction * inputSensitivity * Time.deltaTime);
    }

    // A button hidden while held (its panel switched off) never sees the pointer go up.
    public override void OnDisable() => buttonPressed = false;
}

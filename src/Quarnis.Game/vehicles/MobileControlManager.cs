namespace Quarnis;

/// <summary>
/// Owns the two on-screen control panels (touch steering and tilt steering), shows the one the
/// stored "MobileControlType" names, hands its buttons to <see cref="InputManager"/> and wires
/// the buttons that act once per click (respawn, camera switch, pause).
/// </summary>
public class MobileControlManager : MonoBehaviour
{
    public static MobileControlManager? instance;

    PlayerControl? playerControl;
    public GameObject? touchPanel;
    public GameObject? tiltPanel;

    readonly List<UIButton> found = new();

    public override void Awake()
    {
        instance = this;
        // Tilt is the default only where there is something to tilt; a desktop steers with the buttons.
        if (!PlayerPrefs.HasKey(PreferenceKeys.MobileControlType))
            PlayerPrefs.SetString(PreferenceKeys.MobileControlType, SystemInfo.supportsAccelerometer ? PreferenceKeys.Tilt : PreferenceKeys.Touch);
    }

    /// <summary>Shows the stored steering method's panel and wires its buttons for this driver.</summary>
    public void UpdateControls(PlayerControl driver)
    {
        string type = PlayerPrefs.GetString(PreferenceKeys.MobileControlType);
        // A stored tilt choice (made on a machine that had an accelerometer) cannot steer here: the
        // buttons do, and the choice stays stored.
        if (type == PreferenceKeys.Tilt && !SystemInfo.supportsAccelerometer) type = PreferenceKeys.Touch;
        if (type == PreferenceKeys.Touch)
        {
            if (touchPanel != null) touchPanel.SetActive(true);
            if (tiltPanel != null) tiltPanel.SetActive(false);
            if (driver != null) driver.mobileSteerType = MobileSteerType.TouchSteer;
        }
        else if (type == PreferenceKeys.Tilt)
        {
            if (touchPanel != null) touchPanel.SetActive(false);
            if (tiltPanel != null) tiltPanel.SetActive(true);
            if (driver != null) driver.mobileSteerType = MobileSteerType.TiltToSteer;
        }
        playerControl = driver;
        SetMobileUiButtons();
    }

    /// <summary>Hands the buttons on active objects to the input manager and wires the click-once ones.</summary>
    public void SetMobileUiButtons()
    {
        var inputs = InputManager.instance;
        if (inputs == null) return;
        var mobile = inputs.mobileInput;
        // Buttons of a switched-off panel are skipped: their objects are not active.
        GetComponentsInChildren(false, found);
        PlayerCamera? playerCamera = null;
        bool cameraLookedUp = false;
        for (int i = 0; i < found.Count; i++)
        {
            var button = found[i];
            switch (button.buttonAction)
            {
                case ButtonAction.Accelerate: mobile.accelerate = button; break;
                case ButtonAction.Brake: mobile.brake = button; break;
                case ButtonAction.Handbrake: mobile.handBrake = button; break;
                case ButtonAction.SteerLeft: mobile.steerLeft = button; break;
                case ButtonAction.SteerRight: mobile.steerRight = button; break;
                case ButtonAction.Nitro: mobile.nitro = button; break;
                case ButtonAction.Respawn:
                    if (Clickable(button) is { } respawn)
                        respawn.onClick.AddListener(() =>
                        {
                            if (playerControl != null) playerControl.Respawn();
                        });
                    break;
                case ButtonAction.SwitchCamera:
                    if (!cameraLookedUp)
                    {
                        // The player camera's object is switched off while another camera draws.
                        playerCamera = FindObjectOfType<PlayerCamera>(includeInactive: true);
                        cameraLookedUp = true;
                    }
                    if (playerCamera != null && Clickable(button) is { } switcher)
                    {
                        var cam = playerCamera;
                        switcher.onClick.AddListener(() =>
                        {
                            if (cam != null) cam.SwitchCameras();
                        });
                    }
                    break;
                case ButtonAction.Pause:
                    if (RaceUI.instance != null && Clickable(button) is { } pause)
                        pause.onClick.AddListener(() =>
                        {
                            var ui = RaceUI.instance;
                            if (ui != null) ui.PauseResume();
                        });
                    break;
            }
        }
        found.Clear();
    }

    static Button? Clickable(UIButton button)
    {
        var clickable = button.GetComponent<Button>();
        if (clickable == null)
            Debug.LogWarning("The " + button.buttonAction + " button \"" + button.name + "\" has no Button to click; it stays unwired.");
        return clickable;
    }
}

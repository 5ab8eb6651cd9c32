namespace Quarnis.Content.Controls;

/// <summary>
/// The on-screen controls of a race: a <see cref="MobileControlManager"/> on its own canvas with a
/// touch-steering panel and a tilt-steering panel of round translucent buttons. Both panels start
/// hidden; the manager shows one when the player's driver reads the on-screen controls. On the
/// desktop the mouse is the finger, so one button is held at a time.
/// </summary>
public static class TouchControls
{
    /// <summary>Preference read when a race scene is built: "True" rides with the on-screen controls instead of the keyboard and gamepad.</summary>
    public const string OnScreenControlsKey = "OnScreenControls";

    public static bool OnScreenControlsChosen => PlayerPrefs.GetString(OnScreenControlsKey) == "True";

    static readonly Color ButtonColor = new(0.2f, 0.22f, 0.25f, 0.55f);
    static readonly Color RingColor = new(1f, 1f, 1f, 0.55f);
    static readonly Color IconColor = new(1f, 1f, 1f, 0.92f);
    static readonly Color AccelerateColor = new(0.1f, 0.55f, 0.2f, 0.55f);
    static readonly Color BrakeColor = new(0.7f, 0.12f, 0.1f, 0.55f);
    static readonly Color NitroColor = new(0.15f, 0.4f, 0.85f, 0.55f);

    public sealed record Panels(MobileControlManager manager, GameObject touchPanel, GameObject tiltPanel);

    /// <summary>Builds the controls' canvas (drawn over the race screens, under menus that sort higher).</summary>
    public static Panels Build(Transform? parent = null, int sortingOrder = 5)
    {
        var canvas = UI.CreateCanvas("Mobile Controls", sortingOrder);
        if (parent != null) canvas.transform.SetParent(parent, false);
        var manager = canvas.gameObject.AddComponent<MobileControlManager>();

        var touch = Panel(canvas.transform, "Touch Panel");
        // Steering at the lower left, clear of the minimap in the corner.
        Round(touch.transform, "Steer Left", ButtonAction.SteerLeft, new Vector2(0f, 0f), new Vector2(400f, 40f), 200f, ButtonColor, ControlIcons.Shape.ArrowLeft);
        Round(touch.transform, "Steer Right", ButtonAction.SteerRight, new Vector2(0f, 0f), new Vector2(630f, 40f), 200f, ButtonColor, ControlIcons.Shape.ArrowRight);
        // No handbrake button: a bike does not use it.
        Pedals(touch.transform);
        Actions(touch.transform);

        var tilt = Panel(canvas.transform, "Tilt Panel");
        Pedals(tilt.transform);
        Actions(tilt.transform);

        manager.touchPanel = touch;
        manager.tiltPanel = tilt;
        return new Panels(manager, touch, tilt);
    }

    static GameObject Panel(Transform canvas, string name)
    {
        var panel = UI.CreateObject(name, canvas);
        UI.RectOf(panel).Stretch();
        panel.SetActive(false);
        return panel;
    }

    // Throttle, brake and nitro in a row at the right, above the speedometer's corner.
    static void Pedals(Transform panel)
    {
        var right = new Vector2(1f, 0f);
        Round(panel, "Accelerate", ButtonAction.Accelerate, right, new Vector2(-40f, 380f), 230f, AccelerateColor, ControlIcons.Shape.ArrowUp);
        Round(panel, "Brake", ButtonAction.Brake, right, new Vector2(-300f, 380f), 190f, BrakeColor, ControlIcons.Shape.ArrowDown);
        Round(panel, "Nitro", ButtonAction.Nitro, right, new Vector2(-520f, 400f), 150f, NitroColor, ControlIcons.Shape.Nitro);
    }

    // Pause, camera and respawn at the top right, under the lap times.
    static void Actions(Transform panel)
    {
        var top = new Vector2(1f, 1f);
        Round(panel, "Pause", ButtonAction.Pause, top, new Vector2(-40f, -260f), 120f, ButtonColor, ControlIcons.Shape.Pause);
        Round(panel, "Switch Camera", ButtonAction.SwitchCamera, top, new Vector2(-180f, -260f), 120f, ButtonColor, ControlIcons.Shape.Camera);
        Round(panel, "Respawn", ButtonAction.Respawn, top, new Vector2(-320f, -260f), 120f, ButtonColor, ControlIcons.Shape.Respawn);
    }

    /// <summary>A round button: a clickable for the tint and the once-per-click actions, and the ramped <see cref="UIButton"/>.</summary>
    static GameObject Round(Transform panel, string name, ButtonAction action, Vector2 anchor, Vector2 position, float size,
        Color fill, ControlIcons.Shape icon)
    {
        var go = UI.CreateObject(name, panel);
        UI.RectOf(go).Place(anchor, position, new Vector2(size, size));
        // The face is drawn in its lit colour and dimmed to the fill colour while not held:
        // a tint can only darken.
        float k = MathF.Min(2.5f, 1f / MathF.Max(0.01f, MathF.Max(fill.r, MathF.Max(fill.g, fill.b))));
        const float LitAlpha = 0.85f;
        var face = go.AddComponent<Image>();
        face.color = new Color(fill.r * k, fill.g * k, fill.b * k, LitAlpha);
        face.cornerRadius = size / 2f;
        var dim = new Color(1f / k, 1f / k, 1f / k, fill.a / LitAlpha);

        var ring = UI.CreateImage(go.transform, RingColor, "Ring");
        UI.RectOf(ring.gameObject).Stretch();
        ring.cornerRadius = size / 2f;
        ring.borderWidth = 4f;
        ring.raycastTarget = false;

        var picture = UI.CreateRawImage(go.transform, ControlIcons.Texture(icon), "Icon");
        picture.color = IconColor;
        picture.raycastTarget = false;
        float inset = size * 0.24f;
        UI.RectOf(picture.gameObject).Stretch(inset, inset, inset, inset);

        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        // Never picked by the arrow keys: on the keyboard they steer.
        button.navigation = new Navigation { mode = NavigationMode.None };
        button.colors = new ColorBlock
        {
            normalColor = dim,
            highlightedColor = dim * 1.25f,
            pressedColor = Color.white,
            selectedColor = dim,
            disabledColor = dim * 0.5f,
            colorMultiplier = 1f,
            fadeDuration = 0.05f,
        };
        go.AddComponent<UIButton>().buttonAction = action;
        return go;
    }

}

/*
 * Builds the settings card and the page that lists the riding controls. BuildSettings walks down
 * the card with a running y, placing a label and its widget per row, and stores the widgets on
 * MenuManager, which gives them their values and handlers. BuildControlsPage draws the RidingKeys
 * table as three columns on a dimmed layer and returns it switched off. The settings and main
 * screens open such a page simply by activating it, so it has to be built before them.
 */
namespace Quarnis.Content.Scenes;

// The settings screen (the menu connects its widgets on its first frame) and the controls page
// listing the riding keys.
public static partial class MenuCanvas
{
    /// <summary>
    /// Height step between rows. The tallest widgets are 64 high, so 74 leaves 10 between
    /// neighbours.
    /// </summary>
    public const float SettingsRow = 74f;

    /// <summary>What each riding action is on the keyboard and on a gamepad.</summary>
    public static readonly (string action, string keys, string pad)[] RidingKeys =
    [
        ("Accelerate", "W / Up", "Right trigger"),
        ("Brake", "S / Down", "Left trigger"),
        ("Steer", "A / D, Left / Right", "Left stick"),
        ("Nitro", "Left Shift", "A"),
        ("Rear brake", "Space", "B"),
        ("Back on the track", "Enter", "Y"),
        ("Next camera", "V", ""),
        ("Look left / right", "Q / E", ""),
        ("Look behind", "Q and E, or C", ""),
        ("Pause", "Esc", "Start"),
    ];

    /// <summary>
    /// The controls argument is captured by the Controls button and used when it is clicked, not
    /// while building.
    /// </summary>
    static void BuildSettings(MenuManager menu, Transform canvas, GameObject controls)
    {
        var panel = Screen(canvas, "Settings Panel");
        menu.settingsPanel = panel;
        var card = Card(panel.transform, "Settings Card", Centre, new Vector2(0f, -20f), new Vector2(1000f, 760f));
        var c = card.transform;

        float y = -40f;
        Row(c, "Master volume", y);
        var volume = UI.CreateSlider(c, 0f, 1f, 1f, "Master Volume");
        Place(volume, TopLeft, new Vector2(440f, y - 6f), new Vector2(500f, 44f));
        menu.masterVolume = volume;

        // The assignment in the argument moves y first, so the label and the widget placed after
        // it share the new row. Rows run from -40 through -114 and -188 down to -484; a new row
        // needs its own step before its widget.
        Row(c, "Graphics", y -= SettingsRow);
        // Created with no options; the list has to be supplied through menu.graphicLevel.
        var quality = UI.CreateDropdown(c, [], "Graphic Level");
        Place(quality, TopLeft, new Vector2(440f, y + 8f), new Vector2(500f, 64f));
        menu.graphicLevel = quality;

        Row(c, "Rider name", y -= SettingsRow);
        var name = UI.CreateInputField(c, "Your name", "Player Name");
        Place(name, TopLeft, new Vector2(440f, y + 8f), new Vector2(500f, 64f));
        name.characterLimit = 16;
        menu.playerName = name;

        Row(c, "On-screen steering", y -= SettingsRow);
        // Two toggles share this row: the first spans 440 to 660, the second starts at 700.
        menu.mobileTouchSteer = SettingToggle(c, "Buttons", new Vector2(440f, y), 220f);
        menu.mobileTiltSteer = SettingToggle(c, "Tilt", new Vector2(700f, y), 220f);
        Row(c, "Automatic throttle", y -= SettingsRow);
        menu.mobileAutoAcceleration = SettingToggle(c, "On", new Vector2(440f, y), 300f);
        Row(c, "Full screen", y -= SettingsRow);
        menu.fullScreenToggle = SettingToggle(c, "On", new Vector2(440f, y), 300f);
        Row(c, "Vertical sync", y -= SettingsRow);
        menu.vSyncToggle = SettingToggle(c, "On", new Vector2(440f, y), 300f);

        var keys = MakeButton(c, "Controls", false, Bottom, new Vector2(-180f, 56f), new Vector2(320f, 84f), () => controls.SetActive(true));
        var back = MakeButton(c, "Back", true, Bottom, new Vector2(180f, 56f), new Vector2(320f, 84f), menu.Back);
        Focus(panel, controls, volume, back);
    }

    /// <summary>
    /// The label starts at 50 and is 380 wide, which keeps it clear of the widgets starting at 440.
    /// </summary>
    static void Row(Transform card, string text, float y) =>
        Label(card, text + " Label", text, 32, TextAnchor.MiddleLeft, TopLeft, new Vector2(50f, y), new Vector2(380f, 56f), bold: true);

    static Toggle SettingToggle(Transform card, string label, Vector2 at, float width)
    {
        // Three toggles are labelled "On", so the row's y goes into the name to tell them apart:
        // "On Toggle -336", "On Toggle -410" and "On Toggle -484". Moving a row therefore renames
        // its toggle. Each starts unticked until the menu sets it.
        var t = UI.CreateToggle(card, label, false, label + " Toggle " + at.Y);
        Place(t, TopLeft, at, new Vector2(width, 56f));
        return t;
    }

    static GameObject BuildControlsPage(Transform overlay)
    {
        var dim = UI.CreateImage(overlay, new Color(0f, 0f, 0f, 0.55f), "Controls Page");
        UI.RectOf(dim.gameObject).Stretch();
        var card = Card(dim.transform, "Controls Card", Centre, Vector2.Zero, new Vector2(1240f, 800f));
        card.color = ModalCard; // over the main screen's title and buttons, which must not read through it
        var c = card.transform;
        Label(c, "Title", "CONTROLS", 56, TextAnchor.MiddleLeft, TopLeft, new Vector2(50f, -30f), new Vector2(600f, 70f), UI.Amber, bold: true);
        Label(c, "Keyboard Head", "KEYBOARD", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(470f, -110f), new Vector2(360f, 36f), Muted, bold: true);
        Label(c, "Gamepad Head", "GAMEPAD", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(900f, -110f), new Vector2(300f, 36f), Muted, bold: true);
        // The table is display text and binds no key, so a changed binding must be repeated there.
        // Ten rows step by 50 from -150 to -600; more rows move down towards the Close button. An
        // empty pad entry, as for "Next camera", leaves that cell blank.
        for (int i = 0; i < RidingKeys.Length; i++)
        {
            var (action, keys, pad) = RidingKeys[i];
            float y = -150f - 50f * i;
            Label(c, action, action, 30, TextAnchor.MiddleLeft, TopLeft, new Vector2(50f, y), new Vector2(420f, 46f), bold: true);
            Label(c, action + " Keys", keys, 30, TextAnchor.MiddleLeft, TopLeft, new Vector2(470f, y), new Vector2(420f, 46f), UI.Amber);
            Label(c, action + " Pad", pad, 30, TextAnchor.MiddleLeft, TopLeft, new Vector2(900f, y), new Vector2(320f, 46f));
        }
        // Closing just hides the layer; the screen that opened it was never switched off and is
        // there again at once.
        var close = MakeButton(c, "Close", true, Bottom, new Vector2(0f, 50f), new Vector2(320f, 84f), () => dim.gameObject.SetActive(false));
        Focus(dim.gameObject, null, close);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}

/*
 * Builds the layers that cover the whole menu: the purchase prompt, the loading screen and the
 * fade. Prompt and loading screen are finished here but left switched off, and MenuManager
 * receives their panels, texts, buttons and bar to drive them. The fade instead stays active and
 * is merely transparent. Helper components on the loading panel hold the hint and tip choices, so
 * the builders supply content and leave the timing to others.
 */
namespace Quarnis.Content.Scenes;

// The purchase prompt, the loading screen with its bar, hint and tip, and the fade.
public static partial class MenuCanvas
{
    /// <summary>
    /// The keys named here repeat the RidingKeys table (Space for the rear brake, Enter for the
    /// track reset), so change both together.
    /// </summary>
    public static readonly string[] Hints =
    [
        "Tuck in behind a rival: the slipstream pulls you along.",
        "Nitro fills as you ride. Save it for the straights.",
        "Brake before the corner, not in it.",
        "The rear brake (Space) swings the tail round tight hairpins.",
        "Off the road? Enter puts you back on the track.",
        "Podium finishes open the next level and pay its reward.",
    ];

    /// <summary>
    /// Returns the same object it stores in promptPanel, so other builders can be given it, as
    /// BuildTrackSelect is given its prompt.
    /// </summary>
    static GameObject BuildPrompt(MenuManager menu, Transform overlay)
    {
        var dim = UI.CreateImage(overlay, new Color(0f, 0f, 0f, 0.55f), "Prompt");
        UI.RectOf(dim.gameObject).Stretch();
        var card = Card(dim.transform, "Prompt Card", Centre, Vector2.Zero, new Vector2(940f, 440f));
        card.color = ModalCard;
        var c = card.transform;
        menu.promptTitle = Label(c, "Prompt Title", "", 48, TextAnchor.MiddleCenter, Top, new Vector2(0f, -40f), new Vector2(860f, 70f), UI.Amber, bold: true);
        menu.promptText = Label(c, "Prompt Text", "", 34, TextAnchor.MiddleCenter, Top, new Vector2(0f, -130f), new Vector2(860f, 140f));
        menu.promptText.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Both buttons are made without an action; what they do has to be attached through
        // menu.accept and menu.cancel. At 180 either side of the centre and 320 wide, they stand
        // 40 apart.
        var accept = MakeButton(c, "OK", true, Bottom, new Vector2(-180f, 56f), new Vector2(320f, 88f), null, 40);
        var cancel = MakeButton(c, "Cancel", false, Bottom, new Vector2(180f, 56f), new Vector2(320f, 88f), null);
        menu.accept = accept;
        menu.cancel = cancel;
        Focus(dim.gameObject, null, accept, cancel);
        dim.gameObject.SetActive(false);
        menu.promptPanel = dim.gameObject;
        return dim.gameObject;
    }

    static void BuildLoading(MenuManager menu, Transform overlay)
    {
        var panel = UI.CreateImage(overlay, new Color(0.05f, 0.06f, 0.07f, 0.92f), "Loading Panel");
        UI.RectOf(panel.gameObject).Stretch();
        panel.gameObject.SetActive(false);
        menu.loadingPanel = panel.gameObject;
        var p = panel.transform;

        var spinner = UI.CreateImage(p, UI.Amber, "Spinner");
        // Half of the 80 size, which makes the square a circle; the fill of 0.7 then leaves 252 of
        // its 360 degrees.
        spinner.cornerRadius = 40f;
        spinner.borderWidth = 8f;
        spinner.type = Image.Type.Filled;
        spinner.fillMethod = Image.FillMethod.Radial360;
        spinner.fillAmount = 0.7f;
        spinner.raycastTarget = false;
        Place(spinner, Centre, new Vector2(0f, 150f), new Vector2(80f, 80f));
        spinner.gameObject.AddComponent<Rotate>();
        // A filled image draws as a pie; a hole of the panel's colour (over the cleared window) makes it a ring.
        var hole = UI.CreateImage(spinner.transform, new Color(0.046f, 0.055f, 0.064f, 1f), "Spinner Hole");
        hole.cornerRadius = 28f;
        hole.raycastTarget = false;
        // An inset of 12 on each side leaves 56 of the 80, so the radius of 28 keeps the hole
        // round.
        UI.RectOf(hole.gameObject).Stretch(12f, 12f, 12f, 12f);
        Label(p, "Loading Title", "LOADING", 84, TextAnchor.MiddleCenter, Centre, new Vector2(0f, 30f), new Vector2(900f, 110f), bold: true);

        var hint = Label(p, "Hint", "", 36, TextAnchor.MiddleCenter, Bottom, new Vector2(0f, 280f), new Vector2(1400f, 56f));
        var hints = panel.gameObject.AddComponent<LoadingPage>();
        hints.Hint_txt = hint;
        hints.HelpText.AddRange(Hints);
        menu.loadingBar = Bar(p, "Loading Bar", UI.Amber, Bottom, new Vector2(0f, 210f), new Vector2(1100f, 30f), Bottom);

        // One of two tips under the bar.
        var tips = panel.gameObject.AddComponent<FailBoostInfo>();
        string[] text = ["TIP  Watch the minimap: the amber arrow is you.", "TIP  Finish on the podium of the newest level to open the next."];
        foreach (var t in text)
        {
            var tip = Label(p, "Tip", t, 28, TextAnchor.MiddleCenter, Bottom, new Vector2(0f, 130f), new Vector2(1400f, 44f), Muted, bold: true);
            // Both tips occupy the same spot and start off; switched on together they would
            // overprint each other.
            tip.gameObject.SetActive(false);
            tips.MyInfo.Add(tip.gameObject);
        }
    }

    static void BuildFade(MenuManager menu, Transform fade)
    {
        var img = UI.CreateImage(fade, new Color(0f, 0f, 0f, 0f), "Screen Fade");
        UI.RectOf(img.gameObject).Stretch();
        // Even a transparent image can catch the pointer, and this one covers the screen, so it
        // must not be a raycast target or it would block the widgets below.
        img.raycastTarget = false;
        menu.screenFade = img;
    }
}

namespace Quarnis.Content.Scenes;

/// <summary>
/// The race screens' widgets, authored for <see cref="RaceUI"/>: the heads-up display on one
/// canvas (under the on-screen controls), the starting grid, pause, fail, results, bonus and
/// replay screens on a second (over them), and the full-screen fade on a third, over
/// everything. Every panel starts as the race expects it: only the starting grid shown.
/// </summary>
public static partial class RaceCanvas
{
    public const int HudOrder = 2;
    public const int ScreensOrder = 10;
    public const int FadeOrder = 30;
    public const int GridRows = 8;
    public const int StandingRows = 8;
    /// <summary>Seconds the grid list stays up before the countdown, unless the player starts sooner.</summary>
    public const float StartingGridSeconds = 6f;
    /// <summary>Between following the window's width and its height, so 4:3 and 21:9 both keep their corners.</summary>
    public const float MatchWidthOrHeight = 0.5f;

    public sealed record Canvases(Canvas Hud, Canvas Screens, Canvas Fade);

    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f);
    static readonly Vector2 BottomRight = new(1f, 0f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    static readonly Color Muted = new(0.78f, 0.8f, 0.84f, 1f);
    static readonly Color Warning = Color.FromHex("#FF5A4A");
    static readonly Color NitroBlue = Color.FromHex("#6FCBFF");

    /// <summary>Builds the canvases below <paramref name="parent"/> and sets every widget of <paramref name="ui"/>.</summary>
    public static Canvases Build(RaceUI ui, Transform parent, RaceManager? race)
    {
        var hud = Root("Race HUD", parent, HudOrder);
        var screens = Root("Race Screens", parent, ScreensOrder);
        var fade = Root("Screen Fade", parent, FadeOrder);

        ui.racingUI.playerColor = UI.Amber;
        ui.racingUI.normalColor = UI.LightText;
        // The player's grid row in a deep amber that white names read on; the others dark glass.
        ui.racingUI.RefColor = [new Color(0.78f, 0.5f, 0f, 0.92f), new Color(0f, 0f, 0f, 0.6f)];

        BuildHud(ui, hud.transform);
        BuildGrid(ui, screens.transform);
        BuildPause(ui, screens.transform);
        BuildFail(ui, screens.transform);
        BuildComplete(ui, screens.transform);
        BuildReplay(ui, screens.transform);
        BuildFailHint(ui, screens.transform);
        BuildFade(ui, fade.transform);

        ui.startingGridTime = StartingGridSeconds;
        if (race != null) race.showStartingGrid = true;
        return new Canvases(hud, screens, fade);
    }

    static Canvas Root(string name, Transform parent, int order)
    {
        var c = UI.CreateCanvas(name, order);
        c.transform.SetParent(parent, false);
        c.matchWidthOrHeight = MatchWidthOrHeight;
        return c;
    }

    // ---- small builders -----------------------------------------------------------------

    /// <summary>An empty object filling its parent.</summary>
    static GameObject Layer(Transform parent, string name)
    {
        var go = UI.CreateObject(name, parent);
        UI.RectOf(go).Stretch();
        return go;
    }

    static RectTransform Place(Component c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UI.RectOf(c.gameObject).Place(anchor, position, size, pivot);

    /// <summary>
    /// A text that does not take the pointer, with a thin dark outline so it reads over sky and
    /// road; small texts on the HUD take a firm drop shadow instead, a quarter of an outline's
    /// drawing.
    /// </summary>
    static Text Label(Transform parent, string name, string text, int size, TextAnchor align, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, float outline = 1.5f, Vector2? pivot = null, bool shadow = false)
    {
        var t = UI.CreateText(parent, text, size, align, color ?? UI.LightText, name);
        t.raycastTarget = false;
        if (bold) t.fontStyle = FontStyle.Bold;
        if (shadow)
        {
            var s = t.gameObject.AddComponent<Shadow>();
            s.effectDistance = new Vector2(2f, -2f);
            s.effectColor = new Color(0f, 0f, 0f, 0.85f);
        }
        else if (outline > 0f) t.gameObject.AddComponent<Outline>().effectDistance = new Vector2(outline, -outline);
        Place(t, anchor, position, box, pivot);
        return t;
    }

    /// <summary>A text on a panel: a soft shadow is enough there.</summary>
    static Text PanelLabel(Transform parent, string name, string text, int size, TextAnchor align, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, Vector2? pivot = null)
    {
        var t = Label(parent, name, text, size, align, anchor, position, box, color, bold, outline: 0f, pivot: pivot);
        t.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(2f, -2f);
        return t;
    }

    static Image Card(Transform parent, string name, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        var p = UI.CreatePanel(parent, name);
        Place(p, anchor ?? Centre, position ?? Vector2.Zero, size);
        return p;
    }

    /// <summary>A full-screen dimmer that also keeps clicks off what lies under a screen.</summary>
    static Image Dimmer(Transform parent, string name, float alpha)
    {
        var img = UI.CreateImage(parent, new Color(0f, 0f, 0f, alpha), name);
        UI.RectOf(img.gameObject).Stretch();
        return img;
    }

    static Button MakeButton(Transform parent, string label, bool primary, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, int fontSize = 34)
    {
        var b = UI.CreateButton(parent, label, primary);
        Place(b, anchor, position, size);
        b.GetComponentInChildren<Text>(true)!.fontSize = fontSize;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Left and right move along the row, and nowhere else.</summary>
    static void Row(params Button[] buttons) => Chain(buttons, across: true);

    /// <summary>Up and down move along the column, and nowhere else.</summary>
    static void Column(params Button[] buttons) => Chain(buttons, across: false);

    static void Chain(Button[] buttons, bool across)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var before = i > 0 ? buttons[i - 1] : null;
            var after = i + 1 < buttons.Length ? buttons[i + 1] : null;
            buttons[i].navigation = across
                ? new Navigation { mode = NavigationMode.Explicit, selectOnLeft = before, selectOnRight = after }
                : new Navigation { mode = NavigationMode.Explicit, selectOnUp = before, selectOnDown = after };
        }
    }

    static KeepFocus Focus(GameObject screen, Selectable first, bool takeOnEnable = true, GameObject? unlessShown = null)
    {
        var k = screen.AddComponent<KeepFocus>();
        k.target = first;
        k.takeOnEnable = takeOnEnable;
        k.unlessShown = unlessShown;
        return k;
    }

    static Image Icon(Transform parent, string name, Texture2D texture, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = UI.CreateImage(parent, color, name);
        img.sprite = Sprite.Create(texture);
        img.preserveAspect = true;
        img.raycastTarget = false;
        Place(img, anchor, position, size);
        return img;
    }

    /// <summary>A rounded bar filled from the left by its fill amount, on a dark track.</summary>
    static Image Bar(Transform parent, string name, Color fill, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var bar = UI.CreateBar(parent, name, fill, new Color(0f, 0f, 0f, 0.55f), size.Y);
        UI.RectOf(bar.transform.parent!.gameObject).Place(anchor, position, size, pivot);
        return bar;
    }
}

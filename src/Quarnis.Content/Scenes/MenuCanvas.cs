namespace Quarnis.Content.Scenes;

/// <summary>
/// The menu's widgets over the showroom, authored for <see cref="MenuManager"/>: the screens
/// on one canvas (a title and the wallet at the top, the price line and padlock at the top
/// centre, the arrows at the bottom corners of the bike), the prompt and the controls page on
/// a second, over them, and the full-screen fade on a third, over everything. Screens keep
/// clear of a band 1080 units high and 1660 wide: 4:3 windows are 1660 wide, and
/// <see cref="MenuCanvasFit"/> keeps wider-than-16:9 ones 1080 tall.
/// </summary>
public static partial class MenuCanvas
{
    public const int ScreensOrder = 0;
    public const int OverlayOrder = 10;
    public const int FadeOrder = 30;
    public const float Margin = 60f;

    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    static readonly Color Muted = new(0.78f, 0.8f, 0.84f, 1f);
    /// <summary>The card of a page over a screen: darker than a screen's own cards.</summary>
    static readonly Color ModalCard = new(0.03f, 0.035f, 0.045f, 0.9f);

    /// <summary>The controls page, opened from the main and settings screens; set by <see cref="Build"/>.</summary>
    public sealed record Canvases(Canvas Screens, Canvas Overlay, Canvas Fade, GameObject ControlsPage, ReplayBrowser Replays);

    public static Canvases Build(MenuScene.Parts parts)
    {
        var menu = parts.Menu;
        var screens = Root("Menu Screens", ScreensOrder);
        var overlay = Root("Menu Overlay", OverlayOrder);
        var fade = Root("Menu Fade", FadeOrder);
        var s = screens.transform;

        // Behind every panel: the open area where a drag swings the camera round the bike.
        var area = UI.CreateImage(s, Color.clear, "Orbit Area");
        UI.RectOf(area.gameObject).Stretch();
        area.gameObject.AddComponent<OrbitArea>().orbit = parts.Camera;

        var controls = BuildControlsPage(overlay.transform);
        var prompt = BuildPrompt(menu, overlay.transform);
        BuildTopBar(menu, s);
        var replays = BuildReplays(menu, s);
        BuildMain(menu, s, controls, replays);
        BuildSettings(menu, s, controls);
        BuildVehicleSelect(menu, s, prompt);
        BuildCustomize(menu, s, prompt);
        BuildTrackSelect(menu, s, prompt);
        BuildArrows(menu, s);
        BuildLoading(menu, overlay.transform);
        BuildFade(menu, fade.transform);

        screens.gameObject.AddComponent<MenuCanvasFit>().canvases.AddRange([screens, overlay, fade]);
        var back = screens.gameObject.AddComponent<MenuBackKey>();
        back.menu = menu;
        back.controlsPage = controls;
        return new Canvases(screens, overlay, fade, controls, replays);
    }

    static Canvas Root(string name, int order)
    {
        var c = UI.CreateCanvas(name, order);
        c.matchWidthOrHeight = MenuCanvasFit.MatchFor(Quarnis.Platform.Screen.width, Quarnis.Platform.Screen.height);
        return c;
    }

    // ---- small builders -----------------------------------------------------------------

    static RectTransform Place(Component c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UI.RectOf(c.gameObject).Place(anchor, position, size, pivot);

    static GameObject Screen(Transform parent, string name)
    {
        var go = UI.CreateObject(name, parent);
        UI.RectOf(go).Stretch();
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A dark band across the bottom of a screen, under its row of buttons, so that outlined
    /// buttons and their labels read over the bright edge of the plinth behind them.
    /// </summary>
    static void ButtonBand(GameObject screen)
    {
        var band = UI.CreateImage(screen.transform, new Color(0.04f, 0.05f, 0.07f, 0.62f), "Button Band");
        band.raycastTarget = false;
        var rect = UI.RectOf(band.gameObject);
        rect.anchorMin = new Vector2(0f, 0f);
        rect.anchorMax = new Vector2(1f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(0f, 250f);
    }

    /// <summary>A text that does not take the pointer, with a soft shadow.</summary>
    static Text Label(Transform parent, string name, string text, int size, TextAnchor align, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, Vector2? pivot = null)
    {
        var t = UI.CreateText(parent, text, size, align, color ?? UI.LightText, name);
        t.raycastTarget = false;
        if (bold) t.fontStyle = FontStyle.Bold;
        t.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(2f, -2f);
        Place(t, anchor, position, box, pivot);
        return t;
    }

    static Image Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var p = UI.CreatePanel(parent, name);
        Place(p, anchor, position, size, pivot);
        return p;
    }

    static Button MakeButton(Transform parent, string label, bool primary, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, int fontSize = 36)
    {
        var b = UI.CreateButton(parent, label, primary);
        Place(b, anchor, position, size);
        b.GetComponentInChildren<Text>(true)!.fontSize = fontSize;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    static MenuFocus Focus(GameObject screen, GameObject? unlessShown, params Selectable[] candidates)
    {
        var f = screen.AddComponent<MenuFocus>();
        f.candidates.AddRange(candidates);
        f.unlessShown = unlessShown;
        return f;
    }

    /// <summary>A thick rounded bar filled from the left by its fill amount, on a dark track.</summary>
    static Image Bar(Transform parent, string name, Color fill, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var bar = UI.CreateBar(parent, name, fill, new Color(1f, 1f, 1f, 0.12f), size.Y);
        UI.RectOf(bar.transform.parent!.gameObject).Place(anchor, position, size, pivot);
        return bar;
    }

    static Sprite? padlock;

    static Sprite Padlock()
    {
        if (padlock == null || !padlock.texture) padlock = Sprite.Create(TextureLibrary.Shared.GetTexture(TextureNames.Padlock));
        return padlock;
    }
}

/*
 * Builds a demo panel holding one sample of each widget and hands back references to them. Build
 * creates the canvas, parents the panel to it, then adds the widgets at hand-chosen distances from
 * the panel's top. Row lays out the full-width ones, while the dial and the raw image are placed
 * from the top corners. The slider's listener keeps working after Build returns, updating the
 * label and any audio source given.
 */
namespace Quarnis.Desktop;

/// <summary>Every kind of UI widget on one panel, for the demo scene and for looking at the toolkit.</summary>
public static class UiShowcase
{
    /// <summary>
    /// Fields are null until Build assigns them, so take instances from there. The bar's track has
    /// no field; it is the parent of bar.
    /// </summary>
    public sealed class Widgets
    {
        public Canvas canvas = null!;
        public Image panel = null!;
        public Button primary = null!, secondary = null!;
        public Slider slider = null!;
        public Toggle toggle = null!;
        public Dropdown dropdown = null!;
        public InputField field = null!;
        public Image bar = null!, dial = null!;
        public RawImage raw = null!;
        public Text title = null!, value = null!;
    }

    /// <summary>
    /// Builds the panel on the left of a new canvas; <paramref name="texture"/> (a render texture too)
    /// shows in the raw image, and the slider sets the pitch of <paramref name="pitchSource"/> when given.
    /// </summary>
    public static Widgets Build(Texture? texture = null, AudioSource? pitchSource = null, int sortingOrder = 0)
    {
        var w = new Widgets { canvas = UI.CreateCanvas("Showcase UI", sortingOrder) };
        var panel = UI.CreatePanel(w.canvas.transform, "Widgets");
        UI.RectOf(panel.gameObject).Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(560f, 1000f));
        w.panel = panel;
        var p = panel.transform;

        w.title = UI.CreateText(p, "Quarnis UI", 52, TextAnchor.UpperCenter);
        w.title.fontStyle = FontStyle.Bold;
        w.title.gameObject.AddComponent<Outline>().effectDistance = new Vector2(2f, -2f);
        Row(w.title, 30f, 70f);

        w.primary = UI.CreateButton(p, "Race");
        Row(w.primary, 120f, 84f);
        w.secondary = UI.CreateButton(p, "Garage", primary: false);
        Row(w.secondary, 222f, 84f);

        w.slider = UI.CreateSlider(p, 0.5f, 2f, 1f);
        Row(w.slider, 366f, 44f);
        w.value = UI.CreateText(p, "Pitch 1.00", 30, TextAnchor.MiddleLeft);
        Row(w.value, 322f, 40f);
        // The listener captures this local, so assigning another Text to w.value later would not
        // redirect the label updates.
        var value = w.value;
        w.slider.onValueChanged.AddListener(v =>
        {
            value.text = $"Pitch {v:0.00}";
            if (pitchSource is not null) pitchSource.pitch = v;
        });
        if (pitchSource is not null)
        {
            // Setting without notifying skips the listener above, so the pitch is not written back
            // and the label has to be set by hand. It reads the slider's value, not the source's,
            // so that text and handle agree.
            w.slider.SetValueWithoutNotify(pitchSource.pitch);
            value.text = $"Pitch {w.slider.value:0.00}";
        }

        w.toggle = UI.CreateToggle(p, "Auto acceleration", true);
        Row(w.toggle, 434f, 56f);

        w.dropdown = UI.CreateDropdown(p, new[] { "Easy", "Medium", "Hard" });
        Row(w.dropdown, 510f, 72f);

        w.field = UI.CreateInputField(p, "Rider name");
        Row(w.field, 602f, 72f);

        // A statistic bar and a radial dial, both filled images.
        var track = UI.CreateImage(p, new Color(1f, 1f, 1f, 0.15f), "Speed bar");
        track.cornerRadius = 14f;
        Row(track, 700f, 28f);
        w.bar = UI.CreateImage(track.transform, UI.Amber, "Speed fill");
        // Stretched over the track, so fillAmount is a fraction of the track's width.
        UI.RectOf(w.bar.gameObject).Stretch();
        w.bar.cornerRadius = 14f;
        w.bar.type = Image.Type.Filled;
        w.bar.fillMethod = Image.FillMethod.Horizontal;
        w.bar.fillAmount = 0.7f;

        w.dial = UI.CreateImage(p, new Color(0.2f, 0.75f, 1f, 1f), "Dial");
        UI.RectOf(w.dial.gameObject).Place(new Vector2(0f, 1f), new Vector2(40f, -760f), new Vector2(200f, 200f), new Vector2(0f, 1f));
        w.dial.type = Image.Type.Filled;
        w.dial.fillMethod = Image.FillMethod.Radial360;
        w.dial.fillOrigin = (int)Image.Origin360.Bottom;
        w.dial.fillAmount = 0.65f;
        // Half of the 200 side, which turns the square into a disc.
        w.dial.cornerRadius = 100f;

        w.raw = UI.CreateRawImage(p, texture, "Monitor");
        // Spans 780 to 940 from the top, centred at 860 like the dial's 760 to 960.
        UI.RectOf(w.raw.gameObject).Place(new Vector2(1f, 1f), new Vector2(-40f, -780f), new Vector2(240f, 160f), new Vector2(1f, 1f));
        if (texture is null) w.raw.color = new Color(0.3f, 0.3f, 0.35f, 1f);
        return w;
    }

    /// <summary>A full-width row at a distance from the panel's top.</summary>
    static void Row(Component c, float fromTop, float height)
    {
        var rt = UI.RectOf(c.gameObject);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        // With anchors at both sides, the width is relative to the parent: 560 - 80 leaves 480, a
        // margin of 40 each side.
        rt.sizeDelta = new Vector2(-80f, height);
        rt.anchoredPosition = new Vector2(0f, -fromTop);
    }
}

/*
 * Builds controls as small trees of objects, each with a rect transform, an image or text, and the
 * control component on the root. CreateObject is the base of every factory; CreateImage and
 * CreateText add one graphic to it, and the larger factories combine those. Children are made from
 * back to front, because later siblings are drawn over earlier ones. The control component is
 * added after the graphics it is given, and decorative graphics stop taking the pointer. The
 * caller then places the root, or for a bar the track, where the preset size or position does not
 * fit.
 */
namespace Quarnis.Platform;

/// <summary>
/// Making UI objects from code: objects with a rect transform, and ready-made controls in the
/// game's look (dark translucent rounded panels, amber main buttons with dark text, outlined
/// secondary buttons). Sizes are canvas units of the 1920×1080 reference.
/// </summary>
public static class UI
{
    public static readonly Color PanelColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Amber = Color.FromHex("#FFB400");
    public static readonly Color DarkText = Color.FromHex("#1A1A1A");
    public static readonly Color LightText = Color.FromHex("#F2F2F2");

    /// <summary>
    /// Runs before the first use of any member of this class, so the factory is in place before
    /// CreateObject makes its first object.
    /// </summary>
    static UI() => GameObject.rectTransformFactory = static () => new RectTransform();

    /// <summary>A new object with a rect transform, below <paramref name="parent"/> or at the root of the current scene.</summary>
    public static GameObject CreateObject(string name, Transform? parent = null)
    {
        // Only a root object names a scene; one with a parent is created without it and attached
        // at once.
        if (parent is null) return new GameObject(name, SceneManager.SceneForNewObjects, true);
        var go = new GameObject(name, null, true);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Throws for an object whose transform is of the plain kind, so a wrong object fails here and
    /// not later with a null rectangle.
    /// </summary>
    public static RectTransform RectOf(GameObject go) =>
        go.transform as RectTransform ?? throw new ArgumentException($"\"{go.name}\" has no rect transform; create it with UI.CreateObject.", nameof(go));

    /// <summary>Places a rectangle by one anchor point (0..1 of the parent), a position from it and a size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // With both anchors on one point the parent's size adds nothing, so sizeDelta is the full
        // size of the rectangle.
        rt.anchorMin = rt.anchorMax = anchor;
        // The pivot follows the anchor, so a rectangle anchored to an edge lies inside it. With
        // anchor (1, 0.5), position (-14, 0) and width 40, it covers the span from 54 to 14 units
        // left of the parent's right edge.
        rt.pivot = pivot ?? anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A root canvas over the window, scaled from the 1920×1080 reference.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = CreateObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A dark translucent panel with rounded corners, filling its parent unless placed.</summary>
    public static Image CreatePanel(Transform parent, string name = "Panel")
    {
        var go = CreateObject(name, parent);
        RectOf(go).Stretch();
        var img = go.AddComponent<Image>();
        img.color = PanelColor;
        img.cornerRadius = 18f;
        return img;
    }

    /// <summary>
    /// Leaves the rectangle as created, so each caller sets its size or stretches it.
    /// </summary>
    public static Image CreateImage(Transform parent, Color color, string name = "Image")
    {
        var go = CreateObject(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>
    /// A rounded bar on its track, filled from the left by the returned image's fill amount (0 to
    /// begin with). Place the track, the returned image's parent.
    /// </summary>
    public static Image CreateBar(Transform parent, string name, Color fill, Color track, float height)
    {
        // The height only sets the corner radii here; the track must be placed with the same
        // height for the ends to come out round.
        var back = CreateImage(parent, track, name);
        back.cornerRadius = height / 2f;
        back.raycastTarget = false;
        var bar = CreateImage(back.transform, fill, name + " Fill");
        RectOf(bar.gameObject).Stretch(3f, 3f, 3f, 3f);
        // The fill is inset by 3 on each side, so its radius shrinks by 3 too. For a height of 24
        // the track has radius 12, and the fill is 18 high with radius 9. The height must be above
        // 6 for this radius to be positive.
        bar.cornerRadius = height / 2f - 3f;
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillOrigin = (int)Image.OriginHorizontal.Left;
        bar.fillAmount = 0f;
        bar.raycastTarget = false;
        return bar;
    }

    public static RawImage CreateRawImage(Transform parent, Texture? texture, string name = "Raw Image")
    {
        var go = CreateObject(name, parent);
        var img = go.AddComponent<RawImage>();
        img.texture = texture;
        return img;
    }

    /// <summary>
    /// The colour is nullable because a Color cannot be a constant default; null gives LightText.
    /// The text's raycastTarget is left alone, so callers who want the pointer to pass through it
    /// must clear it.
    /// </summary>
    public static Text CreateText(Transform parent, string text, int fontSize = 36, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, string name = "Text")
    {
        var go = CreateObject(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? LightText;
        return t;
    }

    /// <summary>A button with a centred label: amber with dark text when <paramref name="primary"/>, outlined otherwise.</summary>
    public static Button CreateButton(Transform parent, string label, bool primary = true, string? name = null)
    {
        // The label doubles as the object's name when no name is given.
        var go = CreateObject(name ?? label, parent);
        RectOf(go).sizeDelta = new Vector2(360f, 84f);
        var bg = go.AddComponent<Image>();
        bg.cornerRadius = 14f;
        var button = go.AddComponent<Button>();
        button.targetGraphic = bg;
        if (primary)
        {
            bg.color = Amber;
            // The tints work on top of the amber background, so white is the resting look.
            // Selected equals highlighted, which gives keyboard focus the same appearance as the
            // pointer.
            button.colors = new ColorBlock
            {
                normalColor = Color.white,
                highlightedColor = new Color(1f, 0.86f, 0.7f, 1f),
                pressedColor = new Color(0.8f, 0.62f, 0.45f, 1f),
                selectedColor = new Color(1f, 0.86f, 0.7f, 1f),
                disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f),
                colorMultiplier = 1f,
                fadeDuration = 0.1f,
            };
        }
        else
        {
            // An outline, with a faint fill that shows the pointer and the keyboard focus.
            bg.color = new Color(1f, 1f, 1f, 0.22f);
            // Taken as factors on the fill's own alpha of 0.22, these give no fill at rest, 0.22
            // under the pointer and 0.176 when selected. The disabled state has no fill either, so
            // only the border and label remain.
            button.colors = new ColorBlock
            {
                normalColor = new Color(1f, 1f, 1f, 0f),
                highlightedColor = Color.white,
                pressedColor = new Color(0.7f, 0.7f, 0.7f, 1.4f),
                selectedColor = new Color(1f, 1f, 1f, 0.8f),
                disabledColor = new Color(1f, 1f, 1f, 0f),
                colorMultiplier = 1f,
                fadeDuration = 0.1f,
            };
            // A separate child, because the button's tints apply to the background alone; the
            // border stays visible while the fill is transparent.
            var border = CreateImage(go.transform, LightText, "Border");
            RectOf(border.gameObject).Stretch();
            border.cornerRadius = 14f;
            border.borderWidth = 3f;
            border.raycastTarget = false;
        }
        // Made after the border, so the label is drawn on top of it.
        var text = CreateText(go.transform, label, 38, TextAnchor.MiddleCenter, primary ? DarkText : LightText, "Label");
        text.fontStyle = FontStyle.Bold;
        text.raycastTarget = false;
        RectOf(text.gameObject).Stretch(12f, 4f, 12f, 4f);
        return button;
    }

    /// <summary>A horizontal slider: a dark rounded track, an amber fill and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, float min = 0f, float max = 1f, float value = 0f, string name = "Slider")
    {
        var go = CreateObject(name, parent);
        RectOf(go).sizeDelta = new Vector2(480f, 44f);
        var track = CreateImage(go.transform, new Color(1f, 1f, 1f, 0.18f), "Background");
        // Insets of 12 above and below leave a band 20 high in the 44 high slider, and the radius
        // of 10 rounds its ends fully. The fill area uses the same insets to lie exactly over the
        // track.
        RectOf(track.gameObject).Stretch(0f, 12f, 0f, 12f);
        track.cornerRadius = 10f;

        var fillArea = CreateObject("Fill Area", go.transform);
        RectOf(fillArea).Stretch(0f, 12f, 0f, 12f);
        var fill = CreateImage(fillArea.transform, Amber, "Fill");
        fill.cornerRadius = 10f;
        fill.raycastTarget = false;
        RectOf(fill.gameObject).sizeDelta = Vector2.Zero;

        var handleArea = CreateObject("Handle Slide Area", go.transform);
        // The side insets are half the handle's width of 44, so at either end of the range the
        // handle's edge meets the end of the track and does not stick out.
        RectOf(handleArea).Stretch(22f, 0f, 22f, 0f);
        var handle = CreateImage(handleArea.transform, Color.white, "Handle");
        handle.cornerRadius = 22f;
        RectOf(handle.gameObject).sizeDelta = new Vector2(44f, 0f);

        var slider = go.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = RectOf(fill.gameObject);
        slider.handleRect = RectOf(handle.gameObject);
        // The range goes in before the value, so the starting value meets the caller's limits and
        // not the component's defaults.
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string label, bool isOn = true, string? name = null)
    {
        var go = CreateObject(name ?? label, parent);
        RectOf(go).sizeDelta = new Vector2(420f, 56f);
        var box = CreateImage(go.transform, new Color(1f, 1f, 1f, 0.9f), "Background");
        // Anchor and pivot are both at the middle of the left edge, so the box stays vertically
        // centred if the control is resized.
        RectOf(box.gameObject).Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(48f, 48f));
        box.cornerRadius = 10f;
        var check = CreateImage(box.transform, Amber, "Checkmark");
        RectOf(check.gameObject).Stretch(9f, 9f, 9f, 9f);
        check.cornerRadius = 5f;
        check.raycastTarget = false;
        var text = CreateText(go.transform, label, 34, TextAnchor.MiddleLeft, LightText, "Label");
        // The inset of 64 is the box's 48 plus a gap of 16. The label keeps its raycastTarget, so
        // a click on it climbs to the Toggle on the root and counts as a click on the box.
        RectOf(text.gameObject).Stretch(64f, 0f, 0f, 0f);
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // Set directly because a new Toggle already holds true: SetIsOnWithoutNotify(true) returns
        // before it would update the graphic.
        check.visibility = isOn ? 1f : 0f;
        return toggle;
    }

    /// <summary>A drop-down showing its choice and an arrow, in the outlined style.</summary>
    public static Dropdown CreateDropdown(Transform parent, IEnumerable<string> options, string name = "Dropdown")
    {
        var go = CreateObject(name, parent);
        RectOf(go).sizeDelta = new Vector2(420f, 72f);
        var bg = go.AddComponent<Image>();
        bg.color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        bg.cornerRadius = 12f;
        var border = CreateImage(go.transform, new Color(1f, 1f, 1f, 0.7f), "Border");
        RectOf(border.gameObject).Stretch();
        border.cornerRadius = 12f;
        border.borderWidth = 2f;
        border.raycastTarget = false;
        var caption = CreateText(go.transform, "", 34, TextAnchor.MiddleLeft, LightText, "Label");
        // The right inset of 60 keeps the caption clear of the arrow, which reaches 54 units in
        // from the right edge.
        RectOf(caption.gameObject).Stretch(20f, 0f, 60f, 0f);
        caption.raycastTarget = false;
        var arrow = CreateText(go.transform, "\u25BC", 28, TextAnchor.MiddleCenter, Amber, "Arrow");
        RectOf(arrow.gameObject).Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(40f, 40f));
        arrow.raycastTarget = false;
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.targetGraphic = bg;
        dropdown.captionText = caption;
        foreach (var o in options) dropdown.options.Add(new Dropdown.OptionData(o));
        // Called after the options are filled in, so the caption can show the current choice.
        dropdown.RefreshShownValue();
        return dropdown;
    }

    /// <summary>A text box with a greyed placeholder.</summary>
    public static InputField CreateInputField(Transform parent, string placeholder = "Enter text...", string name = "Input Field")
    {
        var go = CreateObject(name, parent);
        RectOf(go).sizeDelta = new Vector2(480f, 72f);
        var bg = go.AddComponent<Image>();
        bg.color = new Color(0.05f, 0.05f, 0.06f, 0.85f);
        bg.cornerRadius = 12f;
        var border = CreateImage(go.transform, new Color(1f, 1f, 1f, 0.5f), "Border");
        RectOf(border.gameObject).Stretch();
        border.cornerRadius = 12f;
        border.borderWidth = 2f;
        border.raycastTarget = false;
        var hint = CreateText(go.transform, placeholder, 32, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.4f), "Placeholder");
        hint.fontStyle = FontStyle.Italic;
        hint.raycastTarget = false;
        // Same insets, size and alignment as the typed text below, so typing starts exactly where
        // the placeholder stood.
        RectOf(hint.gameObject).Stretch(18f, 0f, 18f, 0f);
        var text = CreateText(go.transform, "", 32, TextAnchor.MiddleLeft, LightText, "Text");
        text.raycastTarget = false;
        // Keeps a long entry on one line instead of wrapping it inside the box.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        RectOf(text.gameObject).Stretch(18f, 0f, 18f, 0f);
        var field = go.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.placeholder = hint;
        field.textComponent = text;
        return field;
    }
}

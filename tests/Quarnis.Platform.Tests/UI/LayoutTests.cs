/*
 * Checks where UI rectangles land on screen and what follows from that: hit tests, draw order,
 * fading and clipping. The layout tests change the hierarchy or the window, call UIFrame.Build to
 * lay the canvases out, and then read screenRect, graphics or clipRect. Positions and sizes are
 * given in canvas units, and the canvas scale factor turns them into pixels. The class at the end
 * needs no canvas and checks which kind of transform a new GameObject receives.
 */
namespace Quarnis.Platform.Tests;

public class LayoutTests : UITest
{
    /// <summary>
    /// Compares to two decimals, because a scale of 2/3 leaves small rounding errors in the pixel
    /// values.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    /// <summary>
    /// The cases fit a reference of 1920 by 1080. Match 0 follows the width and 1 the height;
    /// between them the blend is geometric, so width ratio 2 and height ratio 1 at 0.5 give 2^0.5 =
    /// 1.41421, not the plain mean of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)]
    public void Canvases_scale_the_reference_resolution_to_the_window(int w, int h, float match, float scale)
    {
        Screen.SetSize(w, h);
        canvas.matchWidthOrHeight = match;
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(w / scale, canvas.canvasSize.X, 0);
    }

    [Fact]
    public void Anchored_rectangles_keep_their_corner_when_the_window_changes()
    {
        // Tied to the bottom right corner and inset by 40. At full size its left edge is 1920 - 40
        // - 400 = 1480; at scale 2/3 it is 1280 - 440 * 2/3 = 986.67.
        var corner = UI.RectOf(UI.CreateObject("Speedometer", canvas.transform))
            .Place(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(400f, 200f));
        var panel = UI.RectOf(UI.CreateObject("Panel", canvas.transform));
        // The margins run left, bottom, right, top, which leaves 1920 - 10 - 30 = 1880 by 1080 -
        // 20 - 40 = 1020.
        panel.Stretch(10f, 20f, 30f, 40f);
        // Right from the start, before any frame has laid the canvas out.
        Assert.Equal(new Vector2(1880f, 1020f), panel.rect.size);
        UIFrame.Build();
        AssertRect(new Rect(1280f - 440f * 2f / 3f, 40f * 2f / 3f, 400f * 2f / 3f, 200f * 2f / 3f), corner.screenRect);
        AssertRect(Rect.MinMaxRect(10f * 2f / 3f, 20f * 2f / 3f, 1280f - 20f, 720f - 40f * 2f / 3f), panel.screenRect);

        // At this size the scale is 1, so canvas units and pixels are the same number.
        Screen.SetSize(1920, 1080);
        UIFrame.Build();
        AssertRect(new Rect(1480f, 40f, 400f, 200f), corner.screenRect);
        AssertRect(Rect.MinMaxRect(10f, 20f, 1890f, 1040f), panel.screenRect);
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position_too()
    {
        Screen.SetSize(1920, 1080);
        var box = UI.RectOf(UI.CreateObject("Box", canvas.transform)).Place(new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(50f, 50f));
        UIFrame.Build();
        // A tween slides the panel by its local position.
        box.localPosition += new Vector3(30f, -10f, 0f);
        // Checked before any new Build: the move of (30, -10) must show in the anchored position
        // at once, or the next layout would put the box back.
        Assert.Equal(new Vector2(130f, -110f), box.anchoredPosition);
        Screen.SetSize(1280, 720);
        UIFrame.Build();
        Assert.Equal(new Vector2(130f, -110f), box.anchoredPosition);
        // The offset stays 130 canvas units after the resize; only its pixel position shrinks, to
        // 86.67.
        Assert.Equal(130f * 2f / 3f, box.screenRect.xMin, 2);
    }

    [Fact]
    public void Rotated_and_scaled_rectangles_are_hit_where_they_are_drawn()
    {
        Screen.SetSize(1920, 1080);
        var needle = Box(canvas.transform, "Needle", Vector2.Zero, new Vector2(400f, 40f));
        needle.gameObject.AddComponent<Image>();
        // Turned upright, the 400 by 40 box reaches 200 up and down but only 20 to each side, so
        // 150 above the centre hits and 150 to the right misses.
        needle.localEulerAngles = new Vector3(0f, 0f, 90f);
        var centre = new Vector2(960f, 540f);
        Assert.Same(needle.gameObject, UIEventSystem.Raycast(centre + new Vector2(0f, 150f))?.gameObject);
        Assert.Null(UIEventSystem.Raycast(centre + new Vector2(150f, 0f)));

        needle.localEulerAngles = Vector3.Zero;
        // Half scale cuts the reach to each side from 200 to 100, which lies between the two
        // points tested.
        needle.localScale = new Vector3(0.5f, 1f, 1f);
        Assert.NotNull(UIEventSystem.Raycast(centre + new Vector2(90f, 0f)));
        Assert.Null(UIEventSystem.Raycast(centre + new Vector2(110f, 0f)));
    }

    [Fact]
    public void Copies_of_a_ui_template_are_laid_out_and_own_their_listeners()
    {
        var template = UI.CreateButton(canvas.transform, "Row");
        ((RectTransform)template.transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(300f, 80f));
        int original = 0, copied = 0;
        template.onClick.AddListener(() => original++);
        var copy = Object.Instantiate(template, canvas.transform);
        var rt = Assert.IsType<RectTransform>(copy.transform);
        // Moves the copy 140 units below the template, more than its height of 80, so that a click
        // lands on only one of them.
        rt.anchoredPosition = new Vector2(0f, -200f);
        copy.onClick.AddListener(() => copied++);

        Click(copy);
        Assert.Equal(new Vector2(0.5f, 1f), rt.anchorMin);
        // The copy keeps the original's listeners, and the one added to it stays its own.
        Assert.Equal((1, 1), (original, copied));
        // The listener added to the copy must not run here, so only the first count rises.
        Click(template);
        Assert.Equal((2, 1), (original, copied));
    }

    [Fact]
    public void Only_active_enabled_graphics_are_drawn_in_canvas_then_hierarchy_order()
    {
        // A is made before B, C and D but must be drawn last, because its canvas has the higher
        // sorting order.
        var late = UI.CreateCanvas("Late", sortingOrder: 1);
        var a = UI.CreateImage(late.transform, Color.red, "A");
        var b = UI.CreateImage(canvas.transform, Color.green, "B");
        var c = UI.CreateImage(b.transform, Color.blue, "C");
        var d = UI.CreateImage(canvas.transform, Color.white, "D");
        d.enabled = false;
        var e = UI.CreateImage(canvas.transform, Color.white, "E");
        e.gameObject.SetActive(false);
        UIFrame.Build();
        // Parents come before their children, so C follows B. D is left out by its disabled
        // component and E by its inactive object.
        Assert.Equal(new[] { "B", "C", "A" }, UIFrame.graphics.Select(g => g.name));
    }

    [Fact]
    public void Canvas_groups_fade_and_lock_what_is_below_them()
    {
        var panel = UI.CreatePanel(canvas.transform);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = UI.CreateButton(panel.transform, "Go");
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        group.alpha = 0.5f;
        group.interactable = false;
        Click(button);
        Assert.Equal(0, clicks);
        // The alphas multiply: the button's own, the group's 0.5 and the disabled tint. That tint
        // applies because the group is locked, although the button's own interactable flag was
        // never changed.
        Assert.Equal(UI.Amber.a * 0.5f * button.colors.disabledColor.a, button.targetGraphic!.drawColor.a, 3);
        group.interactable = true;
        Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_rect_mask_clips_what_lies_under_it_and_the_nearest_mask_wins()
    {
        var outside = UI.CreateImage(canvas.transform, Color.white, "Outside");
        var mask = UI.CreateImage(canvas.transform, Color.white, "Mask");
        mask.gameObject.AddComponent<RectMask2D>();
        // Hidden, the mask's own graphic still clips its children.
        mask.enabled = false;
        // The plain object between mask and child has no mask itself, so the search has to climb
        // more than one level.
        var child = UI.CreateImage(UI.CreateObject("Group", mask.transform).transform, Color.white, "Child");
        var inner = UI.CreateImage(mask.transform, Color.white, "Inner");
        inner.gameObject.AddComponent<RectMask2D>();
        var innerChild = UI.CreateText(inner.transform, "x", 20, TextAnchor.MiddleCenter, Color.white, "Inner Text");
        UIFrame.Build();
        Assert.Null(outside.clipRect);
        Assert.Same(mask.rectTransform, child.clipRect);
        // A mask clips its own graphic as well, so Inner is bound by itself and not by the outer
        // mask.
        Assert.Same(inner.rectTransform, inner.clipRect);
        Assert.Same(inner.rectTransform, innerChild.clipRect);

        // A mask switched off clips nothing.
        inner.GetComponent<RectMask2D>()!.enabled = false;
        UIFrame.Build();
        // The search passes over the disabled mask and goes on to the next one up.
        Assert.Same(mask.rectTransform, innerChild.clipRect);
    }
}

public class UIObjectTests : EngineTest
{
    [Fact]
    public void An_object_asked_for_a_rect_transform_gets_one_and_its_other_components()
    {
        // Asking for a RectTransform must replace the plain transform, not add a second one. Text
        // alone does not bring one about, as the last check shows.
        var go = new GameObject("Label", typeof(RectTransform), typeof(Text));
        Assert.IsType<RectTransform>(go.transform);
        Assert.NotNull(go.GetComponent<Text>());
        Assert.Single(go.GetComponents<Transform>());
        Assert.IsType<Transform>(new GameObject("Plain", typeof(Text)).transform);
    }
}

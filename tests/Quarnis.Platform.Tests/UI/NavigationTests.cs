/*
 * Walks through the UI without a pointer, by keys, d-pad and stick, and checks which control is
 * selected and what gets activated. Column stacks buttons in one vertical line and logs their
 * labels in clicks, so a test can see both the order of activation and that nothing else fired.
 * Selection is read from UIEventSystem after each Tap or Frame. Arrows go to the control in that
 * direction unless the selected one uses them itself, as a slider, an open dropdown or a field in
 * editing does.
 */
namespace Quarnis.Platform.Tests;

public class NavigationTests : UITest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty.
    /// </summary>
    readonly List<string> clicks = new();

    /// <summary>
    /// A larger y is higher on the screen: Down leads from 200 to 0 and on to -200.
    /// </summary>
    Button Column(string label, float y)
    {
        var b = UI.CreateButton(canvas.transform, label);
        ((RectTransform)b.transform).anchoredPosition = new Vector2(0, y);
        b.onClick.AddListener(() => clicks.Add(label));
        return b;
    }

    [Fact]
    public void Keyboard_and_gamepad_move_the_selection_and_activate_a_button()
    {
        var play = Column("Play", 200);
        var garage = Column("Garage", 0);
        var quit = Column("Quit", -200);

        // With nothing selected yet, the first Tab picks the first button.
        Tap(KeyCode.Tab);
        Assert.Same(play, UIEventSystem.currentSelectable);
        Tap(KeyCode.DownArrow);
        Assert.Same(garage, UIEventSystem.currentSelectable);
        Assert.Equal(SelectionState.Selected, garage.currentSelectionState);
        // Return activates the selected button and leaves the selection there, so the next step
        // down starts from Garage.
        Tap(KeyCode.Return);
        Assert.Equal(new[] { "Garage" }, clicks);

        input.TapGamepad(GamepadButton.DpadDown);
        Frame(2);
        Assert.Same(quit, UIEventSystem.currentSelectable);
        input.TapGamepad(GamepadButton.A);
        Frame(2);
        Assert.Equal(new[] { "Garage", "Quit" }, clicks);

        // Tab wraps round; Shift+Tab goes back; the left stick moves like the arrows.
        Tap(KeyCode.Tab);
        Assert.Same(play, UIEventSystem.currentSelectable);
        // Shift is held around the whole Tap and let go afterwards, so that it does not affect the
        // input that follows.
        input.Press(KeyCode.LeftShift);
        Tap(KeyCode.Tab);
        input.Release(KeyCode.LeftShift);
        Assert.Same(quit, UIEventSystem.currentSelectable);
        // A positive LeftY means up, from Quit to Garage. The stick returns to the centre in the
        // next frame, which makes this a single push.
        input.SetGamepadAxis(GamepadAxis.LeftY, 0.9f);
        Frame();
        input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        Frame();
        Assert.Same(garage, UIEventSystem.currentSelectable);
    }

    [Fact]
    public void Controls_that_cannot_be_used_are_skipped_and_a_mouse_press_clears_the_selection()
    {
        var a = Column("A", 200);
        var hidden = Column("Hidden", 100);
        var off = Column("Off", 0);
        var none = Column("None", -100);
        var b = Column("B", -200);
        // Three different reasons to be skipped: inactive object, control not interactable, and
        // navigation switched off.
        hidden.gameObject.SetActive(false);
        off.interactable = false;
        none.navigation = new Navigation { mode = NavigationMode.None };

        Tap(KeyCode.DownArrow);
        Assert.Same(a, UIEventSystem.currentSelectable);
        // One press goes from 200 straight to -200, past the three that cannot be selected.
        Tap(KeyCode.DownArrow);
        Assert.Same(b, UIEventSystem.currentSelectable);

        // Clicking with the mouse leaves nothing selected, so Enter later does not click again.
        Click(b);
        Assert.Null(UIEventSystem.currentSelectable);
        Tap(KeyCode.Return);
        // The single entry comes from the mouse click; Return found nothing selected to activate.
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void Arrows_step_a_selected_slider_and_move_on_across_it()
    {
        var slider = UI.CreateSlider(canvas.transform, 0f, 10f, 5f);
        var below = Column("Below", -200);
        slider.Select();
        // Along its own axis the slider keeps the arrows and moves by 1 per tap on this range of 0
        // to 10: 5 to 7, then back to 6.
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.RightArrow);
        Assert.Equal(7f, slider.value, 3);
        Tap(KeyCode.LeftArrow);
        Assert.Equal(6f, slider.value, 3);

        // Held, the arrow repeats after a short delay.
        input.Press(KeyCode.RightArrow);
        // From 6 the value needs at least four steps within the second; any further repeats stop
        // at the maximum of 10.
        runtime.RunSeconds(1f);
        input.Release(KeyCode.RightArrow);
        Frame();
        Assert.Equal(10f, slider.value, 3);

        // Down runs across the slider's axis, so it leaves the value alone and moves the
        // selection.
        Tap(KeyCode.DownArrow);
        Assert.Same(below, UIEventSystem.currentSelectable);
    }

    [Fact]
    public void A_dropdown_is_opened_stepped_and_cancelled_from_the_keyboard()
    {
        var dropdown = UI.CreateDropdown(canvas.transform, new[] { "Low", "Medium", "High" });
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        dropdown.Select();

        Tap(KeyCode.Return);
        Assert.True(dropdown.IsExpanded);
        // The highlight starts at the current option, 0, so two steps down reach 2. Moving it
        // reports nothing; only Return picks.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.Return);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);

        Tap(KeyCode.Return);
        Tap(KeyCode.UpArrow);
        // Escape closes the list and drops the highlighted row. Gamepad A and B below play the
        // parts of Return and Escape.
        Tap(KeyCode.Escape);
        Assert.False(dropdown.IsExpanded);
        input.TapGamepad(GamepadButton.A);
        Frame(2);
        Assert.True(dropdown.IsExpanded);
        input.TapGamepad(GamepadButton.B);
        Frame(2);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
        // Closing the list gives the selection back to the dropdown, so the keyboard can go on
        // from there.
        Assert.Same(dropdown, UIEventSystem.currentSelectable);
    }

    [Fact]
    public void An_input_field_is_edited_from_the_keyboard_and_Tab_moves_on()
    {
        var field = UI.CreateInputField(canvas.transform);
        ((RectTransform)field.transform).anchoredPosition = new Vector2(0, 200);
        var next = Column("Next", 0);
        string? ended = null;
        field.onEndEdit.AddListener(t => ended = t);

        Tap(KeyCode.Tab);
        // Tab only selects the field; Return starts the editing.
        Tap(KeyCode.Return);
        Assert.True(field.isFocused);
        input.Type("Ace");
        Frame();
        // Letters and arrows belong to the field while typing.
        Tap(KeyCode.DownArrow);
        Assert.True(field.isFocused);
        // One Tab does two things: it ends the editing, which reports "Ace", and it selects the
        // next control without activating it.
        Tap(KeyCode.Tab);
        Assert.Equal("Ace", ended);
        Assert.Same(next, UIEventSystem.currentSelectable);
        Assert.Empty(clicks);
    }
}

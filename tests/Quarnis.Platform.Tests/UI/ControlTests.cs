/*
 * Drives sliders, input fields, toggles and dropdowns as a player would and checks both their
 * state and the events they raise. A test sets mouse or keyboard input, calls Frame so that the UI
 * handles it, and then compares the control's value with what its listeners collected. The canvas
 * and helpers such as Click, Tap and CentreOf are inherited from UITest. Values assigned from code
 * are clamped and reported too, as the second slider test shows.
 */
namespace Quarnis.Platform.Tests;

public class ControlTests : UITest
{
    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_reports_each_change()
    {
        var slider = UI.CreateSlider(canvas.transform, 0f, 10f, 0f);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        CentreOf(slider);
        // The value follows the pointer across the handle's parent area, not the slider's full
        // rectangle, so a quarter of the way along this area means 2.5 on a range of 0 to 10.
        var area = ((RectTransform)slider.handleRect!.parent!).screenRect;
        float y = area.center.Y;

        input.MoveMouse(area.xMin + area.width * 0.25f, y);
        Frame();
        input.PressMouse();
        Frame();
        Assert.Equal(2.5f, slider.value, 2);
        // The button is still down from the press above, so moving is enough to drag.
        input.MoveMouse(area.xMin + area.width * 0.75f, y);
        Frame();
        Assert.Equal(7.5f, slider.value, 2);
        // Past the end clamps to the maximum; letting go elsewhere keeps the value.
        input.MoveMouse(area.xMax + 300f, y + 200f);
        Frame();
        input.ReleaseMouse();
        Frame();
        Assert.Equal(10f, slider.value);
        // One event for each new value and none for the release. Rounding hides the small error of
        // turning pixels into values.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen.Select(v => MathF.Round(v, 2)));

        // The fill and handle follow the value.
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
        // The anchors hold the value as a fraction of the range, here 5 / 10, and are updated on
        // assignment without waiting for a frame.
        slider.value = 5f;
        Assert.Equal(0.5f, slider.handleRect!.anchorMin.X);
    }

    [Fact]
    public void Slider_values_are_clamped_rounded_and_only_reported_when_they_change()
    {
        var slider = UI.CreateSlider(canvas.transform, 0f, 4f, 1f);
        int events = 0;
        slider.onValueChanged.AddListener(_ => events++);
        slider.wholeNumbers = true;
        slider.value = 2.6f;
        Assert.Equal(3f, slider.value);
        slider.value = 3.2f;
        Assert.Equal(3f, slider.value);
        // NaN falls back to the minimum, so it cannot stay in the value and spoil later
        // comparisons.
        slider.value = float.NaN;
        Assert.Equal(0f, slider.value);
        slider.value = 99f;
        Assert.Equal(4f, slider.value);
        // Lowering the maximum pulls the current value, 4, down with it and counts as a change.
        slider.maxValue = 2f;
        Assert.Equal(2f, slider.value);
        // The four changes are 1 to 3, 3 to 0, 0 to 4 and 4 to 2. Assigning 3.2 rounds to the 3
        // already held and so reports nothing.
        Assert.Equal(4, events);
    }

    [Fact]
    public void Typing_into_a_field_changes_its_text_and_reports_the_end_of_editing()
    {
        var field = UI.CreateInputField(canvas.transform);
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);

        Click(field);
        Assert.True(field.isFocused);
        input.Type("Rid");
        Frame();
        // The \b is a backspace that removes the x. Characters arriving in one frame are still
        // handled one by one, so the list of changes also holds "Ridex" and the second "Ride".
        input.Type("ex\br");
        Frame();
        Assert.Equal("Rider", field.text);
        Assert.Equal("Rider", field.textComponent!.text);
        Assert.Equal(new[] { "R", "Ri", "Rid", "Ride", "Ridex", "Ride", "Rider" }, changes);
        Assert.Empty(ended);

        // Enter ends the editing and is not added to the text.
        input.Type("\n");
        Frame();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Rider" }, ended);

        // Escape puts the text back; a click elsewhere keeps it.
        Click(field);
        input.Type("s");
        Frame();
        Tap(KeyCode.Escape);
        Assert.Equal("Rider", field.text);
        Click(field);
        input.Type("!");
        Frame();
        ClickAt(new Vector2(3, 3));
        // Each of the three ways out reports once: Enter, Escape with the restored text, and the
        // click in the empty corner with the edited one.
        Assert.Equal(new[] { "Rider", "Rider", "Rider!" }, ended);
    }

    /// <summary>
    /// A limit of 0 means no limit. Integers keep a minus only in front, and decimals keep only the
    /// first point. Rejected characters do not use up the limit: in "12a345" the a is dropped and
    /// four digits still fit.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "a-1.5 b", "a-1.5 b")]
    [InlineData(InputField.ContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12-3.4x", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_9", "ab9")]
    [InlineData(InputField.ContentType.Pin, 4, "12a345", "1234")]
    public void Typed_characters_are_filtered_by_content_type_and_limit(InputField.ContentType type, int limit, string typed, string expected)
    {
        var field = UI.CreateInputField(canvas.transform);
        field.contentType = type;
        field.characterLimit = limit;
        Click(field);
        input.Type(typed);
        Frame();
        Assert.Equal(expected, field.text);
        // Only the displayed text is masked; field.text keeps the digits.
        if (type == InputField.ContentType.Pin) Assert.Equal(new string('*', expected.Length), field.textComponent!.text);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_exactly_one_on()
    {
        var groupGo = UI.CreateObject("Group", canvas.transform);
        var group = groupGo.AddComponent<ToggleGroup>();
        var a = UI.CreateToggle(groupGo.transform, "A", true);
        var b = UI.CreateToggle(groupGo.transform, "B", false);
        ((RectTransform)b.transform).anchoredPosition = new Vector2(0, -100);
        a.group = group;
        b.group = group;
        var seen = new List<string>();
        a.onValueChanged.AddListener(v => seen.Add("a " + v));
        b.onValueChanged.AddListener(v => seen.Add("b " + v));

        Click(b);
        Assert.Equal((false, true), (a.isOn, b.isOn));
        // The toggle that loses its place reports before the one that takes it.
        Assert.Equal(new[] { "a False", "b True" }, seen);
        // Clicking the toggle that is already on would leave the group with none, so it stays on
        // until allowSwitchOff is set.
        Click(b);
        Assert.True(b.isOn);

        group.allowSwitchOff = true;
        Click(b);
        Assert.False(b.isOn);
        Assert.Equal(0f, b.graphic!.visibility);
    }

    [Fact]
    public void A_dropdown_opens_a_list_on_top_and_picks_the_clicked_option()
    {
        var dropdown = UI.CreateDropdown(canvas.transform, new[] { "Easy", "Medium", "Hard" });
        var blocked = UI.CreateButton(canvas.transform, "Under the list");
        ((RectTransform)blocked.transform).anchoredPosition = new Vector2(600, 300);
        int under = 0;
        blocked.onClick.AddListener(() => under++);
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);

        Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        var list = dropdown.list!;
        // Slots count from zero, so slot 2 is "Hard". Single also fails the test if two rows
        // shared a slot.
        var third = list.GetComponentsInChildren<DropdownRow>().Single(r => r.slot == 2);
        Click(third);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("Hard", dropdown.captionText!.text);
        Assert.Equal(0, under);

        // A click outside closes the list without choosing and without reaching what is under it.
        Click(dropdown);
        // While the list is open it takes clicks anywhere on the screen, so this one only closes
        // it and the button's listener does not run.
        ClickAt(CentreOf(blocked));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, under);
        Assert.Equal(new[] { 2 }, picked);
    }
}

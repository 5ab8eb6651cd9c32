/*
 * Checks how mouse input turns into UI events: which element is hit, which handler gets the event,
 * and when a press and release make a click. Tests either use Click and ClickAt or move, press and
 * release through input with a Frame after each step, so that the UI sees the steps one at a time.
 * Button listeners count finished clicks, while Recorder logs the raw pointer callbacks in order.
 * The class at the end checks that a failing listener does not stop the others.
 */
namespace Quarnis.Platform.Tests;

public class PointerTests : UITest
{
    /// <summary>
    /// Entries carry the object's name, so one list shows which object was called and when. Click
    /// entries add the button and pointer id, which are Left -1 and Right -2 in these tests.
    /// </summary>
    sealed class Recorder : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> events = new();
        public void OnPointerEnter(PointerEventData e) => events.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => events.Add("exit " + name);
        public void OnPointerDown(PointerEventData e) => events.Add("down " + name);
        public void OnPointerUp(PointerEventData e) => events.Add("up " + name);
        public void OnPointerClick(PointerEventData e) => events.Add($"click {name} {e.button} {e.pointerId}");
    }

    [Fact]
    public void Clicking_a_button_fires_each_listener_once()
    {
        var button = UI.CreateButton(canvas.transform, "Go");
        int a = 0, b = 0;
        button.onClick.AddListener(() => a++);
        button.onClick.AddListener(() => b++);

        Click(button);
        // The idle frames would bring out a click that is delivered again later.
        Frame(5);
        Assert.Equal((1, 1), (a, b));

        // Releasing somewhere else is no click; a removed listener stays quiet.
        input.MoveMouse(CentreOf(button));
        Frame();
        input.PressMouse();
        Frame();
        // The pointer leaves while the button is held, so press and release fall on different
        // places and no click results.
        input.MoveMouse(5, 5);
        Frame();
        input.ReleaseMouse();
        Frame();
        Assert.Equal((1, 1), (a, b));

        button.onClick.RemoveAllListeners();
        Click(button);
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void A_hidden_panel_button_cannot_be_clicked_and_the_click_reaches_what_lies_below()
    {
        var below = UI.CreateButton(canvas.transform, "Below");
        var panel = UI.CreatePanel(canvas.transform).gameObject;
        var onPanel = UI.CreateButton(panel.transform, "On panel");
        int belowClicks = 0, panelClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        onPanel.onClick.AddListener(() => panelClicks++);
        // Taken while the panel is visible, so the same point can be clicked again once it is
        // hidden.
        var at = CentreOf(onPanel);

        Click(onPanel);
        Assert.Equal((0, 1), (belowClicks, panelClicks));

        panel.SetActive(false);
        // An inactive panel takes no hits, so the same point now reaches the button beneath it.
        ClickAt(at);
        Assert.Equal((1, 1), (belowClicks, panelClicks));

        // A disabled button swallows nothing and fires nothing either.
        panel.SetActive(true);
        onPanel.interactable = false;
        ClickAt(at);
        Assert.Equal(1, panelClicks);
    }

    [Fact]
    public void The_topmost_element_receives_the_click()
    {
        var first = UI.CreateButton(canvas.transform, "First");
        var second = UI.CreateButton(canvas.transform, "Second");
        var clicks = new List<string>();
        first.onClick.AddListener(() => clicks.Add("first"));
        second.onClick.AddListener(() => clicks.Add("second"));

        // Both buttons lie in the same place. The click is aimed at First but lands on Second, the
        // later sibling, which is on top.
        Click(first);
        Assert.Equal(new[] { "second" }, clicks);

        // A canvas sorted higher wins over later siblings of a lower one.
        var overlay = UI.CreateCanvas("Overlay", sortingOrder: 5);
        var top = UI.CreateButton(overlay.transform, "Top");
        top.onClick.AddListener(() => clicks.Add("top"));
        // First is now on top within its own canvas, yet the overlay still wins. The move also
        // makes First the one to be hit once the overlay lets the pointer through.
        first.transform.SetAsLastSibling();
        Click(first);
        Assert.Equal("top", clicks[^1]);

        // Graphics that do not take the pointer let it through.
        top.targetGraphic!.raycastTarget = false;
        Click(first);
        Assert.Equal("first", clicks[^1]);
        // The group switches off hits for all of the overlay. Top takes the pointer again by its
        // own setting, so only the group can explain the click reaching First.
        overlay.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        top.targetGraphic!.raycastTarget = true;
        Click(first);
        Assert.Equal("first", clicks[^1]);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_from_the_hit_graphic()
    {
        var parentRt = Box(canvas.transform, "Parent", Vector2.Zero, new Vector2(400, 400));
        var parent = parentRt.gameObject.AddComponent<Recorder>();
        parentRt.gameObject.AddComponent<Image>();
        // Child spans 50 to 150 and Plain -150 to -50 across the parent, so they never overlap and
        // both lie inside it.
        var childRt = Box(parentRt, "Child", new Vector2(100, 0), new Vector2(100, 100));
        childRt.gameObject.AddComponent<Image>();
        var child = childRt.gameObject.AddComponent<Recorder>();
        var plainRt = Box(parentRt, "Plain", new Vector2(-100, 0), new Vector2(100, 100));
        plainRt.gameObject.AddComponent<Image>();

        ClickAt(CentreOf(childRt));
        // Enter goes to the child and also to its parent, because the pointer is inside both.
        // Down, up and click stop at the nearest handler, so the parent sees none of them.
        Assert.Equal(new[] { "enter Child", "down Child", "up Child", "click Child Left -1" }, child.events);
        Assert.Equal(new[] { "enter Parent" }, parent.events);

        // A graphic without handlers hands everything to its parent; moving between children does not leave the parent.
        parent.events.Clear();
        child.events.Clear();
        ClickAt(CentreOf(plainRt));
        // Only Child is left. The parent gets no exit and no second enter, since the pointer stays
        // within it on the way to Plain.
        Assert.Equal(new[] { "exit Child" }, child.events);
        Assert.Equal(new[] { "down Parent", "up Parent", "click Parent Left -1" }, parent.events);

        input.MoveMouse(2, 2);
        Frame();
        Assert.Equal("exit Parent", parent.events[^1]);
    }

    [Fact]
    public void Right_clicks_are_delivered_but_do_not_press_buttons()
    {
        var button = UI.CreateButton(canvas.transform, "Go");
        var rec = button.gameObject.AddComponent<Recorder>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        input.MoveMouse(CentreOf(button));
        Frame();
        // Button 1 is the right one. The click is still delivered to the Recorder on the same
        // object, but onClick answers only to the left button.
        input.PressMouse(1);
        Frame();
        input.ReleaseMouse(1);
        Frame();
        Assert.Equal(0, clicks);
        Assert.Contains("click Go Right -2", rec.events);
    }
}

public class ListenerErrorTests : UITest
{
    /// <summary>
    /// The test needs an exception from a listener to be logged and counted by the runtime instead
    /// of ending the test.
    /// </summary>
    public ListenerErrorTests() : base(rethrow: false) { }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_others_still_run()
    {
        var button = UI.CreateButton(canvas.transform, "Go");
        int after = 0;
        // The failing listener is added first, so the second can run only if the call goes on
        // after the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        Click(button);
        Assert.Equal(1, after);
        Assert.Equal(1, runtime.ExceptionCount);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("boom"));
    }
}

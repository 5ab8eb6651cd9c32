/*
 * Turns the frame's polled input into handler calls on UI objects. Process rebuilds the UIFrame,
 * drops stale references, then handles hover, the three mouse buttons and the scroll wheel, and
 * last the keys, which go to just one taker: the field being edited, the open drop-down list or
 * navigation between controls. FindHandler picks the receiving object and Execute calls its
 * handlers. The static fields carry hover, selection, editing and press state from one frame to
 * the next, so Process must run once per frame after polling, and Reset must clear them before a
 * new run.
 */
namespace Quarnis.Platform;

/// <summary>
/// Delivers the pointer, keyboard and gamepad to the UI, once per frame after the input poll.
/// The pointer goes to the topmost graphic under it (canvas order, then later siblings over
/// earlier ones); each event goes to the nearest object up the hierarchy that handles it.
/// Tab, the arrows, the d-pad and the left stick move the selected control; Enter / gamepad A
/// ("Submit") activates it and Escape / gamepad B ("Cancel") backs out of an open list.
/// A mouse press clears the keyboard selection, so Enter never re-fires a control the player
/// clicked.
/// </summary>
public static class UIEventSystem
{
    /// <summary>
    /// Pointer records are indexed by mouse button number, which is also cast to PointerButton.
    /// </summary>
    const int PointerCount = 3;
    /// <summary>
    /// Seconds of unscaled time: the wait before a held direction first repeats, then the gap
    /// between repeats.
    /// </summary>
    const float RepeatDelay = 0.4f, RepeatRate = 0.1f;

    /// <summary>
    /// One record per button, reused for all its events. A handler that keeps the object will see
    /// it change later.
    /// </summary>
    static readonly PointerEventData[] pointers = CreatePointers();
    static readonly BaseEventData baseData = new();
    /// <summary>
    /// This and the next references can outlive their objects, so they are tested both for null and
    /// for the object's own truth value.
    /// </summary>
    static GameObject? hovered;
    static Selectable? selected;
    static InputField? editing;
    /// <summary>
    /// Assigned from outside this class, which only reads it and clears it.
    /// </summary>
    internal static Dropdown? openDropdown;
    static MoveDirection heldDirection;
    static float nextRepeat;
    static bool pointerOverUI;

    /// <summary>
    /// While false, Process returns at once, and hover, selection and the pointer-over-UI flag stay
    /// as they were.
    /// </summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Whether arrows, Tab, Enter and the gamepad drive the UI.</summary>
    public static bool sendNavigationEvents { get; set; } = true;

    public static GameObject? currentSelectedGameObject => selected is not null && selected ? selected.gameObject : null;

    /// <summary>The control keyboard and gamepad act on (drawn with a focus ring).</summary>
    public static Selectable? currentSelectable => selected is not null && selected ? selected : null;

    /// <summary>The input field being typed into, if any.</summary>
    public static InputField? editingField => editing is not null && editing ? editing : null;

    /// <summary>True when the pointer was over a graphic that takes it, at the last processed frame.</summary>
    public static bool IsPointerOverGameObject() => pointerOverUI;

    /// <summary>
    /// Ids count down from -1, so buttons 0, 1 and 2 get -1, -2 and -3.
    /// </summary>
    static PointerEventData[] CreatePointers()
    {
        var p = new PointerEventData[PointerCount];
        for (int i = 0; i < PointerCount; i++) p[i] = new PointerEventData { button = (PointerButton)i, pointerId = -1 - i };
        return p;
    }

    /// <summary>
    /// Forgets everything without telling anyone: no exit, deselect or end-of-edit calls go out,
    /// since the objects may already be gone.
    /// </summary>
    internal static void Reset()
    {
        hovered = null;
        selected = null;
        editing = null;
        openDropdown = null;
        heldDirection = MoveDirection.None;
        nextRepeat = 0f;
        pointerOverUI = false;
        enabled = true;
        sendNavigationEvents = true;
        for (int i = 0; i < PointerCount; i++)
        {
            var p = pointers[i];
            p.pointerEnter = p.pointerPress = p.rawPointerPress = p.pointerDrag = p.pointerCurrentRaycast = p.clickTarget = null;
            p.dragging = p.eligibleForClick = false;
            p.clickCount = 0;
        }
        UIFrame.Reset();
        Canvas.ResetAll();
    }

    internal static bool IsSelected(Selectable s) => selected is not null && ReferenceEquals(selected, s);

    /// <summary>
    /// An object without a Selectable, like null, clears the selection. The field is switched
    /// before any handler runs, so handlers that ask for the selection see the new one. Typing in
    /// the previous control ends first, then it is deselected, then the new one is selected.
    /// </summary>
    public static void SetSelectedGameObject(GameObject? go)
    {
        var next = go is not null && go ? go.GetComponent<Selectable>() : null;
        if (ReferenceEquals(next, selected)) return;
        var previous = selected;
        selected = next;
        if (previous is not null && previous && editing is not null && ReferenceEquals(editing, previous)) editing.EndEdit(false, false);
        if (previous is not null && previous) Execute<IDeselectHandler>(previous.gameObject, static (h, d) => h.OnDeselect(d));
        if (next is not null) Execute<ISelectHandler>(next.gameObject, static (h, d) => h.OnSelect(d));
    }

    /// <summary>The topmost graphic under a window point that takes the pointer.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        // Builds the frame first, so the query also works outside Process.
        UIFrame.Build();
        return UIFrame.Raycast(screenPoint);
    }

    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        UIFrame.Build();
        UIFrame.RaycastAll(screenPoint, results);
    }

    /// <summary>
    /// Ends typing in another field before taking over. The new field is stored before it is
    /// selected, so when the old field loses the selection it no longer matches the edited one and
    /// is not ended a second time.
    /// </summary>
    internal static void BeginEditing(InputField field)
    {
        if (editing is not null && editing && !ReferenceEquals(editing, field)) editing.EndEdit(false, false);
        editing = field;
        if (!ReferenceEquals(selected, field)) SetSelectedGameObject(field.gameObject);
    }

    internal static void EndEditing(InputField field)
    {
        // Only the current field may clear this; a late call from an earlier field leaves the new
        // one in place.
        if (ReferenceEquals(editing, field)) editing = null;
    }

    // ---- the frame ----------------------------------------------------------------------

    /// <summary>Runs one frame of UI input; the runtime calls this after polling the devices.</summary>
    public static void Process()
    {
        if (!enabled) return;
        UIFrame.Build();
        // Nothing is drawn and nothing is tracked, so there is nothing to do. The hovered test
        // matters when the last graphic has just vanished: the frame still runs so that the exit
        // events go out.
        if (UIFrame.graphics.Count == 0 && selected is null && editing is null && hovered is null) { pointerOverUI = false; return; }
        DropStale();

        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var hitGraphic = UIFrame.Raycast(pos);
        var hit = hitGraphic?.gameObject;
        pointerOverUI = hit is not null;
        // Hover comes before the buttons, so a control gets its enter event before a press in the
        // same frame.
        UpdateHover(hit, pos);
        for (int b = 0; b < PointerCount; b++) ProcessButton(b, hit, pos);
        var scroll = Input.mouseScrollDelta;
        if (scroll != Vector2.Zero && hit is not null && FindHandler<IScrollHandler>(hit) is { } scrollTarget)
        {
            // Scrolling borrows the left button's record; only the delta and the position are set
            // for it.
            var d = pointers[0];
            d.Reset();
            d.scrollDelta = scroll;
            d.position = pos;
            Execute<IScrollHandler>(scrollTarget, d, static (h, e) => h.OnScroll(e));
        }

        if (editing is not null && editing)
        {
            var field = editing;
            field.ProcessEditing();
            if (field.isFocused)
            {
                // Tab leaves the field for the next control; other keys were the field's.
                if (Input.GetKeyDown(KeyCode.Tab))
                {
                    // The selection stays on the field after this, so MoveByTab counts from it.
                    field.EndEdit(false, false);
                    MoveByTab(Shift() ? -1 : 1);
                }
                return;
            }
            // Editing ended this frame: the same Enter or Escape must not act again.
            heldDirection = MoveDirection.None;
            return;
        }

        if (!sendNavigationEvents) return;
        // An open list takes the arrows, Submit and Cancel, so the controls behind it do not move
        // or fire.
        if (openDropdown is not null && openDropdown && openDropdown.list is { } list && list)
        {
            ProcessOpenList(openDropdown, list);
            return;
        }
        ProcessNavigation();
    }

    /// <summary>
    /// Runs before any input is delivered. The selection is checked first and dropped through
    /// SetSelectedGameObject, which also ends typing if the selected control is the field being
    /// edited; that needs the editing reference still in place.
    /// </summary>
    static void DropStale()
    {
        if (selected is not null && (!selected || !selected.gameObject.activeInHierarchy || !selected.IsInteractable())) SetSelectedGameObject(null);
        if (editing is not null && (!editing || !editing.isActiveAndEnabled)) editing = null;
        if (openDropdown is not null && (!openDropdown || !openDropdown.IsExpanded)) openDropdown = null;
    }

    static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    // ---- pointer ------------------------------------------------------------------------

    static void UpdateHover(GameObject? hit, Vector2 pos)
    {
        // Same object and still alive, or nothing before and now. A destroyed hovered object fails
        // this test and is replaced.
        if (ReferenceEquals(hit, hovered) && (hovered is null || hovered)) return;
        var data = pointers[0];
        data.Reset();
        data.position = pos;
        var old = hovered is not null && hovered ? hovered : null;
        hovered = hit;
        data.pointerEnter = hit;
        // The nearest ancestor shared by the old and new object; it and all above it stay hovered
        // and get no event. Going from the label of button A to button B in the same panel sends
        // exit to the label and A, then enter to B, while the panel hears nothing. Both walks run
        // from the inside out, with all exits before any enter.
        Transform? common = null;
        for (var t = old?.transform; t is not null; t = t.parent)
        {
            if (hit is not null && hit.transform.IsChildOf(t)) { common = t; break; }
            Execute<IPointerExitHandler>(t.gameObject, data, static (h, e) => h.OnPointerExit(e));
        }
        for (var t = hit?.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            Execute<IPointerEnterHandler>(t.gameObject, data, static (h, e) => h.OnPointerEnter(e));
    }

    static void ProcessButton(int b, GameObject? hit, Vector2 pos)
    {
        var data = pointers[b];
        var delta = Input.mousePositionDelta;
        // A press and a drag never fall in the same frame for one button. Release is tested
        // separately, so a press and release within one frame are both delivered, in that order. A
        // held pointer that does not move sends no drag.
        if (Input.GetMouseButtonDown(b)) Press(data, hit, pos);
        else if (Input.GetMouseButton(b) && data.pointerDrag is not null && delta != Vector2.Zero) Drag(data, pos, delta);
        if (Input.GetMouseButtonUp(b)) Release(data, hit, pos);
    }

    static void Press(PointerEventData data, GameObject? hit, Vector2 pos)
    {
        data.Reset();
        data.position = data.pressPosition = pos;
        data.delta = Vector2.Zero;
        data.pointerCurrentRaycast = hit;
        data.rawPointerPress = hit;
        data.eligibleForClick = true;
        data.dragging = false;

        // A press anywhere ends typing elsewhere and clears the keyboard selection.
        if (data.button == PointerButton.Left)
        {
            // Done before the press is delivered, so a control may select itself or start editing
            // in its OnPointerDown without being undone here. A press inside the edited field
            // keeps both the typing and the selection.
            if (editing is not null && editing && (hit is null || !hit.transform.IsChildOf(editing.transform))) editing.EndEdit(false, false);
            if (selected is not null && !(editing is not null && ReferenceEquals(selected, editing))) SetSelectedGameObject(null);
        }

        if (hit is null)
        {
            // Clears the targets, so letting go over a control after pressing on empty space
            // clicks nothing.
            data.pointerPress = data.clickTarget = data.pointerDrag = null;
            return;
        }
        var down = FindHandler<IPointerDownHandler>(hit);
        // Looked up before OnPointerDown runs, since that handler may change the hierarchy.
        var click = FindHandler<IPointerClickHandler>(hit);
        if (down is not null) Execute<IPointerDownHandler>(down, data, static (h, e) => h.OnPointerDown(e));
        // An object that handles only clicks still counts as pressed, so Drag can cancel its
        // press.
        data.pointerPress = down ?? click;
        data.clickTarget = click;
        float now = Time.unscaledTime;
        // Counts presses of this button that follow each other in under 0.3 s: presses at 1.0, 1.2
        // and 1.4 s count 1, 2 and 3, and one at 2.0 s starts again at 1. Unscaled time keeps this
        // working while game time is paused.
        data.clickCount = now - data.clickTime < 0.3f ? data.clickCount + 1 : 1;
        data.clickTime = now;
        // Often an ancestor of the pressed control, such as a scrolling list around a button.
        data.pointerDrag = FindHandler<IDragHandler>(hit);
    }

    static void Drag(PointerEventData data, Vector2 pos, Vector2 delta)
    {
        data.Reset();
        data.position = pos;
        data.delta = delta;
        var target = data.pointerDrag!;
        // A target destroyed or deactivated during the drag is let go without an end event.
        if (!target || !target.activeInHierarchy) { data.pointerDrag = null; return; }
        if (!data.dragging)
        {
            // Dragging begins with the first movement after the press; there is no minimum
            // distance.
            data.dragging = true;
            Execute<IBeginDragHandler>(target, data, static (h, e) => h.OnBeginDrag(e));
            // Dragging something other than what was pressed (a list under a button) cancels the press.
            if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, target))
            {
                // The pressed control gets its up event now, so it does not stay drawn as pressed,
                // and clearing the flag below keeps Release from clicking it.
                Execute<IPointerUpHandler>(data.pointerPress, data, static (h, e) => h.OnPointerUp(e));
                data.pointerPress = null;
                data.eligibleForClick = false;
            }
        }
        Execute<IDragHandler>(target, data, static (h, e) => h.OnDrag(e));
    }

    static void Release(PointerEventData data, GameObject? hit, Vector2 pos)
    {
        data.Reset();
        data.position = pos;
        var press = data.pointerPress;
        if (press is not null && press) Execute<IPointerUpHandler>(press, data, static (h, e) => h.OnPointerUp(e));
        // A click needs press and release to lead to the same handler, not the same graphic:
        // pressing on a toggle's label and releasing on its box still clicks the toggle. The
        // lookup runs after OnPointerUp, so it sees any change made there.
        var clickNow = hit is not null ? FindHandler<IPointerClickHandler>(hit) : null;
        var click = data.clickTarget;
        if (data.eligibleForClick && click is not null && click && ReferenceEquals(click, clickNow))
            Execute<IPointerClickHandler>(click, data, static (h, e) => h.OnPointerClick(e));
        if (data.dragging && data.pointerDrag is { } drag && drag)
            Execute<IEndDragHandler>(drag, data, static (h, e) => h.OnEndDrag(e));
        // The click count and time are kept, because the next press needs them to detect a double
        // click.
        data.pointerPress = data.clickTarget = data.pointerDrag = data.rawPointerPress = null;
        data.dragging = false;
        data.eligibleForClick = false;
    }

    // ---- keyboard and gamepad -----------------------------------------------------------

    static MoveDirection ReadDirection()
    {
        // The first match wins, in the order left, right, up, down, and a stick must pass half its
        // travel. A stick at (0.7, 0.9) therefore reads as right, although it leans further up.
        float x = Input.GetGamepadAxis(GamepadAxis.LeftX), y = Input.GetGamepadAxis(GamepadAxis.LeftY);
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.JoystickButton0 + (int)GamepadButton.DpadLeft) || x < -0.5f) return MoveDirection.Left;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.JoystickButton0 + (int)GamepadButton.DpadRight) || x > 0.5f) return MoveDirection.Right;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.JoystickButton0 + (int)GamepadButton.DpadUp) || y > 0.5f) return MoveDirection.Up;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.JoystickButton0 + (int)GamepadButton.DpadDown) || y < -0.5f) return MoveDirection.Down;
        return MoveDirection.None;
    }

    /// <summary>A direction on the frame it is pressed, then repeated while held.</summary>
    static MoveDirection RepeatedDirection()
    {
        var dir = ReadDirection();
        float now = Time.unscaledTime;
        // Any change, including letting go, restarts the timing. Held from 0 s, a direction is
        // returned at once, then on the first frames at or after 0.4, 0.5 and 0.6 s.
        if (dir != heldDirection)
        {
            heldDirection = dir;
            nextRepeat = now + RepeatDelay;
            return dir;
        }
        if (dir != MoveDirection.None && now >= nextRepeat)
        {
            // Counted from this frame and not from the planned time, so a long frame gives one
            // step and no burst of catch-up steps.
            nextRepeat = now + RepeatRate;
            return dir;
        }
        return MoveDirection.None;
    }

    /// <summary>
    /// Uses the configured axis when there is one, and the plain key otherwise.
    /// </summary>
    static bool SubmitDown() => Input.HasAxis("Submit") ? Input.GetButtonDown("Submit") : Input.GetKeyDown(KeyCode.Return);
    static bool CancelDown() => Input.HasAxis("Cancel") ? Input.GetButtonDown("Cancel") : Input.GetKeyDown(KeyCode.Escape);

    /// <summary>
    /// Left and right do nothing in a list. Cancel is tested before Submit, so if both come in one
    /// frame the list closes without choosing.
    /// </summary>
    static void ProcessOpenList(Dropdown dropdown, DropdownList list)
    {
        var dir = RepeatedDirection();
        if (dir == MoveDirection.Up) list.Move(-1);
        else if (dir == MoveDirection.Down) list.Move(1);
        if (CancelDown()) { dropdown.Hide(); return; }
        if (SubmitDown()) list.ChooseHighlighted();
    }

    /// <summary>
    /// Tab takes the whole frame. Otherwise the direction acts first, so Submit or Cancel in the
    /// same frame goes to the newly selected control.
    /// </summary>
    static void ProcessNavigation()
    {
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            MoveByTab(Shift() ? -1 : 1);
            return;
        }
        var dir = RepeatedDirection();
        if (dir != MoveDirection.None)
        {
            if (selected is null) SelectFirst();
            else if (!selected.OnNavigate(dir) && FindNext(selected, dir) is { } next) next.Select();
        }
        if (selected is not null && SubmitDown())
        {
            baseData.Reset();
            Execute<ISubmitHandler>(selected.gameObject, baseData, static (h, e) => h.OnSubmit(e));
        }
        else if (selected is not null && CancelDown())
        {
            baseData.Reset();
            Execute<ICancelHandler>(selected.gameObject, baseData, static (h, e) => h.OnCancel(e));
        }
    }

    static bool Navigable(Selectable s) => s.navigation.mode != NavigationMode.None && s.IsInteractable();

    /// <summary>Selects the first operable control of the topmost canvas that has one.</summary>
    static void SelectFirst()
    {
        // The list holds the topmost canvas last, so the scan from the end finds the canvas and
        // the scan from the start finds its first control. With A1, A2, B1, B2 and B on top, B1 is
        // selected. If nothing can be navigated to, the selection does not change.
        var list = UIFrame.selectables;
        Canvas? top = null;
        for (int i = list.Count - 1; i >= 0; i--)
            if (Navigable(list[i])) { top = list[i].frameCanvas; break; }
        for (int i = 0; i < list.Count; i++)
        {
            if (Navigable(list[i]) && ReferenceEquals(list[i].frameCanvas, top)) { list[i].Select(); return; }
        }
    }

    /// <summary>
    /// Steps through the controls of the selected one's canvas, wrapping at the ends and skipping
    /// those that cannot be operated. With nothing selected, either direction selects the first
    /// control.
    /// </summary>
    static void MoveByTab(int step)
    {
        var list = UIFrame.selectables;
        if (selected is null) { SelectFirst(); return; }
        int at = list.IndexOf(selected);
        var canvas = selected.frameCanvas;
        for (int n = 1; n <= list.Count; n++)
        {
            // The remainder of a negative number is negative in C#, hence the added count and
            // second remainder. Going back from index 0 of 4 gives -1, then 3. At the last step
            // the index is back at the start, so a lone control finds itself and nothing changes.
            int i = ((at + step * n) % list.Count + list.Count) % list.Count;
            var s = list[i];
            if (Navigable(s) && ReferenceEquals(s.frameCanvas, canvas)) { s.Select(); return; }
        }
    }

    /// <summary>The control a direction leads to from <paramref name="from"/>: the best-aligned, nearest one on its canvas.</summary>
    internal static Selectable? FindNext(Selectable from, MoveDirection dir)
    {
        // The mode decides how to search: None finds nothing, Explicit uses only the assigned
        // neighbour with no fallback, and Horizontal or Vertical rule out the other axis before
        // the search by position.
        var nav = from.navigation;
        if (nav.mode == NavigationMode.None) return null;
        if (nav.mode == NavigationMode.Explicit)
        {
            var target = dir switch
            {
                MoveDirection.Left => nav.selectOnLeft,
                MoveDirection.Right => nav.selectOnRight,
                MoveDirection.Up => nav.selectOnUp,
                MoveDirection.Down => nav.selectOnDown,
                _ => null,
            };
            // An assigned neighbour that is destroyed or not interactable leads nowhere; the
            // controls beyond it are not tried.
            return target is not null && target && target.IsInteractable() ? target : null;
        }
        if (nav.mode == NavigationMode.Horizontal && dir is MoveDirection.Up or MoveDirection.Down) return null;
        if (nav.mode == NavigationMode.Vertical && dir is MoveDirection.Left or MoveDirection.Right) return null;

        var d = dir switch
        {
            MoveDirection.Left => new Vector2(-1f, 0f),
            MoveDirection.Right => new Vector2(1f, 0f),
            MoveDirection.Up => new Vector2(0f, 1f),
            _ => new Vector2(0f, -1f),
        };
        if (from.rectTransform is not { } frt) return null;
        var fr = frt.screenRect;
        // Start from the edge facing the direction, so wide controls do not skip neighbours.
        var origin = fr.center + new Vector2(d.X * fr.width * 0.5f, d.Y * fr.height * 0.5f);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        var list = UIFrame.selectables;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (ReferenceEquals(s, from) || !Navigable(s) || !ReferenceEquals(s.frameCanvas, from.frameCanvas) || s.rectTransform is not { } rt) continue;
            var r = rt.screenRect;
            var v = r.center - origin;
            float along = Vector2.Dot(d, v);
            // Skips controls beside or behind the edge. It also rules out a zero vector, so the
            // division below is safe from zero.
            if (along <= 0f) continue;
            // This is the cosine of the angle off the direction divided by the distance, so it
            // favours both alignment and nearness. Moving right, a control at (100, 0) scores
            // 0.01, one at (60, 60) about 0.0083 and one at (200, 0) 0.005, so the first wins even
            // though the second is closer. On a tie the earlier control in the list is kept.
            float score = along / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    // ---- delivery -----------------------------------------------------------------------

    /// <summary>The nearest object from <paramref name="go"/> up that has an enabled handler of the kind.</summary>
    static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        // Stops at the first object with a live handler. It returns the object and not the
        // component, because Execute then calls all matching components on it.
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Receives(comps[i])) return t.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Components that are not Behaviours have no enabled state, so they only need to exist.
    /// </summary>
    static bool Receives(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>
    /// Calls the handlers on this one object and does not climb to its parents. Each call is
    /// guarded on its own, so an exception is reported and the remaining handlers still run.
    /// Callers pass static lambdas, which capture nothing and so cost no allocation per event.
    /// </summary>
    static void Execute<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Receives(comps[i])) continue;
            try { call(h, data); }
            catch (Exception e) { UIEventErrors.Report(e); }
        }
    }

    static void Execute<T>(GameObject go, BaseEventData data, Action<T, BaseEventData> call) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Receives(comps[i])) continue;
            try { call(h, data); }
            catch (Exception e) { UIEventErrors.Report(e); }
        }
    }

    /// <summary>
    /// For events without details of their own, such as select and deselect; it resets and passes
    /// the shared record.
    /// </summary>
    static void Execute<T>(GameObject go, Action<T, BaseEventData> call) where T : class
    {
        baseData.Reset();
        Execute(go, baseData, call);
    }
}

/*
 * Defines what UI event handlers receive and the interfaces through which they receive it. Pointer
 * handlers get a PointerEventData; submit, cancel, move and selection state travel in a
 * BaseEventData. A control takes part by implementing the interfaces it needs, as the drop-down
 * does for click, submit and cancel. Both data classes carry a used flag that a handler can raise
 * and that internal code lowers through Reset.
 */
namespace Quarnis.Platform;

/// <summary>
/// The documented pointerId is -1 minus this value: Middle, 2, gives -3.
/// </summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum MoveDirection { None, Left, Up, Right, Down }

/// <summary>What a UI event handler is told about the pointer.</summary>
public class PointerEventData
{
    /// <summary>Pixels, origin at the bottom left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    /// <summary>-1 left, -2 right, -3 middle mouse button (the familiar numbering).</summary>
    public int pointerId;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerCurrentRaycast;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool used { get; private set; }
    public void Use() => used = true;
    /// <summary>
    /// Clears only the flag; position, button and targets keep their values until they are
    /// overwritten.
    /// </summary>
    internal void Reset() => used = false;
    internal GameObject? clickTarget;
}

/// <summary>Keyboard and gamepad events: submit, cancel, move.</summary>
public class BaseEventData
{
    public MoveDirection moveDir;
    public bool used { get; private set; }
    public void Use() => used = true;
    /// <summary>
    /// Also clears the direction, so an earlier move does not linger in a reused object.
    /// </summary>
    internal void Reset() { used = false; moveDir = MoveDirection.None; }
}

/// <summary>
/// Has no members; it gives the handler interfaces one common type.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>
/// Handlers filter the button themselves: the input field and list rows act only on Left, while the
/// list's blocker closes on any button.
/// </summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

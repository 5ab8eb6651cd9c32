namespace Quarnis.Platform;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints of a control's target graphic by state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.85f, 0.85f, 0.85f, 1f),
        pressedColor = new Color(0.65f, 0.65f, 0.65f, 1f),
        selectedColor = new Color(0.85f, 0.85f, 0.85f, 1f),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>How keyboard and gamepad move the selection away from a control.</summary>
[Serializable]
public struct Navigation
{
    public NavigationMode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };
}

/// <summary>
/// Base of the controls the player operates: hover, press, keyboard selection and the tint
/// each state gives the target graphic. A control that is not interactable (itself or through
/// a canvas group) ignores pointer, keyboard and gamepad.
/// </summary>
public abstract class Selectable : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    protected Selectable() : base(ComponentRole.Selectable) { }

    bool interactableValue = true;
    Graphic? targetGraphicValue;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Navigation navigation = Navigation.defaultNavigation;

    [NonSerialized] internal bool pointerInside, pointerDown;
    [NonSerialized] internal bool groupAllowsInteraction = true;
    [NonSerialized] internal Canvas? frameCanvas;
    [NonSerialized] internal float pressedFlashUntil = -1f;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value && UIEventSystem.IsSelected(this)) UIEventSystem.SetSelectedGameObject(null);
        }
    }

    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public Graphic? targetGraphic
    {
        get => targetGraphicValue;
        set
        {
            if (targetGraphicValue is { } old && ReferenceEquals(old.tintOwner, this)) old.tintOwner = null;
            targetGraphicValue = value;
            if (value is not null && isActiveAndEnabled) value.tintOwner = this;
        }
    }

    public Image? image
    {
        get => targetGraphicValue as Image;
        set => targetGraphic = value;
    }

    public RectTransform? rectTransform => transform as RectTransform;

    public bool IsInteractable() => interactableValue && groupAllowsInteraction && isActiveAndEnabled;

    public bool isSelected => UIEventSystem.IsSelected(this);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if ((pointerDown && pointerInside) || Time.unscaledTime < pressedFlashUntil) return SelectionState.Pressed;
            if (isSelected) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The tint the target graphic is drawn with now.</summary>
    public Color currentTint
    {
        get
        {
            var c = currentSelectionState switch
            {
                SelectionState.Disabled => colors.disabledColor,
                SelectionState.Pressed => colors.pressedColor,
                SelectionState.Selected => colors.selectedColor,
                SelectionState.Highlighted => colors.highlightedColor,
                _ => colors.normalColor,
            };
            float m = colors.colorMultiplier > 0f ? colors.colorMultiplier : 1f;
            return new Color(Mathf.Clamp01(c.r * m), Mathf.Clamp01(c.g * m), Mathf.Clamp01(c.b * m), Mathf.Clamp01(c.a * m));
        }
    }

    /// <summary>Makes this the control keyboard and gamepad act on.</summary>
    public void Select() => UIEventSystem.SetSelectedGameObject(gameObject);

    internal override void EngineEnable()
    {
        targetGraphicValue ??= GetComponent<Graphic>();
        if (targetGraphicValue is not null) targetGraphicValue.tintOwner = this;
    }

    internal override void EngineDisable()
    {
        pointerInside = pointerDown = false;
        if (UIEventSystem.IsSelected(this)) UIEventSystem.SetSelectedGameObject(null);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) pointerDown = false;
    }

    /// <summary>A short pressed look after a keyboard or gamepad activation.</summary>
    protected void FlashPressed() => pressedFlashUntil = Time.unscaledTime + 0.12f;

    /// <summary>A direction key while selected; true when the control used it (a slider changes its value).</summary>
    internal virtual bool OnNavigate(MoveDirection direction) => false;

    /// <summary>The control the selection moves to in a direction, or null.</summary>
    public Selectable? FindSelectableOnLeft() => UIEventSystem.FindNext(this, MoveDirection.Left);
    public Selectable? FindSelectableOnRight() => UIEventSystem.FindNext(this, MoveDirection.Right);
    public Selectable? FindSelectableOnUp() => UIEventSystem.FindNext(this, MoveDirection.Up);
    public Selectable? FindSelectableOnDown() => UIEventSystem.FindNext(this, MoveDirection.Down);
}

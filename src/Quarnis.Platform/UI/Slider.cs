/*
 * Keeps a number between two limits and shows it by moving the anchors of an optional fill and
 * handle. Pointer presses and drags become a fraction of the track and arrow keys become a step;
 * both end in the value setter, whose `Set` clamps, stores, redraws and then notifies. Changing a
 * limit or the whole-number rule sends the stored value through that same path, so those setters
 * can raise `onValueChanged` too.
 */
namespace Quarnis.Platform;

/// <summary>A value between a minimum and a maximum, dragged with the pointer or stepped with the arrows.</summary>
public class Slider : Selectable, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serializable]
    public class SliderEvent : UIEvent<float> { }

    float minValueField;
    float maxValueField = 1f;
    bool wholeNumbersField;
    float valueField;
    Direction directionField;
    RectTransform? fillRectField;
    RectTransform? handleRectField;

    public SliderEvent onValueChanged = new();

    public RectTransform? fillRect
    {
        get => fillRectField;
        set { fillRectField = value; UpdateVisuals(); }
    }

    public RectTransform? handleRect
    {
        get => handleRectField;
        set { handleRectField = value; UpdateVisuals(); }
    }

    public Direction direction
    {
        get => directionField;
        set { directionField = value; UpdateVisuals(); }
    }

    public float minValue
    {
        get => minValueField;
        // The extra redraw is needed because `Set` returns early when the value itself survives:
        // raising the maximum from 10 to 20 leaves 5 alone but moves its fraction from 0.5 to
        // 0.25. Order matters to listeners: from the defaults, a minimum of 5 first clamps 0 to 1,
        // and a maximum of 10 then lifts it to 5, with an event each time.
        set { minValueField = float.IsFinite(value) ? value : 0f; Set(valueField, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => maxValueField;
        set { maxValueField = float.IsFinite(value) ? value : 1f; Set(valueField, true); UpdateVisuals(); }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set { wholeNumbersField = value; Set(valueField, true); UpdateVisuals(); }
    }

    public float value
    {
        get => wholeNumbersField ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal limits leave no range to divide by, so the fraction is 0.
        get => Mathf.Approximately(minValueField, maxValueField) ? 0f : Mathf.InverseLerp(minValueField, maxValueField, value);
        set => this.value = minValueField + (maxValueField - minValueField) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// NaN and infinities become the minimum. The limits are sorted first because `Math.Clamp`
    /// throws when its lower bound exceeds the upper.
    /// </summary>
    float Clamp(float input)
    {
        if (!float.IsFinite(input)) input = minValueField;
        float lo = MathF.Min(minValueField, maxValueField), hi = MathF.Max(minValueField, maxValueField);
        float v = Math.Clamp(input, lo, hi);
        return wholeNumbersField ? MathF.Round(v) : v;
    }

    /// <summary>
    /// An unchanged value neither redraws nor notifies. Visuals move before the event, so listeners
    /// find fill and handle already in place.
    /// </summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        if (valueField == v) return;
        valueField = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    bool horizontal => directionField is Direction.LeftToRight or Direction.RightToLeft;
    bool reversed => directionField is Direction.RightToLeft or Direction.TopToBottom;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = horizontal ? 0 : 1;
        if (fillRectField is { } fill)
        {
            if (fill.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } filled) filled.fillAmount = n;
            else
            {
                var aMin = Vector2.Zero;
                var aMax = Vector2.One;
                // At 0.25 a left-to-right fill spans anchors 0 to 0.25, a reversed one 0.75 to 1.
                if (reversed) Set(ref aMin, axis, 1f - n); else Set(ref aMax, axis, n);
                fill.anchorMin = aMin;
                fill.anchorMax = aMax;
            }
        }
        if (handleRectField is { } handle)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            float at = reversed ? 1f - n : n;
            // Both anchors meet on the sliding axis, so the handle's own `sizeDelta` sets its
            // length there.
            Set(ref aMin, axis, at);
            Set(ref aMax, axis, at);
            handle.anchorMin = aMin;
            handle.anchorMax = aMax;
        }
    }

    static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData.position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData.position);
    }

    void UpdateDrag(Vector2 screenPoint)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the handle's parent,
        // or else the fill's.
        var area = handleRectField?.parent as RectTransform ?? fillRectField?.parent as RectTransform ?? rectTransform;
        if (area is null) return;
        var r = area.rect;
        var local = area.ScreenToLocal(screenPoint);
        float t = horizontal
            ? (r.width > 0f ? (local.X - r.xMin) / r.width : 0f)
            : (r.height > 0f ? (local.Y - r.yMin) / r.height : 0f);
        // Mirrors the drawing: a point a quarter along a reversed track means 0.75.
        if (reversed) t = 1f - t;
        normalizedValue = Mathf.Clamp01(t);
    }

    internal override bool OnNavigate(MoveDirection move)
    {
        if (!IsInteractable()) return false;
        int sign;
        if (horizontal && move is MoveDirection.Left or MoveDirection.Right) sign = move == MoveDirection.Right ? 1 : -1;
        else if (!horizontal && move is MoveDirection.Up or MoveDirection.Down) sign = move == MoveDirection.Up ? 1 : -1;
        else return false;
        if (reversed) sign = -sign;
        // A tenth of the range, so 0.1 for 0 to 1. At a limit the key still counts as used, though
        // nothing changes.
        float step = wholeNumbersField ? 1f : (maxValueField - minValueField) * 0.1f;
        value = valueField + sign * step;
        return true;
    }
}

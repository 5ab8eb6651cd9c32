/*
 * Keeps an on/off value, shows it through a graphic's visibility and lets a ToggleGroup refuse or
 * follow each change. Clicks, submits and both public setters end in Set, which stores the value,
 * has the group turn the others off, updates the graphic and calls the listeners last. Group
 * membership lasts only while the toggle is enabled.
 */
namespace Quarnis.Platform;

/// <summary>An on/off control with a check graphic; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class ToggleEvent : UIEvent<bool> { }

    bool isOnField = true;
    ToggleGroup? groupField;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;
    public ToggleEvent onValueChanged = new();

    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => groupField;
        set
        {
            groupField?.UnregisterToggle(this);
            // An inactive toggle only remembers the group here; EngineEnable registers it later.
            groupField = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (isOnField) value.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool sendCallback)
    {
        if (isOnField == value) return;
        // A group that must keep one toggle on keeps this one on.
        if (!value && groupField is { allowSwitchOff: false } g && g.isActiveAndEnabled && isActiveAndEnabled && !g.AnyOtherOn(this)) return;
        isOnField = value;
        // The value is already stored, so listeners of the toggles turned off here see this one as
        // on.
        if (value && groupField is { } group && group.isActiveAndEnabled && isActiveAndEnabled) group.NotifyToggleOn(this, sendCallback);
        ShowState();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    void ShowState()
    {
        if (graphic is not null) graphic.visibility = isOnField ? 1f : 0f;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        ShowState();
        if (groupField is not null)
        {
            groupField.RegisterToggle(this);
            // Silent, so when several toggles of a group start on, the last one enabled stays on
            // and no listener hears of it.
            if (isOnField) groupField.NotifyToggleOn(this, false);
        }
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        groupField?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        FlashPressed();
        isOn = !isOn;
    }
}

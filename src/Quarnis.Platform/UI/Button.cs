namespace Quarnis.Platform;

/// <summary>A control that runs its listeners when clicked, or when Enter / gamepad A is pressed on it.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Press();
    }

    void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

namespace Quarnis;

/// <summary>
/// Keeps a screen usable from the keyboard and gamepad: gives its control the focus when the
/// screen appears (unless <see cref="takeOnEnable"/> is off, for a screen that must not take it
/// from a page over it), and again whenever no control has it, after a click on empty space or
/// when a popup over the screen closes. While <see cref="unlessShown"/> is shown it waits.
/// </summary>
public class KeepFocus : SelectOnEnable
{
    public bool takeOnEnable = true;
    public GameObject? unlessShown;

    public override void OnEnable()
    {
        if (takeOnEnable) base.OnEnable();
    }

    public override void Update()
    {
        if (target == null || UIEventSystem.currentSelectedGameObject != null) return;
        if (unlessShown != null && unlessShown.activeInHierarchy) return;
        if (target.IsInteractable()) target.Select();
    }
}

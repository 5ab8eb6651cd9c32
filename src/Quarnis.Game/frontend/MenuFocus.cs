namespace Quarnis;

/// <summary>
/// Keeps a menu screen usable from the keyboard and gamepad: when the screen appears, and
/// whenever no control has the focus (a click on empty space, a button that hid itself, a
/// prompt that closed), the first of its controls that can be used takes it. While
/// <see cref="unlessShown"/> is up (a prompt over the screen) it waits.
/// </summary>
public class MenuFocus : MonoBehaviour
{
    public List<Selectable> candidates = new();
    public GameObject? unlessShown;

    // The screen's own controls are switched on after it, so the focus may only be taken a frame later.
    [NonSerialized] bool pending;

    public override void OnEnable() => pending = !TakeFocus();

    public override void Update()
    {
        if (!pending && UIEventSystem.currentSelectedGameObject != null) return;
        pending = !TakeFocus();
    }

    bool TakeFocus()
    {
        if (unlessShown != null && unlessShown.activeInHierarchy) return false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c != null && c.IsInteractable())
            {
                c.Select();
                return true;
            }
        }
        return false;
    }
}

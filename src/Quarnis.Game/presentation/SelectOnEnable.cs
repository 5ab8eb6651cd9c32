namespace Quarnis;

/// <summary>Gives a control the keyboard and gamepad focus whenever its screen appears.</summary>
public class SelectOnEnable : MonoBehaviour
{
    public Selectable? target;

    public override void OnEnable()
    {
        if (target != null) UIEventSystem.SetSelectedGameObject(target.gameObject);
    }
}

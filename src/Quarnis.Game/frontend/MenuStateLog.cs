namespace Quarnis;

/// <summary>Logs the menu's screen and the wallet whenever either changes (one line, only then), so a run can be followed from its log.</summary>
public class MenuStateLog : MonoBehaviour
{
    public MenuManager? menu;

    [NonSerialized] MenuManager.State state = (MenuManager.State)(-1);
    [NonSerialized] int wallet = int.MinValue;

    public override void LateUpdate()
    {
        if (menu == null || (menu.state == state && PlayerData.currency == wallet)) return;
        state = menu.state;
        wallet = PlayerData.currency;
        Debug.Log("Menu: " + state + ", wallet " + wallet);
    }
}

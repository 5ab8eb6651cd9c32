namespace Quarnis;

/// <summary>
/// Escape (or the gamepad's B) backs out one step: it closes the prompt or the controls page
/// when one is up, and otherwise goes back one screen. On the main screen and while a race
/// loads it does nothing.
/// </summary>
public class MenuBackKey : MonoBehaviour
{
    public MenuManager? menu;
    public GameObject? controlsPage;

    static bool CancelDown() => Input.HasAxis("Cancel") ? Input.GetButtonDown("Cancel") : Input.GetKeyDown(KeyCode.Escape);

    public override void Update()
    {
        if (menu == null || !CancelDown()) return;
        // Escape while typing a name ends the typing, and only that.
        if (UIEventSystem.editingField != null) return;
        if (menu.promptPanel != null && menu.promptPanel.activeSelf)
        {
            menu.ClosePromptPanel();
            return;
        }
        if (controlsPage != null && controlsPage.activeSelf)
        {
            controlsPage.SetActive(false);
            return;
        }
        if (menu.state is MenuManager.State.Main or MenuManager.State.Loading) return;
        menu.Back();
    }
}

namespace Quarnis.Content.Scenes;

/// <summary>
/// Every bike is shown on one display model, and showing a bike puts its plain livery on the
/// shared bodywork. Outside the customisation screen this dresses the model again, whenever
/// another bike is shown or a screen changes, in what that bike has fitted: its paint and its
/// rims (or its own rims, so the last bike's never stay on).
/// </summary>
public class DisplayDresser : MonoBehaviour
{
    public MenuManager? menu;
    public Material? body;
    public Material? rims;

    [NonSerialized] int shownIndex = -1;
    [NonSerialized] MenuManager.State shownState;

    public override void LateUpdate()
    {
        if (menu == null) return;
        if (menu.vehicleIndex == shownIndex && menu.state == shownState) return;
        shownIndex = menu.vehicleIndex;
        shownState = menu.state;
        if (shownState == MenuManager.State.Customize) return;
        Dress(shownIndex);
    }

    public void Dress(int index)
    {
        if (BikeCatalog.At(index) is null) return;
        if (body != null && MenuCatalogue.BodyTexture(index) is { } paint) body.mainTexture = paint;
        if (rims != null) rims.mainTexture = MenuCatalogue.RimTexture(index) ?? BikeCatalog.RimTexture(-1, index);
    }
}

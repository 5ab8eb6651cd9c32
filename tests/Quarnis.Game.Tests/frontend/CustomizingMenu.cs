namespace Quarnis.Game.Tests;

/// <summary>
/// A menu controller with its six screens, woken with the fields a test gives it. The store
/// already holds a balance, so the menu's first-run reset does not clear what the test put there.
/// </summary>
static class CustomizingMenu
{
    public static MenuManager Build(int currency, int selectedVehicle, Action<MenuManager> configure)
    {
        MenuManager.draggingModel = false;
        PlayerPrefs.SetInt(PreferenceKeys.Currency, currency);
        PlayerPrefs.SetInt(PreferenceKeys.SelectedVehicle, selectedVehicle);
        var canvas = UI.CreateCanvas("Menu Canvas").transform;
        var go = new GameObject("Menu");
        go.SetActive(false);
        var menu = go.AddComponent<MenuManager>();
        menu.mainPanel = Panel(canvas, "Main");
        menu.settingsPanel = Panel(canvas, "Settings");
        menu.trackSelectPanel = Panel(canvas, "Tracks");
        menu.vehicleSelectPanel = Panel(canvas, "Vehicles");
        menu.loadingPanel = Panel(canvas, "Loading");
        menu.customizePanel = Panel(canvas, "Customize");
        menu.itemPrice = UI.CreateText(canvas, "", name: "Price");
        configure(menu);
        go.SetActive(true);
        return menu;
    }

    static GameObject Panel(Transform canvas, string name) => UI.CreatePanel(canvas, name).gameObject;

    public static MenuVehicle Vehicle(string resourceName, Material? body, Material? rims) => new()
    {
        name = resourceName,
        resourceName = resourceName,
        unlocked = true,
        vehicleBody = body,
        VehicleRims = rims,
    };

    public static Material Paint(string name, Texture? texture = null) =>
        new(Shader.Find("Standard")!) { name = name, mainTexture = texture };

    public static Texture2D Tex(string name) => new(2, 2) { name = name };
}

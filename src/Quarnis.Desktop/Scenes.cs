namespace Quarnis.Desktop;

/// <summary>The scenes the window can open.</summary>
internal static class Scenes
{
    /// <summary>Opened when no scene is named: the menu once the game has one, else the demo.</summary>
    public static string Default => SceneManager.HasScene("Menu") ? "Menu" : DemoScene.Name;

    public static void RegisterAll()
    {
        DemoScene.Register();
        RenderCheckScene.Register();
        RaceChartPreview.Register();
        BikeShowcase.Register();
    }
}

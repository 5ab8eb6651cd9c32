using Quarnis.Content.Scenes;

namespace Quarnis.Content.Registry;

public static partial class ContentRegistry
{
    /// <summary>The race scenes "HarbourCity", "DesertCanyon" and "ForestHills", and the "Menu" a race returns to.</summary>
    public static void RegisterScenes()
    {
        RaceScenes.Register();
        MenuScene.Register();
    }

    /// <summary>Everything the game loads by name: resources first, since scenes use them as they build.</summary>
    public static void RegisterAll()
    {
        RegisterResources();
        RegisterScenes();
    }
}

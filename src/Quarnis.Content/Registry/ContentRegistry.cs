namespace Quarnis.Content.Registry;

/// <summary>Registers the authored content the game loads by name.</summary>
public static partial class ContentRegistry
{
    /// <summary>
    /// Text resources, every generated clip as "Audio/NAME" and every generated texture as
    /// "Textures/NAME" (made on first load, from the shared libraries and their disk cache).
    /// </summary>
    public static void RegisterResources()
    {
        Resources.Register(RacerNames.ResourceName, new TextAsset(RacerNames.Text));
        Levels.LevelRecords.Install();
        foreach (string name in SoundLibrary.Names)
        {
            string clipName = name;
            Resources.Register(AudioResourcePrefix + clipName, () => SoundLibrary.Shared.Get(clipName));
        }
        foreach (string name in TextureLibrary.Names)
        {
            string textureName = name;
            Resources.Register(TextureResourcePrefix + textureName, () => TextureLibrary.Shared.GetTexture(textureName));
        }
    }

    public const string AudioResourcePrefix = "Audio/";
    public const string TextureResourcePrefix = "Textures/";
}

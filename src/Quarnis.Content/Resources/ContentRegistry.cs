namespace Quarnis.Content;

/// <summary>Registers the authored content the game loads by name.</summary>
public static partial class ContentRegistry
{
    /// <summary>
    /// Text resources, and every generated clip as "Audio/NAME" (made on first load, from the
    /// shared sound library and its disk cache).
    /// </summary>
    public static void RegisterResources()
    {
        Resources.Register(RacerNames.ResourceName, new TextAsset(RacerNames.Text));
        foreach (string name in SoundLibrary.Names)
        {
            string clipName = name;
            Resources.Register(AudioResourcePrefix + clipName, () => SoundLibrary.Shared.Get(clipName));
        }
    }

    public const string AudioResourcePrefix = "Audio/";
}

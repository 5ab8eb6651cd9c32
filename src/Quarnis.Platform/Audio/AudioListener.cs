namespace Quarnis.Platform;

/// <summary>The ears of the scene; positional sounds are heard from the active listener's pose.</summary>
public sealed class AudioListener : Behaviour
{
    static float masterVolume = 1f;

    /// <summary>Overall volume of everything the game plays, 0..1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    public static bool pause { get; set; }

    /// <summary>The first enabled listener on an active object.</summary>
    public static AudioListener? Active => Object.FindObjectOfType<AudioListener>() is { isActiveAndEnabled: true } l ? l : null;
}

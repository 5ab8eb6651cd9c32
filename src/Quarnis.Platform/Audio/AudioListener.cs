namespace Quarnis.Platform;

/// <summary>The ears of the scene; positional sounds are heard from the active listener's pose.</summary>
public sealed class AudioListener : Behaviour
{
    static float masterVolume = 1f;
    static readonly List<AudioListener> enabledListeners = new();

    /// <summary>Overall volume of everything the game plays, 0..1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>While true every source is silent and holds its place.</summary>
    public static bool pause { get; set; }

    /// <summary>The first enabled listener on an active object.</summary>
    public static AudioListener? Active
    {
        get
        {
            for (int i = 0; i < enabledListeners.Count; i++)
                if (enabledListeners[i] is { destroyed: false, isActiveAndEnabled: true } l) return l;
            return null;
        }
    }

    internal override void EngineEnable() => enabledListeners.Add(this);
    internal override void EngineDisable() => enabledListeners.Remove(this);
    internal override void EngineDestroy() => enabledListeners.Remove(this);

    internal static void ResetAll()
    {
        enabledListeners.Clear();
        masterVolume = 1f;
        pause = false;
    }
}

namespace Quarnis.Platform;

/// <summary>Plays a clip, looped or once, two-dimensional or placed in the world.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>0 plays flat in both ears; 1 is attenuated and panned by the listener's pose.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    [NonSerialized] internal bool playing;
    [NonSerialized] internal double playhead;
    [NonSerialized] internal readonly List<(AudioClip clip, float volume)> oneShotRequests = new();

    public bool isPlaying => playing && enabled && gameObject.activeInHierarchy;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => (float)playhead;
        set => playhead = Math.Max(0, value);
    }

    public void Play()
    {
        if (clip is null) return;
        playing = true;
        playhead = 0;
    }

    public void Stop() => playing = false;
    public void Pause() => playing = false;
    public void UnPause() { if (clip is not null) playing = true; }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        oneShotRequests.Add((oneShot, volumeScale));
    }

    internal override void EngineEnable()
    {
        if (playOnAwake && clip is not null && !playing) Play();
    }

    internal override void EngineDisable() => playing = false;

    /// <summary>Plays a clip once at a point in the world, from a temporary object.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.Play();
        Object.Destroy(go, clip.length * Math.Max(1f, 1f / MathF.Max(0.01f, source.pitch)) + 0.1f);
    }
}

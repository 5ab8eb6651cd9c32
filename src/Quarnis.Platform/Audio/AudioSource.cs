namespace Quarnis.Platform;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>Plays a clip, looped or once, two-dimensional or placed in the world.</summary>
public sealed class AudioSource : Behaviour
{
    public const int MaxOneShots = 32;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    /// <summary>Playback speed and pitch together: 2 plays an octave up in half the time (0..10).</summary>
    public float pitch = 1f;
    /// <summary>0 plays flat in both ears; 1 is attenuated and panned by the listener's pose.</summary>
    public float spatialBlend;
    /// <summary>Within this distance a positional sound plays at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>Beyond this distance a positional sound gets no quieter.</summary>
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    internal struct Voice
    {
        public AudioClip clip;
        public float volumeScale;
        public double playhead;
    }

    [NonSerialized] internal bool playing;
    [NonSerialized] bool playWhenEnabled;
    /// <summary>Position in the clip, in sample frames.</summary>
    [NonSerialized] internal double playhead;
    [NonSerialized] internal readonly List<Voice> oneShots = new();
    // Gains of the last mixed block, so changes ramp over the next block instead of clicking.
    [NonSerialized] internal float lastFlat = -1f, lastLeft, lastRight;
    /// <summary>Where the mixer hears this source: the transform's position at the last hand-over.</summary>
    [NonSerialized] internal Vector3 mixPosition;

    // Play state, playhead and one-shots are also changed by the mixer on the device's thread,
    // so every change to them here goes through the mixer's lock.

    public bool isPlaying => playing && isActiveAndEnabled;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => clip is null ? 0f : (float)(playhead / clip.frequency);
        set
        {
            var c = clip;
            lock (SoundMixer.gate) playhead = c is null ? 0 : Math.Clamp(value, 0f, c.length) * (double)c.frequency;
        }
    }

    /// <summary>Sample frames into the clip.</summary>
    public int timeSamples
    {
        get => (int)playhead;
        set
        {
            var c = clip;
            lock (SoundMixer.gate) playhead = c is null ? 0 : Math.Clamp(value, 0, c.samplesPerChannel);
        }
    }

    /// <summary>Starts the clip from the beginning; on an object not yet active (a scene being built) it starts when the object does.</summary>
    public void Play()
    {
        if (clip is null) return;
        if (!isActiveAndEnabled)
        {
            if (enabled && !destroyed && !gameObject.activeInHierarchy) { playWhenEnabled = true; return; }
            Debug.LogWarning("Can not play a disabled audio source");
            return;
        }
        lock (SoundMixer.gate)
        {
            playing = true;
            playhead = 0;
        }
    }

    public void Stop()
    {
        lock (SoundMixer.gate)
        {
            playing = false;
            playWhenEnabled = false;
            playhead = 0;
            oneShots.Clear();
        }
    }

    public void Pause()
    {
        lock (SoundMixer.gate) playing = false;
    }

    public void UnPause()
    {
        if (clip is null || !isActiveAndEnabled) return;
        lock (SoundMixer.gate) playing = true;
    }

    /// <summary>Plays a clip once over whatever this source is playing; several may overlap.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.samplesPerChannel == 0) return;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("Can not play a disabled audio source");
            return;
        }
        var voice = new Voice { clip = oneShot, volumeScale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f };
        lock (SoundMixer.gate)
        {
            if (oneShots.Count >= MaxOneShots) oneShots.RemoveAt(0);
            oneShots.Add(voice);
        }
    }

    internal override void EngineEnable()
    {
        bool asked = playWhenEnabled;
        playWhenEnabled = false;
        lock (SoundMixer.gate)
        {
            SoundMixer.Register(this);
            if ((playOnAwake || asked) && clip is not null && !playing)
            {
                playing = true;
                playhead = 0;
            }
        }
    }

    internal override void EngineDisable()
    {
        lock (SoundMixer.gate)
        {
            SoundMixer.Unregister(this);
            playing = false;
            oneShots.Clear();
            lastFlat = -1f;
        }
    }

    internal override void EngineDestroy() => SoundMixer.Unregister(this);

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

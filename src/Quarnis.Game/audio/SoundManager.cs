namespace Quarnis;

public enum PlayMode
{
    Order = 0,
    Random = 1,
}

public enum MusicStart
{
    Immediate = 0,
    BeforeCountdown = 1,
    AfterCountdown = 2,
}

/// <summary>The four race cues.</summary>
[Serializable]
public class DefaultSounds
{
    public AudioClip? countdownSound;
    public AudioClip? startRaceSound;
    public AudioClip? checkpointSound;
    public AudioClip? speedTrapSound;
}

/// <summary>A sound effect requested by name.</summary>
[Serializable]
public class AdditionalGameSounds
{
    public string soundName = "";
    public AudioClip? sound;
}

/// <summary>Music, race cues and named effects of a scene, and the master volume.</summary>
public class SoundManager : MonoBehaviour
{
    public static SoundManager? instance;

    public AudioSource? audioSource;
    public DefaultSounds defaultSounds = new();
    public List<AdditionalGameSounds> additionalGameSounds = new();
    public MusicStart musicStart = MusicStart.Immediate;
    public PlayMode playMode = PlayMode.Order;
    public float musicVolume = 0.25f;
    public List<AudioClip> backgroundMusic = new();
    public AudioSource? bgmAudio;
    public int trackIndex;
    public int lastIndex;

    public override void Awake()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
        SetVolume();
    }

    public override void Start()
    {
        // The crash voices exist before the first crash, so racing never has to make them.
        while (oneShotVoices.Count < OneShotVoices) oneShotVoices.Add(NewVoice());
        if (musicStart == MusicStart.Immediate) StartMusic();
    }

    /// <summary>The overall volume from the saved "MasterVolume", 1 when none is saved.</summary>
    public virtual void SetVolume() => AudioListener.volume = SavedMasterVolume();

    /// <summary>
    /// Puts the saved volume back after a pause, through the scene's manager when there is one;
    /// without one the race would otherwise stay mute.
    /// </summary>
    public static void RestoreSavedVolume()
    {
        if (instance != null) instance.SetVolume();
        else AudioListener.volume = SavedMasterVolume();
    }

    /// <summary>
    /// A saved volume that is not a number, is negative, or was saved as another kind of value
    /// counts as none saved: a damaged store must not mute the game. Above 1 is full volume.
    /// </summary>
    public static float SavedMasterVolume()
    {
        if (!PlayerPrefs.HasKey(PreferenceKeys.MasterVolume)) return 1f;
        float v = PlayerPrefs.GetFloat(PreferenceKeys.MasterVolume, float.NaN);
        if (float.IsNaN(v) || v < 0f) return 1f;
        return MathF.Min(v, 1f);
    }

    /// <summary>Starts the playlist on the scene's music source, made on the first call and reused after.</summary>
    public virtual void StartMusic()
    {
        if (backgroundMusic.Count == 0) return;
        if (bgmAudio == null) bgmAudio = new GameObject("Background Music").AddComponent<AudioSource>();
        bgmAudio.playOnAwake = false;
        bgmAudio.loop = backgroundMusic.Count == 1;
        bgmAudio.spatialBlend = 0f;
        bgmAudio.volume = musicVolume;
        PlayMusicTrack(playMode == PlayMode.Random ? Random.Range(0, backgroundMusic.Count) : 0);
    }

    public virtual void PlayMusicTrack(int index)
    {
        if (bgmAudio == null || index < 0 || index >= backgroundMusic.Count) return;
        bgmAudio.clip = backgroundMusic[index];
        bgmAudio.Play();
        lastIndex = index;
    }

    public override void Update()
    {
        var music = bgmAudio;
        // A music source switched off (or gone) is not a track that ended.
        if (music == null || !music.isActiveAndEnabled) return;
        if (!music.isPlaying && backgroundMusic.Count > 0)
        {
            if (playMode == PlayMode.Random) NewRandomTrack();
            else
            {
                trackIndex++;
                if (trackIndex < 0 || trackIndex >= backgroundMusic.Count) trackIndex = 0;
                PlayMusicTrack(trackIndex);
            }
        }
        music.volume = musicVolume;
    }

    /// <summary>
    /// Plays a track other than the last, every other one equally likely, from a single draw: a
    /// redraw until the index differs would never end on a one-track playlist (which replays its
    /// track) or a generator that kept repeating itself.
    /// </summary>
    public virtual void NewRandomTrack()
    {
        int count = backgroundMusic.Count;
        if (count == 0) return;
        if (count == 1)
        {
            PlayMusicTrack(0);
            return;
        }
        if (lastIndex < 0 || lastIndex >= count)
        {
            PlayMusicTrack(Random.Range(0, count));
            return;
        }
        int index = Random.Range(0, count - 1);
        if (index >= lastIndex) index++;
        PlayMusicTrack(index);
    }

    public virtual void PlaySound(string name, bool sound2D)
    {
        if (audioSource == null) return;
        audioSource.spatialBlend = sound2D ? 0f : 1f;
        for (int k = 0; k < additionalGameSounds.Count; k++)
        {
            var s = additionalGameSounds[k];
            if (s.soundName == name) audioSource.PlayOneShot(s.sound);
        }
    }

    /// <summary>Plays every effect of that name where it happens, each from its own temporary 3D source.</summary>
    public virtual void PlaySoundAtLocation(string name, Vector3 location)
    {
        if (audioSource != null) audioSource.spatialBlend = 1f;
        for (int k = 0; k < additionalGameSounds.Count; k++)
        {
            var s = additionalGameSounds[k];
            if (s.soundName == name) AudioSource.PlayClipAtPoint(s.sound, location);
        }
    }

    /// <summary>Most crash sounds that overlap; a further one takes over the source that started first.</summary>
    public const int OneShotVoices = 6;

    [NonSerialized] readonly List<AudioSource> oneShotVoices = new();
    [NonSerialized] int nextVoice;

    /// <summary>
    /// Plays a clip once from a positional source at a point. The sources ("One shot audio") are
    /// made once and reused when their clip has played, so a crash mid-race makes no objects.
    /// </summary>
    public virtual void PlayClip(AudioClip? clip, Vector3 position, float volume, float minDistance)
    {
        if (clip == null) return;
        var source = FreeVoice();
        source.transform.position = position;
        source.clip = clip;
        source.volume = volume;
        source.minDistance = minDistance;
        source.Play();
    }

    AudioSource FreeVoice()
    {
        for (int k = oneShotVoices.Count - 1; k >= 0; k--)
            if (oneShotVoices[k] == null) oneShotVoices.RemoveAt(k);
        for (int k = 0; k < oneShotVoices.Count; k++)
            if (!oneShotVoices[k].isPlaying) return oneShotVoices[k];
        if (oneShotVoices.Count < OneShotVoices)
        {
            var source = NewVoice();
            oneShotVoices.Add(source);
            return source;
        }
        var oldest = oneShotVoices[nextVoice % oneShotVoices.Count];
        nextVoice = (nextVoice + 1) % oneShotVoices.Count;
        return oldest;
    }

    static AudioSource NewVoice()
    {
        var source = new GameObject("One shot audio").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        return source;
    }

    public virtual void PlayDefaultSound(AudioClip? clip)
    {
        if (audioSource == null) return;
        audioSource.spatialBlend = 0f;
        audioSource.PlayOneShot(clip);
    }
}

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

/// <summary>
/// Music, race cues and named effects of a scene, and the master volume. This holds what the
/// race session calls; the playlist's advance from track to track comes with the sound work.
/// </summary>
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
        if (musicStart == MusicStart.Immediate) StartMusic();
    }

    public void SetVolume()
    {
        AudioListener.volume = PlayerPrefs.HasKey(PreferenceKeys.MasterVolume) ? PlayerPrefs.GetFloat(PreferenceKeys.MasterVolume) : 1f;
    }

    public void StartMusic()
    {
        if (backgroundMusic.Count == 0) return;
        bgmAudio = new GameObject("Background Music").AddComponent<AudioSource>();
        bgmAudio.playOnAwake = false;
        bgmAudio.loop = backgroundMusic.Count == 1;
        bgmAudio.spatialBlend = 0f;
        PlayMusicTrack(playMode == PlayMode.Random ? Random.Range(0, backgroundMusic.Count) : 0);
    }

    public void PlayMusicTrack(int index)
    {
        if (bgmAudio == null || index < 0 || index >= backgroundMusic.Count) return;
        bgmAudio.clip = backgroundMusic[index];
        bgmAudio.Play();
        lastIndex = index;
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

    /// <summary>Plays a clip once from a temporary positional source, removed when the clip has played.</summary>
    public virtual void PlayClip(AudioClip? clip, Vector3 position, float volume, float minDistance)
    {
        if (clip == null) return;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.clip = clip;
        source.volume = volume;
        source.minDistance = minDistance;
        source.Play();
        Destroy(go, clip.length);
    }

    public virtual void PlayDefaultSound(AudioClip? clip)
    {
        if (audioSource == null) return;
        audioSource.spatialBlend = 0f;
        audioSource.PlayOneShot(clip);
    }
}

/*
 * Tests the sound manager's playlist, named effects, clips played at a position and saved master
 * volume. Manager builds a configured manager with short generated tracks, so a second of game
 * time covers many track changes, and TrackLog records which tracks were asked for. Results are
 * read from the audio sources or, where the audible sum matters, by mixing a block and measuring
 * it with Loudness. Time moves only when a test runs frames or advances the mixer itself.
 */
namespace Quarnis.Game.Tests;

public class SoundManagerTests : GameTest
{
    /// <summary>Remembers the index of every track it was asked to play.</summary>
    sealed class TrackLog : SoundManager
    {
        public readonly List<int> played = new();

        /// <summary>
        /// Notes the index before handing on to the real method, so the log shows each request in
        /// order.
        /// </summary>
        public override void PlayMusicTrack(int index)
        {
            played.Add(index);
            base.PlayMusicTrack(index);
        }
    }

    /// <summary>
    /// Made at 48000 Hz, the rate Loudness mixes at. A 0.1 second track is 4800 samples.
    /// </summary>
    static AudioClip Sine(string name, float seconds, float hz = 440f, float amplitude = 0.3f)
    {
        var s = new float[(int)(seconds * 48000)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / 48000);
        return new AudioClip(name, s, 1, 48000);
    }

    /// <summary>
    /// The object stays inactive until the mode, the start rule and the playlist are set, so that
    /// the manager's start-up sees all of them. Activating it earlier could start it with an empty
    /// playlist.
    /// </summary>
    static T Manager<T>(int tracks, PlayMode mode, float trackSeconds = 0.1f, MusicStart start = MusicStart.Immediate) where T : SoundManager, new()
    {
        var go = new GameObject("Sound Manager");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var m = go.AddComponent<T>();
        m.playMode = mode;
        m.musicStart = start;
        for (int i = 0; i < tracks; i++) m.backgroundMusic.Add(Sine("track " + i, trackSeconds, 300f + 100f * i));
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// Root mean square of a stereo block. The default 2400 frames last 50 ms, which is 22 whole
    /// cycles of a 440 Hz tone, so the result does not depend on a cut-off cycle.
    /// </summary>
    static float Loudness(int frames = 2400)
    {
        var block = new float[frames * 2];
        SoundMixer.Mix(block, 48000);
        double sum = 0;
        foreach (var v in block) sum += v * (double)v;
        return (float)Math.Sqrt(sum / block.Length);
    }

    [Fact]
    public void Order_plays_the_playlist_round_and_round_and_applies_the_music_volume_every_frame()
    {
        var m = Manager<TrackLog>(3, PlayMode.Order);
        Seconds(0.75f);
        // Tracks of 0.1 seconds leave room for about seven in 0.75 seconds; only the first six are
        // compared, as changes wait for a frame.
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, m.played.Take(6));
        // With several tracks the source must not loop, or the first would never end and the
        // playlist would not move on.
        Assert.False(m.bgmAudio!.loop);
        Assert.Equal(0f, m.bgmAudio.spatialBlend);

        m.musicVolume = 0.6f;
        Frames(1);
        Assert.Equal(0.6f, m.bgmAudio.volume);
    }

    [Theory]
    [InlineData(PlayMode.Order)]
    [InlineData(PlayMode.Random)]
    public void The_frame_update_allocates_nothing_even_when_the_track_changes(PlayMode mode)
    {
        var m = Manager<SoundManager>(3, mode);
        // Lets start-up and the first track changes happen before memory is counted.
        Seconds(0.5f);
        int changes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 200; k++)
        {
            var clip = m.bgmAudio!.clip;
            // Calls Update and moves the mixer by hand instead of running whole frames, so that
            // only the manager's and the mixer's allocations are counted.
            m.Update();
            SoundMixer.Advance(1 / 30.0);
            if (!ReferenceEquals(clip, m.bgmAudio.clip)) changes++;
        }
        // Taken before the assertions, whose message strings allocate memory themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 200 steps of 1/30 second make about 6.7 seconds, room for some 60 tracks. Asking for 20
        // leaves slack but still proves that changes were part of the measurement.
        Assert.True(changes >= 20, $"only {changes} track changes");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Random_with_two_tracks_alternates_strictly()
    {
        var m = Manager<TrackLog>(2, PlayMode.Random);
        Seconds(3f);
        Assert.True(m.played.Count >= 20, $"only {m.played.Count} tracks played");
        // A random pick never repeats the track before it, so with two tracks the only possible
        // order is to alternate.
        for (int i = 1; i < m.played.Count; i++) Assert.NotEqual(m.played[i - 1], m.played[i]);
    }

    [Fact]
    public void A_random_pick_takes_one_draw_whatever_it_draws_and_a_lone_track_that_stopped_plays_again()
    {
        // Ten second tracks do not end during the test, so each new pick comes from the direct
        // calls below.
        var m = Manager<TrackLog>(4, PlayMode.Random, trackSeconds: 10f);
        Frames(1);
        var seen = new HashSet<int>();
        for (int k = 0; k < 400; k++)
        {
            int last = m.lastIndex;
            var before = Random.state;
            m.NewRandomTrack();
            Assert.NotEqual(last, m.lastIndex);
            seen.Add(m.lastIndex);
            // Exactly one draw: no redraw loop for a generator to keep alive.
            var after = Random.state;
            // Rewinds the generator and makes a single draw. Equal states then mean that the pick
            // also drew once, whichever track it chose.
            Random.state = before;
            Random.Range(0, 3);
            Assert.Equal(after, Random.state);
            Random.state = after;
        }
        // Leaving out the last track must not shut any track out for good: all four turn up over
        // 400 picks.
        Assert.Equal(4, seen.Count);

        // A last index outside the playlist (the list was shortened) still picks a track in it.
        m.lastIndex = 9;
        m.NewRandomTrack();
        Assert.InRange(m.lastIndex, 0, 3);

        // One track loops; stopped by something else, it starts over instead of searching for another.
        var lone = Manager<TrackLog>(1, PlayMode.Random, trackSeconds: 10f);
        Frames(1);
        Assert.True(lone.bgmAudio!.loop);
        lone.bgmAudio.Stop();
        // Empties the log so that it holds only the restart that follows the stop.
        lone.played.Clear();
        Frames(2);
        Assert.Equal(new[] { 0 }, lone.played);
        Assert.True(lone.bgmAudio.isPlaying);
    }

    [Fact]
    public void A_second_start_reuses_the_music_source_and_an_empty_playlist_makes_none()
    {
        // With this start rule the first frame starts no music, so the source first appears when
        // StartMusic is called.
        var m = Manager<TrackLog>(2, PlayMode.Order, trackSeconds: 10f, start: MusicStart.BeforeCountdown);
        Frames(1);
        Assert.Null(m.bgmAudio);
        m.StartMusic();
        var first = m.bgmAudio;
        m.StartMusic();
        Assert.Same(first, m.bgmAudio);
        Assert.Single(Object.FindObjectsOfType<AudioSource>(), s => s.gameObject.name == "Background Music");

        var empty = Manager<TrackLog>(0, PlayMode.Order);
        Frames(2);
        Assert.Null(empty.bgmAudio);
        Assert.Empty(empty.played);
    }

    [Fact]
    public void Named_effects_all_play_and_the_cue_source_stays_3D_until_a_2D_request()
    {
        var go = new GameObject("Sound Manager");
        go.AddComponent<AudioSource>().playOnAwake = false;
        var m = go.AddComponent<SoundManager>();
        var beep = Sine("beep", 1f);
        // The name is added again further down, so that one request has two matches.
        m.additionalGameSounds.Add(new AdditionalGameSounds { soundName = "Button", sound = beep });
        Frames(1);

        m.PlaySound("Button", true);
        float one = Loudness();
        // The beep lasts a second and would still be sounding in the next measurement.
        m.audioSource!.Stop();
        m.additionalGameSounds.Add(new AdditionalGameSounds { soundName = "Button", sound = beep });
        m.PlaySound("Button", true);
        // Two equal clips started together add up sample by sample, so the level doubles only if
        // both matches play.
        Assert.Equal(2f * one, Loudness(), 3);
        m.audioSource.Stop();
        m.PlaySound("nothing by that name", true);
        Assert.Equal(0f, Loudness());

        // The second argument picks the shared source's blend: true makes it 2D, false 3D. A name
        // without a match is silent and raises no error.
        m.PlaySound("Button", false);
        Assert.Equal(1f, m.audioSource.spatialBlend);
        m.PlaySound("nothing by that name", false);
        Assert.Equal(1f, m.audioSource.spatialBlend);
        m.PlayDefaultSound(beep);
        Assert.Equal(0f, m.audioSource.spatialBlend);
        m.PlaySound("Button", false);
        m.PlaySound("Button", true);
        Assert.Equal(0f, m.audioSource.spatialBlend);

        // At a location: a temporary fully 3D source there for each match, gone once played.
        m.PlaySoundAtLocation("Button", new Vector3(5, 0, 2));
        // The shared source was 2D a moment ago: a request at a location turns it 3D, although the
        // sound itself comes from other sources.
        Assert.Equal(1f, m.audioSource.spatialBlend);
        // The idle crash voices carry the same object name, so only the playing ones are taken.
        var shots = Voices().Where(s => s.isPlaying).ToList();
        Assert.Equal(2, shots.Count);
        Assert.All(shots, s => Assert.Equal(new Vector3(5, 0, 2), s.transform.position));
        Assert.All(shots, s => Assert.Equal(1f, s.spatialBlend));
        // Outlasts the one second beep, so the temporary sources have gone.
        Seconds(1.3f);
        Assert.Equal(SoundManager.OneShotVoices, Voices().Count); // only the crash voices are left
    }

    [Fact]
    public void A_clip_at_a_position_plays_from_a_reused_source_and_overlapping_clips_take_their_own()
    {
        var m = new GameObject("Sound Manager").AddComponent<SoundManager>();
        Frames(1); // its voices are made on its first frame
        int voices = Voices().Count;
        Assert.Equal(SoundManager.OneShotVoices, voices);
        m.PlayClip(Sine("crash", 0.5f), new Vector3(1, 2, 3), 0.4f, 1f);
        var shot = Voices().Single(s => s.isPlaying);
        Assert.Equal((new Vector3(1, 2, 3), 1f, 0.4f, 1f), (shot.transform.position, shot.spatialBlend, shot.volume, shot.minDistance));
        // The first crash is still sounding, so this one needs a second voice.
        m.PlayClip(Sine("crash", 0.5f), new Vector3(4, 0, 0), 1f, 1f);
        Assert.Equal(2, Voices().Count(s => s.isPlaying));
        Seconds(0.6f);
        Assert.DoesNotContain(Voices(), s => s.isPlaying);
        // Later crashes reuse the sources, and more at once than there are take over the oldest.
        for (int k = 0; k < SoundManager.OneShotVoices + 2; k++) m.PlayClip(Sine("crash", 0.5f), Vector3.Zero, 1f, 1f);
        // Two requests more than there are voices, all overlapping, add no source.
        Assert.Equal(voices, Voices().Count);
        Assert.All(Voices(), s => Assert.True(s.isPlaying));
        // A null clip is ignored: nothing is thrown and no source is made.
        m.PlayClip(null, Vector3.Zero, 1f, 1f);
        Assert.Equal(voices, Voices().Count);
    }

    /// <summary>
    /// Finds sources by object name, which covers both the lasting crash voices and the temporary
    /// ones made for a location.
    /// </summary>
    static List<AudioSource> Voices() => Object.FindObjectsOfType<AudioSource>().Where(s => s.gameObject.name == "One shot audio").ToList();

    /// <summary>
    /// Null stands for a key that was never saved. A value outside 0 to 1 is replaced by full
    /// volume and not moved to the nearest limit: -0.5 gives 1, not 0. A saved 0 is valid and stays
    /// silent.
    /// </summary>
    public static TheoryData<string, object?, float> MasterVolumes => new()
    {
        { "absent", null, 1f },
        { "silent", 0f, 0f },
        { "half", 0.5f, 0.5f },
        { "not a number", float.NaN, 1f },
        { "infinite", float.PositiveInfinity, 1f },
        { "minus infinity", float.NegativeInfinity, 1f },
        { "negative", -0.5f, 1f },
        { "above full", 2.5f, 1f },
        { "saved as text", "loud", 1f },
    };

    [Theory]
    [MemberData(nameof(MasterVolumes))]
    public void The_saved_master_volume_sets_the_output_and_a_damaged_one_does_not_mute(string what, object? saved, float expected)
    {
        if (saved is float f) PlayerPrefs.SetFloat(PreferenceKeys.MasterVolume, f);
        else if (saved is string s) PlayerPrefs.SetString(PreferenceKeys.MasterVolume, s);
        // A value that no row expects, so the checks pass only if the manager really writes the
        // volume: first at start-up, then again through SetVolume.
        AudioListener.volume = 0.123f;
        var m = Manager<TrackLog>(2, PlayMode.Order);
        Assert.True(expected == AudioListener.volume, $"{what}: volume {AudioListener.volume}, expected {expected}");

        AudioListener.volume = 0.123f;
        m.SetVolume();
        Assert.Equal(expected, AudioListener.volume);

        // The music goes on from track to track whatever the volume; at 0 nothing is heard.
        Seconds(0.35f);
        Assert.True(m.played.Count >= 3, $"{what}: {m.played.Count} tracks");
        Assert.True(m.bgmAudio!.isPlaying);
        // Zero must be exactly silent. For the rest a low floor is enough, since the music's own
        // volume also affects the level.
        if (expected == 0f) Assert.Equal(0f, Loudness());
        else Assert.True(Loudness() > 0.01f);
    }
}

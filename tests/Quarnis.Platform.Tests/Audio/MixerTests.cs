/*
 * Pulls blocks of sound out of the mixer by hand and measures them, so no audio device is needed.
 * MixerTests plays sources, mixes blocks of interleaved stereo and compares loudness, frequency or
 * playing state; after a change it usually mixes one block and drops it, so that the block it
 * measures is a settled one. MixerThreadTests mixes published state on a second thread while the
 * test thread changes the sources. MixAheadTests holds the mixer's lock to show that sound
 * buffered earlier still comes out, in order.
 */
namespace Quarnis.Platform.Tests;

public class MixerTests : EngineTest
{
    const int Rate = 48000;

    /// <summary>
    /// Play comes last, so the clip, pitch and blend are in place when the sound starts. The
    /// defaults give a flat, looping source that can be mixed for as long as a test likes.
    /// </summary>
    static AudioSource Source(AudioClip clip, Vector3 position = default, float blend = 0f, bool loop = true, float pitch = 1f)
    {
        var go = new GameObject("Source");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.pitch = pitch;
        s.spatialBlend = blend;
        s.Play();
        return s;
    }

    /// <summary>
    /// A frame is two floats, left then right, so 4800 frames are 9600 floats and 0.1 s of sound.
    /// Each call carries on where the last one stopped, which the tests use to step through a clip.
    /// </summary>
    static float[] Mix(int frames = 4800)
    {
        var block = new float[frames * 2];
        SoundMixer.Mix(block, Rate);
        return block;
    }

    [Fact]
    public void Raising_the_pitch_raises_the_dominant_frequency()
    {
        var src = Source(Tone.Sine(440f));
        double f1 = Tone.DominantFrequency(Tone.Channel(Mix(), 0)) * Rate;
        src.pitch = 1.5f;
        Mix(); // let the pitch settle
        // The scan returns cycles per sample, so multiplying by the rate gives hertz. At pitch 1.5
        // the 440 Hz tone should come out at 660 Hz, the middle of the second range below.
        double f2 = Tone.DominantFrequency(Tone.Channel(Mix(), 0)) * Rate;
        Assert.InRange(f1, 430, 450);
        Assert.InRange(f2, 650, 670);
    }

    [Fact]
    public void Positional_sources_fade_with_distance_beyond_the_minimum()
    {
        var listener = new GameObject("Ears").AddComponent<AudioListener>();
        var src = Source(Tone.Sine(300f), new Vector3(0, 0, 2), blend: 1f);
        // The source starts exactly at the minimum distance, where there is no fading yet. At 8
        // units the gain is 2 / 8 = 0.25, the ratio checked below.
        src.minDistance = 2f;
        Mix();
        double near = Tone.Rms(Mix());
        src.transform.position = new Vector3(0, 0, 8);
        Mix();
        double far = Tone.Rms(Mix());
        Assert.Equal(0.25, far / near, 2);

        // Moving the listener counts the same as moving the source; a flat source ignores both.
        listener.transform.position = new Vector3(0, 0, 6);
        // The listener at 6 and the source at 8 are 2 units apart again, so the loudness must
        // return to the first reading.
        Mix();
        Assert.Equal(near, Tone.Rms(Mix()), 3);
        src.spatialBlend = 0f;
        src.transform.position = new Vector3(0, 0, 500);
        Mix();
        Assert.True(Tone.Rms(Mix()) > near);
    }

    [Fact]
    public void A_source_to_the_listeners_right_is_louder_in_the_right_ear()
    {
        var listener = new GameObject("Ears").AddComponent<AudioListener>();
        var src = Source(Tone.Sine(300f), new Vector3(5, 0, 0), blend: 1f);
        Mix();
        var block = Mix();
        double left = Tone.Rms(Tone.Channel(block, 0)), right = Tone.Rms(Tone.Channel(block, 1));
        Assert.True(right > 3 * left, $"left {left}, right {right}");

        // Turned round, the same source is on the left.
        listener.transform.rotation = Quaternion.Euler(0, 180, 0);
        Mix();
        block = Mix();
        Assert.True(Tone.Rms(Tone.Channel(block, 0)) > 3 * Tone.Rms(Tone.Channel(block, 1)));
    }

    [Fact]
    public void One_shots_overlap_and_a_clip_that_does_not_loop_ends()
    {
        // The blip lasts 2400 frames, so two mixes of 1200 use it up and a third must be silent.
        // Two overlapping blips peak at 0.4, low enough for the limiter to leave their sum alone,
        // which the doubling check needs.
        var blip = Tone.Sine(500f, seconds: 0.05f, amplitude: 0.2f);
        var go = new GameObject("Cues");
        var src = go.AddComponent<AudioSource>();
        src.PlayOneShot(blip);
        src.PlayOneShot(blip);
        var both = Mix(1200);
        Mix(1200);
        Assert.Equal(0, Tone.Rms(Mix(1200)), 6);
        // A single blip is started after the silence, so this block covers the same first 1200
        // frames of the clip as the block with two blips.
        src.PlayOneShot(blip);
        var one = Mix(1200);
        Assert.Equal(2 * Tone.Rms(one), Tone.Rms(both), 3);

        var once = Source(Tone.Sine(200f, seconds: 0.1f), loop: false);
        Assert.True(once.isPlaying);
        Mix(4800);
        // The clip is 4800 frames long and the mix before this one ends right on its last frame.
        // These extra frames carry playback clearly past the end.
        Mix(1000);
        Assert.False(once.isPlaying);
    }

    [Fact]
    public void Master_volume_mute_and_pause_silence_and_the_limiter_never_passes_full_scale()
    {
        var loud = Tone.Sine(100f, amplitude: 1f);
        // Four full-scale sines start together and add up to 4, so the range check fails unless
        // the limiter works. The peak check after it shows that the block is still loud and not
        // merely turned down.
        for (int i = 0; i < 4; i++) Source(loud);
        var block = Mix();
        Assert.All(block, v => Assert.InRange(v, -1f, 1f));
        Assert.True(block.Max() > 0.95f);

        AudioListener.volume = 0f;
        Mix();
        Assert.Equal(0, Tone.Rms(Mix()), 6);
        // Volume goes back up before the pause, so the silence measured next can come only from
        // pausing. No block is dropped first here: pause has to act at once.
        AudioListener.volume = 1f;
        AudioListener.pause = true;
        Assert.Equal(0, Tone.Rms(Mix()), 6);
        AudioListener.pause = false;

        Assert.Equal(0.5f, SoundMixer.SoftClip(0.5f));
        // A NaN sample becomes silence instead of passing through to the output.
        Assert.Equal(0f, SoundMixer.SoftClip(float.NaN));
    }

    [Fact]
    public void Without_a_device_sounds_still_end_on_time()
    {
        var once = Source(Tone.Sine(200f, seconds: 0.5f), loop: false);
        // Nothing here calls the mixer, so running frames is what moves playback on. The 0.5 s
        // clip is still playing after 0.4 s and has ended after 0.6 s.
        runtime.RunSeconds(0.4f);
        Assert.True(once.isPlaying);
        runtime.RunSeconds(0.2f);
        Assert.False(once.isPlaying);
        // A one-shot from a point cleans up its own object.
        AudioSource.PlayClipAtPoint(Tone.Sine(200f, seconds: 0.2f), Vector3.One);
        Assert.NotNull(GameObject.Find("One shot audio"));
        runtime.RunSeconds(0.5f);
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void Play_on_an_object_not_yet_active_starts_when_it_becomes_active_and_a_disabled_source_stays_silent()
    {
        var go = new GameObject("Later");
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        // With this off, the start seen on activation can come only from the Play call made while
        // the object was inactive.
        src.playOnAwake = false;
        src.clip = Tone.Sine(300f);
        src.loop = true;
        src.Play();
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);

        src.enabled = false;
        src.Play();
        Assert.False(src.isPlaying);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message == "Can not play a disabled audio source");
    }
}

public class MixerThreadTests : EngineTest
{
    [Fact]
    public void The_device_thread_mixes_while_the_game_makes_plays_stops_and_destroys_sources()
    {
        var tone = Tone.Sine(330f, seconds: 0.05f);
        var listener = new GameObject("Ears").AddComponent<AudioListener>();
        // The lambda and the test share these locals. The block counter is read while both threads
        // run, so it goes through Interlocked; the fault and the flag are read only after Join,
        // which makes the other thread's writes visible.
        Exception? fault = null;
        long blocks = 0;
        bool bad = false;
        using var stop = new CancellationTokenSource();
        var device = new Thread(() =>
        {
            var block = new float[2 * 512];
            // An exception that escapes a plain thread ends the whole process, so it is kept here
            // and asserted on the test thread.
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    SoundMixer.MixPublished(block, 48000);
                    // Written as a negated range test so that NaN is caught too: every comparison
                    // with NaN is false, and the negation turns that into a failure.
                    foreach (var v in block) if (!(v >= -1f && v <= 1f)) bad = true;
                    Interlocked.Increment(ref blocks);
                }
            }
            catch (Exception e) { fault = e; }
        });
        device.Start();
        try
        {
            var live = new List<GameObject>();
            // Runs at least 400 frames and goes on until 200 blocks are mixed, so a slow device
            // thread still overlaps with the changes. The break at the end bounds the loop if that
            // thread has died and the count stands still.
            for (int frame = 0; frame < 400 || Interlocked.Read(ref blocks) < 200; frame++)
            {
                var go = new GameObject("Shot");
                go.transform.position = new Vector3(frame % 7, 0, 3);
                var s = go.AddComponent<AudioSource>();
                s.clip = tone;
                s.spatialBlend = frame % 2;
                s.loop = frame % 3 == 0;
                s.Play();
                s.PlayOneShot(tone);
                live.Add(go);
                if (frame % 5 == 0) live[frame % live.Count].GetComponent<AudioSource>()!.Stop();
                // Swaps the clip under a source that may be sounding: frames 0, 8 and 16 take it
                // away, frames 4 and 12 put the tone back.
                if (frame % 4 == 0) live[(frame / 3) % live.Count].GetComponent<AudioSource>()!.clip = frame % 8 == 0 ? null : tone;
                if (live.Count > 20)
                {
                    Object.Destroy(live[0]);
                    live.RemoveAt(0);
                }
                if (frame % 9 == 0) live[^1].SetActive(false);
                listener.transform.position = new Vector3(0, 0, frame % 11);
                runtime.Tick(1f / 60f);
                SoundMixer.Publish();
                if (frame > 100000) break;
            }
        }
        finally
        {
            // Cancel must come before Join, or Join would wait for ever. Both sit in finally so
            // that a failure in the loop does not leave the thread running.
            stop.Cancel();
            device.Join();
        }
        Assert.Null(fault);
        Assert.False(bad, "a mixed sample left -1..1");
    }
}

public class MixAheadTests : EngineTest
{
    [Fact]
    public void The_device_plays_what_was_mixed_ahead_while_the_game_thread_holds_the_sources_and_keeps_the_order()
    {
        var go = new GameObject("Hum");
        var hum = go.AddComponent<AudioSource>();
        hum.clip = Tone.Sine(300f);
        hum.loop = true;
        hum.Play();
        SoundMixer.Publish();

        var ahead = new MixAhead(48000);
        // Four device buffers of 480 stereo frames each.
        var direct = new float[480 * 2 * 4];
        var served = new float[480 * 2 * 4];
        // The same sound straight from the mixer, from the same start, for comparison.
        var probe = new MixAhead(48000, aheadFrames: 0);
        // Stop followed by Play rewinds the clip. It is done before each of the two recordings, so
        // both begin at the same sample and can be compared exactly.
        hum.Stop();
        hum.Play();
        probe.Fill(direct);
        hum.Stop();
        hum.Play();

        // The first request hands out 480 frames and also fills the reserve, which must happen
        // before the lock is taken below.
        ahead.Fill(served.AsSpan(0, 960));
        Assert.True(ahead.HeldFrames >= ahead.AheadFrames);
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            lock (SoundMixer.gate)
            {
                holding.Set();
                release.Wait();
            }
        });
        holder.Start();
        // The device thread may start only once the lock is really held, otherwise the buffers
        // could be filled without any contention.
        holding.Wait();
        // Three more device buffers (1440 frames, within the 1536 held) while the sources are held.
        using var done = new ManualResetEventSlim();
        var device = new Thread(() =>
        {
            for (int k = 1; k < 4; k++) ahead.Fill(served.AsSpan(k * 960, 960));
            done.Set();
        });
        device.Start();
        // The timed wait turns a blocked device into a failed assertion instead of a hang. The
        // result is kept until the lock is released and both threads have ended.
        bool servedWhileHeld = done.Wait(TimeSpan.FromSeconds(10));
        release.Set();
        holder.Join();
        device.Join();
        Assert.True(servedWhileHeld, "the device waited for the game thread although sound was mixed ahead");
        Assert.Equal(direct, served);
        // Two silent recordings would also be equal, so this makes sure there was sound to
        // compare.
        Assert.True(served.Max() > 0.1f);
    }
}

namespace Quarnis.Platform;

/// <summary>
/// Mixes every playing source into interleaved stereo: resampling by pitch, attenuation by
/// distance from the active listener, panning by the listener's right-hand direction, the
/// listener's master volume and a soft limit so nothing clips. The audio device pulls blocks
/// from its own thread through <see cref="MixPublished"/>, which hears the poses the game
/// thread last handed over with <see cref="Publish"/>; without a device, <see cref="Advance"/>
/// moves the sounds on in silence so clips still end on time.
/// </summary>
/// <remarks>
/// One lock guards what both threads change: the source list, play state, playheads and
/// one-shots. The device holds it for one block (well under a millisecond); the game thread
/// only for a play, a stop or the per-frame hand-over. Plain settings (volume, pitch, clip...)
/// are read once per block without it: a change lands at the next block.
/// </remarks>
public static class SoundMixer
{
    static readonly List<AudioSource> sources = new();
    /// <summary>Level above which the soft limit starts to bend the signal.</summary>
    const float Knee = 0.8f;

    internal static readonly Lock gate = new();
    // The listener's pose as of the last hand-over; the device never reads a transform.
    static Vector3 publishedEars, publishedRight = Vector3.UnitX;

    internal static void Register(AudioSource s)
    {
        lock (gate)
        {
            s.mixPosition = s.transform.position;
            if (!sources.Contains(s)) sources.Add(s);
        }
    }

    internal static void Unregister(AudioSource s)
    {
        lock (gate) sources.Remove(s);
    }

    internal static void ResetAll()
    {
        lock (gate)
        {
            sources.Clear();
            publishedEars = Vector3.Zero;
            publishedRight = Vector3.UnitX;
        }
    }

    /// <summary>Number of sources that are enabled (playing or not).</summary>
    public static int sourceCount => sources.Count;

    /// <summary>
    /// Hands the listener's and every source's position to the mixer. Game thread, once a frame;
    /// the device mixes with these until the next call.
    /// </summary>
    public static void Publish()
    {
        var listener = AudioListener.Active;
        Vector3 ears = Vector3.Zero, right = Vector3.UnitX;
        if (listener is not null)
        {
            var t = listener.transform;
            ears = t.position;
            right = t.right;
        }
        lock (gate)
        {
            publishedEars = ears;
            publishedRight = right;
            for (int s = 0; s < sources.Count; s++)
            {
                var src = sources[s];
                if (!src.destroyed) src.mixPosition = src.transform.position;
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="stereo"/> (left, right, left, right...) with the next block at
    /// <paramref name="sampleRate"/>, taking the poses as they are now. Game thread only.
    /// </summary>
    public static void Mix(Span<float> stereo, int sampleRate)
    {
        Publish();
        MixPublished(stereo, sampleRate);
    }

    /// <summary>The next block from the poses of the last <see cref="Publish"/>; safe on the device's thread.</summary>
    public static void MixPublished(Span<float> stereo, int sampleRate) => MixPublished(stereo, sampleRate, wait: true);

    /// <summary>
    /// As <see cref="MixPublished(Span{float}, int)"/>, but gives up at once, mixing nothing,
    /// when the game thread holds the sources: the device's thread then plays what it mixed ahead.
    /// </summary>
    public static bool TryMixPublished(Span<float> stereo, int sampleRate) => MixPublished(stereo, sampleRate, wait: false);

    static bool MixPublished(Span<float> stereo, int sampleRate, bool wait)
    {
        if (sampleRate <= 0 || stereo.Length < 2 || AudioListener.pause)
        {
            stereo.Clear();
            return true;
        }
        int frames = stereo.Length / 2;
        float master = AudioListener.volume;

        if (wait) gate.Enter();
        else if (!gate.TryEnter()) return false;
        stereo.Clear();
        try
        {
            Vector3 ears = publishedEars, right = publishedRight;
            for (int s = 0; s < sources.Count; s++)
            {
                var src = sources[s];
                if (src.destroyed || !src.isActiveAndEnabled) continue;
                // The game thread may swap the clip at any time: read it once.
                var clip = src.clip;
                bool main = src.playing && clip is { samplesPerChannel: > 0 };
                if (!main && src.oneShots.Count == 0) continue;

                Gains(src, src.mixPosition, ears, right, master, out float flat, out float left, out float rightGain);
                float f0 = src.lastFlat < 0f ? flat : src.lastFlat;
                float l0 = src.lastFlat < 0f ? left : src.lastLeft;
                float r0 = src.lastFlat < 0f ? rightGain : src.lastRight;
                src.lastFlat = flat;
                src.lastLeft = left;
                src.lastRight = rightGain;
                float pitch = src.pitch;
                double rate = Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0f, 10f);

                if (main)
                {
                    double head = src.playhead;
                    bool ended = MixVoice(stereo, frames, clip!, ref head, rate * clip!.frequency / sampleRate, src.loop, 1f, f0, l0, r0, flat, left, rightGain);
                    src.playhead = head;
                    if (ended) { src.playing = false; src.playhead = 0; }
                }
                var voices = src.oneShots;
                for (int v = voices.Count - 1; v >= 0; v--)
                {
                    var voice = voices[v];
                    bool ended = MixVoice(stereo, frames, voice.clip, ref voice.playhead, rate * voice.clip.frequency / sampleRate, false, voice.volumeScale, f0, l0, r0, flat, left, rightGain);
                    if (ended) voices.RemoveAt(v); else voices[v] = voice;
                }
            }
        }
        finally { gate.Exit(); }

        for (int i = 0; i < stereo.Length; i++) stereo[i] = SoftClip(stereo[i]);
        return true;
    }

    /// <summary>Moves every sound on by <paramref name="seconds"/> without producing samples (no device).</summary>
    public static void Advance(double seconds)
    {
        if (!(seconds > 0) || AudioListener.pause) return;
        lock (gate)
        {
            for (int s = 0; s < sources.Count; s++)
            {
                var src = sources[s];
                if (src.destroyed || !src.isActiveAndEnabled) continue;
                double rate = Math.Clamp(float.IsFinite(src.pitch) ? src.pitch : 1f, 0f, 10f);
                if (src.playing && src.clip is { samplesPerChannel: > 0 } clip)
                {
                    double len = clip.samplesPerChannel;
                    double head = src.playhead + rate * clip.frequency * seconds;
                    if (head >= len)
                    {
                        if (src.loop) head %= len;
                        else { src.playing = false; head = 0; }
                    }
                    src.playhead = head;
                }
                var voices = src.oneShots;
                for (int v = voices.Count - 1; v >= 0; v--)
                {
                    var voice = voices[v];
                    voice.playhead += rate * voice.clip.frequency * seconds;
                    if (voice.playhead >= voice.clip.samplesPerChannel) voices.RemoveAt(v); else voices[v] = voice;
                }
            }
        }
    }

    /// <summary>How loud a source is: <paramref name="flat"/> for its unplaced part (per ear), left/right for the placed part.</summary>
    internal static void Gains(AudioSource src, Vector3 position, Vector3 ears, Vector3 right, float master, out float flat, out float left, out float rightGain)
    {
        float vol = src.mute ? 0f : Mathf.Clamp01(float.IsFinite(src.volume) ? src.volume : 0f) * master;
        float blend = Mathf.Clamp01(float.IsFinite(src.spatialBlend) ? src.spatialBlend : 0f);
        flat = vol * (1f - blend);
        if (blend <= 0f)
        {
            left = rightGain = 0f;
            return;
        }
        var offset = position - ears;
        float d = offset.Length();
        float min = MathF.Max(0.01f, float.IsFinite(src.minDistance) ? src.minDistance : 1f);
        float max = MathF.Max(min, float.IsFinite(src.maxDistance) ? src.maxDistance : 500f);
        float att;
        if (src.rolloffMode == AudioRolloffMode.Linear)
            att = max > min ? Mathf.Clamp01(1f - (d - min) / (max - min)) : (d <= min ? 1f : 0f);
        else
            att = d <= min ? 1f : min / MathF.Min(d, max);
        float pan = d > 1e-4f ? Math.Clamp(Vector3.Dot(offset / d, right), -1f, 1f) : 0f;
        // The far ear still hears a little, as it would round a head.
        float l = pan > 0f ? 1f - 0.8f * pan : 1f;
        float r = pan < 0f ? 1f + 0.8f * pan : 1f;
        float g = vol * blend * att;
        left = g * l;
        rightGain = g * r;
    }

    /// <summary>Adds one voice into the block; true when a clip that does not loop ran out.</summary>
    static bool MixVoice(Span<float> stereo, int frames, AudioClip clip, ref double head, double step, bool loop, float scale,
        float flat0, float left0, float right0, float flat1, float left1, float right1)
    {
        var data = clip.samples;
        int ch = clip.channels;
        int len = clip.samplesPerChannel;
        if (step <= 0) return false;
        float inv = 1f / frames;
        for (int i = 0; i < frames; i++)
        {
            if (head >= len)
            {
                if (!loop) return true;
                head %= len;
            }
            int a = (int)head;
            float frac = (float)(head - a);
            int b = a + 1;
            if (b >= len) b = loop ? 0 : a;
            float sl, sr;
            if (ch == 1)
            {
                sl = data[a] + (data[b] - data[a]) * frac;
                sr = sl;
            }
            else
            {
                sl = data[2 * a] + (data[2 * b] - data[2 * a]) * frac;
                sr = data[2 * a + 1] + (data[2 * b + 1] - data[2 * a + 1]) * frac;
            }
            float t = i * inv;
            float f = (flat0 + (flat1 - flat0) * t) * scale;
            float gl = (left0 + (left1 - left0) * t) * scale;
            float gr = (right0 + (right1 - right0) * t) * scale;
            float mono = (sl + sr) * 0.5f;
            stereo[2 * i] += sl * f + mono * gl;
            stereo[2 * i + 1] += sr * f + mono * gr;
            head += step;
        }
        if (head >= len && !loop) return true;
        return false;
    }

    /// <summary>Unchanged up to the knee, then bent smoothly so the output never passes ±1.</summary>
    public static float SoftClip(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        float y = Knee + (1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee));
        return x < 0f ? -y : y;
    }
}

namespace Quarnis.Platform;

/// <summary>
/// Mixes every playing source into interleaved stereo: resampling by pitch, attenuation by
/// distance from the active listener, panning by the listener's right-hand direction, the
/// listener's master volume and a soft limit so nothing clips. The audio backend pulls blocks
/// from here; without a device, <see cref="Advance"/> moves the sounds on in silence so clips
/// still end on time.
/// </summary>
public static class SoundMixer
{
    static readonly List<AudioSource> sources = new();
    /// <summary>Level above which the soft limit starts to bend the signal.</summary>
    const float Knee = 0.8f;

    internal static void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal static void Unregister(AudioSource s) => sources.Remove(s);

    internal static void ResetAll() => sources.Clear();

    /// <summary>Number of sources that are enabled (playing or not).</summary>
    public static int sourceCount => sources.Count;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with the next block at <paramref name="sampleRate"/>.</summary>
    public static void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        if (sampleRate <= 0 || stereo.Length < 2 || AudioListener.pause) return;
        int frames = stereo.Length / 2;

        var listener = AudioListener.Active;
        Vector3 ears = Vector3.Zero, right = Vector3.UnitX;
        if (listener is not null)
        {
            var t = listener.transform;
            ears = t.position;
            right = t.right;
        }
        float master = AudioListener.volume;

        for (int s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            if (src.destroyed || !src.isActiveAndEnabled) continue;
            bool main = src.playing && src.clip is { samplesPerChannel: > 0 };
            if (!main && src.oneShots.Count == 0) continue;

            Gains(src, ears, right, master, out float flat, out float left, out float rightGain);
            float f0 = src.lastFlat < 0f ? flat : src.lastFlat;
            float l0 = src.lastFlat < 0f ? left : src.lastLeft;
            float r0 = src.lastFlat < 0f ? rightGain : src.lastRight;
            src.lastFlat = flat;
            src.lastLeft = left;
            src.lastRight = rightGain;
            double rate = Math.Clamp(float.IsFinite(src.pitch) ? src.pitch : 1f, 0f, 10f);

            if (main)
            {
                double head = src.playhead;
                bool ended = MixVoice(stereo, frames, src.clip!, ref head, rate * src.clip!.frequency / sampleRate, src.loop, 1f, f0, l0, r0, flat, left, rightGain);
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

        for (int i = 0; i < stereo.Length; i++) stereo[i] = SoftClip(stereo[i]);
    }

    /// <summary>Moves every sound on by <paramref name="seconds"/> without producing samples (no device).</summary>
    public static void Advance(double seconds)
    {
        if (!(seconds > 0) || AudioListener.pause) return;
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

    /// <summary>How loud a source is: <paramref name="flat"/> for its unplaced part (per ear), left/right for the placed part.</summary>
    internal static void Gains(AudioSource src, Vector3 ears, Vector3 right, float master, out float flat, out float left, out float rightGain)
    {
        float vol = src.mute ? 0f : Mathf.Clamp01(float.IsFinite(src.volume) ? src.volume : 0f) * master;
        float blend = Mathf.Clamp01(float.IsFinite(src.spatialBlend) ? src.spatialBlend : 0f);
        flat = vol * (1f - blend);
        if (blend <= 0f)
        {
            left = rightGain = 0f;
            return;
        }
        var offset = src.transform.position - ears;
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

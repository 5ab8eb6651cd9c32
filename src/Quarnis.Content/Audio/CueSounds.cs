namespace Quarnis.Content.Audio;

/// <summary>The race cues: countdown, start, checkpoint and speed trap.</summary>
public static class CueSounds
{
    static readonly float[] Beepy = [1f, 0.28f, 0.18f, 0.06f];

    /// <summary>A short clear beep for each countdown number.</summary>
    public static SoundBuffer Countdown(string name, int rate)
    {
        var b = SoundBuffer.Seconds(0.26f, rate, loop: false);
        Tone.Add(b, 0f, 880f, 0.18f, 1f, Beepy, attack: 0.003f, release: 0.05f);
        return b;
    }

    /// <summary>"GO!": an octave above the countdown and held longer.</summary>
    public static SoundBuffer Start(string name, int rate)
    {
        var b = SoundBuffer.Seconds(0.85f, rate, loop: false);
        Tone.Add(b, 0f, 1760f, 0.6f, 1f, Beepy, attack: 0.003f, release: 0.2f, decay: 1.2f);
        Tone.Add(b, 0f, 880f, 0.6f, 0.35f, [1f], attack: 0.003f, release: 0.2f, decay: 1.2f);
        return b;
    }

    /// <summary>A bright two-note chime rising a fifth.</summary>
    public static SoundBuffer Checkpoint(string name, int rate)
    {
        var b = SoundBuffer.Seconds(1.0f, rate, loop: false);
        Tone.Bell(b, 0f, Osc.MidiToHz(88), 0.8f, 0.35f);
        Tone.Bell(b, 0.085f, Osc.MidiToHz(95), 1f, 0.45f);
        return b;
    }

    /// <summary>A whoosh past the trap: band noise sweeping up as it nears and down as it goes.</summary>
    public static SoundBuffer SpeedTrap(string name, int rate)
    {
        var b = SoundBuffer.Seconds(0.75f, rate, loop: false);
        var rng = new SynthRandom(name);
        int n = b.frames;
        int peakAt = (int)(0.3f * n);
        var noise = Dsp.WhiteNoise(n, ref rng);
        Dsp.FilterInPlace(noise, rate, i =>
        {
            float t = i < peakAt ? (float)i / peakAt : 1f - (float)(i - peakAt) / (n - peakAt);
            float hz = i < peakAt ? 500f * MathF.Pow(7f, t) : 900f * MathF.Pow(3.9f, t);
            return (hz, 1.8f);
        }, FilterKind.Band);
        for (int i = 0; i < n; i++)
        {
            float env = i < peakAt ? MathF.Pow((float)i / peakAt, 2.2f) : MathF.Pow(1f - (float)(i - peakAt) / (n - peakAt), 1.6f);
            b.data[i] = noise[i] * env;
        }
        return b;
    }
}

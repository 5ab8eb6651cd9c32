namespace Quarnis.Content.Audio;

/// <summary>A held note with a few harmonics and a clean envelope, for beeps, chimes and jingles.</summary>
public static class Tone
{
    /// <param name="harmonics">amplitude of partial 1, 2, 3...</param>
    /// <param name="decay">seconds for the level to fall by e while held; 0 holds steady</param>
    public static void Add(SoundBuffer buffer, float startSeconds, float hz, float seconds, float amplitude,
        float[] harmonics, float attack = 0.004f, float release = 0.03f, float decay = 0f, float vibrato = 0f, float pan = 0f)
    {
        int rate = buffer.rate;
        int start = (int)(startSeconds * rate);
        int n = (int)((seconds + release) * rate);
        int hold = (int)(seconds * rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float env = MathF.Min(1f, t / attack);
            if (decay > 0f) env *= MathF.Exp(-t / decay);
            if (i > hold) env *= 1f - (float)(i - hold) / (n - hold);
            float f = hz * (1f + vibrato * MathF.Sin(Osc.TwoPi * 5.5f * t) * MathF.Min(1f, t * 4f));
            float v = 0f;
            for (int k = 0; k < harmonics.Length; k++)
            {
                // Partials above the Nyquist limit would fold back as noise.
                if (hz * (k + 1) > rate * 0.45f) break;
                v += harmonics[k] * Osc.Sine(phase * (k + 1));
            }
            buffer.AddPanned(start + i, v * env * amplitude, pan);
            phase = Osc.Advance(phase, f / rate);
        }
    }

    /// <summary>A struck bell: partials at inharmonic ratios, the high ones dying first.</summary>
    public static void Bell(SoundBuffer buffer, float startSeconds, float hz, float amplitude, float decay)
    {
        int start = (int)(startSeconds * buffer.rate);
        float[] ratios = [1f, 2f, 2.76f, 4.07f, 5.43f];
        float[] gains = [1f, 0.55f, 0.4f, 0.22f, 0.12f];
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = hz * ratios[p];
            if (f > buffer.rate * 0.45f) continue;
            Dsp.AddPartial(buffer, start, f, amplitude * gains[p], decay / (1f + p * 0.8f), decay * 3f);
        }
    }
}

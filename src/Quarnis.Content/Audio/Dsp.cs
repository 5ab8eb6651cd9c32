namespace Quarnis.Content.Audio;

/// <summary>Building blocks shared by the sound generators.</summary>
public static class Dsp
{
    public static float[] WhiteNoise(int frames, ref SynthRandom rng)
    {
        var x = new float[frames];
        for (int i = 0; i < x.Length; i++) x[i] = rng.NextSigned();
        return x;
    }

    /// <summary>
    /// Runs a filter over a loop twice and keeps the second pass: by then the filter's state
    /// at the start is what the end left behind, so the output repeats without a seam.
    /// </summary>
    public static float[] FilterLoop(float[] input, int rate, Func<int, (float hz, float q)> shape, FilterKind kind)
    {
        var output = new float[input.Length];
        var f = new Svf();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < input.Length; i++)
            {
                var (hz, q) = shape(i);
                f.Set(hz, q, rate);
                float y = kind switch
                {
                    FilterKind.Low => f.Low(input[i]),
                    FilterKind.High => f.High(input[i]),
                    _ => f.Band(input[i]),
                };
                if (pass == 1) output[i] = y;
            }
        }
        return output;
    }

    public static float[] FilterLoop(float[] input, int rate, float hz, float q, FilterKind kind) =>
        FilterLoop(input, rate, _ => (hz, q), kind);

    /// <summary>Filters a one-shot from silence.</summary>
    public static void FilterInPlace(float[] x, int rate, Func<int, (float hz, float q)> shape, FilterKind kind)
    {
        var f = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            var (hz, q) = shape(i);
            f.Set(hz, q, rate);
            x[i] = kind switch
            {
                FilterKind.Low => f.Low(x[i]),
                FilterKind.High => f.High(x[i]),
                _ => f.Band(x[i]),
            };
        }
    }

    /// <summary>A burst of filtered noise, enveloped so it starts and ends at silence.</summary>
    public static void AddGrain(SoundBuffer buffer, int start, int length, float centreHz, float q, float amplitude, ref SynthRandom rng, float pan = 0f)
    {
        if (length < 4) return;
        var f = Svf.Create(centreHz, q, buffer.rate);
        int attack = Math.Max(1, length / 10);
        for (int i = 0; i < length; i++)
        {
            float env = i < attack ? (float)i / attack : MathF.Exp(-5f * (i - attack) / (length - attack));
            float taper = Math.Min(1f, (length - i) / (float)Math.Max(1, length / 8));
            buffer.AddPanned(start + i, f.Band(rng.NextSigned()) * env * taper * amplitude, pan);
        }
    }

    /// <summary>A decaying sine, the ring of a struck part.</summary>
    public static void AddPartial(SoundBuffer buffer, int start, float hz, float amplitude, float decaySeconds, float seconds, float pan = 0f)
    {
        int n = (int)(seconds * buffer.rate);
        float phase = 0f, dt = hz / buffer.rate;
        int attack = Math.Max(1, buffer.rate / 2000);
        for (int i = 0; i < n; i++)
        {
            float env = MathF.Exp(-i / (decaySeconds * buffer.rate));
            if (i < attack) env *= (float)i / attack;
            if (i > n - attack * 8) env *= (n - i) / (attack * 8f);
            buffer.AddPanned(start + i, Osc.Sine(phase) * env * amplitude, pan);
            phase = Osc.Advance(phase, dt);
        }
    }

    /// <summary>
    /// Phase of a wave that makes a whole number of cycles over a loop of <paramref name="frames"/>,
    /// computed exactly so the last sample leads straight into the first.
    /// </summary>
    public static float LoopPhase(long cycles, int frame, int frames) => (float)((cycles * frame % frames) / (double)frames);
}

public enum FilterKind { Low, Band, High }

/// <summary>
/// A smooth random wobble that repeats exactly over a loop: a few sines with whole cycle counts
/// and amplitudes falling with frequency. Values lie roughly in -1..1.
/// </summary>
public sealed class LoopWobble
{
    readonly int[] cycles;
    readonly float[] amplitudes;
    readonly float[] phases;
    readonly int frames;

    public LoopWobble(int frames, int minCycles, int maxCycles, int count, ref SynthRandom rng)
    {
        this.frames = frames;
        cycles = new int[count];
        amplitudes = new float[count];
        phases = new float[count];
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            cycles[i] = rng.Range(minCycles, maxCycles + 1);
            amplitudes[i] = rng.Range(0.5f, 1f) / MathF.Sqrt(cycles[i]);
            phases[i] = rng.Next01();
            total += amplitudes[i];
        }
        for (int i = 0; i < count; i++) amplitudes[i] /= total;
    }

    public float At(int frame)
    {
        float v = 0f;
        for (int i = 0; i < cycles.Length; i++)
            v += amplitudes[i] * Osc.Sine(Dsp.LoopPhase(cycles[i], frame, frames) + phases[i]);
        return v;
    }
}

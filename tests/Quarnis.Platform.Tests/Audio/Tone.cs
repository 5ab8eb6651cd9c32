/*
 * Makes sine clips of known pitch and loudness and measures blocks of samples. A test usually
 * picks one side of a stereo block with Channel and passes it to Rms or DominantFrequency.
 */
namespace Quarnis.Platform.Tests;

/// <summary>Test signals and the measurements the sound tests make on them.</summary>
public static class Tone
{
    public static AudioClip Sine(float hz, float seconds = 1f, int rate = 48000, float amplitude = 0.5f)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return new AudioClip($"sine {hz}", s, 1, rate);
    }

    public static float[] Channel(float[] stereo, int channel)
    {
        var c = new float[stereo.Length / 2];
        for (int i = 0; i < c.Length; i++) c[i] = stereo[2 * i + channel];
        return c;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        // An empty span gives 0 instead of the NaN that 0 / 0 would produce.
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    /// <summary>The strongest frequency, in cycles per sample, scanned with a Goertzel filter.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> x, double maxCyclesPerSample = 0.1, int steps = 2000)
    {
        // Starting below zero lets the first step win even on silence, so silent input returns the
        // lowest scanned frequency, not 0.
        double best = 0, bestPower = -1;
        for (int k = 1; k <= steps; k++)
        {
            // The defaults step by 0.00005 cycles per sample, which is 2.4 Hz at 48000, and stop
            // at 4800 Hz.
            double f = maxCyclesPerSample * k / steps;
            double w = 2 * Math.PI * f, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            foreach (var v in x)
            {
                double s0 = v + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (power > bestPower) { bestPower = power; best = f; }
        }
        return best;
    }
}

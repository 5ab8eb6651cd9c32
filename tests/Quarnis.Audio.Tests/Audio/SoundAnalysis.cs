namespace Quarnis.Audio.Tests;

/// <summary>Measurements on a capture: where sound starts, runs of silence, tones, and likeness to a clip.</summary>
public static class SoundAnalysis
{
    /// <summary>The first frame where either channel passes the threshold, or -1.</summary>
    public static int FirstSound(short[] stereo, int threshold)
    {
        for (int i = 0; i < stereo.Length / 2; i++)
            if (Math.Abs((int)stereo[2 * i]) > threshold || Math.Abs((int)stereo[2 * i + 1]) > threshold) return i;
        return -1;
    }

    public readonly record struct GapReport(int Count, int LongestFrames, int LongestAt);

    /// <summary>
    /// Runs of frames in [from, to) where both channels stay within ±threshold; Count counts
    /// those longer than minFrames (a waveform crosses zero in a sample or two).
    /// </summary>
    public static GapReport Gaps(short[] stereo, int from, int to, int threshold, int minFrames)
    {
        int count = 0, longest = 0, longestAt = -1, run = 0;
        for (int i = from; i <= to; i++)
        {
            bool quiet = i < to && Math.Abs((int)stereo[2 * i]) <= threshold && Math.Abs((int)stereo[2 * i + 1]) <= threshold;
            if (quiet) { run++; continue; }
            if (run > minFrames) count++;
            if (run > longest) { longest = run; longestAt = i - run; }
            run = 0;
        }
        return new GapReport(count, longest, longestAt);
    }

    public static float[] Mono(short[] stereo, int from, int to)
    {
        var m = new float[to - from];
        for (int i = 0; i < m.Length; i++) m[i] = (stereo[2 * (from + i)] + stereo[2 * (from + i) + 1]) / 65536f;
        return m;
    }

    /// <summary>Amplitude of the sine at <paramref name="hz"/> in the stretch, by a Goertzel filter.</summary>
    public static double ToneLevel(ReadOnlySpan<float> x, double hz, int rate)
    {
        double c = 2 * Math.Cos(2 * Math.PI * hz / rate), s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            double s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(power, 0)) / x.Length;
    }

    /// <summary>Runs of at least <paramref name="minLength"/> marked windows: (first window, length).</summary>
    public static List<(int start, int length)> Runs(bool[] marked, int minLength)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        for (int i = 0; i <= marked.Length; i++)
        {
            bool on = i < marked.Length && marked[i];
            if (on && start < 0) start = i;
            if (!on && start >= 0)
            {
                if (i - start >= minLength) runs.Add((start, i - start));
                start = -1;
            }
        }
        return runs;
    }

    /// <summary>A clip at another rate, resampled by straight lines (mono).</summary>
    public static float[] Resample(float[] samples, int channels, int fromRate, int toRate)
    {
        int frames = samples.Length / channels;
        int n = (int)((long)frames * toRate / fromRate);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i * fromRate / toRate;
            int a = Math.Min((int)t, frames - 1), b = Math.Min(a + 1, frames - 1);
            float f = (float)(t - a);
            float va = 0, vb = 0;
            for (int c = 0; c < channels; c++) { va += samples[a * channels + c]; vb += samples[b * channels + c]; }
            o[i] = (va + (vb - va) * f) / channels;
        }
        return o;
    }

    /// <summary>
    /// The best normalised correlation of x with the looping clip starting near <paramref name="clipAt"/>
    /// (searched ±<paramref name="reach"/> samples), and the offset where it is found.
    /// </summary>
    public static (double r, int offset) BestMatch(float[] x, float[] clip, int clipAt, int reach)
    {
        double xx = 0;
        foreach (var v in x) xx += v * (double)v;
        double best = 0;
        int bestAt = 0;
        var window = new float[x.Length];
        for (int lag = -reach; lag <= reach; lag++)
        {
            int at = ((clipAt + lag) % clip.Length + clip.Length) % clip.Length;
            for (int i = 0; i < window.Length; i++) window[i] = clip[(at + i) % clip.Length];
            double xy = Dot(x, window), yy = Dot(window, window);
            double r = xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
            if (r > best) { best = r; bestAt = lag; }
        }
        return (best, bestAt);
    }

    static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(a);
        var vb = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(b);
        var acc = System.Numerics.Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++) acc += va[i] * vb[i];
        double sum = System.Numerics.Vector.Sum(acc);
        for (int i = va.Length * System.Numerics.Vector<float>.Count; i < a.Length; i++) sum += a[i] * b[i];
        return sum;
    }

    /// <summary>x less the best-scaled copy of the looping clip at <paramref name="clipAt"/>, taken block by block so drift does not matter.</summary>
    public static float[] WithoutClip(float[] x, float[] clip, int clipAt, int block)
    {
        var rest = new float[x.Length];
        for (int from = 0; from + block <= x.Length; from += block)
        {
            var piece = x[from..(from + block)];
            var (_, lag) = BestMatch(piece, clip, clipAt + from, 48);
            var y = new float[block];
            int at = ((clipAt + from + lag) % clip.Length + clip.Length) % clip.Length;
            for (int i = 0; i < block; i++) y[i] = clip[(at + i) % clip.Length];
            double yy = Dot(y, y), g = yy > 0 ? Dot(piece, y) / yy : 0;
            for (int i = 0; i < block; i++) rest[from + i] = (float)(piece[i] - g * y[i]);
        }
        return rest;
    }

    /// <summary>The strongest tone between two frequencies (2 Hz steps) and its amplitude.</summary>
    public static (double hz, double level) Strongest(float[] x, double fromHz, double toHz, int rate)
    {
        (double hz, double level) best = (0, 0);
        for (double hz = fromHz; hz <= toHz; hz += 2)
        {
            double level = ToneLevel(x, hz, rate);
            if (level > best.level) best = (hz, level);
        }
        return best;
    }
}

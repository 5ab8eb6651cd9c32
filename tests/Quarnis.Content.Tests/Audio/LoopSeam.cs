namespace Quarnis.Content.Tests;

/// <summary>How a loop's last sample meets its first, against the steps inside the clip.</summary>
static class LoopSeam
{
    /// <summary>
    /// Worst ratio, over channels, of the step (and the change of slope) across the loop point
    /// to the 99.9th percentile of the same inside the clip. A click makes it large.
    /// </summary>
    public static double Ratio(float[] samples, int channels)
    {
        double worst = 0;
        int n = samples.Length / channels;
        for (int c = 0; c < channels; c++)
        {
            float S(int i) => samples[((i % n + n) % n) * channels + c];
            var steps = new double[n - 1];
            var bends = new double[n - 2];
            for (int i = 0; i < n - 1; i++) steps[i] = Math.Abs(S(i + 1) - S(i));
            for (int i = 1; i < n - 1; i++) bends[i - 1] = Math.Abs(S(i + 1) - 2 * S(i) + S(i - 1));
            double step = Math.Abs(S(0) - S(n - 1));
            double bend = Math.Max(Math.Abs(S(0) - 2 * S(n - 1) + S(n - 2)), Math.Abs(S(1) - 2 * S(0) + S(n - 1)));
            worst = Math.Max(worst, step / Math.Max(Percentile(steps, 0.999), 1e-4));
            worst = Math.Max(worst, bend / Math.Max(Percentile(bends, 0.999), 1e-4));
        }
        return worst;
    }

    static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];
    }

    public static double Rms(float[] samples, int channels, int fromFrame, int frames)
    {
        double sum = 0;
        for (int i = fromFrame * channels; i < (fromFrame + frames) * channels; i++) sum += samples[i] * (double)samples[i];
        return Math.Sqrt(sum / (frames * channels));
    }
}

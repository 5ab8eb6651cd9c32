namespace Quarnis.Content.Audio;

/// <summary>
/// Skid loops, one per kind of ground. The wheel sets their volume from the slip, so each is
/// a steady texture: rubber squeals on tarmac, stones crunch on gravel and dirt, grass swishes,
/// sand hisses.
/// </summary>
public static class SkidSounds
{
    public const float LoopSeconds = 2f;

    /// <summary>Tyre squeal: two detuned tones that wander and chatter, over rubber hiss.</summary>
    public static SoundBuffer Asphalt(string name, int rate)
    {
        var buffer = SoundBuffer.Seconds(LoopSeconds, rate, loop: true);
        int n = buffer.frames;
        var rng = new SynthRandom(name);
        var wander = new LoopWobble(n, 1, 5, 4, ref rng);
        var chatter = new LoopWobble(n, 30, 70, 5, ref rng);
        var swell = new LoopWobble(n, 1, 4, 3, ref rng);
        // Whole cycles per loop, so the tone meets itself at the seam.
        long[] tones = [(long)(1180 * LoopSeconds), (long)(1247 * LoopSeconds)];
        float[] toneGains = [1f, 0.6f];
        var hiss = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, 2600f, 0.9f, FilterKind.Band);

        for (int i = 0; i < n; i++)
        {
            // Phase modulation by loop-periodic wobbles keeps whole cycles while the pitch wanders.
            float pm = 3.5f * wander.At(i) + 0.25f * chatter.At(i);
            float v = 0f;
            for (int k = 0; k < tones.Length; k++)
            {
                float p = Dsp.LoopPhase(tones[k], i, n) + pm * (k == 0 ? 1f : -0.8f);
                float s = Osc.Sine(p) + 0.3f * Osc.Sine(2f * p) + 0.12f * Osc.Sine(3f * p);
                v += toneGains[k] * s;
            }
            float am = 0.75f + 0.25f * chatter.At(i) + 0.15f * swell.At(i);
            buffer.data[i] = v * am * 0.5f + 0.9f * hiss[i];
        }
        return buffer;
    }

    /// <summary>Stones kicked and crushed: dense short grains over a low scrape.</summary>
    public static SoundBuffer Gravel(string name, int rate) =>
        Crunch(name, rate, grainsPerSecond: 260, lowHz: 1200f, highHz: 5200f, grainMs: (2f, 9f), scrapeHz: 420f, scrape: 0.7f);

    /// <summary>Dirt: duller, heavier clods and more rumble than gravel.</summary>
    public static SoundBuffer Dirt(string name, int rate) =>
        Crunch(name, rate, grainsPerSecond: 180, lowHz: 300f, highHz: 1600f, grainMs: (5f, 18f), scrapeHz: 220f, scrape: 1.1f);

    static SoundBuffer Crunch(string name, int rate, int grainsPerSecond, float lowHz, float highHz, (float min, float max) grainMs, float scrapeHz, float scrape)
    {
        var buffer = SoundBuffer.Seconds(LoopSeconds, rate, loop: true);
        int n = buffer.frames;
        var rng = new SynthRandom(name);
        int grains = (int)(grainsPerSecond * LoopSeconds);
        for (int g = 0; g < grains; g++)
        {
            int start = rng.Range(0, n);
            int length = (int)(rng.Range(grainMs.min, grainMs.max) * rate / 1000f);
            float hz = lowHz * MathF.Pow(highHz / lowHz, rng.Next01());
            float amp = MathF.Pow(rng.Next01(), 2f) * 0.9f + 0.1f;
            Dsp.AddGrain(buffer, start, length, hz, 3f, amp, ref rng);
        }
        var rumble = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, scrapeHz, 1.2f, FilterKind.Band);
        var surge = new LoopWobble(n, 3, 12, 4, ref rng);
        for (int i = 0; i < n; i++)
            buffer.data[i] += scrape * rumble[i] * (0.8f + 0.3f * surge.At(i));
        return buffer;
    }

    /// <summary>Grass: a soft swish of leaves with the odd snapped stalk.</summary>
    public static SoundBuffer Grass(string name, int rate)
    {
        var buffer = SoundBuffer.Seconds(LoopSeconds, rate, loop: true);
        int n = buffer.frames;
        var rng = new SynthRandom(name);
        var sway = new LoopWobble(n, 4, 14, 5, ref rng);
        var swish = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, i => (2400f + 900f * sway.At(i), 1.1f), FilterKind.Band);
        var body = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, 500f, 0.8f, FilterKind.Low);
        for (int i = 0; i < n; i++)
            buffer.data[i] = swish[i] * (0.7f + 0.3f * sway.At(i)) + 0.5f * body[i];
        for (int g = 0; g < 24; g++)
            Dsp.AddGrain(buffer, rng.Range(0, n), rate / 400, rng.Range(2500f, 6000f), 4f, rng.Range(0.15f, 0.35f), ref rng);
        return buffer;
    }

    /// <summary>Sand: a fine dry hiss of grains, thick and even.</summary>
    public static SoundBuffer Sand(string name, int rate)
    {
        var buffer = SoundBuffer.Seconds(LoopSeconds, rate, loop: true);
        int n = buffer.frames;
        var rng = new SynthRandom(name);
        var drift = new LoopWobble(n, 2, 8, 4, ref rng);
        var hiss = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, i => (4200f + 1200f * drift.At(i), 0.8f), FilterKind.Band);
        var low = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, 300f, 0.7f, FilterKind.Low);
        for (int i = 0; i < n; i++) buffer.data[i] = hiss[i] * (0.8f + 0.2f * drift.At(i)) + 0.6f * low[i];
        for (int g = 0; g < 500; g++)
            Dsp.AddGrain(buffer, rng.Range(0, n), rate / 1000 + rng.Range(0, rate / 500), rng.Range(3000f, 8000f), 3f, rng.Range(0.05f, 0.2f), ref rng);
        return buffer;
    }
}

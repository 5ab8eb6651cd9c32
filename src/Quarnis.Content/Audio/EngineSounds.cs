namespace Quarnis.Content.Audio;

/// <summary>
/// What makes one engine sound unlike another. The clip is the engine at the bottom of a
/// gear; the bike raises its pitch up to twice that as it revs, so the base is kept low.
/// </summary>
public sealed record EngineTimbre(
    string name,
    int firingHz,
    float[] harmonics,
    float halfOrderLope,
    float quarterOrderLope,
    float formantHz,
    float formantGain,
    float pulseNoise,
    float pulseNoiseHz,
    float pulseSharpness,
    float rumble,
    float jitter,
    float drive);

/// <summary>Looping engine notes: layered harmonics of the firing rate, a little combustion noise, a formant, saturation.</summary>
public static class EngineSounds
{
    public const float LoopSeconds = 2f;

    /// <summary>The player's bike: an inline four, smooth and buzzing, strong even harmonics.</summary>
    public static readonly EngineTimbre PlayerBike = new(
        "EngineBike", firingHz: 92,
        harmonics: [1f, 0.75f, 0.42f, 0.55f, 0.22f, 0.24f, 0.1f, 0.12f, 0.05f, 0.06f],
        halfOrderLope: 0.12f, quarterOrderLope: 0f,
        formantHz: 760f, formantGain: 1.4f,
        pulseNoise: 0.10f, pulseNoiseHz: 1400f, pulseSharpness: 3f,
        rumble: 0.06f, jitter: 0.05f, drive: 1.6f);

    /// <summary>Opponents: a big twin, lumpier and rougher, so the player can tell theirs apart.</summary>
    public static readonly EngineTimbre OpponentBike = new(
        "EngineBikeOpponent", firingHz: 68,
        harmonics: [1f, 0.95f, 0.5f, 0.32f, 0.28f, 0.14f, 0.12f, 0.06f],
        halfOrderLope: 0.45f, quarterOrderLope: 0f,
        formantHz: 520f, formantGain: 1.8f,
        pulseNoise: 0.16f, pulseNoiseHz: 700f, pulseSharpness: 6f,
        rumble: 0.10f, jitter: 0.12f, drive: 2.2f);

    /// <summary>The car: a deep V8 burble with its uneven quarter-order beat.</summary>
    public static readonly EngineTimbre Car = new(
        "EngineCar", firingHz: 44,
        harmonics: [1f, 0.85f, 0.62f, 0.4f, 0.3f, 0.18f, 0.14f, 0.08f, 0.05f],
        halfOrderLope: 0.18f, quarterOrderLope: 0.3f,
        formantHz: 260f, formantGain: 1.6f,
        pulseNoise: 0.08f, pulseNoiseHz: 380f, pulseSharpness: 4f,
        rumble: 0.14f, jitter: 0.06f, drive: 1.8f);

    public static SoundBuffer Build(EngineTimbre t, int rate)
    {
        var buffer = SoundBuffer.Seconds(LoopSeconds, rate, loop: true);
        int n = buffer.frames;
        var rng = new SynthRandom(t.name);
        // Whole cycles per loop for the firing rate and its half and quarter orders.
        long cycles = (long)(t.firingHz * LoopSeconds);
        cycles -= cycles % 4;

        var phases = new float[t.harmonics.Length];
        for (int k = 0; k < phases.Length; k++) phases[k] = rng.Next01();
        float halfPhase = rng.Next01(), quarterPhase = rng.Next01();

        // One loudness per firing, blended into the next, wrapping at the loop.
        var perCycle = new float[cycles];
        for (int c = 0; c < cycles; c++) perCycle[c] = 1f + t.jitter * rng.NextSigned();
        var idle = new LoopWobble(n, 2, 6, 3, ref rng);

        var noise = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, t.pulseNoiseHz, 1.2f, FilterKind.Band);
        var rumble = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, 90f, 0.8f, FilterKind.Low);

        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = Dsp.LoopPhase(cycles, i, n);
            float tone = 0f;
            for (int k = 0; k < t.harmonics.Length; k++)
                tone += t.harmonics[k] * Osc.Sine(Dsp.LoopPhase(cycles * (k + 1), i, n) + phases[k]);

            float lope = 1f
                + t.halfOrderLope * Osc.Sine(Dsp.LoopPhase(cycles / 2, i, n) + halfPhase)
                + t.quarterOrderLope * Osc.Sine(Dsp.LoopPhase(cycles / 4, i, n) + quarterPhase);

            double cyclePos = (double)cycles * i / n;
            int c0 = (int)cyclePos;
            float blend = (float)(cyclePos - c0);
            float cycleGain = perCycle[c0 % cycles] * (1f - blend) + perCycle[(c0 + 1) % cycles] * blend;

            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(Osc.TwoPi * p), t.pulseSharpness);
            float gain = cycleGain * lope * (1f + 0.04f * idle.At(i));
            raw[i] = gain * (tone + t.pulseNoise * 6f * pulse * noise[i]) + t.rumble * 4f * rumble[i];
        }

        var formant = Dsp.FilterLoop(raw, rate, t.formantHz, 1.5f, FilterKind.Band);
        float norm = 0f;
        foreach (float v in raw) norm = MathF.Max(norm, MathF.Abs(v));
        for (int i = 0; i < n; i++)
            buffer.data[i] = Osc.SoftClip((raw[i] + t.formantGain * formant[i]) / norm, t.drive);
        // Take the fizz off the top, as an exhaust and airbox would.
        var smooth = Dsp.FilterLoop(buffer.data, rate, 5200f, 0.7f, FilterKind.Low);
        Array.Copy(smooth, buffer.data, n);
        return buffer;
    }
}

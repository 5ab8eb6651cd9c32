namespace Quarnis.Content.Audio;

/// <summary>Oscillator shapes. Saw and pulse use PolyBLEP so bright notes do not alias into hash.</summary>
public static class Osc
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Correction for a unit step at phase 0 of a wave advancing dt per sample.</summary>
    static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <param name="phase">0..1</param>
    /// <param name="dt">frequency / rate</param>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    public static float Pulse(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        float p2 = phase - width;
        if (p2 < 0f) p2 += 1f;
        v -= Blep(p2, dt);
        return v;
    }

    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    public static float Sine(float phase) => MathF.Sin(TwoPi * phase);

    public static float Advance(float phase, float dt)
    {
        phase += dt;
        return phase >= 1f ? phase - MathF.Floor(phase) : phase;
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Soft saturation that keeps unity slope near zero and tops out at ±1.</summary>
    public static float SoftClip(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);
}

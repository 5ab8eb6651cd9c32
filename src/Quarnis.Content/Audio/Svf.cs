namespace Quarnis.Content.Audio;

/// <summary>
/// State-variable filter in the trapezoidal form: stays stable and quiet while its cutoff
/// moves every sample, which sweeps and engine formants need.
/// </summary>
public struct Svf
{
    float ic1eq;
    float ic2eq;
    float a1, a2, a3, k;

    /// <param name="cutoffHz">corner or centre frequency</param>
    /// <param name="q">resonance; 0.707 is flat</param>
    public void Set(float cutoffHz, float q, int rate)
    {
        float fc = Math.Clamp(cutoffHz, 5f, rate * 0.49f);
        float g = MathF.Tan(MathF.PI * fc / rate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public static Svf Create(float cutoffHz, float q, int rate)
    {
        var f = new Svf();
        f.Set(cutoffHz, q, rate);
        return f;
    }

    void Step(float v0, out float low, out float band)
    {
        float v3 = v0 - ic2eq;
        float v1 = a1 * ic1eq + a2 * v3;
        float v2 = ic2eq + a2 * ic1eq + a3 * v3;
        ic1eq = 2f * v1 - ic1eq;
        ic2eq = 2f * v2 - ic2eq;
        low = v2;
        band = v1;
    }

    public float Low(float x)
    {
        Step(x, out float low, out _);
        return low;
    }

    /// <summary>Band-pass normalised to unity gain at the centre.</summary>
    public float Band(float x)
    {
        Step(x, out _, out float band);
        return band * k;
    }

    public float High(float x)
    {
        Step(x, out float low, out float band);
        return x - k * band - low;
    }
}

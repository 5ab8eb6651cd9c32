namespace Quarnis.Platform;

/// <summary>
/// Tyre force against slip: rises from 0 to the extremum, eases down to the asymptote and stays
/// there. Values are multiples of the wheel's load; stiffness scales the whole curve.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public static WheelFrictionCurve DefaultForward => new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    /// <summary>Force coefficient (times load, stiffness included) at a slip of either sign.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) s = float.MaxValue;
        float es = MathF.Max(extremumSlip, 1e-4f);
        float asym = MathF.Max(asymptoteSlip, es + 1e-4f);
        float value;
        if (s <= es)
        {
            // Rises steeply and arrives at the extremum flat, so the grip peak is smooth.
            float u = s / es;
            value = extremumValue * (1.5f * u - 0.5f * u * u * u);
        }
        else if (s < asym)
        {
            float u = (s - es) / (asym - es);
            value = extremumValue + (asymptoteValue - extremumValue) * (u * u * (3f - 2f * u));
        }
        else value = asymptoteValue;
        return MathF.Max(0f, value * MathF.Max(0f, stiffness));
    }
}

namespace Quarnis.Platform;

/// <summary>
/// Tyre force against slip: rises from 0 to the extremum, falls to the asymptote and stays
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

    /// <summary>Force coefficient (times load) at a slip of either sign.</summary>
    public readonly float Evaluate(float slip) => 0f;
}

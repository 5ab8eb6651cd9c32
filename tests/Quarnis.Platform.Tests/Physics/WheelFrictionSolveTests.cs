namespace Quarnis.Platform.Tests;

/// <summary>
/// The tyre force solve against a fine bisection of the same balance in doubles: it must be as
/// close to it as the 20-step bisection it replaced could be (its last bracket), within 1e-4.
/// </summary>
public sealed class WheelFrictionSolveTests
{
    /// <summary>The force at the least slip where the force no longer exceeds the grip, and the old solve's last bracket in force.</summary>
    static double Reference(WheelFrictionCurve curve, float load, float s0, float slope, bool angle, out double oldError)
    {
        double total = Math.Abs(s0);
        double peak = Math.Max(curve.extremumSlip, 1e-4f);
        if (angle) peak = Math.Tan(Math.Min(peak, 1.5));
        double Excess(double m) => (total - m) / slope - curve.Evaluate(angle ? (float)Math.Atan(m) : (float)m) * load;
        double a = 0, b;
        if (total <= peak) b = total;
        else if (Excess(peak) <= 0) b = peak;
        else { a = peak; b = total; }
        oldError = (b - a) / (1 << 21) / slope;
        for (int i = 0; i < 60; i++)
        {
            double mid = 0.5 * (a + b);
            if (Excess(mid) > 0) a = mid; else b = mid;
        }
        return -Math.Sign(s0) * (total - 0.5 * (a + b)) / slope;
    }

    [Fact]
    public void Matches_a_fine_bisection_on_both_sides_of_the_peak()
    {
        var curves = new[]
        {
            WheelFrictionCurve.DefaultForward,
            WheelFrictionCurve.DefaultSideways,
            new WheelFrictionCurve { extremumSlip = 0.3f, extremumValue = 1.4f, asymptoteSlip = 0.8f, asymptoteValue = 0.8f, stiffness = 1f },
            new WheelFrictionCurve { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 3.5f },
            new WheelFrictionCurve { extremumSlip = 2f, extremumValue = 1f, asymptoteSlip = 3f, asymptoteValue = 0.5f, stiffness = 1f },
            new WheelFrictionCurve { extremumSlip = 0f, extremumValue = 1f, asymptoteSlip = 0f, asymptoteValue = 0.5f, stiffness = 1f },
        };
        var rng = new System.Random(7);
        int cases = 0;
        foreach (var curve in curves)
            foreach (bool angle in new[] { false, true })
                for (int i = 0; i < 2000; i++)
                {
                    float load = (float)Math.Pow(10, rng.NextDouble() * 5 - 1);      // 0.1 N .. 10 kN
                    float s0 = (float)((rng.NextDouble() * 2 - 1) * Math.Pow(10, rng.NextDouble() * 4 - 3)); // ±0.001 .. ±10
                    float slope = (float)Math.Pow(10, rng.NextDouble() * 8 - 8);    // 1e-8 .. 1 per newton
                    float got = WheelCollider.SolveFriction(curve, load, s0, slope, angle);
                    double want = Reference(curve, load, s0, slope, angle, out double oldError);
                    // A float slip near s0 is only good to a few units in its last place: so is the force.
                    double floatLimit = 4 * 1.2e-7 * Math.Abs(s0) / slope;
                    Assert.True(Math.Abs(got - want) <= 1e-4 * Math.Abs(want) + oldError + floatLimit + 1e-6,
                        $"curve {curve.extremumSlip}/{curve.extremumValue}x{curve.stiffness} angle {angle}: load {load} s0 {s0} slope {slope}: {got} vs {want}");
                    Assert.True(Math.Sign(got) != Math.Sign(s0) || got == 0f, "the force opposes the slip");
                    cases++;
                }
        Assert.True(cases > 0);
    }

    [Theory]
    [InlineData(0f, 0.1f, 1e-4f)]   // no load
    [InlineData(500f, 0f, 1e-4f)]   // no slip
    [InlineData(500f, 0.1f, 0f)]    // no response
    [InlineData(500f, float.NaN, 1e-4f)]
    public void Gives_no_force_when_there_is_nothing_to_balance(float load, float s0, float slope) =>
        Assert.Equal(0f, WheelCollider.SolveFriction(WheelFrictionCurve.DefaultForward, load, s0, slope, false));
}

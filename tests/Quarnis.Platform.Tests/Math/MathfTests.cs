/*
 * Pins the numeric behaviour of Mathf, mostly at the edges: halves, wraparound, empty ranges,
 * clamping and negative input. The functions need no running engine, so there is no EngineTest
 * base and most tests are tables of arguments and expected results. The damping and noise tests
 * instead walk many small steps and check a property at each one, and the damping test also covers
 * the Vector3 version.
 */
namespace Quarnis.Platform.Tests;

public class MathfTests
{
    /// <summary>
    /// Rounding halves away from zero would give 1, 3 and -1 for the rows 0.5, 2.5 and -0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.51f, 3)]
    public void Round_takes_halves_to_even(float f, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(f));
        Assert.Equal(expected, Mathf.Round(f));
    }

    [Fact]
    public void Sign_of_zero_is_one()
    {
        // Differs from System.Math.Sign, which returns 0 for zero.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
    }

    /// <summary>
    /// The range is above -180 up to and including 180, so a half turn either way reads as 180.
    /// From 10 to 350 the raw difference of 340 becomes 340 - 360 = -20.
    /// </summary>
    [Theory]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 45, 45)]
    public void DeltaAngle_is_the_short_way_in_half_open_range(float current, float target, float expected)
    {
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 1e-3f);
    }

    [Fact]
    public void LerpAngle_crosses_zero_the_short_way_and_clamps_t()
    {
        float mid = Mathf.LerpAngle(350f, 10f, 0.5f);
        // The midpoint may come back as 0 or 360; DeltaAngle treats them as the same.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, mid), 1e-3f);
        // t = 3 is clamped to 1. Repeat folds the result, since the short way from 350 can end at
        // 370.
        Assert.Equal(10f, Mathf.Repeat(Mathf.LerpAngle(350f, 10f, 3f), 360f), 1e-3f);
        Assert.Equal(350f, Mathf.LerpAngle(350f, 10f, -1f), 1e-3f);
    }

    /// <summary>
    /// maxDelta is a distance, not a signed step: from 5 towards -5 by 4 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 5, 1)]
    [InlineData(0, 10, 3, 3)]
    [InlineData(5, -5, 20, -5)]
    [InlineData(5, -5, 4, 1)]
    public void MoveTowards_steps_without_overshooting(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta), 1e-5f);
    }

    [Fact]
    public void MoveTowardsAngle_goes_through_zero_without_overshooting()
    {
        Assert.Equal(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f), 1e-4f);
        // Only 20 degrees remain, so a step of 100 lands on the target.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 100f), 1e-4f);
    }

    /// <summary>
    /// Equal ends give 0 instead of dividing by zero. A reversed range also works: (2.5 - 10) / (0
    /// - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 0)]
    [InlineData(5, 5, 100, 0)]
    [InlineData(0, 10, 5, 0.5f)]
    [InlineData(0, 10, 20, 1)]
    [InlineData(0, 10, -3, 0)]
    [InlineData(10, 0, 2.5f, 0.75f)]
    public void InverseLerp_is_clamped_and_zero_for_an_empty_range(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value), 1e-6f);
    }

    /// <summary>
    /// With length 2 the pattern repeats every 4, so 5.5 acts as 1.5, and -1 acts as 3, which
    /// bounces back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    [InlineData(5.5f, 1.5f)]
    [InlineData(-1, 1)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected)
    {
        Assert.Equal(expected, Mathf.PingPong(t, 2f), 1e-5f);
    }

    [Fact]
    public void Repeat_stays_below_length()
    {
        Assert.Equal(359f, Mathf.Repeat(-1f, 360f), 1e-4f);
        Assert.Equal(0f, Mathf.Repeat(720f, 360f));
        // In float arithmetic, 360 - 1e-8 rounds to 360, so a plain wrap would return the length
        // itself.
        Assert.InRange(Mathf.Repeat(-1e-8f, 360f), 0f, 359.9999f);
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_does_not()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(5f, Mathf.SmoothStep(0f, 10f, 0.5f), 1e-5f);
        Assert.Equal(10f, Mathf.SmoothStep(0f, 10f, 7f));
    }

    /// <summary>
    /// The tolerance grows with the operands: 0.5 apart is equal near a million, while 0.00001
    /// apart is not equal near 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(0f, 0f, true)]
    public void Approximately_scales_with_size(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }

    [Fact]
    public void Powers_of_two()
    {
        Assert.Equal([false, true, true, false, false], new[] { 0, 1, 64, 65, -8 }.Select(Mathf.IsPowerOfTwo));
        // An exact power maps to itself, and 0 stays 0, whereas ClosestPowerOfTwo below turns 0
        // into 1.
        Assert.Equal([0, 1, 8, 64, 128], new[] { 0, 1, 5, 64, 65 }.Select(Mathf.NextPowerOfTwo));
        Assert.Equal([1, 4, 8, 64], new[] { 0, 5, 7, 70 }.Select(Mathf.ClosestPowerOfTwo));
    }

    [Fact]
    public void Min_and_Max_of_many()
    {
        Assert.Equal(0f, Mathf.Min(Array.Empty<float>()));
        Assert.Equal(7f, Mathf.Max(3f, -1f, 7f, 2f));
        Assert.Equal(-1, Mathf.Min(3, -1, 7));
    }

    [Fact]
    public void SmoothDamp_arrives_without_overshoot_and_keeps_to_max_speed()
    {
        const float dt = 1f / 60f;
        float x = 0f, v = 0f;
        // 180 steps make 3 s, ten times the smoothing time. The velocity v is carried from call to
        // call through the ref argument.
        for (int i = 0; i < 180; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, Mathf.Infinity, dt);
            Assert.True(x <= 10f, $"overshot to {x} at step {i}");
        }
        Assert.Equal(10f, x, 0.01f);

        // The velocity must be cleared as well, or the second run would start with speed left from
        // the first.
        x = 0f; v = 0f;
        for (int i = 0; i < 60; i++)
        {
            float before = x;
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, 2f, dt);
            // At speed 2 a step may cover 2 / 60, about 0.033; the extra 1% allows for rounding.
            Assert.True(x - before <= 2f * dt * 1.01f, $"moved {x - before} in one step");
        }

        Vector3 p = Vector3.zero, pv = Vector3.zero, goal = new(3, -4, 12);
        for (int i = 0; i < 180; i++)
        {
            p = Vector3.SmoothDamp(p, goal, ref pv, 0.3f, Mathf.Infinity, dt);
            // The dot product turns negative once p has passed the goal along its direction.
            Assert.True(Vector3.Dot(goal - p, goal) >= -1e-4f, $"overshot to {p} at step {i}");
        }
        Assert.True(Vector3.Distance(goal, p) < 0.02f);
    }

    [Fact]
    public void PerlinNoise_is_bounded_deterministic_and_varied()
    {
        // The bounds start at the wrong ends so that samples pull them apart.
        float lo = 1f, hi = 0f;
        for (float x = -40f; x < 40f; x += 0.37f)
            for (float y = -40f; y < 40f; y += 0.41f)
            {
                float n = Mathf.PerlinNoise(x, y);
                Assert.InRange(n, 0f, 1f);
                Assert.Equal(n, Mathf.PerlinNoise(x, y));
                lo = MathF.Min(lo, n);
                hi = MathF.Max(hi, n);
            }
        Assert.True(lo < 0.25f && hi > 0.75f, $"range only {lo}..{hi}");

        // Along an integer lattice line the noise must still move.
        float lineLo = 1f, lineHi = 0f;
        // x stays at the integer 3 while y moves, a line on which gradient noise can degenerate to
        // a constant.
        for (float y = 0f; y < 10f; y += 0.1f)
        {
            float n = Mathf.PerlinNoise(3f, y);
            lineLo = MathF.Min(lineLo, n);
            lineHi = MathF.Max(lineHi, n);
        }
        Assert.True(lineHi - lineLo > 0.1f, $"flat along x = 3: {lineLo}..{lineHi}");
    }

    [Fact]
    public void PerlinNoise_is_smooth()
    {
        const float step = 1e-3f;
        for (float x = -3.3f; x < 3.3f; x += 0.029f)
        {
            float y = x * 0.7f + 1.1f;
            float n = Mathf.PerlinNoise(x, y);
            // A change below 0.01 over a step of 0.001 allows slopes up to about 10 but no jumps.
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x + step, y) - n) < 0.01f, $"jump in x at ({x}, {y})");
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x, y + step) - n) < 0.01f, $"jump in y at ({x}, {y})");
        }
        // Crossing a lattice line is where a wrong fade or hash would show a step.
        Assert.Equal(Mathf.PerlinNoise(2f - 1e-4f, 5.5f), Mathf.PerlinNoise(2f, 5.5f), 1e-3f);
        Assert.Equal(Mathf.PerlinNoise(-1f - 1e-4f, 0.3f), Mathf.PerlinNoise(-1f, 0.3f), 1e-3f);
    }
}

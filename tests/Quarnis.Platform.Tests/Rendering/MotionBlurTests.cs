namespace Quarnis.Platform.Tests;

public class MotionBlurTests : EngineTest
{
    const float Dt = 1f / 60f;

    static MotionBlur Blur(float amount = 0.6f)
    {
        var mb = new GameObject("Camera").AddComponent<MotionBlur>();
        mb.blurAmount = amount;
        return mb;
    }

    /// <summary>Moves the camera along +Z at <paramref name="speed"/> for <paramref name="frames"/> frames, from frame <paramref name="first"/>.</summary>
    static (Vector3 at, int next) Ride(MotionBlur mb, Vector3 from, float speed, int frames, int first)
    {
        var p = from;
        for (int i = 0; i < frames; i++)
        {
            p += Vector3.UnitZ * speed * Dt;
            mb.Advance(p, Dt, first + i);
        }
        return (p, first + frames);
    }

    [Fact]
    public void At_speed_the_streak_builds_to_the_amount_and_standing_still_shows_none()
    {
        var mb = Blur(0.6f);
        mb.Advance(Vector3.Zero, Dt, 1);
        Assert.False(mb.Visible); // the first frame has nothing to compare with
        var (at, next) = Ride(mb, Vector3.Zero, 40f, 90, 2);
        Assert.Equal(0.6f, mb.Streak, 0.01f);
        Assert.True(mb.Visible);
        Assert.Equal(Vector3.UnitZ, mb.Heading);

        // Standing still the streak dies down and the pass stops.
        for (int i = 0; i < 60; i++) mb.Advance(at, Dt, next + i);
        Assert.False(mb.Visible);
        Assert.Equal(0, mb.Cuts);
    }

    [Theory]
    [InlineData("jump", 60f, 1)]     // a respawn or camera switch: further than the camera could go in a frame
    [InlineData("gap", 0f, 3)]       // frames the camera was not drawn in
    [InlineData("nan", float.NaN, 1)]
    public void A_cut_puts_the_streak_out_and_it_builds_up_again_smoothly(string kind, float jump, int frameGap)
    {
        var mb = Blur(0.6f);
        var (at, next) = Ride(mb, Vector3.Zero, 40f, 90, 1);
        Assert.True(mb.Visible);

        var after = kind == "nan" ? new Vector3(float.NaN) : at + Vector3.UnitX * jump + Vector3.UnitZ * 40f * Dt;
        mb.Advance(after, Dt, next - 1 + frameGap);
        Assert.Equal(0f, mb.Streak);
        Assert.False(mb.Visible);
        Assert.Equal(1, mb.Cuts);

        // Riding on from the new view: no jump back to the old strength, a steady climb.
        var start = kind == "nan" ? at : after;
        float last = 0f;
        int frame = next + frameGap;
        var p = start;
        mb.Advance(p, Dt, frame++);
        for (int i = 0; i < 60; i++)
        {
            p += Vector3.UnitZ * 40f * Dt;
            float s = mb.Advance(p, Dt, frame++);
            Assert.True(s >= last - 1e-6f && s - last <= 0.05f, $"frame {i}: {last} -> {s}");
            last = s;
        }
        Assert.Equal(0.6f, last, 0.02f);
        Assert.Equal(1, mb.Cuts);
    }

    [Fact]
    public void A_sudden_turn_of_the_view_is_a_cut_and_steering_is_not()
    {
        var mb = Blur(0.6f);
        var p = Vector3.Zero;
        int frame = 1;
        // A steady 90-degree bend over a second: 1.5 degrees a frame.
        for (int i = 0; i < 60; i++)
        {
            var fwd = Quaternion.Euler(0f, i * 1.5f, 0f) * Vector3.UnitZ;
            p += fwd * 40f * Dt;
            mb.Advance(p, fwd, Dt, frame++);
        }
        Assert.Equal(0, mb.Cuts);
        Assert.True(mb.Visible);
        // Switched to a camera looking the other way from nearly the same place.
        p += Vector3.UnitX * 40f * Dt;
        mb.Advance(p, -Vector3.UnitX, Dt, frame);
        Assert.Equal(1, mb.Cuts);
        Assert.False(mb.Visible);
    }

    [Fact]
    public void Ordinary_riding_at_a_low_frame_rate_is_not_taken_for_a_cut()
    {
        var mb = Blur(0.5f);
        // 5 frames a second at 60 m/s: 12 m a frame, every frame.
        var p = Vector3.Zero;
        for (int i = 1; i <= 20; i++)
        {
            p += Vector3.UnitZ * 12f;
            mb.Advance(p, 0.2f, i);
        }
        Assert.Equal(0, mb.Cuts);
        Assert.True(mb.Visible);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(5f, 0.92f)]
    public void The_amount_is_kept_in_range(float asked, float effective) =>
        Assert.Equal(effective, Blur(asked).EffectiveAmount);
}

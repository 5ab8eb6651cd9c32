namespace Quarnis.Platform.Tests;

/// <summary>The automatic quality choice and the adaptive render scale, driven by scripted frame times.</summary>
public class FrameRateTests
{
    const float Fast = 1f / 90f, Slow = 1f / 40f;

    static int Run(QualityAutoChoice choice, Func<int, float> frameAtLevel, int frames = 5000)
    {
        int changes = 0;
        for (int i = 0; i < frames && !choice.decided; i++)
            if (choice.Observe(frameAtLevel(choice.level))) changes++;
        return changes;
    }

    [Theory]
    [InlineData(new[] { Fast, Fast, Fast }, 2)] // holds at the top
    [InlineData(new[] { Fast, Fast, Slow }, 1)] // one step down
    [InlineData(new[] { Fast, Slow, Slow }, 0)]
    [InlineData(new[] { Slow, Slow, Slow }, 0)] // nothing holds: the lowest
    public void The_choice_is_the_highest_level_that_holds_sixty(float[] frameTimeByLevel, int chosen)
    {
        var choice = new QualityAutoChoice(3);
        Assert.Equal(2, choice.level);
        Run(choice, l => frameTimeByLevel[l]);
        Assert.True(choice.decided);
        Assert.Equal(chosen, choice.level);
        // Decided means done: slow frames afterwards change nothing.
        for (int i = 0; i < 1000; i++) Assert.False(choice.Observe(1f));
        Assert.Equal(chosen, choice.level);
    }

    [Fact]
    public void The_choice_ignores_settling_frames_and_rare_spikes()
    {
        var choice = new QualityAutoChoice(3);
        int frame = 0;
        // A hitch after each switch, and one frame in twenty long: the 90th percentile still holds.
        Run(choice, _ => frame++ < QualityAutoChoice.Settle ? 0.5f : frame % 20 == 0 ? Slow : Fast);
        Assert.Equal(2, choice.level);
    }

    [Fact]
    public void The_scale_drops_while_frames_run_long_and_never_below_the_floor()
    {
        var scale = new AdaptiveRenderScale(1f, AdaptiveRenderScale.ReadableScale(720));
        float last = scale.scale;
        for (int i = 0; i < 2000; i++)
        {
            scale.Observe(Slow);
            Assert.True(scale.scale <= last);
            last = scale.scale;
        }
        Assert.Equal(0.5f, scale.scale, 3);

        // Room to spare: back up to the level's own scale, no further.
        for (int i = 0; i < 2000; i++) scale.Observe(Fast / 2f);
        Assert.Equal(1f, scale.scale, 3);
    }

    [Fact]
    public void The_scale_settles_where_frames_fit_and_holds_there()
    {
        // Frames cost in proportion to the pixels: 24 ms at full scale, 6 ms of that fixed.
        var scale = new AdaptiveRenderScale(1f, 0.25f);
        for (int i = 0; i < 3000; i++) scale.Observe(0.006f + 0.018f * scale.scale * scale.scale);
        float settled = scale.scale;
        Assert.InRange(0.006f + 0.018f * settled * settled, 0.0125f, 1f / 60f * 1.08f);
        int changes = 0;
        for (int i = 0; i < 600; i++) if (scale.Observe(0.006f + 0.018f * scale.scale * scale.scale)) changes++;
        Assert.Equal(0, changes);
    }

    [Theory]
    [InlineData(720, 0.5f)]
    [InlineData(1080, 1f / 3f)]
    [InlineData(300, 1f)]
    [InlineData(4320, 0.25f)]
    [InlineData(0, 1f)]
    public void The_floor_keeps_a_readable_picture(int height, float floor) =>
        Assert.Equal(floor, AdaptiveRenderScale.ReadableScale(height), 3);

    [Fact]
    public void Nonsense_frame_times_are_ignored()
    {
        var scale = new AdaptiveRenderScale(0.75f, 0.5f);
        var choice = new QualityAutoChoice(3);
        foreach (float t in new[] { float.NaN, float.PositiveInfinity, -1f })
            for (int i = 0; i < 500; i++)
            {
                Assert.False(scale.Observe(t));
                Assert.False(choice.Observe(t));
            }
        Assert.Equal(0.75f, scale.scale);
        Assert.False(choice.decided);
    }
}

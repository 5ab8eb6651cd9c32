namespace Quarnis.Platform;

/// <summary>
/// Dynamic resolution: watches frame times and lowers the 3D picture's scale while frames run
/// long, raising it back when they have room, between a readable floor and the quality level's
/// own scale. Fed one frame time at a time, so a scripted clock drives it as well as the real one.
/// </summary>
public sealed class AdaptiveRenderScale
{
    /// <summary>Frames averaged before a change; then as many again before the next.</summary>
    public const int Window = 20;
    /// <summary>The 3D picture keeps at least this many lines, so text on bikes and signs still reads.</summary>
    public const int ReadableLines = 360;
    const float Step = 0.05f;
    // A hitch (a load, a window drag) counts as this long at most.
    const float LongestCounted = 0.1f;

    readonly float[] recent = new float[Window];
    int count;
    float sum;
    int quietFrames;

    public AdaptiveRenderScale(float maximum, float minimum, float targetFrameSeconds = 1f / 60f)
    {
        this.maximum = Math.Clamp(float.IsFinite(maximum) ? maximum : 1f, 0.25f, 1f);
        this.minimum = Math.Clamp(float.IsFinite(minimum) ? minimum : this.maximum, 0.25f, this.maximum);
        target = targetFrameSeconds > 0f && float.IsFinite(targetFrameSeconds) ? targetFrameSeconds : 1f / 60f;
        scale = this.maximum;
    }

    public readonly float maximum, minimum, target;

    /// <summary>The scale to draw at now.</summary>
    public float scale { get; private set; }

    /// <summary>The floor for a window this many pixels high: <see cref="ReadableLines"/> lines, never under a quarter.</summary>
    public static float ReadableScale(int windowHeight) =>
        windowHeight <= 0 ? 1f : Math.Clamp(ReadableLines / (float)windowHeight, 0.25f, 1f);

    /// <summary>Takes the last frame's duration; true when <see cref="scale"/> changed.</summary>
    public bool Observe(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) return false;
        if (quietFrames > 0)
        {
            quietFrames--;
            return false;
        }
        float t = MathF.Min(frameSeconds, LongestCounted);
        recent[count++] = t;
        sum += t;
        if (count < Window) return false;
        float mean = sum / Window;
        count = 0;
        sum = 0f;
        float was = scale;
        if (mean > target * 1.08f)
        {
            // Pixels go with the square of the scale; step at least once, at most a fifth.
            float wanted = scale * MathF.Sqrt(target / mean);
            scale = MathF.Max(minimum, MathF.Min(scale - Step, MathF.Max(wanted, scale * 0.8f)));
        }
        else if (mean < target * 0.75f) scale = MathF.Min(maximum, scale + Step);
        if (scale == was) return false;
        // Let the new size show in the times before judging again.
        quietFrames = Window / 2;
        return true;
    }
}

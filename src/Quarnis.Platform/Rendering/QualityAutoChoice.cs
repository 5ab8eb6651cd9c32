namespace Quarnis.Platform;

/// <summary>
/// Picks the highest quality level that holds the frame rate: starts at the top, lets each
/// level settle, measures a stretch of frames, and steps down while the 90th percentile frame
/// is over the target. Fed one frame time at a time, so a scripted clock drives it as well as
/// the real one. The caller applies <see cref="level"/> and stores it once <see cref="decided"/>.
/// </summary>
public sealed class QualityAutoChoice
{
    /// <summary>Frames ignored after a level is applied (new targets, first uploads).</summary>
    public const int Settle = 45;
    /// <summary>Frames measured per level.</summary>
    public const int Measured = 120;
    // Frame times jitter by a timer tick or two; a level that misses by less still holds.
    const float Slack = 1.1f;

    readonly float[] times = new float[Measured];
    int settling = Settle, count;

    public QualityAutoChoice(int levels, float targetFrameSeconds = 1f / 60f)
    {
        if (levels < 1) throw new ArgumentOutOfRangeException(nameof(levels), levels, "There must be a level to choose.");
        level = levels - 1;
        target = targetFrameSeconds > 0f && float.IsFinite(targetFrameSeconds) ? targetFrameSeconds : 1f / 60f;
    }

    public readonly float target;

    /// <summary>The level to draw at now (lowest is 0).</summary>
    public int level { get; private set; }

    /// <summary>True once the level is chosen; later frames change nothing.</summary>
    public bool decided { get; private set; }

    /// <summary>Takes the last frame's duration; true when <see cref="level"/> or <see cref="decided"/> changed.</summary>
    public bool Observe(float frameSeconds)
    {
        if (decided || !float.IsFinite(frameSeconds) || frameSeconds < 0f) return false;
        if (settling > 0)
        {
            settling--;
            return false;
        }
        times[count++] = frameSeconds;
        if (count < Measured) return false;
        Array.Sort(times, 0, count);
        float p90 = times[(int)(count * 0.9f) - 1];
        count = 0;
        if (p90 <= target * Slack || level == 0)
        {
            decided = true;
            return true;
        }
        level--;
        settling = Settle;
        return true;
    }
}

namespace Quarnis.Platform;

/// <summary>
/// On a camera: each frame is blended with the frames before it, leaving trails at speed.
/// Runs only at quality levels that allow it.
/// </summary>
public sealed class MotionBlur : Behaviour
{
    /// <summary>How much of the previous picture stays, 0 (none) to 0.92.</summary>
    public float blurAmount = 0.6f;
    /// <summary>Also softens the trail itself (samples the older frames over a few pixels).</summary>
    public bool extraBlur;

    public float EffectiveAmount => Math.Clamp(float.IsFinite(blurAmount) ? blurAmount : 0f, 0f, 0.92f);
}

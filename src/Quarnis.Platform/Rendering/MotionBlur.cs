namespace Quarnis.Platform;

/// <summary>
/// On a camera: speed blur. The picture is smeared along the lines that run out from the point
/// the camera is heading for, more towards the edges and not at all in the middle, so passing
/// lamps and walls streak while the rider ahead stays sharp. It samples only the frame being
/// shown, never older frames, so nothing is left behind as a copy. A cut (the camera jumping
/// further than it could move, or a frame it was not drawn in) puts the streak out, and it
/// builds up again over <see cref="recoverSeconds"/>. Runs only at quality levels that allow it,
/// and costs nothing while the streak is out.
/// </summary>
public sealed class MotionBlur : Behaviour
{
    /// <summary>How strong the streak is, 0 (none) to 0.92.</summary>
    public float blurAmount = 0.6f;
    /// <summary>Twice the samples along each streak: smoother, dearer.</summary>
    public bool extraBlur;
    /// <summary>Seconds for the streak to come back after a cut.</summary>
    public float recoverSeconds = 0.4f;
    /// <summary>How fast the streak follows the asked-for amount, per second.</summary>
    public float followRate = 1.5f;

    /// <summary>Below this the pass is not run at all.</summary>
    public const float VisibleThreshold = 0.01f;
    // A camera jumping more than this plus a few times its last step in one frame was cut, not moved.
    const float CutSlack = 3f, CutFactor = 3f;

    public float EffectiveAmount => Math.Clamp(float.IsFinite(blurAmount) ? blurAmount : 0f, 0f, 0.92f);

    /// <summary>The strength drawn this frame, 0 to <see cref="EffectiveAmount"/>.</summary>
    public float Streak { get; private set; }
    public bool Visible => Streak > VisibleThreshold;
    /// <summary>Where the camera is heading, in world space (unit length), or zero before it has moved.</summary>
    public Vector3 Heading { get; private set; }
    /// <summary>Cuts seen so far.</summary>
    public int Cuts { get; private set; }

    bool tracking;
    Vector3 lastPosition;
    float lastStep, sinceCut;
    int lastFrame;

    /// <summary>Drops the streak at once, as a cut to another view does.</summary>
    public void Cut()
    {
        tracking = false;
        Streak = 0f;
        sinceCut = 0f;
        Heading = Vector3.Zero;
        Cuts++;
    }

    /// <summary>
    /// Steps the streak for a frame drawn from <paramref name="cameraPosition"/>; frame numbers
    /// that do not follow on (the camera was off in between) count as a cut. Returns the streak.
    /// </summary>
    public float Advance(Vector3 cameraPosition, float dt, int frame)
    {
        if (!float.IsFinite(cameraPosition.X + cameraPosition.Y + cameraPosition.Z))
        {
            Cut();
            return 0f;
        }
        if (tracking)
        {
            float step = Vector3.Distance(cameraPosition, lastPosition);
            if (frame != lastFrame + 1 || step > CutSlack + CutFactor * lastStep) Cut();
            else
            {
                if (step > 1e-4f) Heading = (cameraPosition - lastPosition) / step;
                lastStep = step;
            }
        }
        if (!tracking)
        {
            tracking = true;
            lastStep = 0f;
            lastPosition = cameraPosition;
            lastFrame = frame;
            Streak = 0f;
            return 0f;
        }
        lastPosition = cameraPosition;
        lastFrame = frame;
        if (!(dt > 0f) || !float.IsFinite(dt)) return Streak;
        sinceCut += dt;
        float ramp = recoverSeconds > 0f ? Math.Clamp(sinceCut / recoverSeconds, 0f, 1f) : 1f;
        float target = EffectiveAmount * ramp;
        // Eased, so the amount switching on at speed does not pop in; a lower target is met at once.
        Streak = target < Streak ? target : Math.Min(target, Streak + followRate * dt);
        return Streak;
    }
}

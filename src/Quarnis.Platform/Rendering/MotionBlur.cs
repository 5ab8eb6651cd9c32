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
    /// <summary>Camera speed (m/s) at which the streak is at its whole amount; slower, a share of it, and none standing still.</summary>
    public float fullStreakSpeed = 25f;

    /// <summary>Below this the pass is not run at all.</summary>
    public const float VisibleThreshold = 0.01f;
    // A camera jumping more than this plus a few times its last step (or than the fastest racer
    // goes in the frame) was cut, not moved; so was one turning further than this in a frame.
    const float CutSlack = 3f, CutFactor = 3f, FastestCamera = 120f;
    static readonly float CutTurnCos = MathF.Cos(40f * MathF.PI / 180f);

    public float EffectiveAmount => Math.Clamp(float.IsFinite(blurAmount) ? blurAmount : 0f, 0f, 0.92f);

    /// <summary>The strength drawn this frame, 0 to <see cref="EffectiveAmount"/>.</summary>
    public float Streak { get; private set; }
    public bool Visible => Streak > VisibleThreshold;
    /// <summary>Where the camera is heading, in world space (unit length), or zero before it has moved.</summary>
    public Vector3 Heading { get; private set; }
    /// <summary>Cuts seen so far.</summary>
    public int Cuts { get; private set; }

    bool tracking;
    Vector3 lastPosition, lastForward;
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
    public float Advance(Vector3 cameraPosition, float dt, int frame) => Advance(cameraPosition, Vector3.Zero, dt, frame);

    /// <summary>As the other overload, also taking a sudden turn of the view (<paramref name="cameraForward"/>; zero when unknown) for a cut.</summary>
    public float Advance(Vector3 cameraPosition, Vector3 cameraForward, float dt, int frame)
    {
        bool turned = tracking && cameraForward != Vector3.Zero && lastForward != Vector3.Zero && Vector3.Dot(cameraForward, lastForward) < CutTurnCos;
        lastForward = cameraForward;
        if (!float.IsFinite(cameraPosition.X + cameraPosition.Y + cameraPosition.Z))
        {
            Cut();
            return 0f;
        }
        if (tracking)
        {
            float step = Vector3.Distance(cameraPosition, lastPosition);
            float plausible = CutSlack + MathF.Max(CutFactor * lastStep, FastestCamera * (float.IsFinite(dt) ? Math.Max(dt, 0f) : 0f));
            if (turned || frame != lastFrame + 1 || step > plausible) Cut();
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
        var previous = lastPosition;
        lastPosition = cameraPosition;
        lastFrame = frame;
        if (!(dt > 0f) || !float.IsFinite(dt)) return Streak;
        sinceCut += dt;
        float ramp = recoverSeconds > 0f ? Math.Clamp(sinceCut / recoverSeconds, 0f, 1f) : 1f;
        float speed = Vector3.Distance(cameraPosition, previous) / dt;
        float share = fullStreakSpeed > 0f ? Math.Clamp(speed / fullStreakSpeed, 0f, 1f) : 1f;
        float target = EffectiveAmount * ramp * share;
        // Eased both ways, so the amount switching at speed never pops; it dies down faster than it builds.
        float rate = (target < Streak ? 3f * followRate : followRate) * dt;
        Streak = target < Streak ? Math.Max(target, Streak - rate) : Math.Min(target, Streak + rate);
        return Streak;
    }
}

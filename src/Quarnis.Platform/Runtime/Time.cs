/*
 * Holds the game's clocks as shared static state that the rest of the runtime reads. Nothing here
 * advances them: other code in the assembly writes the internal fields, and inFixedStep decides
 * whether time and deltaTime answer for the fixed step or the frame.
 */
namespace Quarnis.Platform;

/// <summary>The frame clock. Scaled values stand still at time scale 0; unscaled ones keep running.</summary>
public static class Time
{
    /// <summary>
    /// Kept as doubles because a float's steps grow with the total: past 16384 seconds they are
    /// about 0.002 s.
    /// </summary>
    internal static double timeD, unscaledTimeD, fixedTimeD, realtimeD;
    internal static float frameDelta, unscaledFrameDelta;
    internal static bool inFixedStep;
    internal static int frames;
    static float scale = 1f;
    static float fixedDelta = 0.02f;

    /// <summary>Seconds of game time; inside a fixed step, the time of that step.</summary>
    public static float time => (float)(inFixedStep ? fixedTimeD : timeD);
    /// <summary>
    /// Uses timeD even inside a fixed step, as levelLoadTime is recorded from that clock.
    /// </summary>
    public static float timeSinceLevelLoad => (float)(timeD - SceneManager.levelLoadTime);
    public static float deltaTime => inFixedStep ? fixedDelta : frameDelta;
    public static float unscaledTime => (float)unscaledTimeD;
    public static float unscaledDeltaTime => unscaledFrameDelta;
    public static float fixedTime => (float)fixedTimeD;
    public static float fixedUnscaledDeltaTime => fixedDelta;
    public static int frameCount => frames;
    public static float realtimeSinceStartup => (float)realtimeD;
    public static double timeAsDouble => inFixedStep ? fixedTimeD : timeD;
    public static bool inFixedTimeStep => inFixedStep;

    /// <summary>The cap on one frame's delta, so a stall cannot explode the physics.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    public static float timeScale
    {
        get => scale;
        set
        {
            // NaN needs its own test, since NaN < 0 is false.
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            scale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => fixedDelta;
        set
        {
            // Written as a negation so that NaN is refused along with zero and negatives.
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            fixedDelta = value;
        }
    }

    /// <summary>
    /// The caller has to pass a positive fixedStep, as the range check sits in the setter only.
    /// </summary>
    internal static void Reset(float fixedStep)
    {
        timeD = unscaledTimeD = fixedTimeD = realtimeD = 0;
        frameDelta = unscaledFrameDelta = 0f;
        inFixedStep = false;
        frames = 0;
        scale = 1f;
        fixedDelta = fixedStep;
        maximumDeltaTime = 0.1f;
    }
}

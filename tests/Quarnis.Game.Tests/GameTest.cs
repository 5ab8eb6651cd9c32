namespace Quarnis.Game.Tests;

/// <summary>
/// Each test gets a fresh runtime, an in-memory preference store, a captured log, and the
/// game's class-wide values back at their start-of-run state.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly GameRuntime runtime;
    protected readonly CapturingLogSink log = new();

    protected GameTest()
    {
        runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        Debug.AddSink(log);
        GameStatics.Reset();
        SystemInfo.supportsAccelerometer = false;
        Resources.Unregister("RacerNames");
    }

    public virtual void Dispose()
    {
        SystemInfo.supportsAccelerometer = false;
        Debug.RemoveSink(log);
        runtime.Dispose();
        Resources.Unregister("RacerNames");
        GC.SuppressFinalize(this);
    }

    protected void Frames(int n) => runtime.RunFrames(n, 1f / 60f);

    protected void Seconds(float s) => runtime.RunSeconds(s, 1f / 60f);

    /// <summary>Runs frames until the condition holds; fails after the given seconds of game time.</summary>
    protected float RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        float start = Time.time;
        int frames = (int)(maxSeconds * 60f) + 1;
        for (int k = 0; k < frames; k++)
        {
            if (condition()) return Time.time - start;
            runtime.Tick(1f / 60f);
        }
        Assert.Fail($"Timed out after {maxSeconds} s waiting for {what}.");
        return 0f;
    }
}

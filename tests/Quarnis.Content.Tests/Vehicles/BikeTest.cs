namespace Quarnis.Content.Tests;

/// <summary>
/// A fresh runtime for each test, an in-memory preference store, a captured log, and the game's
/// class-wide values back at their start-of-run state.
/// </summary>
public abstract class BikeTest : IDisposable
{
    protected readonly GameRuntime runtime;
    protected readonly CapturingLogSink log = new();

    protected BikeTest()
    {
        runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        Debug.AddSink(log);
        GameStatics.Reset();
    }

    public virtual void Dispose()
    {
        Debug.RemoveSink(log);
        runtime.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Frames(int n) => runtime.RunFrames(n, 1f / 60f);

    protected void Seconds(float s) => runtime.RunSeconds(s, 1f / 60f);
}

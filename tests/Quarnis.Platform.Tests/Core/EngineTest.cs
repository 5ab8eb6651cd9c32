namespace Quarnis.Platform.Tests;

/// <summary>Each test gets a fresh runtime, an in-memory preference store and a captured log.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly GameRuntime runtime;
    protected readonly CapturingLogSink log = new();

    protected EngineTest(RuntimeOptions? options = null)
    {
        runtime = new GameRuntime(options ?? new RuntimeOptions());
        Debug.AddSink(log);
    }

    public virtual void Dispose()
    {
        Debug.RemoveSink(log);
        runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}

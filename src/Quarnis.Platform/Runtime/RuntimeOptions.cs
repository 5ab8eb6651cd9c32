namespace Quarnis.Platform;

/// <summary>How a runtime is set up: where preferences live, the seed, the step, the backends.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Preference-store file; null keeps preferences in memory (tests).</summary>
    public string? PrefsPath { get; init; }
    public int RandomSeed { get; init; } = 12345;
    public float FixedDeltaTime { get; init; } = 0.02f;
    /// <summary>Draws the cameras after LateUpdate; null renders nothing (headless).</summary>
    public IRenderBackend? Renderer { get; init; }
    /// <summary>Feeds devices into Input at the start of each frame; null leaves input idle.</summary>
    public IInputBackend? Input { get; init; }
    /// <summary>Plays sources after rendering; null is silent.</summary>
    public IAudioBackend? Audio { get; init; }
    /// <summary>Rethrow exceptions from component callbacks instead of logging them (tests that want loud failures).</summary>
    public bool RethrowExceptions { get; init; }
}

/// <summary>The renderer seen by the runtime: once per frame, after LateUpdate.</summary>
public interface IRenderBackend
{
    void Render();
}

/// <summary>Input devices seen by the runtime: polled at the start of every frame.</summary>
public interface IInputBackend
{
    void Poll();
}

/// <summary>The sound device seen by the runtime: updated after rendering.</summary>
public interface IAudioBackend
{
    void Update();
}

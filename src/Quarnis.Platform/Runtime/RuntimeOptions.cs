namespace Quarnis.Platform;

/// <summary>
/// How a runtime is set up: where preferences live, the seed, the step, the backends. The
/// backends are wired in here and nowhere else; their contract is in the Backend folder.
/// </summary>
public sealed class RuntimeOptions
{
    /// <summary>Preference-store file; null keeps preferences in memory (tests).</summary>
    public string? PrefsPath { get; init; }
    public int RandomSeed { get; init; } = 12345;
    public float FixedDeltaTime { get; init; } = 0.02f;
    /// <summary>Draws the cameras after LateUpdate; null renders nothing (headless).</summary>
    public IRenderBackend? Renderer { get; init; }
    /// <summary>Paints the UI over the cameras' picture; used only with a <see cref="Renderer"/>.</summary>
    public IUiPainter? UiPainter { get; init; }
    /// <summary>Feeds devices into Input at the start of each frame; null leaves input idle.</summary>
    public IInputBackend? Input { get; init; }
    /// <summary>Plays sources after rendering; null is silent.</summary>
    public IAudioBackend? Audio { get; init; }
    /// <summary>Rethrow exceptions from component callbacks instead of logging them (tests that want loud failures).</summary>
    public bool RethrowExceptions { get; init; }
}

namespace Quarnis.Platform;

/// <summary>A scene load in progress: <see cref="progress"/> rises to 0.9 while building and is 1 once the scene is active.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false, a finished build waits at 0.9 instead of replacing the current scene.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    public event Action<AsyncOperation>? completed;

    public override bool keepWaiting => !isDone;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

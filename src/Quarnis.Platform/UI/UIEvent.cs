namespace Quarnis.Platform;

/// <summary>
/// A list of listeners a control calls, such as a button's onClick. A listener may add or
/// remove listeners while it runs; the change applies from the next call. An exception in one
/// listener is reported and the others still run.
/// </summary>
[Serializable]
public class UIEvent
{
    readonly List<Action> listeners = new();
    [NonSerialized] Action[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        snapshot = null;
    }

    public void RemoveListener(Action call)
    {
        if (listeners.Remove(call)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke()
    {
        var calls = snapshot ??= listeners.ToArray();
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { UIEventErrors.Report(e); }
        }
    }
}

/// <summary>Listeners that receive a value: a slider's number, a toggle's state, a field's text.</summary>
[Serializable]
public class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    [NonSerialized] Action<T>[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        snapshot = null;
    }

    public void RemoveListener(Action<T> call)
    {
        if (listeners.Remove(call)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke(T value)
    {
        var calls = snapshot ??= listeners.ToArray();
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](value); }
            catch (Exception e) { UIEventErrors.Report(e); }
        }
    }
}

internal static class UIEventErrors
{
    public static void Report(Exception e)
    {
        if (GameRuntime.Current is { } rt) rt.ReportException(e);
        else Debug.LogException(e);
    }
}

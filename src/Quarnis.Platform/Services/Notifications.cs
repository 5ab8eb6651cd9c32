namespace Quarnis.Platform;

/// <summary>
/// Local notifications as a desktop has them: every request is recorded and logged, and no
/// system notification is shown. Callers rely on no result.
/// </summary>
public static class Notifications
{
    public readonly record struct Entry(string message, string title, long delayMilliseconds, float time);

    static readonly List<Entry> log = new();

    /// <summary>Every notification asked for since the runtime started, oldest first.</summary>
    public static IReadOnlyList<Entry> requests => log;

    /// <summary>Asks for a notification the given milliseconds from now.</summary>
    public static void NewLocal(string? message, string? title, long delayMilliseconds)
    {
        var entry = new Entry(message ?? "", title ?? "", delayMilliseconds, Time.unscaledTime);
        log.Add(entry);
        Debug.Log("Local notification in " + delayMilliseconds + " ms: " + entry.title + ": " + entry.message);
    }

    internal static void Reset() => log.Clear();
}

namespace Quarnis.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: console, file, or a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's log. Lines are behaviour, so they go to every sink unchanged.</summary>
public static class Debug
{
    static readonly List<ILogSink> sinks = new();
    static readonly object gate = new();

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    public static void LogFormat(string format, params object?[] args) => Write(LogLevel.Info, string.Format(format, args));
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "Null";
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, text);
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are left to the other sinks (the log file).</summary>
    public LogLevel minimumLevel = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < minimumLevel) return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

/// <summary>Appends to a log file, flushed per line so a crash keeps the last words.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps every line so tests can check what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    public readonly List<(LogLevel level, string message)> Lines = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public bool Contains(string message) => Lines.Exists(l => l.message == message);
    public bool Contains(LogLevel level, string message) => Lines.Exists(l => l.level == level && l.message == message);
    public int Count(string message) => Lines.FindAll(l => l.message == message).Count;
    public void Clear() => Lines.Clear();
}

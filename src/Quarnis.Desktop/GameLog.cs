namespace Quarnis.Desktop;

/// <summary>The window's log: the console and quarnis.log in the player's data folder.</summary>
internal sealed class GameLog : IDisposable
{
    readonly ConsoleLogSink console = new();
    readonly FileLogSink? file;

    GameLog()
    {
        Debug.AddSink(console);
        string path = Path.Combine(Application.persistentDataPath, "quarnis.log");
        try
        {
            file = new FileLogSink(path);
            Debug.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The log file {path} could not be opened ({e.Message}); logging to the console only.");
        }
    }

    public static GameLog Start() => new();

    public void Dispose()
    {
        Debug.RemoveSink(console);
        if (file is not null)
        {
            Debug.RemoveSink(file);
            file.Dispose();
        }
    }
}

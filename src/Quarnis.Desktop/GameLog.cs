namespace Quarnis.Desktop;

/// <summary>
/// The window's log: everything goes to quarnis.log in the player's data folder; the console
/// shows warnings and errors, and everything with --verbose (or QUARNIS_VERBOSE=1).
/// </summary>
internal sealed class GameLog : IDisposable
{
    public const string VerboseVariable = "QUARNIS_VERBOSE";

    readonly ConsoleLogSink console = new();
    readonly FileLogSink? file;

    GameLog(bool verbose)
    {
        if (!verbose && Environment.GetEnvironmentVariable(VerboseVariable) != "1") console.minimumLevel = LogLevel.Warning;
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

    public static GameLog Start(bool verbose) => new(verbose);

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

namespace Quarnis.Platform;

/// <summary>
/// The advertising service as a desktop has it: every request is recorded and logged, and
/// nothing is shown. The game relies on no result from it.
/// </summary>
public static class Advertisement
{
    public enum Request { Initialize, Show }

    public readonly record struct Entry(Request request, string detail, float time);

    static readonly List<Entry> log = new();

    /// <summary>The identifier the service was set up with; empty until then.</summary>
    public static string gameId { get; private set; } = "";

    public static bool isInitialized { get; private set; }

    /// <summary>Every request since the runtime started, oldest first.</summary>
    public static IReadOnlyList<Entry> requests => log;

    public static void Initialize(string id)
    {
        gameId = id ?? "";
        isInitialized = true;
        Add(Request.Initialize, gameId.Length > 0 ? "configured id" : "no id");
    }

    /// <summary>Asks for the default advert; the game goes on at once.</summary>
    public static void Show(string? placement = null) => Add(Request.Show, placement ?? "default");

    static void Add(Request request, string detail)
    {
        log.Add(new Entry(request, detail, Time.unscaledTime));
        // The identifier is a setting, not something for the log.
        Debug.Log("Advert request: " + request + " (" + detail + ")");
    }

    internal static void Reset()
    {
        log.Clear();
        gameId = "";
        isInitialized = false;
    }
}

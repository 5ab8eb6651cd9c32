namespace Quarnis.Platform.Tests.Prefs;

/// <summary>A folder of its own for one test's preference files, removed afterwards.</summary>
sealed class PrefsTempFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quarnis-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsTempFolder() => Directory.CreateDirectory(Root);

    public string File(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

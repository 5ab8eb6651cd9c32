using System.Runtime.CompilerServices;

namespace Quarnis.Content.Tests;

/// <summary>
/// Points the shared asset cache at a folder of this test run before anything touches it, so
/// tests never write into the user's own cache.
/// </summary>
static class TestCacheFolder
{
    public static readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarnis-content-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Init()
    {
        Environment.SetEnvironmentVariable(AssetCache.FolderVariable, Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        };
    }
}

/// <summary>A fresh empty folder, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public readonly string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarnis-cache-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(path);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }
}

namespace Quarnis.Desktop.Tests;

/// <summary>
/// The game published as a native executable, once for the tests that use it, into a folder of
/// its own (its own bin and obj too, so it never races a build of the working tree).
/// </summary>
public sealed class NativeBuild : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "quarnis-native-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>The executable, or null when the publish failed (<see cref="PublishOutput"/> says why).</summary>
    public string? Executable { get; }

    public string PublishOutput { get; }

    public NativeBuild()
    {
        Directory.CreateDirectory(Folder);
        string output = Path.Combine(Folder, "out");
        var run = GameProcess.RunProgram(GameProcess.DotnetHost,
            ["publish", GameProcess.ProjectPath, "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true",
             "--artifacts-path", Path.Combine(Folder, "artifacts"), "-o", output],
            "", Folder, TimeSpan.FromMinutes(15));
        PublishOutput = run.Output;
        string exe = Path.Combine(output, "Quarnis.Desktop");
        if (run.ExitCode == 0 && File.Exists(exe)) Executable = exe;
    }

    /// <summary>The executable; fails the test with the publish log when there is none.</summary>
    public string Require()
    {
        Assert.True(Executable is not null,
            "The native publish failed (it needs clang, lld and zlib1g-dev; warnings are errors). It said:\n" + PublishOutput);
        return Executable!;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

using System.Diagnostics;

namespace Quarnis.Platform.Tests.Prefs;

/// <summary>A running Quarnis.PrefsProbe: a second process on a preference file. Killed on dispose.</summary>
sealed class ProbeProcess : IDisposable
{
    // Generous: only there so a broken probe fails the test instead of hanging it.
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    readonly Process process;

    public ProbeProcess(params string[] args)
    {
        // The probe is copied next to this assembly by the test project's reference to it.
        string probe = Path.Combine(AppContext.BaseDirectory, "Quarnis.PrefsProbe.dll");
        Assert.True(File.Exists(probe), $"{probe} is missing: the test project must reference Quarnis.PrefsProbe");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        process = Process.Start(start)!;
    }

    /// <summary>Waits for the probe to say <paramref name="expected"/>; fails with its error output otherwise.</summary>
    public async Task Expect(string expected)
    {
        string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(Patience);
        if (line == expected) return;
        string error = await process.StandardError.ReadToEndAsync().WaitAsync(Patience);
        Assert.Fail($"probe said '{line}' instead of '{expected}': {error}");
    }

    public void Tell(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    public async Task<int> Exit()
    {
        await process.WaitForExitAsync().WaitAsync(Patience);
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }
        finally
        {
            process.Dispose();
        }
    }
}

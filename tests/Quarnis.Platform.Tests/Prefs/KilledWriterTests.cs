using System.Diagnostics;

namespace Quarnis.Platform.Tests.Prefs;

public class KilledWriterTests
{
    [Fact]
    public async Task A_value_set_by_a_process_that_is_then_killed_is_still_there()
    {
        // The probe is copied next to this assembly by the test project's reference to it.
        string probe = Path.Combine(AppContext.BaseDirectory, "Quarnis.PrefsProbe.dll");
        Assert.True(File.Exists(probe), $"{probe} is missing: the test project must reference Quarnis.PrefsProbe");

        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { probe, path, "coins", "4711" }) start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        try
        {
            // Generous: only there so a broken probe fails the test instead of hanging it.
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
            if (line != "set")
            {
                string error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Fail($"probe said '{line}' instead of 'set': {error}");
            }

            process.Kill(); // SIGKILL: no finalisers, no closing of the store
            await process.WaitForExitAsync();
            Assert.NotEqual(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }

        // Left as a crash leaves it: the set lives in the write-ahead log, not yet in the file.
        Assert.True(File.Exists(path + "-wal"));

        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        try
        {
            using var store = PreferenceStore.Open(path);
            Assert.Equal(4711, store.GetInt("coins"));
            Assert.DoesNotContain(sink.Lines, l => l.level == LogLevel.Warning);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }
}

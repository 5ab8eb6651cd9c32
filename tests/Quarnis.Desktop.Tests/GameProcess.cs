using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Quarnis.Desktop.Tests;

/// <summary>Runs the built game executable with arguments on a display and collects what it says.</summary>
public static class GameProcess
{
    public static string ExecutablePath =>
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopExecutable").Value!;

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(Display display, string dataFolder, TimeSpan timeout, params string[] args)
    {
        string exe = ExecutablePath;
        Assert.True(File.Exists(exe), $"{exe} is missing: build the solution first");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(exe);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The log file and anything else "in the user's data folder" goes to the test's folder.
        start.Environment["XDG_DATA_HOME"] = dataFolder;
        start.Environment.Remove("QUARNIS_PREFS");

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game did not finish within {timeout.TotalSeconds:F0} s. It said:\n{output}");
        }
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }
}

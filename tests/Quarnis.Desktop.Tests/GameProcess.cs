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

    public static Result Run(Display display, string dataFolder, TimeSpan timeout, params string[] args) =>
        Run(display.Name, dataFolder, timeout, args);

    /// <summary>The path of the repository's Quarnis.Desktop.csproj.</summary>
    public static string ProjectPath =>
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopProject").Value!;

    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>Runs on the named X display ("" for none).</summary>
    public static Result Run(string display, string dataFolder, TimeSpan timeout, params string[] args)
    {
        string exe = ExecutablePath;
        Assert.True(File.Exists(exe), $"{exe} is missing: build the solution first");
        return RunProgram(DotnetHost, [exe, .. args], display, dataFolder, timeout);
    }

    /// <summary>As <see cref="Run(Display, string, TimeSpan, string[])"/>, with the console as a player sees it (warnings and errors only).</summary>
    public static Result RunQuiet(Display display, string dataFolder, TimeSpan timeout, params string[] args)
    {
        string exe = ExecutablePath;
        Assert.True(File.Exists(exe), $"{exe} is missing: build the solution first");
        return RunProgram(DotnetHost, [exe, .. args], display.Name, dataFolder, timeout, verbose: false);
    }

    /// <summary>Runs a program (the native build, or dotnet itself) the way <see cref="Run(string, string, TimeSpan, string[])"/> runs the game.</summary>
    public static Result RunProgram(string program, IEnumerable<string> args, string display, string dataFolder, TimeSpan timeout, bool verbose = true)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display.Length > 0) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The tests read the game's info lines from its console, which shows them only when asked.
        if (verbose) start.Environment["QUARNIS_VERBOSE"] = "1";
        else start.Environment.Remove("QUARNIS_VERBOSE");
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
            Assert.Fail($"{Path.GetFileName(program)} did not finish within {timeout.TotalSeconds:F0} s. It said:\n{output}");
        }
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }
}

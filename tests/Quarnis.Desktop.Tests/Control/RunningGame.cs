using System.Diagnostics;
using System.Text;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// The game executable running in the background on a display, played from outside with real
/// key and mouse events (xdotool through the XTEST extension, as a keyboard would send them).
/// </summary>
public sealed class RunningGame : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly Display display;

    public string DataFolder { get; }
    public string ScreenshotFolder => Path.Combine(DataFolder, "Quarnis", "Screenshots");

    RunningGame(Display display, string dataFolder, Process process)
    {
        this.display = display;
        DataFolder = dataFolder;
        this.process = process;
    }

    /// <summary>Why keys cannot be sent to the window, or null when they can.</summary>
    public static string? Unavailable() =>
        Display.Unavailable() ?? (Find("xdotool") is null ? "xdotool is not installed (apt-get install xdotool)." : null);

    internal static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public static RunningGame Start(Display display, string folder, params string[] args)
    {
        string exe = GameProcess.ExecutablePath;
        Assert.True(File.Exists(exe), $"{exe} is missing: build the solution first");
        string data = Path.Combine(folder, "data");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // Anything the window writes beside itself lands in the run's folder.
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(exe);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The tests read the game's info lines from its console, which shows them only when asked.
        start.Environment["QUARNIS_VERBOSE"] = "1";
        start.Environment["XDG_DATA_HOME"] = data;
        start.Environment.Remove("QUARNIS_PREFS");
        var process = new Process { StartInfo = start };
        var game = new RunningGame(display, data, process);
        process.OutputDataReceived += (_, e) => game.Add(e.Data);
        process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    void Add(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool HasExited => process.HasExited;

    /// <summary>How many times the game has said the text so far.</summary>
    public int Said(string text)
    {
        string all = Output;
        int n = 0;
        for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until the game has said a line containing the text (the n-th time, when given).</summary>
    public void WaitFor(string text, TimeSpan timeout, int times = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Said(text) < times)
        {
            if (process.HasExited) Assert.Fail($"The game exited with {process.ExitCode} before saying \"{text}\". It said:\n{Output}");
            if (clock.Elapsed > timeout) Assert.Fail($"The game did not say \"{text}\" within {timeout.TotalSeconds:F0} s. It said:\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Like <see cref="WaitFor"/>, but says false instead of failing when the time is up.</summary>
    public bool TryWaitFor(string text, TimeSpan timeout, int times = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Said(text) < times)
        {
            if (process.HasExited) Assert.Fail($"The game exited with {process.ExitCode} before saying \"{text}\". It said:\n{Output}");
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(start)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>Key names as X spells them: "Up", "Right", "v", "Escape", "F12".</summary>
    public void KeyDown(string key) => Xdotool("keydown", key);
    public void KeyUp(string key) => Xdotool("keyup", key);

    /// <summary>A press held long enough for a slow frame to see it down.</summary>
    public void Tap(string key, int holdMs = 250)
    {
        KeyDown(key);
        Thread.Sleep(holdMs);
        KeyUp(key);
        Thread.Sleep(150);
    }

    /// <summary>F12: the window saves a screenshot; returns its path once written.</summary>
    public string Screenshot(TimeSpan? timeout = null)
    {
        int before = Directory.Exists(ScreenshotFolder) ? Directory.GetFiles(ScreenshotFolder, "*.png").Length : 0;
        Tap("F12");
        var clock = Stopwatch.StartNew();
        // Only an upper bound: a software-rendered frame on a loaded machine can take seconds.
        while (clock.Elapsed < (timeout ?? TimeSpan.FromSeconds(30)))
        {
            if (Directory.Exists(ScreenshotFolder))
            {
                var files = Directory.GetFiles(ScreenshotFolder, "*.png").Order(StringComparer.Ordinal).ToArray();
                // Written in full once the game logs it.
                if (files.Length > before && Output.Contains("Screenshot saved to " + files[^1], StringComparison.Ordinal)) return files[^1];
            }
            Thread.Sleep(50);
        }
        Assert.Fail("No screenshot was saved. The game said:\n" + Output);
        return "";
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>A test that plays the real window with keys and looks at it; skipped, saying why, when it cannot.</summary>
public sealed class PlayableFactAttribute : FactAttribute
{
    public PlayableFactAttribute()
    {
        Skip = Display.SkipUnless(RunningGame.Unavailable() ?? RoadView.Unavailable());
    }
}

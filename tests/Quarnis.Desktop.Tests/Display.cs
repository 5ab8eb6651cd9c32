using System.Diagnostics;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// An X display for the game's window: the session's own when DISPLAY is set, else a private
/// Xvfb on a free display number (which it picks and reports itself).
/// </summary>
public sealed class Display : IDisposable
{
    readonly Process? xvfb;

    public string Name { get; }

    Display(string name, Process? server)
    {
        Name = name;
        xvfb = server;
    }

    /// <summary>Why no display can be had, or null when one can.</summary>
    /// <summary>Set by CI: a test that would skip for a missing tool runs instead, and fails saying what is missing.</summary>
    public const string RequireAllVariable = "QUARNIS_REQUIRE_ALL_TESTS";

    /// <summary>The reason to skip, or null when the test must run (nothing missing, or CI asks for every test).</summary>
    public static string? SkipUnless(string? missing) =>
        missing is not null && Environment.GetEnvironmentVariable(RequireAllVariable) == "1" ? null : missing;

    public static string? Unavailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (FindXvfb() is not null) return null;
        return "No display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb).";
    }

    static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public static Display Open(int width = 1280, int height = 720)
    {
        string? own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return new Display(own, null);
        string xvfbPath = FindXvfb() ?? throw new InvalidOperationException(Unavailable());
        var start = new ProcessStartInfo(xvfbPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: Xvfb takes the first free display and writes its number to stdout.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display number.");
        }
        return new Display(":" + number, server);
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>A test that needs a display; skipped, saying why, only when none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Skip = Display.SkipUnless(Display.Unavailable());
    }
}

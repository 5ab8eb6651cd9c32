/*
 * Starts a private sound server, records what programs play into it and hands the samples back.
 * The order of use is Unavailable, the constructor, Record, then Frames or Samples at any time,
 * and Dispose last. The constructor returns only once the server answers pactl and the sink is the
 * default, so programs can be started right after it. Recording runs on a background task that
 * appends to a shared buffer, while process callbacks append to a shared log; each is guarded by
 * locking the object itself.
 */
using System.Diagnostics;

namespace Quarnis.Audio.Tests;

/// <summary>
/// A private PulseAudio server whose only (and default) sink is a null sink, recorded from its
/// monitor with parec as 48 kHz 16-bit stereo. Programs reach it through <see cref="ServerAddress"/>
/// (PULSE_SERVER). The server runs in the foreground as our child, so it is ended by its id;
/// as root it runs after a warning, given its own home and runtime folders.
/// </summary>
public sealed class PulseCapture : IDisposable
{
    public const int Rate = 48000;
    const string Sink = "quarnis_capture";

    /// <summary>
    /// Belongs to the caller; Dispose leaves the folder and its contents in place.
    /// </summary>
    readonly string dir;
    readonly Process server;
    Process? recorder;
    Task? pump;
    readonly MemoryStream captured = new();
    readonly System.Text.StringBuilder serverLog = new();

    public string ServerAddress { get; }

    /// <summary>Why no capture can be made here, or null when it can.</summary>
    public static string? Unavailable()
    {
        foreach (var tool in new[] { "pulseaudio", "parec", "pactl" })
            if (Find(tool) is null) return $"{tool} is not installed (apt-get install pulseaudio pulseaudio-utils).";
        return null;
    }

    static string? Find(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(d, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public PulseCapture(string folder)
    {
        dir = folder;
        string run = Path.Combine(dir, "run");
        Directory.CreateDirectory(run);
        // Only the owner gets access to the runtime folder. The call is not supported on Windows,
        // hence the guard.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string socket = Path.Combine(run, "native");
        // Clients need the "unix:" prefix, while the server module below takes the bare path.
        ServerAddress = "unix:" + socket;

        // "-n" skips the default startup script, so just the two modules given here are loaded.
        // The idle time of -1 keeps the server up while no client is connected, and anonymous
        // access spares clients the cookie.
        var start = Start("pulseaudio",
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
            "--log-target=stderr", "--log-level=warning",
            "-L", $"module-null-sink sink_name={Sink} rate={Rate} channels=2",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1");
        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (serverLog) serverLog.AppendLine(e.Data); };
        // The output is unwanted but must be drained, or a full pipe could block the server.
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();

        var clock = Stopwatch.StartNew();
        // Until the socket accepts connections pactl exits nonzero, so this retries every 100 ms.
        // A server that has died ends the wait at once, with its log in the message.
        while (Pactl("info") != 0)
        {
            if (server.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException("PulseAudio did not start:\n" + ServerLog);
            Thread.Sleep(100);
        }
        if (Pactl("set-default-sink", Sink) != 0) throw new InvalidOperationException("Could not make the null sink the default.");
    }

    public string ServerLog
    {
        get { lock (serverLog) return serverLog.ToString(); }
    }

    ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = dir;
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(dir, "run");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        start.Environment.Remove("DISPLAY");
        // An inherited address must not lead these tools to the user's own server.
        start.Environment.Remove("PULSE_SERVER");
        return start;
    }

    /// <summary>
    /// Returns the tool's exit code, or -1 if it had to be killed, so callers need only compare
    /// with 0.
    /// </summary>
    int Pactl(params string[] args)
    {
        using var p = Process.Start(Start("pactl", ["-s", ServerAddress, .. args]))!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10000))
        {
            p.Kill();
            return -1;
        }
        return p.ExitCode;
    }

    /// <summary>Starts recording the sink's monitor.</summary>
    public void Record()
    {
        var start = Start("parec", "-s", ServerAddress, "-d", Sink + ".monitor",
            "--format=s16le", $"--rate={Rate}", "--channels=2", "--raw", "--latency-msec=20");
        recorder = Process.Start(start)!;
        recorder.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (serverLog) serverLog.AppendLine("parec: " + e.Data); };
        recorder.BeginErrorReadLine();
        // The samples are binary, so they are read from the base stream; line events like those
        // used for stderr would decode them as text.
        var output = recorder.StandardOutput.BaseStream;
        pump = Task.Run(() =>
        {
            var buffer = new byte[16384];
            int n;
            // Read waits outside the lock, so Frames and Samples are not held up between chunks.
            // It returns 0 once parec's output closes, which ends the task.
            while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                lock (captured) captured.Write(buffer, 0, n);
        });
    }

    /// <summary>Stereo frames recorded so far.</summary>
    public int Frames
    {
        // A frame is two 16-bit samples, 4 bytes, so 192000 bytes give 48000 frames, one second. A
        // partly written frame is not counted.
        get { lock (captured) return (int)(captured.Length / 4); }
    }

    /// <summary>What was recorded so far, interleaved left and right.</summary>
    public short[] Samples()
    {
        lock (captured)
        {
            // GetBuffer returns the stream's own array, usually longer than the data, so sizes
            // come from Length. The lock must cover the copy because a write may replace that
            // array. With 5 bytes captured, 2 samples are returned and the odd byte is left out.
            var bytes = captured.GetBuffer();
            var samples = new short[captured.Length / 2];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            return samples;
        }
    }

    static void End(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        // Ending the recorder first closes its output, which lets the pump finish before the
        // server goes. The captured samples stay readable afterwards.
        End(recorder);
        try { pump?.Wait(5000); } catch (AggregateException) { }
        End(server);
    }
}

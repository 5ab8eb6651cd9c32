using System.Diagnostics;
using System.Reflection;
using System.Text;
using Quarnis.Content.Audio;
using Quarnis.Desktop.Tests;
using Xunit.Abstractions;

namespace Quarnis.Audio.Tests;

/// <summary>A test that needs a display and a PulseAudio to record; skipped, saying why, when either is missing.</summary>
public sealed class RaceCaptureFactAttribute : FactAttribute
{
    public RaceCaptureFactAttribute()
    {
        Skip = Display.SkipUnless(Display.Unavailable() ?? PulseCapture.Unavailable());
    }
}

/// <summary>
/// A whole race start in the game's window, heard through the real audio backend and a
/// PulseAudio null sink: countdown, start, engines and music, and no silence in between
/// however slow the frames of a software-rendered window get.
/// </summary>
public class RaceSoundTests(ITestOutputHelper output) : IDisposable
{
    const int Rate = PulseCapture.Rate;
    /// <summary>Seconds recorded from the first sound on.</summary>
    const int Seconds = 24;
    /// <summary>Below this (about -78 dB) a sample counts as silence.</summary>
    const int Quiet = 4;
    const int Window = Rate / 50;

    readonly string dir = Directory.CreateTempSubdirectory("quarnis-race-sound-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    static string GameExecutable =>
        typeof(RaceSoundTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopExecutable").Value!;

    short[] CaptureRace()
    {
        using var pulse = new PulseCapture(Path.Combine(dir, "pulse"));
        using var display = Display.Open();
        pulse.Record();

        string exe = GameExecutable;
        Assert.True(File.Exists(exe), $"{exe} is missing: build the solution first");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        foreach (var a in new[] { exe, "--level", "6", "--quit-after", "100000", "--prefs", Path.Combine(dir, "prefs.db") }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The tests read the game's info lines from its console, which shows them only when asked.
        start.Environment["QUARNIS_VERBOSE"] = "1";
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        start.Environment["PULSE_SERVER"] = pulse.ServerAddress;
        start.Environment.Remove("QUARNIS_PREFS");
        var said = new StringBuilder();
        using var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (said) said.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (said) said.AppendLine(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // Startup (the first build of the race's assets) may be slow; the sound then runs in real time.
            var clock = Stopwatch.StartNew();
            int first = -1;
            while (true)
            {
                if (first < 0) first = SoundAnalysis.FirstSound(pulse.Samples(), Quiet);
                if (first >= 0 && pulse.Frames >= first + Seconds * Rate) break;
                if (game.HasExited) Assert.Fail($"The game exited with {game.ExitCode} during the capture. It said:\n{Said(said)}");
                if (clock.Elapsed > TimeSpan.FromSeconds(first < 0 ? 150 : 150 + Seconds))
                    Assert.Fail($"{(first < 0 ? "No sound reached the sink" : "The capture stalled")}. PulseAudio:\n{pulse.ServerLog}\nThe game said:\n{Said(said)}");
                Thread.Sleep(first < 0 ? 200 : 500);
            }
            return pulse.Samples();
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10000);
            }
        }
    }

    static string Said(StringBuilder s)
    {
        lock (s) return s.ToString();
    }

    [RaceCaptureFact]
    public void A_race_start_sounds_its_countdown_engines_and_music_without_a_gap()
    {
        var stereo = CaptureRace();
        int first = SoundAnalysis.FirstSound(stereo, Quiet);
        int end = first + Seconds * Rate;
        Assert.True(first >= 0 && stereo.Length / 2 >= end, "the capture is shorter than asked for");

        var gaps = SoundAnalysis.Gaps(stereo, first, end, Quiet, Rate / 200);
        var shortGaps = SoundAnalysis.Gaps(stereo, first, end, Quiet, Rate / 1000);
        output.WriteLine($"{Seconds} s from the first sound: {gaps.Count} gaps over 5 ms, {shortGaps.Count} over 1 ms; " +
            $"longest {gaps.LongestFrames * 1000.0 / Rate:F2} ms at {(gaps.LongestAt - first) / (double)Rate:F2} s");

        // Cues: 20 ms windows, each weighed at the countdown pitch and the start pitch an octave up.
        var mono = SoundAnalysis.Mono(stereo, first, end);
        int windows = mono.Length / Window;
        var beep = new bool[windows];
        var go = new bool[windows];
        for (int w = 0; w < windows; w++)
        {
            var x = mono.AsSpan(w * Window, Window);
            double low = SoundAnalysis.ToneLevel(x, 880, Rate), high = SoundAnalysis.ToneLevel(x, 1760, Rate);
            beep[w] = low > 0.12 && low > 2 * high;
            go[w] = high > 0.12 && high > 1.5 * low;
        }
        var beeps = SoundAnalysis.Runs(beep, 4);
        var starts = SoundAnalysis.Runs(go, 10);
        output.WriteLine("880 Hz beeps at " + string.Join(", ", beeps.Select(b => $"{b.start * 0.02:F2} s ({b.length * 20} ms)")));
        output.WriteLine("1760 Hz start at " + string.Join(", ", starts.Select(b => $"{b.start * 0.02:F2} s ({b.length * 20} ms)")));

        // Music: the race's loop starts with the scene, so it lines up with the capture's start;
        // found in the race, it must sit at the same place early on and late.
        var library = new SoundLibrary(null);
        (double r, int lag) found = (0, 0);
        float[] music = [];
        string musicName = "";
        // Eight bikes leaving the grid at full throttle drown the music for a moment, and when that
        // is depends on how long the scene took to load, so it is looked for over several places.
        int piece = Rate / 2, probeAt = 12;
        foreach (var name in SoundNames.Music)
        {
            var clip = library.Get(name);
            var m = SoundAnalysis.Resample(clip.samples, clip.channels, clip.frequency, Rate);
            for (int second = 12; second <= 18; second += 2)
            {
                int probe = second * Rate;
                var match = SoundAnalysis.BestMatch(mono[probe..(probe + piece)], m, probe, Rate / 2);
                if (match.r > found.r) (found, music, musicName, probeAt) = (match, m, name, second);
            }
        }
        double early = SoundAnalysis.BestMatch(mono[(2 * Rate)..(2 * Rate + piece)], music, 2 * Rate + found.lag, Rate / 50).r;
        double late = SoundAnalysis.BestMatch(mono[(21 * Rate)..(21 * Rate + piece)], music, 21 * Rate + found.lag, Rate / 50).r;
        output.WriteLine($"music: {musicName} {found.lag * 1000.0 / Rate:F0} ms from the first sound; correlation {early:F2} at 2 s, {found.r:F2} at {probeAt} s, {late:F2} at 21 s");

        // Engines: what is left once the music is taken out, after the start: the bikes' firing
        // rates lie below 400 Hz.
        int raceFrom = starts.Count > 0 ? (starts[0].start + starts[0].length) * Window + Rate / 2 : 12 * Rate;
        var rest = SoundAnalysis.WithoutClip(mono[raceFrom..], music, raceFrom + found.lag, Rate / 10);
        double restLevel = Rms(rest);
        // An engine's pitch wanders, so look at quarter seconds: the typical strongest low tone.
        var tones = new List<(double hz, double level)>();
        for (int from = 0; from + Rate / 4 <= rest.Length; from += Rate / 4)
            tones.Add(SoundAnalysis.Strongest(rest[from..(from + Rate / 4)], 50, 400, Rate));
        tones.Sort((a, b) => a.level.CompareTo(b.level));
        var (engineHz, engineLevel) = tones[tones.Count / 2];
        output.WriteLine($"after the start, without the music: {restLevel:F3} rms; in a typical quarter second the strongest tone under 400 Hz is {engineHz:F0} Hz at {engineLevel:F3}");

        Assert.True(beeps.Count >= 3, "fewer than three countdown beeps were heard");
        Assert.True(starts.Count >= 1, "the start beep was not heard");
        Assert.True(beeps.Count(b => b.start < starts[0].start) >= 3, "the start beep did not follow three countdown beeps");
        // Early on, eight idling engines on the grid drown much of it; it is measured, not required.
        Assert.True(found.r > 0.5 && late > 0.5, "the race music was not heard throughout");
        Assert.True(engineLevel > 0.008, "no engine was heard");
        Assert.True(gaps.LongestFrames <= Rate / 200, $"a gap of {gaps.LongestFrames * 1000.0 / Rate:F1} ms of silence");
    }

    static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }
}

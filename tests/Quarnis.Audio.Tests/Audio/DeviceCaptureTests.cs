using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Quarnis.Audio.Tests;

/// <summary>
/// The real backend through ALSA's default device, pointed at a file. ALSA's file plugin has no
/// clock, so the device's thread asks for sound as fast as the file takes it; the capture is
/// kept short.
/// </summary>
public class DeviceCaptureTests(ITestOutputHelper output) : IDisposable
{
    const int Rate = 48000;
    readonly string dir = Directory.CreateTempSubdirectory("quarnis-sound-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    short[] Capture(float pitch)
    {
        string raw = Path.Combine(dir, $"pitch-{pitch.ToString(CultureInfo.InvariantCulture)}.raw");
        string conf = Path.Combine(dir, "asound.conf");
        File.WriteAllText(conf, $$"""
            pcm.!default {
              type plug
              slave { pcm "capture" format S16_LE rate {{Rate}} channels 2 }
            }
            pcm.capture {
              type file
              slave.pcm { type null }
              file "{{raw}}"
              format "raw"
            }
            """);
        string probe = Path.Combine(AppContext.BaseDirectory, "Quarnis.SoundCheck.dll");
        Assert.True(File.Exists(probe), $"{probe} is missing: the test project must reference Quarnis.SoundCheck");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { probe, pitch.ToString(CultureInfo.InvariantCulture), "0.25", "440" }) start.ArgumentList.Add(a);
        start.Environment["ALSA_CONFIG_PATH"] = conf;
        start.Environment["HOME"] = dir;
        // No sound server: the backend must go through ALSA.
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-pulse");
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { p.Kill(true); Assert.Fail("the sound check did not finish"); }
        Assert.True(p.ExitCode == 0, $"sound check exited {p.ExitCode}: {stderr.Result}\n{stdout.Result}");
        Assert.True(File.Exists(raw), "nothing reached the capture file:\n" + stdout.Result);
        var bytes = File.ReadAllBytes(raw);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        File.Delete(raw);
        return samples;
    }

    const int Piece = 2048;

    /// <summary>The left channel's runs of sound, in pieces of at most <see cref="Piece"/> frames, none under a few hundred.</summary>
    static List<float[]> Bursts(short[] stereo)
    {
        var bursts = new List<float[]>();
        int frames = stereo.Length / 2, start = -1, quiet = 0;
        for (int i = 0; i <= frames; i++)
        {
            bool loud = i < frames && (Math.Abs((int)stereo[2 * i]) > 64 || Math.Abs((int)stereo[2 * i + 1]) > 64);
            if (loud) { if (start < 0) start = i; quiet = 0; continue; }
            if (start < 0) continue;
            // A sine passes near zero every half cycle; only a long quiet ends a burst.
            if (++quiet < 16 && i < frames) continue;
            int end = i - quiet + 1;
            // The device's thread mixes as fast as the file takes it, so sound comes as one long
            // run: measure it in pieces of a stream buffer or so.
            for (int from = start; end - from >= 512; from += Piece)
            {
                var b = new float[Math.Min(Piece, end - from)];
                for (int k = 0; k < b.Length; k++) b[k] = stereo[2 * (from + k)] / 32768f;
                bursts.Add(b);
            }
            start = -1;
            quiet = 0;
        }
        return bursts;
    }

    /// <summary>Strongest frequency in Hz, by a Goertzel scan from 50 Hz to 2 kHz in 2 Hz steps.</summary>
    static double Dominant(float[] x)
    {
        double best = 0, bestLevel = -1;
        for (double hz = 50; hz <= 2000; hz += 2)
        {
            double level = SoundAnalysis.ToneLevel(x, hz, Rate);
            if (level > bestLevel) { bestLevel = level; best = hz; }
        }
        return best;
    }

    static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    [Fact]
    public void A_played_tone_reaches_the_device_and_raising_its_pitch_raises_its_frequency()
    {
        var low = Bursts(Capture(1f));
        var high = Bursts(Capture(2f));
        Assert.True(low.Count >= 3 && high.Count >= 3, $"too little sound captured: {low.Count} and {high.Count} bursts");

        double rms = Math.Sqrt(low.SelectMany(b => b).Average(v => (double)v * v));
        Assert.True(rms > 0.1, $"captured sound is nearly silent (rms {rms:F3})");

        double f1 = Median(low.Take(8).Select(Dominant));
        double f2 = Median(high.Take(8).Select(Dominant));
        output.WriteLine($"bursts {low.Count}/{high.Count}, rms {rms:F3}, dominant {f1} Hz at pitch 1, {f2} Hz at pitch 2");
        Assert.InRange(f1, 430, 450);
        Assert.InRange(f2 / f1, 1.95, 2.05);
    }
}

/*
 * Records a headless race, saves it through ReplayLibrary and loads it back, checking the file's
 * size and load time against fixed budgets. The recording stays in memory after the race is
 * disposed, so the loaded copy can be compared with it position by position. The library's folder
 * is redirected to a temporary one for the duration, then restored and the folder deleted, even
 * when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using Quarnis.Content.Simulation;

namespace Quarnis.Desktop;

/// <summary>
/// `bench replay`: a whole 3-lap, 8-racer race recorded headless, saved as a replay file and
/// read back: the file's size, how long it takes to load, and how far the positions read back
/// are from the recorded ones. The budget is 2 MB and half a second.
/// </summary>
internal static class ReplayBench
{
    /// <summary>
    /// Run returns 0 only when both limits are met; a value exactly on the limit passes.
    /// </summary>
    const double MaxMegabytes = 2.0, MaxLoadSeconds = 0.5;

    public static int Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var options = new SimulationOptions { Level = 6, Racers = 8, Laps = 3, RaceType = RaceType.Circuit, Difficulty = AiDifficulty.Meduim, Record = true };
        ReplayRecording? rec;
        SimulationResult result;
        using (var race = new SimulatedRace(options))
        {
            result = race.Run();
            // Taken inside the using block, while the race and its replay manager still exist. No
            // manager or no recording gives null, which ends the bench with 1.
            rec = ReplayManager.instance?.ToRecording();
        }
        if (rec is null)
        {
            Console.Error.WriteLine("The race recorded nothing.");
            return 1;
        }

        string folder = Path.Combine(Path.GetTempPath(), "quarnis-replay-bench-" + Environment.ProcessId);
        // Has to be set before Save, so that the bench's file goes to the temporary folder and not
        // among the saved replays.
        ReplayLibrary.FolderOverride = folder;
        try
        {
            var encode = Stopwatch.StartNew();
            string path = ReplayLibrary.Save(rec, "bench");
            encode.Stop();
            long bytes = new FileInfo(path).Length;

            var loads = new List<double>();
            ReplayRecording back = null!;
            for (int i = 0; i < 5; i++)
            {
                var clock = Stopwatch.StartNew();
                // Each pass reads the same file again; only the last result is kept for the
                // comparison below.
                back = ReplayLibrary.Load(path);
                loads.Add(clock.Elapsed.TotalSeconds);
            }
            float worst = 0f;
            // Walks the recorded counts and indexes the loaded copy with them, so a copy with
            // fewer racers or frames throws here. The result is the single largest distance, not a
            // mean.
            for (int r = 0; r < rec.Racers.Count; r++)
                for (int f = 0; f < rec.FrameCount; f++)
                    worst = MathF.Max(worst, Vector3.Distance(rec.Racers[r].Frames[f].Position, back.Racers[r].Frames[f].Position));

            // A megabyte here is 1,048,576 bytes, so the 2 MB budget is 2,097,152 bytes.
            double mb = bytes / (1024.0 * 1024.0);
            // The budget is judged on the first load, which includes any first-call cost. The
            // median, index 2 of the 5 sorted times, is only printed.
            double firstLoad = loads[0];
            double median = loads.Order().ElementAt(loads.Count / 2);
            Console.WriteLine(string.Create(inv, $"replay: {result.Layout}, {rec.Racers.Count} racers, {result.Laps} laps, {rec.FrameCount:N0} frames ({rec.FrameCount * rec.StepSeconds:F0} s at {1f / rec.StepSeconds:F0} steps a second)"));
            Console.WriteLine(string.Create(inv, $"  file {mb:F2} MB ({bytes:N0} bytes; {(double)bytes / (rec.FrameCount * rec.Racers.Count):F1} bytes a racer a frame), saved in {encode.Elapsed.TotalMilliseconds:F0} ms: {(mb <= MaxMegabytes ? "within" : "OVER")} the {MaxMegabytes} MB budget"));
            Console.WriteLine(string.Create(inv, $"  load {firstLoad * 1000:F0} ms first, {median * 1000:F0} ms median of {loads.Count}: {(firstLoad <= MaxLoadSeconds ? "within" : "OVER")} the {MaxLoadSeconds} s budget"));
            Console.WriteLine(string.Create(inv, $"  positions read back within {worst * 1000:F2} mm of the recorded ones"));
            // The position error is reported but has no part in the exit code.
            return mb <= MaxMegabytes && firstLoad <= MaxLoadSeconds ? 0 : 1;
        }
        finally
        {
            ReplayLibrary.FolderOverride = null;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}

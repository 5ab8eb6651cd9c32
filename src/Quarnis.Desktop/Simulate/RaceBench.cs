using System.Diagnostics;
using System.Globalization;
using Quarnis.Content.Simulation;

namespace Quarnis.Desktop;

/// <summary>
/// `simulate --bench`: how fast a whole 3-lap, 8-racer race runs against real time at the
/// default frame step, and what steady racing allocates per frame.
/// </summary>
internal static class RaceBench
{
    public static int Run(SimulationOptions baseOptions)
    {
        var inv = CultureInfo.InvariantCulture;
        var options = baseOptions with { Racers = 8, Laps = 3, RaceType = baseOptions.RaceType ?? RaceType.Circuit, Difficulty = baseOptions.Difficulty ?? AiDifficulty.Meduim };
        // The budget is for one core: run under `taskset -c N` to hold the process (and the JIT's own threads) to one.
        string build = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? "JIT-compiled" : "native (compiled ahead of time)";
        int cores = Environment.ProcessorCount;
        Console.WriteLine(string.Create(inv, $"build: {build}, {cores} core{(cores == 1 ? "" : "s")} available"));

        SimulationResult whole;
        using (var race = new SimulatedRace(options)) whole = race.Run();
        Console.WriteLine(string.Create(inv, $"race: {whole.Layout}, {whole.Racers.Count} racers, {whole.Laps} laps, sim {whole.SimSeconds:F1} s in {whole.WallSeconds:F2} s wall: {whole.Ratio:F1}x real time{(whole.Completed ? "" : " (not completed)")}"));

        Steady(options, "steady racing");
        Steady(options with { WithScreens = true }, "steady racing with the race screens, labels and sound");

        // The first race also pays for compiling the game's code; the same race again shows the rest.
        SimulationResult again;
        using (var race = new SimulatedRace(options)) again = race.Run();
        Console.WriteLine(string.Create(inv, $"the same race again, code compiled: {again.WallSeconds:F2} s wall: {again.Ratio:F1}x real time"));
        return 0;
    }

    // Steady racing: after the start and the first jostling, frames measured one by one.
    static void Steady(SimulationOptions options, string what)
    {
        var inv = CultureInfo.InvariantCulture;
        using var steady = new SimulatedRace(options);
        steady.Begin();
        while (Time.time < 30f) steady.Step();
        const int Frames = 1200;
        long bytes = 0;
        var allocating = new List<string>();
        var watch = new Stopwatch();
        for (int k = 0; k < Frames; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            steady.Step();
            watch.Stop();
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += frame;
            if (frame != 0) allocating.Add(string.Create(inv, $"{frame} B at {Time.time:F2} s"));
        }
        Console.WriteLine(string.Create(inv, $"{what}: {(double)bytes / Frames:F2} bytes allocated per frame over {Frames} frames, {watch.Elapsed.TotalMilliseconds / Frames:F3} ms per frame"));
        if (allocating.Count > 0) Console.WriteLine($"  frames that allocated: {string.Join(", ", allocating)}");
    }
}

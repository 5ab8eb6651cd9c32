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

        SimulationResult whole;
        using (var race = new SimulatedRace(options)) whole = race.Run();
        Console.WriteLine(string.Create(inv, $"race: {whole.Layout}, {whole.Racers.Count} racers, {whole.Laps} laps, sim {whole.SimSeconds:F1} s in {whole.WallSeconds:F2} s wall: {whole.Ratio:F1}x real time{(whole.Completed ? "" : " (not completed)")}"));

        // Steady racing: after the start and the first jostling, frames measured one by one.
        using var steady = new SimulatedRace(options);
        steady.Begin();
        while (Time.time < 30f) steady.Step();
        const int Frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int k = 0; k < Frames; k++) steady.Step();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(inv, $"steady racing: {(double)bytes / Frames:F1} bytes allocated per frame over {Frames} frames, {watch.Elapsed.TotalMilliseconds / Frames:F3} ms per frame"));

        // The first race also pays for compiling the game's code; the same race again shows the rest.
        SimulationResult again;
        using (var race = new SimulatedRace(options)) again = race.Run();
        Console.WriteLine(string.Create(inv, $"the same race again, code compiled: {again.WallSeconds:F2} s wall: {again.Ratio:F1}x real time"));
        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;
using Quarnis.Content.Simulation;

namespace Quarnis.Bench;

/// <summary>
/// `race [layout] [times]`: the benchmark race run several times in one process, each with its
/// ratio to real time, so the compiled code's speed can be watched (and profiled) on its own.
/// </summary>
internal static class RaceRepeat
{
    public static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        string layout = args.Length > 1 ? args[1] : "harbour-loop";
        int times = args.Length > 2 ? int.Parse(args[2], inv) : 3;
        var options = new SimulationOptions { Scene = layout, Racers = 8, Laps = 3, RaceType = RaceType.Circuit, Difficulty = AiDifficulty.Meduim };
        for (int i = 0; i < times; i++)
        {
            var watch = Stopwatch.StartNew();
            SimulationResult result;
            using (var race = new SimulatedRace(options)) result = race.Run();
            watch.Stop();
            float fastest = result.FastestLap;
            Console.WriteLine(string.Create(inv,
                $"{layout} run {i + 1}: sim {result.SimSeconds:F1} s in {result.WallSeconds:F2} s race ({watch.Elapsed.TotalSeconds:F2} s with building): {result.Ratio:F1}x, {result.WallSeconds * 1000.0 / result.Frames:F3} ms/frame, fastest lap {fastest:F2} s"));
        }
    }
}

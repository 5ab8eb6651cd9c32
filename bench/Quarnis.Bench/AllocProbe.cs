using Quarnis.Content.Simulation;

namespace Quarnis.Bench;

/// <summary>
/// `alloc [layout]`: steady racing from 30 s, frame by frame, printing every frame that allocates
/// and how much (racer events allocate by design; the rest are leads).
/// </summary>
internal static class AllocProbe
{
    public static void Run(string[] args)
    {
        string layout = args.Length > 1 ? args[1] : "harbour-loop";
        using var race = new SimulatedRace(new SimulationOptions { Scene = layout, RaceType = RaceType.Circuit, Racers = 8, Laps = 3, Difficulty = AiDifficulty.Meduim, Seed = 1 });
        race.Begin();
        while (Time.time < 30f) race.Step();
        for (int frame = 0; frame < 1200; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) Console.WriteLine($"{bytes} B at {Time.time:0.00} s");
        }
    }
}

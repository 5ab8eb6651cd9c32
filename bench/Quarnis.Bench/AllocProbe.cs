/*
 * Measures the managed memory each frame of an eight-racer race allocates. The race is first
 * stepped unmeasured to the start time; after that every step sits between two readings of the
 * allocation counter. Lap counts and finish flags kept from the previous frame show whether a
 * racer event coincided with the bytes.
 */
using Quarnis.Content.Simulation;

namespace Quarnis.Bench;

/// <summary>
/// `alloc [layout] [from]`: racing from `from` seconds (default 5) to the end of the race, frame by
/// frame, printing every frame that allocates, how much, and what the racers did in it.
/// </summary>
internal static class AllocProbe
{
    public static void Run(string[] args)
    {
        string layout = args.Length > 1 ? args[1] : "harbour-loop";
        using var race = new SimulatedRace(new SimulationOptions { Scene = layout, RaceType = RaceType.Circuit, Racers = 8, Laps = 3, Difficulty = AiDifficulty.Meduim, Seed = 1 });
        float from = args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5f;
        race.Begin();
        while (Time.time < from) race.Step();
        var field = Object.FindObjectsOfType<Statistics>();
        var laps = field.Select(s => s.lap).ToArray();
        var done = field.Select(s => s.finishedRace).ToArray();
        long total = 0, quietBytes = 0;
        int frames = 0;
        while (!race.Finished && Time.time < 600f)
        {
            // The counter covers the calling thread only, and the pair of readings encloses just
            // the step, so the probe's own string building and printing are not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            frames++;
            string why = "";
            for (int k = 0; k < field.Length; k++)
            {
                // A finish overwrites a lap label, while a lap only fills an empty one, so a frame
                // with both reads as a finish whatever the racers' order.
                if (field[k].finishedRace != done[k]) why = " (a racer finished)";
                else if (field[k].lap != laps[k] && why.Length == 0) why = " (a lap ended)";
                laps[k] = field[k].lap;
                done[k] = field[k].finishedRace;
            }
            if (why.Length == 0) quietBytes += bytes;
            if (bytes != 0) Console.WriteLine($"{bytes} B at {Time.time:0.00} s{why}");
        }
        Console.WriteLine($"{total} B over {frames} frames from {from} s to the end, {quietBytes} B of it in frames where no lap ended and nobody finished");
    }
}

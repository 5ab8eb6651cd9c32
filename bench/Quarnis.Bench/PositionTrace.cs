using System.Globalization;
using Quarnis.Content.Simulation;

namespace Quarnis.Bench;

/// <summary>
/// `positions [level] [seed]`: every racer's position, bit for bit, after every frame of a whole
/// race. Two runs that should be the same race can be diffed to find the first frame they part.
/// </summary>
internal static class PositionTrace
{
    public static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int level = args.Length > 1 ? int.Parse(args[1], inv) : 1;
        int seed = args.Length > 2 ? int.Parse(args[2], inv) : 1;
        using var race = new SimulatedRace(new SimulationOptions { Level = level, Racers = 8, Laps = 3, Difficulty = AiDifficulty.Meduim, Seed = seed });
        race.Begin();
        var field = Object.FindObjectsOfType<Statistics>().OrderBy(s => s.racerDetails.racerName, StringComparer.Ordinal).ToArray();
        var line = new System.Text.StringBuilder();
        while (!race.Finished && Time.time < 900f)
        {
            race.Step();
            foreach (var s in field)
            {
                var p = s.transform.position;
                line.Clear().Append(race.frames).Append(' ').Append(s.racerDetails.racerName).Append(' ')
                    .Append(BitConverter.SingleToInt32Bits(p.X).ToString("x8", inv))
                    .Append(BitConverter.SingleToInt32Bits(p.Y).ToString("x8", inv))
                    .Append(BitConverter.SingleToInt32Bits(p.Z).ToString("x8", inv));
                Console.WriteLine(line);
            }
        }
    }
}

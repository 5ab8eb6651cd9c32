using System.Text.Json;

namespace Quarnis.Desktop.Tests;

/// <summary>One race run at once in three processes, each with its own hash seed, comes out whole and the same.</summary>
public class RaceInThreeProcessesTests
{
    [Fact]
    public async Task A_short_race_gives_the_same_results_in_three_processes()
    {
        // Eight bikes jostling off the grid meet several times in one step, and the broadphase
        // hands their new contacts over in an order of its per-process hash. This race came out
        // one of two ways while that order reached the solver.
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-three-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var runs = Enumerable.Range(0, 3).Select(i => Task.Run(() => GameProcess.Run("", folder, TimeSpan.FromMinutes(3),
                "simulate", "--level", "6", "--racers", "8", "--laps", "1", "--seed", "7", "--json", "--prefs", Path.Combine(folder, $"prefs{i}.db")))).ToArray();
            var races = (await Task.WhenAll(runs)).Select(Outcome).ToArray();
            for (int i = 1; i < races.Length; i++)
            {
                Assert.Equal(races[0].frames, races[i].frames);
                Assert.Equal(races[0].simSeconds, races[i].simSeconds);
                Assert.Equal(races[0].laps, races[i].laps);
                Assert.Equal(races[0].results, races[i].results);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static (string results, string laps, int frames, float simSeconds) Outcome(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Output);
        using var doc = JsonDocument.Parse(r.Output[r.Output.IndexOf('{')..]);
        var root = doc.RootElement;
        // Equal broken races would pass: each one is a whole race first.
        Assert.True(root.GetProperty("completed").GetBoolean(), r.Output);
        var rows = root.GetProperty("results");
        Assert.Equal(8, rows.GetArrayLength());
        Assert.All(rows.EnumerateArray(), row => Assert.True(row.GetProperty("finished").GetBoolean(), row.GetRawText()));
        return (rows.GetRawText(), root.GetProperty("lapLog").GetRawText(), root.GetProperty("frames").GetInt32(), root.GetProperty("simSeconds").GetSingle());
    }
}

using System.Text.Json;

namespace Quarnis.Desktop.Tests;

/// <summary>A seed and a frame step fix a race: in another process it comes out the same.</summary>
public class RepeatableRaceTests
{
    [Fact]
    public async Task The_same_seed_gives_the_same_race_in_two_processes()
    {
        // Hash codes differ from process to process; whatever follows their order (the broadphase's
        // pairs, for one) must not reach the race. Eight racers over three laps meet plenty of triggers.
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-repeat-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() => GameProcess.Run("", folder, TimeSpan.FromMinutes(5),
            "simulate", "--level", "1", "--racers", "8", "--laps", "3", "--seed", "2", "--json", "--prefs", Path.Combine(folder, $"prefs{i}.db")))).ToArray();
        var done = await Task.WhenAll(runs);
        var races = done.Select(r =>
        {
            Assert.True(r.ExitCode == 0, r.Output);
            using var doc = JsonDocument.Parse(r.Output[r.Output.IndexOf('{')..]);
            var root = doc.RootElement;
            // Two identical broken races would compare equal: each must be a whole race first.
            Assert.True(root.GetProperty("completed").GetBoolean(), r.Output);
            var rows = root.GetProperty("results");
            Assert.Equal(8, rows.GetArrayLength());
            Assert.All(rows.EnumerateArray(), row => Assert.True(row.GetProperty("finished").GetBoolean(), row.GetRawText()));
            Assert.Equal(8 * 3, root.GetProperty("lapLog").GetArrayLength());
            return (results: root.GetProperty("results").GetRawText(), laps: root.GetProperty("lapLog").GetRawText(), frames: root.GetProperty("frames").GetInt32());
        }).ToArray();
        Assert.Equal(races[0].frames, races[1].frames);
        Assert.Equal(races[0].laps, races[1].laps);
        Assert.Equal(races[0].results, races[1].results);
    }
}

/*
 * Runs the game's command line as a separate process and checks what a script would see: the exit
 * code and the merged output. Each test makes a temporary folder of its own for the process, so no
 * two runs share a preferences file. The exit code tells the outcomes apart: 0 for a finished
 * race, 1 for one cut short by the time limit, 2 for a usage error.
 */
using System.Text.Json;

namespace Quarnis.Desktop.Tests;

/// <summary>`simulate --json`: the one object scripts read, under the names they rely on.</summary>
public class SimulateJsonTests
{
    [Fact]
    public void A_simulated_race_prints_its_rows_and_timings_as_one_json_object()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-sim-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var run = GameProcess.Run("", folder, TimeSpan.FromMinutes(3),
            "simulate", "--scene", "lakeside", "--racers", "2", "--laps", "1", "--json", "--prefs", Path.Combine(folder, "prefs.db"));
        // Checked before parsing, so a failed run shows its own output instead of a JSON error.
        Assert.True(run.ExitCode == 0, run.Output);

        // Warnings go to stderr, which the helper merges: the object is everything from its first brace.
        using var doc = JsonDocument.Parse(run.Output[run.Output.IndexOf('{')..]);
        var root = doc.RootElement;
        Assert.Equal("lakeside", root.GetProperty("layout").GetString());
        Assert.Equal("Circuit", root.GetProperty("raceType").GetString());
        var rows = root.GetProperty("results");
        Assert.Equal(2, rows.GetArrayLength());
        Assert.Equal(1, rows[0].GetProperty("position").GetInt32());
        Assert.True(rows[0].GetProperty("finished").GetBoolean());
        double wall = root.GetProperty("wallSeconds").GetDouble(), sim = root.GetProperty("simSeconds").GetDouble();
        // Both times must be above zero because the next check divides by them. The ratio is
        // simulated over real time: 60 s simulated in 3 s gives 20, and it may be off by one part
        // in ten thousand.
        Assert.True(wall > 0 && sim > 0);
        // simSeconds is written at float precision.
        Assert.InRange(root.GetProperty("realtimeRatio").GetDouble() / (sim / wall), 0.9999, 1.0001);
    }

    [Fact]
    public void A_race_stopped_by_the_time_limit_says_so_in_one_line_and_exits_with_1()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-sim-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // Five seconds is too short for a lap, so both racers are still riding when the limit
        // strikes and the message must count 2.
        var run = GameProcess.Run("", folder, TimeSpan.FromMinutes(2),
            "simulate", "--scene", "lakeside", "--racers", "2", "--laps", "1", "--time-limit", "5", "--prefs", Path.Combine(folder, "prefs.db"));
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Output}");
        var line = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("time limit:", StringComparison.Ordinal));
        Assert.StartsWith("time limit: the race was stopped at 5 s with 2 racers neither finished nor out (", line);
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error_that_names_the_scenes_and_layouts_there_are()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-sim-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var run = GameProcess.Run("", folder, TimeSpan.FromMinutes(1), "simulate", "--scene", "nosuch");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("There is no race scene or layout \"nosuch\"", run.Output);
        // HarbourCity stands for the scenes and harbour-loop for the layouts: the message has to
        // list both kinds.
        Assert.Contains("HarbourCity", run.Output);
        Assert.Contains("harbour-loop", run.Output);
    }

    [Theory]
    [InlineData("simulate", "--level", "abc")]   // does not parse
    [InlineData("simulate", "--nosuch")]         // no such option
    [InlineData("simulate", "--level", "99")]    // parses, fails its check
    [InlineData("simulate", "--time-limit", "0")]
    [InlineData("play", "--width", "abc")]
    public void Every_usage_error_exits_with_2(params string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-sim-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var run = GameProcess.Run("", folder, TimeSpan.FromMinutes(1), args);
        // Assert.True is used so that a wrong code is reported together with what the game
        // printed.
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Output}");
    }
}

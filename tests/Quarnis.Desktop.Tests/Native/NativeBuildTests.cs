using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// The native (ahead-of-time compiled) build must race like the normal one: components made,
/// copied and called by name without the JIT, the JSON written without reflection, and steady
/// racing free of allocation there too.
/// </summary>
public partial class NativeBuildTests(NativeBuild native) : IClassFixture<NativeBuild>
{
    static readonly string[] ShortRace = ["simulate", "--level", "1", "--racers", "4", "--laps", "1", "--json"];

    GameProcess.Result Simulate(string? exe, params string[] args)
    {
        string data = Path.Combine(native.Folder, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        string[] all = [.. args, "--prefs", Path.Combine(data, "prefs.db")];
        return exe is null
            ? GameProcess.Run("", data, TimeSpan.FromMinutes(5), all)
            : GameProcess.RunProgram(exe, all, "", data, TimeSpan.FromMinutes(5));
    }

    /// <summary>The JSON object, and every other line (the race's warnings and errors), from a run.</summary>
    static (JsonElement json, string[] messages) Split(GameProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Output}");
        int open = run.Output.StartsWith('{') ? 0 : run.Output.IndexOf("\n{", StringComparison.Ordinal) + 1;
        int close = run.Output.LastIndexOf("\n}", StringComparison.Ordinal) + 2;
        Assert.True(close > open, "no JSON object in:\n" + run.Output);
        using var doc = JsonDocument.Parse(run.Output[open..close]);
        var rest = (run.Output[..open] + run.Output[close..]).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (doc.RootElement.Clone(), rest.Order(StringComparer.Ordinal).ToArray());
    }

    static string Field(JsonElement rows, params string[] names) =>
        string.Join("; ", rows.EnumerateArray().Select(r => string.Join(",", names.Select(n => r.GetProperty(n).ToString()))));

    [Fact]
    public void A_native_race_finishes_repeats_itself_and_fields_and_reports_what_the_normal_build_does()
    {
        string exe = native.Require();
        var (first, firstMessages) = Split(Simulate(exe, ShortRace));
        var (again, _) = Split(Simulate(exe, ShortRace));
        var (jit, jitMessages) = Split(Simulate(null, ShortRace));

        Assert.True(first.GetProperty("completed").GetBoolean());
        Assert.Equal("harbour-loop", first.GetProperty("layout").GetString());
        var rows = first.GetProperty("results");
        Assert.Equal(4, rows.GetArrayLength());
        Assert.Equal("1,2,3,4", string.Join(",", rows.EnumerateArray().Select(r => r.GetProperty("position").GetInt32())));
        Assert.All(rows.EnumerateArray(), r =>
        {
            Assert.True(r.GetProperty("finished").GetBoolean());
            Assert.True(r.GetProperty("totalTime").GetDouble() > 0);
            Assert.False(string.IsNullOrEmpty(r.GetProperty("name").GetString()));
            Assert.False(string.IsNullOrEmpty(r.GetProperty("vehicle").GetString()));
        });
        Assert.Equal(4, first.GetProperty("lapLog").GetArrayLength());

        // Same seed and step, same race: every row and lap, to the last digit.
        Assert.Equal(first.GetProperty("results").GetRawText(), again.GetProperty("results").GetRawText());
        Assert.Equal(first.GetProperty("lapLog").GetRawText(), again.GetProperty("lapLog").GetRawText());
        Assert.Equal(first.GetProperty("frames").GetInt32(), again.GetProperty("frames").GetInt32());

        // The same field as the normal build. The times may differ in their last digits where
        // the two builds' instruction sets round differently, so they are not compared.
        Assert.Equal(
            Field(jit.GetProperty("results"), "name", "vehicle", "finished", "knockedOut").Split("; ").Order(),
            Field(rows, "name", "vehicle", "finished", "knockedOut").Split("; ").Order());
        // A name the native build could not find or call shows up as a warning the normal build lacks.
        Assert.Equal(jitMessages, firstMessages);
    }

    [GeneratedRegex(@"steady racing: ([0-9.]+) bytes allocated per frame")]
    private static partial Regex SteadyBytes();

    [Fact]
    public void The_native_benchmark_race_completes_and_steady_racing_allocates_nothing_per_frame()
    {
        string exe = native.Require();
        var run = Simulate(exe, "simulate", "--bench");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Output}");
        Assert.Contains("race: harbour-loop, 8 racers, 3 laps", run.Output);
        Assert.DoesNotContain("not completed", run.Output);
        Assert.Contains("the same race again", run.Output);
        var m = SteadyBytes().Match(run.Output);
        Assert.True(m.Success, "no steady-racing figure in:\n" + run.Output);
        // One object a frame is at least 24 bytes; what is left below that is the odd routine
        // a rider starts now and then.
        double perFrame = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(perFrame < 16, $"steady racing allocates {perFrame} bytes per frame:\n{run.Output}");
    }
}

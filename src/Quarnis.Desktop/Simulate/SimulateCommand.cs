/*
 * Defines the `simulate` command and reports its race. Create declares the options and an action
 * that checks them in turn, stopping at the first bad one, then packs them into SimulationOptions.
 * From there control goes to RaceBench with --bench, otherwise to Run, which plays the race and
 * prints a table or one JSON object. The number each path returns is the exit code: 0 for a
 * completed race or a bench, 1 for a race stopped by the time limit, 2 for refused input or a race
 * that could not run.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quarnis.Content.Simulation;

namespace Quarnis.Desktop;

/// <summary>`simulate`: a whole race without a window, every bike ridden by the computer.</summary>
internal static partial class SimulateCommand
{
    /// <summary>
    /// The action captures the option locals and reads their values through them, so a new option
    /// has to be declared here, listed in the command's initializer and read in the action.
    /// </summary>
    public static Command Create()
    {
        var level = new Option<int>("--level") { Description = "Level number (1-20): layout, race type, laps, racers and difficulty.", DefaultValueFactory = _ => 1 };
        var scene = new Option<string?>("--scene") { Description = "Race scene (its layout for the level) or a layout id." };
        var raceType = new Option<string?>("--race-type") { Description = "Race type (Circuit, LapKnockout, TimeTrial, SpeedTrap, Checkpoints, Elimination, Drift)." };
        // The nullable options stay null when not given, and that null is passed on in
        // SimulationOptions, which keeps "not given" apart from any real value.
        var racers = new Option<int?>("--racers") { Description = "Racers including the player's bike." };
        var laps = new Option<int?>("--laps") { Description = "Laps." };
        var difficulty = new Option<string?>("--difficulty") { Description = "AI difficulty (Easy, EasyMedium, Meduim, Hard, veryHard1, extremHard2, TooHard3)." };
        var seed = new Option<int>("--seed") { Description = "Random seed.", DefaultValueFactory = _ => 1 };
        var dt = new Option<float>("--dt") { Description = "Frame step in seconds.", DefaultValueFactory = _ => 1f / 60f };
        var prefs = new Option<string?>("--prefs") { Description = "Preference-store file (default: in memory)." };
        var json = new Option<bool>("--json") { Description = "Print the results as JSON." };
        var timeLimit = new Option<float>("--time-limit") { Description = "Race time in seconds after which the race is stopped (it then says so and exits with 1).", DefaultValueFactory = _ => 3600f };
        var cars = new Option<bool>("--cars") { Description = "Every racer drives a car, whatever the race type (drift events always do)." };
        var bench = new Option<bool>("--bench") { Description = "Measure: a 3-lap, 8-racer race against real time, and bytes allocated per frame." };
        var command = new Command("simulate", "Run a race headless with computer riders and print the results.")
        {
            level, scene, raceType, racers, laps, difficulty, seed, dt, prefs, json, timeLimit, cars, bench,
        };
        command.SetAction(r =>
        {
            RaceType? type = null;
            if (r.GetValue(raceType) is { } t)
            {
                // TryParse also accepts numbers, so "99" would parse into a value with no name;
                // IsDefined refuses it. Case is ignored, so "timetrial" works.
                if (!Enum.TryParse<RaceType>(t, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed))
                    return Fail($"\"{t}\" is not a race type. Race types: {string.Join(", ", Enum.GetNames<RaceType>())}.");
                type = parsed;
            }
            AiDifficulty? diff = null;
            if (r.GetValue(difficulty) is { } d)
            {
                // Same check as for the race type. The spelling has to be the enum's own, "meduim"
                // for one.
                if (!Enum.TryParse<AiDifficulty>(d, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed))
                    return Fail($"\"{d}\" is not a difficulty. Difficulties: {string.Join(", ", Enum.GetNames<AiDifficulty>())}.");
                diff = parsed;
            }
            int lv = r.GetValue(level);
            if (lv < 1 || lv > 20) return Fail($"There is no level {lv}: levels run from 1 to 20.");
            float step = r.GetValue(dt);
            // Written as a negated range so that NaN, which fails every comparison, is refused as
            // well.
            if (!(step > 0f && step <= 0.1f)) return Fail("--dt must be above 0 and at most 0.1 s.");
            float limit = r.GetValue(timeLimit);
            // NaN fails the comparison and infinity fails IsFinite, so the race always has a
            // finite limit.
            if (!(limit > 0f && float.IsFinite(limit))) return Fail("--time-limit must be above 0 s.");
            // A null, meaning not given, matches neither pattern and passes; the same holds for
            // the laps below.
            if (r.GetValue(racers) is < 1 or > 8) return Fail("--racers must be 1 to 8.");
            if (r.GetValue(laps) is < 1 or > 20) return Fail("--laps must be 1 to 20.");
            // A name passes if it is either a layout id or a race scene; only one unknown to both
            // is refused, with both lists in the message.
            if (r.GetValue(scene) is { } named && !Quarnis.Content.Tracks.TrackLibrary.Ids.Contains(named)
                && Quarnis.Content.Scenes.RaceScenes.Find(named) is null)
                return Fail($"There is no race scene or layout \"{named}\". Race scenes: {string.Join(", ", Quarnis.Content.Scenes.RaceScenes.All.Select(x => x.SceneName))}. Layouts: {string.Join(", ", Quarnis.Content.Tracks.TrackLibrary.Ids)}.");
            var options = new SimulationOptions
            {
                Level = lv, Scene = r.GetValue(scene), RaceType = type, Racers = r.GetValue(racers), Laps = r.GetValue(laps),
                Difficulty = diff, Seed = r.GetValue(seed), Dt = step, PrefsPath = r.GetValue(prefs),
                MaxSeconds = limit, Cars = r.GetValue(cars),
            };
            // Checked before --json, which therefore has no effect on a bench. The bench puts in
            // its own 8 racers and 3 laps but keeps a race type or difficulty given here.
            if (r.GetValue(bench)) return RaceBench.Run(options);
            return Run(options, r.GetValue(json));
        });
        return command;
    }

    /// <summary>
    /// Writes to stderr, so stdout never carries an error in place of results, and returns 2 to
    /// stay distinct from the 1 of a race stopped by its time limit.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// Runs one race and reports it. A race stopped by the time limit still has its results
    /// printed, before the line that says so and the exit code 1.
    /// </summary>
    static int Run(SimulationOptions options, bool json)
    {
        SimulationResult result;
        try
        {
            // The race's own log lines would drown the table: only warnings and errors pass.
            Debug.AddSink(new WarningsToStderr());
            // Disposed on leaving the try block, before anything is printed below, so the report
            // can draw only on the result.
            using var race = new SimulatedRace(options);
            // Laps are printed as they happen, for the table only: with --json these lines would
            // break the single object on stdout, and the laps are in its lap log instead.
            if (!json) race.onLap = e => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lap  {e.Time,8:F2} s  {e.Name,-16} lap {e.Lap}  {RaceManager.FormatTime(e.LapTime)}  P{e.Position}"));
            result = race.Run();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or Quarnis.Content.Tracks.TrackDataException or KeyNotFoundException)
        {
            // The listed exception types become one message and exit code 2; others pass through
            // to the caller. Lap lines may already have been printed by then.
            return Fail("Cannot run the race: " + e.Message);
        }
        if (json) Console.WriteLine(ToJson(result));
        else Print(result);
        if (result.Completed) return 0;
        // Scripts read stdout as one object with --json, so the line goes to stderr there.
        (json ? Console.Error : Console.Out).WriteLine(TimeLimitLine(result));
        return 1;
    }

    /// <summary>The one line saying a race was stopped by the time limit, naming the racers still out on the track.</summary>
    internal static string TimeLimitLine(SimulationResult r)
    {
        // With 8 racers, 5 finished and 1 knocked out, 2 are left, and the line names those two.
        var left = r.Racers.Where(x => !x.Finished && !x.KnockedOut).Select(x => x.Name).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"time limit: the race was stopped at {r.SimSeconds:F0} s with {left.Count} racer{(left.Count == 1 ? "" : "s")} neither finished nor out ({string.Join(", ", left)})");
    }

    /// <summary>One object: the results rows, the lap log, and the timings under the names scripts rely on.</summary>
    static string ToJson(SimulationResult r) => JsonSerializer.Serialize(
        new Report(r.Layout, r.RaceType, r.Laps, r.Difficulty, r.Racers, r.Laps_, r.FastestLap, r.Completed, r.Frames, r.WallSeconds, r.SimSeconds, r.Ratio, r.TimeTrial, r.Drift),
        ReportJson.Default.Report);

    /// <summary>
    /// The parameter names, camel-cased, are the JSON keys, so renaming one changes what scripts
    /// read: RealtimeRatio becomes "realtimeRatio". ToJson fills the record by position, so the
    /// order here and there must match.
    /// </summary>
    internal sealed record Report(string Layout, RaceType RaceType, int Laps, AiDifficulty Difficulty, IReadOnlyList<RacerResult> Results,
        IReadOnlyList<LapEvent> LapLog, float FastestLap, bool Completed, int Frames, double WallSeconds, float SimSeconds, double RealtimeRatio,
        TimeTrialOutcome? TimeTrial, DriftOutcome? Drift);

    // Written at build time, so the native build needs no reflection for it.
    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(Report))]
    internal sealed partial class ReportJson : JsonSerializerContext;

    /// <summary>
    /// The column widths in each row match the spacing of the header text, so the two change
    /// together. The player's star counts towards the 16 characters of the name. In the Out column
    /// a knockout is tested first, then a finish; a racer with neither shows "dnf".
    /// </summary>
    static void Print(SimulationResult r)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{r.Layout}: {r.RaceType}, {r.Laps} laps, {r.Racers.Count} racers, {r.Difficulty}"));
        Console.WriteLine("Pos  Name              Vehicle               Total      Best lap   Out  Respawns");
        // Race types whose clock counts down keep no lap time worth showing (their counter is the clock).
        foreach (var x in r.Racers)
            Console.WriteLine(string.Create(inv,
                $"{x.Position,3}  {x.Name + (x.IsPlayer ? "*" : ""),-16}  {x.Vehicle,-20}  {RaceManager.FormatTime(x.TotalTime),-9}  {(x.BestLap > 0f ? RaceManager.FormatTime(x.BestLap) : "-"),-9}  {(x.KnockedOut ? "yes" : x.Finished ? "no" : "dnf"),-3}  {x.Respawns}"));
        // Each of these outcomes is null when the result carries none, and its line is then left
        // out.
        if (r.TimeTrial is { } tt) Console.WriteLine(TimeTrialLine(tt));
        if (r.Drift is { } d) Console.WriteLine(DriftLine(d));
        Console.WriteLine(string.Create(inv, $"wall {r.WallSeconds:F2} s, sim {r.SimSeconds:F1} s, {r.Ratio:F0}x real time, {r.Frames} frames"));
    }

    /// <summary>"drift: 6,480 points (best 2,100, longest 7.4 s): Silver (gold 10,000, silver 5,000, bronze 1,000)".</summary>
    internal static string DriftLine(DriftOutcome d) => string.Create(CultureInfo.InvariantCulture,
        $"drift: {d.Points:N0} points (best {d.BestDrift:N0}, longest {d.LongestDrift:F1} s): {d.Medal} (gold {d.Gold:N0}, silver {d.Silver:N0}, bronze {d.Bronze:N0})");

    /// <summary>"time trial: best lap 00:54:80, medal Gold (gold 00:55:00, silver 00:58:30, bronze 01:03:30)".</summary>
    internal static string TimeTrialLine(TimeTrialOutcome t)
    {
        // A best lap of 0 means no lap was timed, so dashes stand in for it.
        string best = t.BestLap > 0f ? RaceManager.FormatTime(t.BestLap) : "--:--:--";
        // The gold target speaks for all three: when it is 0, no targets are listed.
        string targets = t.Gold > 0f
            ? " (gold " + RaceManager.FormatTime(t.Gold) + ", silver " + RaceManager.FormatTime(t.Silver) + ", bronze " + RaceManager.FormatTime(t.Bronze) + ")"
            : " (no target laps for this layout)";
        string kind = t.Unlimited ? "free time trial, stopped after its laps" : "time trial";
        return kind + ": best lap " + best + ", medal " + t.Medal + targets;
    }

    /// <summary>
    /// Leaves stdout to the results: what it lets through goes to stderr.
    /// </summary>
    sealed class WarningsToStderr : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Relies on the LogLevel values rising with severity.
            if (level >= LogLevel.Warning) Console.Error.WriteLine(level + ": " + message);
        }
    }
}

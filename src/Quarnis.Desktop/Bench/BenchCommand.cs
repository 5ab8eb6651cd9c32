/*
 * Builds the `bench` subcommand and turns its parsed options into calls on the benchmark classes.
 * The action first answers a headless start-up run, then refuses an unknown name, then goes
 * through the benchmarks one after another in this process. A benchmark runs when it is named or,
 * except for the race, when no name is given. Each returns an exit code, and the highest one
 * becomes the command's own.
 */
using System.CommandLine;

namespace Quarnis.Desktop;

/// <summary>`bench [NAME]`: game-level benchmarks that print their figures.</summary>
internal static class BenchCommand
{
    /// <summary>
    /// Used for both the name check and the error text. A name added here also needs its own branch
    /// in the action: without one it passes the check, runs nothing and returns 0.
    /// </summary>
    static readonly string[] Names = { "render", "race", "simulate", "scene", "startup", "replay" };

    public static Command Create()
    {
        var name = new Argument<string?>("name") { Description = "Benchmark to run (render: frame time in the window; race: frame time and time per pass of a real race in the window, run only when named; simulate: a whole race headless against real time; scene: building the largest race scene; startup: the phases from the command to a level's first frame; replay: the size and load time of a saved race); all when omitted.", Arity = ArgumentArity.ZeroOrOne };
        var frames = new Option<int>("--frames") { Description = "Frames measured per case.", DefaultValueFactory = _ => 600 };
        var warmup = new Option<int>("--warmup") { Description = "Frames run before measuring.", DefaultValueFactory = _ => 120 };
        var width = new Option<int>("--width") { DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { DefaultValueFactory = _ => 720 };
        var level = new Option<int>("--level") { Description = "startup: the level started; race: the level raced (default 17).", DefaultValueFactory = _ => 6 };
        var runs = new Option<int>("--runs") { Description = "startup: fresh processes started per case.", DefaultValueFactory = _ => 5 };
        var headless = new Option<bool>("--headless") { Description = "startup: only the start without a window." };
        var launch = new Option<string?>("--command") { Description = "startup: what starts the game, words split at spaces (default: this program), e.g. \"dotnet run --project src/Quarnis.Desktop --\"." };
        var coldCache = new Option<bool>("--cold-cache") { Description = "startup: every run starts with an empty asset cache." };
        var shots = new Option<string?>("--screenshots") { Description = "race: save a picture of the measured stretch at each quality level into this folder." };
        var quality = new Option<string?>("--quality") { Description = "race: measure only this quality level (Low, Medium or High)." };
        var camera = new Option<string?>("--camera") { Description = "race: the view measured and pictured: chase (default), fixed, first-person or trackside." };
        var headlessRun = new Option<bool>("--headless-run") { Hidden = true };
        var command = new Command("bench", "Run the game-level benchmarks and print their figures.") { name, frames, warmup, width, height, level, runs, headless, launch, coldCache, shots, quality, camera, headlessRun };
        command.SetAction(r =>
        {
            string? which = r.GetValue(name);
            // Comes before everything else because such a run does a single headless start and
            // nothing more, with its own exit code. The option counts only together with the name
            // startup; with another name it is ignored.
            if (which == "startup" && r.GetValue(headlessRun)) return StartupBench.RunHeadless(r.GetValue(level));
            // The match is exact, so "Render" is refused with exit code 2. A missing name passes,
            // since null selects the default set below.
            if (which is not null && Array.IndexOf(Names, which) < 0)
            {
                Console.Error.WriteLine($"There is no benchmark \"{which}\". Benchmarks: {string.Join(", ", Names)}.");
                return 2;
            }
            int rc = 0;
            if (which is null or "render")
                rc = RenderBench.Run(Math.Max(1, r.GetValue(frames)), Math.Max(0, r.GetValue(warmup)), r.GetValue(width), r.GetValue(height));
            if (which == "race")
            {
                var levelResult = r.GetResult(level);
                // The option's default of 6 is meant for startup, so the race takes the level only
                // when it was typed. A plain `bench race` has an implicit result and uses
                // DefaultLevel, 17; `bench race --level 6` races level 6.
                int raced = levelResult is null || levelResult.Implicit ? RaceFrameBench.DefaultLevel : r.GetValue(level);
                rc = RaceFrameBench.Run(raced, Math.Max(1, r.GetValue(frames)), Math.Max(0, r.GetValue(warmup)), r.GetValue(width), r.GetValue(height), r.GetValue(shots), r.GetValue(quality), r.GetValue(camera));
            }
            // The window's figures need a display; the race's do not, so it runs either way.
            if (which is null or "simulate")
                rc = Math.Max(rc, RaceBench.Run(new Quarnis.Content.Simulation.SimulationOptions()));
            if (which is null or "scene")
                rc = Math.Max(rc, SceneBench.Run());
            if (which is null or "startup")
                rc = Math.Max(rc, StartupBench.Run(new StartupBench.Settings(r.GetValue(level), Math.Max(1, r.GetValue(runs)), r.GetValue(headless),
                    r.GetValue(launch), r.GetValue(coldCache), r.GetValue(width), r.GetValue(height))));
            if (which is null or "replay")
                rc = Math.Max(rc, ReplayBench.Run());
            return rc;
        });
        return command;
    }
}

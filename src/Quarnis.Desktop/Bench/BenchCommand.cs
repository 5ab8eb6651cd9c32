using System.CommandLine;

namespace Quarnis.Desktop;

/// <summary>`bench [NAME]`: game-level benchmarks that print their figures.</summary>
internal static class BenchCommand
{
    static readonly string[] Names = { "render", "simulate", "scene", "replay" };

    public static Command Create()
    {
        var name = new Argument<string?>("name") { Description = "Benchmark to run (render: frame time in the window; simulate: a whole race headless against real time; scene: building the largest race scene; replay: the size and load time of a saved race); all when omitted.", Arity = ArgumentArity.ZeroOrOne };
        var frames = new Option<int>("--frames") { Description = "Frames measured per case.", DefaultValueFactory = _ => 600 };
        var warmup = new Option<int>("--warmup") { Description = "Frames run before measuring.", DefaultValueFactory = _ => 120 };
        var width = new Option<int>("--width") { DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { DefaultValueFactory = _ => 720 };
        var command = new Command("bench", "Run the game-level benchmarks and print their figures.") { name, frames, warmup, width, height };
        command.SetAction(r =>
        {
            string? which = r.GetValue(name);
            if (which is not null && Array.IndexOf(Names, which) < 0)
            {
                Console.Error.WriteLine($"There is no benchmark \"{which}\". Benchmarks: {string.Join(", ", Names)}.");
                return 2;
            }
            int rc = 0;
            if (which is null or "render")
                rc = RenderBench.Run(Math.Max(1, r.GetValue(frames)), Math.Max(0, r.GetValue(warmup)), r.GetValue(width), r.GetValue(height));
            // The window's figures need a display; the race's do not, so it runs either way.
            if (which is null or "simulate")
                rc = Math.Max(rc, RaceBench.Run(new Quarnis.Content.Simulation.SimulationOptions()));
            if (which is null or "scene")
                rc = Math.Max(rc, SceneBench.Run());
            if (which is null or "replay")
                rc = Math.Max(rc, ReplayBench.Run());
            return rc;
        });
        return command;
    }
}

/*
 * Times starts of the program by launching it as a child process again and again and reading back
 * the line of phases each child prints. Run checks the settings, picks the command to launch and
 * calls Measure for the windowed start, then for the headless one. Measure collects one row of
 * figures per run through RunOnce, which hands the child its launch time in an environment
 * variable and turns the printed line into numbers with Parse. RunHeadless is the child's side of
 * the headless start. Figures travel as arrays in the order of StartupTrace.Phases.
 */
using System.Diagnostics;
using System.Globalization;
using Quarnis.Content;
using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;

namespace Quarnis.Desktop;

/// <summary>
/// `bench startup`: starts the game for a level in fresh processes and prints where the time
/// to its first frame goes, the median and best of several runs. The windowed start is the
/// game as `--level N` opens it, from the command to the first drawn frame of the race; the
/// headless one builds the same race scene without a window and runs its first frame. Each
/// run is traced by <see cref="StartupTrace"/>; pin the bench to one core (taskset) and the
/// runs it starts stay on it.
/// </summary>
internal static class StartupBench
{
    /// <summary>
    /// RunOnce's error text spells this limit out as three minutes, so the two change together.
    /// </summary>
    const int RunTimeoutMs = 180_000;

    /// <summary>
    /// Paired by index with StartupTrace.Phases: Measure loops over the phases and reads the label
    /// at the same position, so a phase added or moved there needs the same change here.
    /// </summary>
    static readonly string[] Labels =
    [
        "runtime start", "window and start-up", "content/asset load", "terrain build",
        "race-scene build", "shader compile", "first frame", "total to first frame",
    ];

    /// <summary>
    /// Runs must be at least 1, because Measure takes the first and middle of the sorted values. A
    /// null Command means this same program is launched.
    /// </summary>
    public sealed record Settings(int Level, int Runs, bool HeadlessOnly, string? Command, bool ColdCache, int Width, int Height);

    /// <summary>
    /// Returns 2 for settings it can't use, 1 when a measurement gave up, and 0 otherwise.
    /// </summary>
    public static int Run(Settings o)
    {
        if (o.Level < 1 || o.Level > LevelTable.LevelCount)
        {
            Console.Error.WriteLine($"--level {o.Level}: levels run from 1 to {LevelTable.LevelCount}.");
            return 2;
        }
        var level = LevelTable.Shipped[o.Level];
        // The command is cut at spaces with no regard for quotes, so a path containing a space
        // can't be given: "dotnet game.dll" becomes two entries, the executable and its first
        // argument.
        string[] launcher = o.Command is { } c ? c.Split(' ', StringSplitOptions.RemoveEmptyEntries) : Self();
        if (launcher.Length == 0)
        {
            Console.Error.WriteLine("--command is empty.");
            return 2;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: level {o.Level} ({level.Layout} in {level.SceneName}), {o.Runs} runs each, {Environment.ProcessorCount} cores, {(o.ColdCache ? "empty" : "warm")} asset cache; {string.Join(' ', launcher)}"));

        int rc = 0;
        bool windowed = !o.HeadlessOnly;
        // A missing display only drops the windowed part; it leaves the exit code alone and the
        // headless part still runs.
        if (windowed && DisplayCheck.Problem() is { } problem)
        {
            Console.WriteLine($"  no window: {problem}");
            windowed = false;
        }
        if (windowed)
            rc = Math.Max(rc, Measure($"window {o.Width}x{o.Height}, command to first drawn frame", launcher,
                ["--level", Num(o.Level), "--quit-after", "1", "--width", Num(o.Width), "--height", Num(o.Height)], o));
        // Runs even if the windowed measurement failed; Math.Max keeps the worse of the two codes.
        rc = Math.Max(rc, Measure("headless, command to first frame of the built scene", launcher,
            ["bench", "startup", "--headless-run", "--level", Num(o.Level)], o));
        return rc;
    }

    /// <summary>The traced child of a headless start: builds the level's race scene and runs its first frame.</summary>
    public static int RunHeadless(int level)
    {
        using var runtime = new GameRuntime(new RuntimeOptions());
        ContentRegistry.RegisterAll();
        string? scene = null;
        string? problem = DevEntry.Configure(new DevOptions(level, false, null), ref scene);
        if (problem is not null || scene is null)
        {
            Console.Error.WriteLine(problem ?? $"--level {level}: no scene.");
            return 2;
        }
        // The scene has to be loaded before the tick: building it is what adds the trace's probe,
        // and this single tick of 1/60 s is the frame the probe takes part in.
        SceneManager.LoadSceneNow(scene);
        runtime.Tick(1f / 60f);
        return 0;
    }

    static int Measure(string title, string[] launcher, string[] args, Settings o)
    {
        var runs = new List<double[]>();
        var failures = new List<string>();
        // The process id in the name keeps two benches running at once out of each other's folder.
        string scratch = Path.Combine(Path.GetTempPath(), $"quarnis-startup-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(scratch);
            for (int i = 0; i < o.Runs; i++)
            {
                // A folder for each run keeps a run from finding what the one before it cached.
                // With null, RunOnce leaves the variable as the child inherits it.
                string? cache = o.ColdCache ? Path.Combine(scratch, $"cache-{i}") : null;
                // A busy X server now and then refuses a window; such a run is tried again.
                double[]? run = null;
                string? error = null;
                for (int attempt = 0; attempt < 3 && run is null; attempt++)
                {
                    // RunOnce sets an error whenever it returns null, so from the second attempt
                    // on there is one to note. The last attempt's error goes into the failure
                    // message instead.
                    if (attempt > 0) failures.Add(error!);
                    run = RunOnce(launcher, args, Path.Combine(scratch, $"prefs-{i}.db"), cache, out error);
                }
                if (run is null)
                {
                    Console.WriteLine($"  {title}: run {i + 1} failed three times: {error}");
                    return 1;
                }
                runs.Add(run);
            }
        }
        finally
        {
            // Clearing up is best effort: a file still held open must not cost the results, which
            // are printed after this.
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        Console.WriteLine($"  {title}:");
        foreach (var f in failures) Console.WriteLine($"    (a run was tried again: {f})");
        Console.WriteLine("    phase                      median      best");
        for (int p = 0; p < StartupTrace.Phases.Length; p++)
        {
            // Each phase is sorted by itself, so the medians need not add up to the median total.
            // Runs of 410, 395 and 402 ms give median 402 and best 395; a fourth of 430 makes the
            // median (402 + 410) / 2 = 406.
            var values = runs.Select(r => r[p]).Order().ToArray();
            double median = values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {Labels[p],-24} {median,7:F0} ms {values[0],6:F0} ms"));
        }
        return 0;
    }

    static double[]? RunOnce(string[] launcher, string[] args, string prefs, string? cache, out string? error)
    {
        var info = new ProcessStartInfo(launcher[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in launcher.Skip(1)) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["QUARNIS_PREFS"] = prefs;
        if (cache is not null) info.Environment[AssetCache.FolderVariable] = cache;
        double[]? phases = null;
        var errors = new System.Text.StringBuilder();
        // Read as the last step before the start, so that preparing the child's settings doesn't
        // count towards its runtime phase.
        info.Environment[StartupTrace.Variable] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(info);
        if (child is null)
        {
            error = $"{launcher[0]} did not start";
            return null;
        }
        // Errors are drained on another thread while this one reads standard output; otherwise a
        // child filling the error pipe would block and neither side would get on. The lock guards
        // the builder between the two threads.
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith(StartupTrace.LinePrefix + " ", StringComparison.Ordinal)) phases = Parse(line);
        if (!child.WaitForExit(RunTimeoutMs))
        {
            child.Kill(entireProcessTree: true);
            error = "no exit within three minutes";
            return null;
        }
        // The timed wait can return before the last error lines are handled; this overload also
        // waits for the redirected output to end.
        child.WaitForExit();
        // The trace line decides success, not the exit code, which is only reported. A line Parse
        // couldn't read also ends up here.
        if (phases is null)
        {
            string said;
            lock (errors) said = errors.ToString().Trim();
            error = $"exit code {child.ExitCode}, no trace line{(said.Length > 0 ? ": " + said : "")}";
            return null;
        }
        error = null;
        return phases;
    }

    /// <summary>
    /// Looks each phase up by name, so the order within the line is free: "runtime=41.3" puts 41.3
    /// at index 0. One missing or unreadable value rejects the whole line.
    /// </summary>
    static double[]? Parse(string line)
    {
        var values = new double[StartupTrace.Phases.Length];
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int p = 0; p < values.Length; p++)
        {
            string key = StartupTrace.Phases[p] + "=";
            string? part = parts.FirstOrDefault(s => s.StartsWith(key, StringComparison.Ordinal));
            if (part is null || !double.TryParse(part.AsSpan(key.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out values[p])) return null;
        }
        return values;
    }

    /// <summary>How to start this same program again: the native or apphost executable, or `dotnet` with this assembly.</summary>
    static string[] Self()
    {
        string path = Environment.ProcessPath ?? "dotnet";
        string file = Path.GetFileNameWithoutExtension(path);
        // Under the dotnet host the process path names the host, not the program, so the assembly
        // has to follow as its first argument.
        if (file == "dotnet") return [path, Path.Combine(AppContext.BaseDirectory, "Quarnis.Desktop.dll")];
        return [path];
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

using System.Diagnostics;
using System.Globalization;
using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;
using Quarnis.Content.Vehicles;
using Raylib = Raylib_cs.Raylib;

namespace Quarnis.Desktop;

/// <summary>
/// `bench race`: frame time of a real race in the window. A level's race scene is built as
/// `play --level N` builds it, with all its racers, the HUD and the minimap; the player's bike
/// is ridden by the computer and the chase camera follows it. At each quality level the race
/// is started afresh and stepped at 1/60 s a frame, so every level draws the same stretch of
/// the race: whole frames first (median, 95th percentile, worst), then the same frames again
/// with the time split by pass, which syncs the GL at every pass and so is slower in total.
/// Where the scene has mirrors, each level that draws them runs a second time with them off.
/// </summary>
internal static class RaceFrameBench
{
    public const int DefaultLevel = 17;
    const float Step = 1f / 60f;
    // The grid, the countdown and the first jostle, drawn at the lowest level to get them over.
    const int LeadIn = 330;

    /// <summary>The views `--camera` picks, as the V key steps through them, and the replays' trackside one.</summary>
    static readonly string[] Views = ["chase", "fixed", "first-person", "trackside"];

    public static int Run(int levelNumber, int frames, int warmup, int width, int height, string? screenshots = null, string? onlyQuality = null, string? camera = null)
    {
        int view = camera is null ? 0 : Array.IndexOf(Views, camera.ToLowerInvariant());
        if (view < 0)
        {
            Console.Error.WriteLine($"--camera {camera}: the views are {string.Join(", ", Views)}.");
            return 2;
        }
        int only = onlyQuality is null ? -1 : Array.FindIndex(QualitySettings.names, n => string.Equals(n, onlyQuality, StringComparison.OrdinalIgnoreCase));
        if (onlyQuality is not null && only < 0)
        {
            Console.Error.WriteLine($"--quality {onlyQuality}: the levels are {string.Join(", ", QualitySettings.names)}.");
            return 2;
        }
        if (levelNumber < 1 || levelNumber > LevelTable.LevelCount)
        {
            Console.Error.WriteLine($"--level {levelNumber}: levels run from 1 to {LevelTable.LevelCount}.");
            return 2;
        }
        string prefs = Path.Combine(Path.GetTempPath(), $"quarnis-bench-race-{Environment.ProcessId}.db");
        var host = WindowHost.Open(new WindowOptions(width, height, false, false, prefs), out string? error);
        if (host is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        try
        {
            using (host)
            {
                Raylib.SetTargetFPS(0);
                // The bench sets each level itself and steps a fixed clock.
                QualityGovernor.suspended = true;
                Scenes.RegisterAll();
                ContentRegistry.RegisterAll();
                string? scene = null;
                string? problem = DevEntry.Configure(new DevOptions(levelNumber, false, null), ref scene);
                if (problem is not null || scene is null)
                {
                    Console.Error.WriteLine(problem ?? $"--level {levelNumber}: no scene.");
                    return 2;
                }
                var configured = RaceScenes.Built;
                RaceScenes.Built = content =>
                {
                    configured?.Invoke(content);
                    content.Race.Manager.playerRiddenByComputer = true;
                    content.Race.Screens.startingGridTime = 1f;
                };
                string build = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? "JIT-compiled" : "native (compiled ahead of time)";
                var level = LevelTable.Shipped[levelNumber];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"race: level {levelNumber} ({level.Layout} in {level.SceneName}), {Views[view]} camera, {Screen.width}x{Screen.height}, {Environment.ProcessorCount} cores, {SystemInfo.graphicsDeviceName}, {build}"));
                var times = new double[frames];
                int passFrames = Math.Max(30, frames / 3);
                var passTimes = new PassTimes();
                int startLevel = QualitySettings.GetQualityLevel();
                for (int q = QualitySettings.names.Length - 1; q >= 0; q--)
                for (int run = 0; run < 2; run++)
                {
                    if (only >= 0 && q != only) continue;
                    // Each level where mirrors draw runs again with them switched off, for what they cost.
                    bool reflectionsOff = run == 1;
                    int racers = StartRace(host, scene);
                    View(view);
                    int mirrors = SwitchReflections(!reflectionsOff);
                    if (reflectionsOff && (mirrors == 0 || !Reflection.QualityAt(q, QualitySettings.names.Length - 1, ReflectionQuality.Low, out _))) break;
                    string label = QualitySettings.names[q] + (reflectionsOff ? ", reflections off" : mirrors > 0 && q > 0 ? ", reflections on" : "");
                    for (int i = 0; i < warmup; i++) Frame(host);
                    QualitySettings.SetQualityLevel(q);
                    for (int i = 0; i < 10; i++) Frame(host);
                    var clock = new Stopwatch();
                    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    int measured = 0;
                    for (; measured < frames && host.KeepRunning; measured++)
                    {
                        if (screenshots is not null && measured == frames / 2)
                            host.renderer.RequestScreenshot(Path.Combine(screenshots, $"race-{levelNumber}-{QualitySettings.names[q].ToLowerInvariant()}{(reflectionsOff ? "-no-reflections" : "")}.png"));
                        clock.Restart();
                        Frame(host);
                        times[measured] = clock.Elapsed.TotalMilliseconds;
                    }
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    passTimes.Clear();
                    host.renderer.passTimes = passTimes;
                    for (int i = 0; i < passFrames && host.KeepRunning; i++) Frame(host);
                    host.renderer.passTimes = null;
                    Report(label, racers, times.AsSpan(0, measured), host.renderer, measured > 0 ? allocated / measured : 0, passTimes);
                }
                QualitySettings.SetQualityLevel(startLevel);
            }
        }
        finally
        {
            foreach (var f in new[] { prefs, prefs + "-wal", prefs + "-shm" }) if (File.Exists(f)) File.Delete(f);
        }
        return 0;
    }

    // Fixed steps: the same race whatever a frame costs.
    static void Frame(WindowHost host) => host.runtime.Tick(Step);

    /// <summary>Builds the scene afresh, hands the player's bike to the computer and rides to the racing.</summary>
    static int StartRace(WindowHost host, string scene)
    {
        GameStatics.Reset();
        Random.InitState(1);
        QualitySettings.SetQualityLevel(0);
        SceneManager.LoadSceneNow(scene);
        Frame(host);
        // The level's help page holds the race until closed, as its button does.
        Object.FindObjectOfType<Levelmanager>()?.ClosePop(0);
        var field = Object.FindObjectsOfType<Statistics>();
        foreach (var s in field)
        {
            if (!s.CompareTag("Player")) continue;
            s.AIMode();
            // The player's bike has no computer rider of its own; the one it gets rides like the others.
            s.GetComponent<OpponentControl>()!.sensorHeight = BikeTemplates.SensorHeight;
        }
        for (int i = 0; i < LeadIn; i++) Frame(host);
        return field.Length;
    }

    /// <summary>Switches to the <see cref="Views"/> entry: the player camera's mounts in turn, or trackside.</summary>
    static void View(int view)
    {
        var cameras = CameraManager.instance;
        if (view == 0 || cameras == null) return;
        if (view == 3)
        {
            cameras.ActivateCinematicCamera();
            return;
        }
        var follow = cameras.playerCamera != null ? cameras.playerCamera.GetComponent<PlayerCamera>() : null;
        for (int i = 0; i < view && follow != null; i++) follow.SwitchCameras();
    }

    /// <summary>Switches every mirror of the scene on or off; returns how many there are.</summary>
    static int SwitchReflections(bool on)
    {
        var mirrors = Object.FindObjectsOfType<Reflection>();
        foreach (var m in mirrors) m.enabled = on;
        return mirrors.Length;
    }

    static void Report(string level, int racers, Span<double> ms, RaylibRenderer renderer, long bytesPerFrame, PassTimes passes)
    {
        if (ms.Length == 0) return;
        var inv = CultureInfo.InvariantCulture;
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        double worst = sorted[^1];
        Console.WriteLine(string.Format(inv,
            "race quality {0,-6}: {1} racers, {2} frames, median {3:F2} ms ({4:F0} fps), p95 {5:F2} ms, worst {6:F2} ms, render scale {7:F2}, {8} draw calls, {9} triangles, {10} bytes allocated per frame",
            level, racers, ms.Length, median, 1000.0 / median, p95, worst, QualitySettings.renderScale, renderer.DrawCalls, renderer.Triangles, bytesPerFrame));
        if (passes.frames == 0) return;
        double sum = passes.totalMs.Sum() / passes.frames;
        var line = new System.Text.StringBuilder(string.Format(inv, "  per pass, mean of {0} synced frames ({1:F2} ms each):", passes.frames, sum));
        for (int i = 0; i < PassTimes.Names.Length; i++)
            line.Append(string.Format(inv, "\n    {0,-15} {1,6:F2} ms {2,8} triangles", PassTimes.Names[i], passes.totalMs[i] / passes.frames, passes.triangles[i] / passes.frames));
        Console.WriteLine(line.ToString());
    }
}

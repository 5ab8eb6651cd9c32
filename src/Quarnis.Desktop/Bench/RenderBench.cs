/*
 * Measures frame times in a real window over a demo scene made heavier by AddLoad. Run opens the
 * window, loads the scene, adds the load, then steps through the quality levels and hands each set
 * of timings to Report. After that it restores the starting level and lets HudCost compare the
 * same scene with and without the race HUD. Closing the window ends the loops early, and the
 * figures then cover only the frames that were timed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quarnis.Desktop;

/// <summary>
/// Frame time of the demo scene with 500 more lit mesh renderers and 200 more particles, in a
/// real window at each quality level: median, 95th percentile and mean of whole frames (the
/// runtime's frame, drawing and the buffer swap). Then, at the starting quality level, the same
/// scene without and with the full race HUD drawn over it, alternated, and the difference.
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// Returns 1 when no window can be opened, otherwise 0, however slow the frames are. It expects
    /// frames to be at least 1 and warmup at least 0, which the command's clamping ensures.
    /// </summary>
    public static int Run(int frames, int warmup, int width, int height)
    {
        // The process id in the name gives each running bench its own preferences database, apart
        // from the player's.
        string prefs = Path.Combine(Path.GetTempPath(), $"quarnis-bench-{Environment.ProcessId}.db");
        var host = WindowHost.Open(new WindowOptions(width, height, false, false, prefs), out string? error);
        if (host is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        try
        {
            // The host is disposed inside the try, so it is gone before the finally block deletes
            // its database.
            using (host)
            {
                Scenes.RegisterAll();
                SceneManager.LoadSceneNow(DemoScene.Name);
                AddLoad();
                // Built before the quality levels are measured but hidden by its own constructor,
                // so those figures leave the HUD undrawn.
                var hud = new HudSample();
                int startLevel = QualitySettings.GetQualityLevel();
                Console.WriteLine($"render: demo scene + 500 lit mesh renderers + 200 particles, {Screen.width}x{Screen.height}, {Environment.ProcessorCount} cores, {SystemInfo.graphicsDeviceName}");
                var times = new double[frames];
                // Runs from the highest level index down to 0. Each level gets its own warm-up
                // first, so the frames right after the switch stay out of the timings.
                for (int level = QualitySettings.names.Length - 1; level >= 0; level--)
                {
                    QualitySettings.SetQualityLevel(level);
                    for (int i = 0; i < warmup && host.KeepRunning; i++) host.Frame();
                    var clock = new Stopwatch();
                    int measured = 0;
                    // Counts this thread's allocations only; what other threads allocate during a
                    // frame is not in the figure.
                    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    for (; measured < frames && host.KeepRunning; measured++)
                    {
                        clock.Restart();
                        host.Frame();
                        times[measured] = clock.Elapsed.TotalMilliseconds;
                    }
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    // Only the filled part of the array is passed on: if the window closes after
                    // 200 of 600 frames, the other 400 entries are still zero and would drag the
                    // median down. The division is guarded for a window closed before the first
                    // frame.
                    Report(QualitySettings.names[level], times.AsSpan(0, measured), host.renderer, measured > 0 ? allocated / measured : 0);
                }
                // HudCost measures at whatever level is current, so the starting level has to be
                // back before it runs.
                QualitySettings.SetQualityLevel(startLevel);
                HudCost(host, hud, frames, warmup);
            }
        }
        finally
        {
            foreach (var f in new[] { prefs, prefs + "-wal", prefs + "-shm" }) if (File.Exists(f)) File.Delete(f);
        }
        return 0;
    }

    // Without and with the HUD in turns, so a drift of the machine's speed falls on both alike.
    static void HudCost(WindowHost host, HudSample hud, int frames, int warmup)
    {
        const int rounds = 4;
        // Eight rounds alternate, four of each kind. With 600 frames that is 150 a round and 600
        // for each side; with 3 frames it is still 1 a round, so 4 for each side.
        int per = Math.Max(1, frames / rounds);
        // Sized up front, so the lists' growth is not counted as the HUD's allocation.
        var with = new List<double>(per * rounds);
        var without = new List<double>(per * rounds);
        long allocated = 0;
        var clock = new Stopwatch();
        for (int round = 0; round < rounds * 2 && host.KeepRunning; round++)
        {
            bool shown = round % 2 == 1;
            hud.Shown = shown;
            // Rounds 0 and 1 are the first of each kind and get the full warm-up. Later rounds
            // need only 10 frames to settle after the switch.
            for (int i = 0; i < (round < 2 ? warmup : 10) && host.KeepRunning; i++)
            {
                // Ticked in the hidden rounds too, so both sides do the same rewriting and the
                // difference comes from the HUD being shown.
                hud.Tick();
                host.Frame();
            }
            var into = shown ? with : without;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < per && host.KeepRunning; i++)
            {
                clock.Restart();
                hud.Tick();
                host.Frame();
                into.Add(clock.Elapsed.TotalMilliseconds);
            }
            if (shown) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        hud.Shown = false;
        // If the window closed before both sides had a frame, there is nothing to compare; the
        // averages and the division below need non-empty lists.
        if (with.Count == 0 || without.Count == 0) return;
        double mw = Median(with), mo = Median(without);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "render race HUD ({0}): without median {1:F2} ms mean {2:F2} ms; with median {3:F2} ms mean {4:F2} ms; HUD costs {5:F2} ms (median), {6:F2} ms (mean); {7} bytes allocated per HUD frame",
            QualitySettings.names[QualitySettings.GetQualityLevel()], mo, without.Average(), mw, with.Average(), mw - mo, with.Average() - without.Average(),
            allocated / with.Count));
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in order. For an even count it takes the upper of
    /// the two middle values: index 2 of 4.
    /// </summary>
    static double Median(List<double> ms)
    {
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Adds to the scene that is current, so it must run after the demo scene is loaded. The cubes
    /// share one mesh and five materials.
    /// </summary>
    static void AddLoad()
    {
        var cube = PrimitiveMesh.Cube(0.6f);
        var colours = new[] { DemoScene.KerbRed, DemoScene.KerbWhite, DemoScene.Sea, DemoScene.Amber, DemoScene.Pine };
        var materials = colours.Select(c => new Material(Shader.Find("Standard")!) { color = c }).ToArray();
        for (int i = 0; i < 500; i++)
        {
            // Lays the cubes out in 20 rows of 25: x runs from -18 to 18, z from 6 to 36.4, and
            // the height cycles through 0.3, 0.7 and 1.1. Cube 26 is column 1, row 1, at (-16.5,
            // 1.1, 7.6).
            int x = i % 25, z = i / 25;
            var go = new GameObject("Load " + i);
            go.transform.position = new Vector3(-18f + x * 1.5f, 0.3f + (i % 3) * 0.4f, 6f + z * 1.6f);
            go.transform.rotation = Quaternion.Euler(0f, i * 17f, 0f);
            go.AddComponent<MeshFilter>().sharedMesh = cube;
            go.AddComponent<MeshRenderer>().sharedMaterial = materials[i % materials.Length];
            // Every fifth cube, 100 in all, also gets a Spin.
            if (i % 5 == 0) go.AddComponent<Spin>();
        }
        var cloud = new GameObject("Load particles");
        cloud.transform.position = new Vector3(0f, 2f, 4f);
        var ps = cloud.AddComponent<ParticleSystem>();
        var main = ps.main;
        // With a lifetime of 100,000 seconds, emission off and one burst of 200, the particle
        // count stays the same through the whole bench.
        main.startLifetime = 1e5f;
        main.startSpeed = 0.2f;
        main.startSize = 0.4f;
        main.maxParticles = 200;
        main.startColor = new Color(1f, 1f, 1f, 0.6f);
        var em = ps.emission;
        em.enabled = false;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = 3f;
        ps.Emit(200);
    }

    static void Report(string level, Span<double> ms, RaylibRenderer renderer, long bytesPerFrame)
    {
        if (ms.Length == 0) return;
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        // Nearest rank: of 600 sorted frames it takes index 569, the 570th; of 10 it takes index
        // 9, the slowest.
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        double mean = sorted.Average();
        // The frame rate comes from the mean, so 4 ms prints as 250 fps. Draw calls and triangles
        // are read from the renderer once, after the last frame, and are not averaged.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "render quality {0,-6}: {1} frames, median {2:F2} ms, p95 {3:F2} ms, mean {4:F2} ms ({5:F0} fps), render scale {6:F2}, {7} draw calls, {8} triangles, {9} bytes allocated per frame",
            level, ms.Length, median, p95, mean, 1000.0 / mean, QualitySettings.renderScale, renderer.DrawCalls, renderer.Triangles, bytesPerFrame));
    }
}

/*
 * Times the building of one race scene and its first frame in a headless runtime. Build sets the
 * level's choices and loads the scene, and Wake then ticks the runtime once, so the two are always
 * called as a pair in that order. The first pair is kept apart as the cold figure and three more
 * give the warm ones. A hook on RaceScenes hands over the built content, from which the layouts
 * and triangles are counted.
 */
using System.Diagnostics;
using System.Globalization;
using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;

namespace Quarnis.Desktop;

/// <summary>
/// `bench scene`: how long the largest race scene takes to build and wake headless, the first
/// time in the process (cold code and cache) and again three times; its first frame wires the
/// layout, wakes the race objects and spawns the racers.
/// </summary>
internal static class SceneBench
{
    public static int Run()
    {
        var inv = CultureInfo.InvariantCulture;
        using var runtime = new GameRuntime(new RuntimeOptions());
        ContentRegistry.RegisterAll();
        var levels = LevelTable.Shipped;
        // Largest means the most layouts, not the most triangles; on a tie MaxBy keeps the first.
        var style = RaceScenes.All.MaxBy(s => levels.LayoutsOf(s.SceneName).Count)!;
        // The last listed level set in that scene supplies the race type, laps and opponents.
        var level = levels.Levels.Last(l => l.SceneName == style.SceneName);
        RaceSceneContent? content = null;
        // Called anew for later builds, so the counts printed at the end describe the latest
        // content.
        RaceScenes.Built = c => content = c;
        try
        {
            double Build()
            {
                // The level and preferences are written before the clock starts, so the time
                // covers the scene load alone.
                MenuManager.CurrentLevel = level.Number;
                PlayerPrefs.SetString(PreferenceKeys.RaceType, level.RaceType);
                PlayerPrefs.SetInt(PreferenceKeys.Laps, level.Laps);
                PlayerPrefs.SetInt(PreferenceKeys.Opponents, level.Opponents);
                var clock = Stopwatch.StartNew();
                SceneManager.LoadSceneNow(style.SceneName);
                return clock.Elapsed.TotalMilliseconds;
            }
            double Wake()
            {
                var clock = Stopwatch.StartNew();
                runtime.Tick(1f / 60f);
                return clock.Elapsed.TotalMilliseconds;
            }

            // Must stay ahead of the loop: once a build has run in this process, its code and
            // assets are no longer cold.
            double first = Build();
            double firstWake = Wake();
            var builds = new List<double>();
            var wakes = new List<double>();
            for (int i = 0; i < 3; i++)
            {
                builds.Add(Build());
                wakes.Add(Wake());
            }
            // Prints 0 layouts and 0 triangles if the hook was never called.
            int layouts = content?.Tracks.Count ?? 0;
            int triangles = content?.Tracks.Sum(t => t.Geometry.TriangleCount) ?? 0;
            Console.WriteLine(string.Create(inv, $"scene: {style.SceneName} on level {level.Number}, {layouts} layouts, {triangles:N0} triangles, {Environment.ProcessorCount} cores"));
            Console.WriteLine(string.Create(inv, $"  first build {first:F0} ms, its first frame {firstWake:F0} ms (cold code and asset cache)"));
            // Index 1 of three sorted times is the median, so this goes with the loop's count of 3
            // and has to change with it.
            Console.WriteLine(string.Create(inv, $"  again: build {builds.Min():F0} ms best, {builds.Order().ElementAt(1):F0} ms median; first frame {wakes.Order().ElementAt(1):F0} ms median"));
            return 0;
        }
        finally
        {
            // The hook is static and would otherwise outlive this run, still capturing the content
            // of later scene builds.
            RaceScenes.Built = null;
        }
    }
}

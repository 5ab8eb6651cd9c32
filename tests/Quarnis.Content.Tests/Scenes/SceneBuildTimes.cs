using System.Diagnostics;
using Quarnis.Content.Scenes;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests.Scenes;

/// <summary>Prints how long the largest race scene takes to build and wake once the asset cache is warm.</summary>
public sealed class SceneBuildTimes(ITestOutputHelper output) : RaceSceneTest
{
    [Fact]
    public void Largest_race_scene_with_a_warm_asset_cache()
    {
        var style = RaceScenes.All.MaxBy(s => Levels.LayoutsOf(s.SceneName).Count)!;
        string scene = style.SceneName;
        int level = Levels.Levels.Last(l => l.SceneName == scene).Number;

        // The first build fills the asset cache and compiles the code; it is not the figure.
        var first = Stopwatch.StartNew();
        Load(scene, level);
        first.Stop();

        // A fresh process with a warm cache reads the scene's sounds and textures from disk first.
        var read = Stopwatch.StartNew();
        var cache = new AssetCache(TestCacheFolder.Path);
        var sounds = new SoundLibrary(cache);
        foreach (string name in SoundLibrary.Names) sounds.Get(name);
        var textures = new TextureLibrary(cache);
        foreach (string name in TextureLibrary.Names) textures.Get(name);
        read.Stop();

        var builds = new List<double>();
        var wakes = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var build = Stopwatch.StartNew();
            var c = Load(scene, level);
            build.Stop();
            var wake = Stopwatch.StartNew();
            Frames(1);
            wake.Stop();
            Assert.NotNull(c.ActiveTrack);
            builds.Add(build.Elapsed.TotalMilliseconds);
            wakes.Add(wake.Elapsed.TotalMilliseconds);
        }
        Assert.Empty(Errors);

        int triangles = content!.Tracks.Sum(t => t.Geometry.TriangleCount);
        output.WriteLine($"{scene}: {content.Tracks.Count} layouts ({string.Join(", ", content.Tracks.Select(t => $"{t.Geometry.Layout.Id} {t.Geometry.TriangleCount:N0}"))}), {triangles:N0} triangles, {Object.FindObjectsOfType<Transform>(true).Length:N0} objects");
        output.WriteLine($"  first build (cold cache, cold code) {first.Elapsed.TotalMilliseconds:F0} ms");
        output.WriteLine($"  warm build {builds.Min():F0} ms best, {builds.Order().ElementAt(1):F0} ms median; first frame (layout wired, race objects woken, racers spawned) {wakes.Order().ElementAt(1):F0} ms median");
        output.WriteLine($"  reading every generated sound and texture from the warm disk cache {read.Elapsed.TotalMilliseconds:F0} ms; on {Environment.ProcessorCount} cores");
    }
}

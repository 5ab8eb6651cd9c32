using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;

namespace Quarnis.Bench;

/// <summary>
/// Building the largest race scene (every layout, the race objects, the bikes) and its first
/// frame, once the generated assets are in the disk cache and in memory. The set-up builds it
/// once so the cache is warm; `QUARNIS_CACHE` chooses the cache folder.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 8)]
[MemoryDiagnoser]
public class SceneBuildBenchmarks
{
    GameRuntime runtime = null!;
    string scene = "";

    [GlobalSetup]
    public void Setup()
    {
        runtime = new GameRuntime();
        ContentRegistry.RegisterAll();
        scene = RaceScenes.All.MaxBy(s => LevelTable.Shipped.LayoutsOf(s.SceneName).Count)!.SceneName;
        MenuManager.CurrentLevel = LevelTable.Shipped.Levels.Last(l => l.SceneName == scene).Number;
        BuildAndWake();
    }

    [Benchmark]
    public void BuildAndWake()
    {
        SceneManager.LoadSceneNow(scene);
        runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}

using BenchmarkDotNet.Attributes;

namespace Quarnis.Bench;

/// <summary>One physics step (0.02 s, single thread) with eight motorbikes driving on a 20,000-triangle road.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    GameRuntime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new GameRuntime();
        PhysicsScene.Build();
        runtime.RunSeconds(3f, 0.02f); // settle on the springs and get rolling
    }

    [Benchmark]
    public void StepEightBikes() => runtime.physics.Step(0.02f);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}

using BenchmarkDotNet.Attributes;

namespace Quarnis.Bench;

/// <summary>
/// Eight bikes lapping a shipped layout (its road, barrier and terrain colliders): one physics
/// step of 0.02 s with everything the bikes do in it and in the frame around it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BikeBenchmarks
{
    GameRuntime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new GameRuntime();
        BikeBenchScene.Build();
        runtime.RunSeconds(60f, 0.02f); // a lap: marks, particles and the physics world at their working size
    }

    /// <summary>One frame of 0.02 s: exactly one physics step, the bikes' and wheels' step and frame work.</summary>
    [Benchmark]
    public void StepEightBikes() => runtime.Tick(0.02f);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}

/*
 * Times one engine frame with a thousand objects that each only advance an angle, so the figure is
 * mostly the loop's cost of calling Update; Setup spawns them and runs ten frames first, keeping
 * start-up work out of it.
 */
using BenchmarkDotNet.Attributes;

namespace Quarnis.Bench;

/// <summary>The cost of one frame of the engine loop with many components that update.</summary>
[MemoryDiagnoser]
public class TickBenchmarks
{
    sealed class Spinner : MonoBehaviour
    {
        public float angle;
        public override void Update() => angle += Time.deltaTime * 90f;
    }

    GameRuntime runtime = null!;

    [Params(1000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new GameRuntime();
        for (int i = 0; i < Components; i++) new GameObject("Spinner" + i).AddComponent<Spinner>();
        runtime.RunFrames(10);
    }

    [Benchmark]
    public void TickOneFrame() => runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}

/*
 * Compares the thread's allocated bytes before and after 600 frames of a thousand components, so
 * any garbage made by the frame loop itself fails the test.
 */
namespace Quarnis.Platform.Tests;

public class AllocationTests : EngineTest
{
    class Idle : MonoBehaviour
    {
        public float t;
        public override void Update() => t += Time.deltaTime;
        public override void FixedUpdate() => t -= Time.fixedDeltaTime * 0.5f;
        public override void LateUpdate() => t *= 0.999f;
    }

    [Fact]
    public void Ticking_a_thousand_idle_components_allocates_nothing_after_warm_up()
    {
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("Idle" + i);
            go.AddComponent<Idle>();
        }
        // Start calls and other first-frame work must be over before the count is taken.
        runtime.RunFrames(30, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        runtime.RunFrames(600, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

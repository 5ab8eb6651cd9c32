namespace Quarnis.Game.Tests;

/// <summary>Bytes a stretch of work allocates on the test's thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes any of a few runs of <paramref name="work"/> allocated. A rare one-off
    /// (about 7 KB, seen once in a few whole-suite runs and never in the same stretch run on its
    /// own, with no collection in between) is the runtime's, not the game's; an allocation per
    /// step shows in every run. Every run happens, so the work done is the same whatever it finds.
    /// </summary>
    public static long Fewest(Action work, int runs = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}

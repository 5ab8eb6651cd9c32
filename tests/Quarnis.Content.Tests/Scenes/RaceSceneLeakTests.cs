namespace Quarnis.Content.Tests.Scenes;

public sealed class RaceSceneLeakTests : RaceSceneTest
{
    const int Loads = 6;

    /// <summary>
    /// Loading the race scene again and again must not pile up objects: whatever a build makes
    /// outside the scene (templates, their meshes and materials) has to go when the next one loads.
    /// </summary>
    [Fact]
    public void Reloading_a_race_scene_leaves_nothing_behind()
    {
        var counts = new List<(int objects, int components, long bytes)>();
        for (int i = 0; i < Loads; i++)
        {
            Load("HarbourCity", 1);
            // A few frames: the race is set up and the bikes copied from their templates.
            Frames(3);
            counts.Add((runtime.liveObjectCount, runtime.liveComponentCount, GC.GetTotalMemory(true)));
        }

        var second = counts[1];
        var last = counts[^1];
        Assert.Equal(second.objects, last.objects);
        Assert.Equal(second.components, last.components);
        // Flat, give or take what the allocator and the runtime's lists keep in reserve.
        Assert.InRange(last.bytes - second.bytes, long.MinValue, 1_000_000);
    }
}

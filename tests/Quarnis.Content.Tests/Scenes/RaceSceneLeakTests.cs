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

    [Fact]
    public void A_build_dropped_for_another_load_leaves_nothing_behind()
    {
        Load("HarbourCity", 1);
        Frames(3);
        var once = (runtime.liveObjectCount, runtime.liveComponentCount);

        // Built in full, bikes and labels included, but never opened: the next load drops it.
        var dropped = SceneManager.LoadSceneAsync("HarbourCity")!;
        dropped.allowSceneActivation = false;
        // The layouts are built on worker threads while the frames run on.
        for (int i = 0; i < 6000 && dropped.progress < 0.9f; i++)
        {
            Frames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(0.9f, dropped.progress);
        Load("HarbourCity", 1);
        Frames(3);

        Assert.Equal(once, (runtime.liveObjectCount, runtime.liveComponentCount));
    }
}

namespace Quarnis.Platform.Tests;

/// <summary>What the physics reaches inside Jitter for: a Jitter that renamed any of it would still run, allocating as it races.</summary>
public sealed class JitterInteropTests : PhysicsTest
{
    [Fact]
    public void Every_piece_reached_inside_Jitter_takes_effect()
    {
        // A world, a static collider and a body touching it run every piece once.
        Ground();
        StaticBox(new Vector3(3f, 0.5f, 0f), Vector3.One);
        var box = Box(new Vector3(0f, 0.6f, 0f), Vector3.One);
        Steps(3);
        Assert.NotNull(box.body);
        var missing = JitterInterop.Status.Where(p => !p.ok).Select(p => p.name).ToArray();
        Assert.True(missing.Length == 0, "These parts of Jitter are no longer there as the physics expects: " + string.Join("; ", missing));
    }
}

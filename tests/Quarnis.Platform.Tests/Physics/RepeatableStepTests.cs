namespace Quarnis.Platform.Tests;

/// <summary>
/// Jitter's broadphase hands over the new pairs of a step in the order of a hash that is seeded
/// anew in each process and mixes in the tree's node numbers. Within one process the order can be
/// shuffled by numbering the nodes differently: the same scene must come out the same to the bit.
/// </summary>
public sealed class RepeatableStepTests : IDisposable
{
    GameRuntime? runtime;

    public void Dispose() => runtime?.Dispose();

    [Fact]
    public void A_pile_landing_at_once_comes_out_the_same_whatever_order_its_contacts_are_found_in()
    {
        var plain = Pile(shuffle: 0);
        foreach (int shuffle in new[] { 7, 40 })
        {
            var other = Pile(shuffle);
            for (int i = 0; i < plain.Length; i++)
                Assert.True(plain[i] == other[i], $"box {i} ends at {other[i]} with {shuffle} other shapes in the tree first, at {plain[i]} without");
        }
    }

    /// <summary>Nine boxes side by side with two on top, dropped together, after some shapes far away that take tree nodes first.</summary>
    (Vector3, Quaternion)[] Pile(int shuffle)
    {
        runtime?.Dispose();
        runtime = new GameRuntime(new RuntimeOptions { FixedDeltaTime = 0.02f });
        for (int i = 0; i < shuffle; i++)
        {
            var far = new GameObject("Far");
            far.transform.position = new Vector3(500f + 3f * i, 0f, 500f);
            far.AddComponent<BoxCollider>();
        }
        PhysicsTestRoad.Flat(100f, 4, 0);
        var boxes = new List<Rigidbody>();
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
                boxes.Add(Box(new Vector3(x * 1.001f, 1f, z * 1.001f), 10f + x + 3 * z));
        boxes.Add(Box(new Vector3(0.5f, 2.2f, 0.5f), 5f));
        boxes.Add(Box(new Vector3(1.5f, 2.2f, 1.2f), 8f));
        for (int i = 0; i < 100; i++) runtime.Tick(0.02f);
        return boxes.Select(b => (b.transform.position, b.transform.rotation)).ToArray();
    }

    static Rigidbody Box(Vector3 at, float mass)
    {
        var go = new GameObject("Box");
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}

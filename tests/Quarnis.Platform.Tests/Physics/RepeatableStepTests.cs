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

    [Theory]
    [InlineData(0), InlineData(1), InlineData(13), InlineData(200), InlineData(1000)]
    public void Contacts_are_read_in_the_order_of_their_shape_ids(int count)
    {
        // Few distinct first ids, so ties on it are decided by the second.
        var random = new System.Random(count);
        var slots = Enumerable.Range(0, count)
            .Select(i => new PhysicsWorld.ContactSlot((ulong)random.Next(20), (ulong)random.Next(1_000_000), i)).ToArray();
        var expected = slots.OrderBy(s => s.key1).ThenBy(s => s.key2).Select(s => (s.key1, s.key2)).ToArray();
        PhysicsWorld.SortSlots(slots);
        Assert.Equal(expected, slots.Select(s => (s.key1, s.key2)).ToArray());
        Assert.Equal(Enumerable.Range(0, count), slots.Select(s => s.index).Order());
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

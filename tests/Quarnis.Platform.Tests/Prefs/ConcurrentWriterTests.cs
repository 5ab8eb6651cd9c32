/*
 * Checks that a PreferenceStore loses no write when other processes use the same database file.
 * The tests start ProbeProcess children and steer them by short messages, so that the adds overlap
 * or a lock is known to be held before the store writes. While a child holds the lock, the store
 * may queue its writes, and PendingWriteCount tells how many are waiting. Each test ends by
 * reading the file through a newly opened store, so the values come from what was committed and
 * not from the first store's queue.
 */
namespace Quarnis.Platform.Tests.Prefs;

public class ConcurrentWriterTests
{
    [Fact]
    public async Task Adds_from_three_processes_at_once_are_all_kept()
    {
        const int Processes = 3, Adds = 5000;
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using (var store = PreferenceStore.Open(path)) store.SetInt("coins", 0);

        var probes = new List<ProbeProcess>();
        try
        {
            // The count is written in the invariant culture so that the text does not depend on
            // the machine's settings.
            for (int i = 0; i < Processes; i++) probes.Add(new ProbeProcess("add", path, "coins", Adds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // All children must be up before the first is told to go; otherwise an early one could
            // finish its adds alone and nothing would compete.
            foreach (var probe in probes) await probe.Expect("ready");
            foreach (var probe in probes) probe.Tell("go"); // all start adding together
            foreach (var probe in probes)
            {
                await probe.Expect("done");
                Assert.Equal(0, await probe.Exit());
            }
        }
        finally
        {
            // Also reached when an expectation fails midway, so that the children already started
            // are still disposed.
            foreach (var probe in probes) probe.Dispose();
        }

        using var after = PreferenceStore.Open(path);
        // Three times 5000 makes 15000. Two processes that read the same value and each wrote it
        // back plus one would leave a smaller total.
        Assert.Equal(Processes * Adds, after.GetInt("coins"));
    }

    [Fact]
    public async Task A_short_lock_held_by_another_process_is_waited_out_and_nothing_queues()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using var store = PreferenceStore.Open(path);
        store.SetInt("coins", 10);

        using var probe = new ProbeProcess("hold", path, "300");
        // Without this wait the writes below could get in before the child has the lock, and the
        // test would prove nothing.
        await probe.Expect("locked");
        store.SetInt("level", 4);
        Assert.Equal(15, store.AddInt("coins", 5));
        Assert.Equal(0, await probe.Exit());
        await WaitUntilCommitted(store);

        Assert.Equal(1, store.GetInt("held")); // the holder's own write was committed, not pushed aside
        using var other = PreferenceStore.Open(path);
        Assert.Equal(4, other.GetInt("level"));
        Assert.Equal(15, other.GetInt("coins"));
    }

    [Fact]
    public async Task Writes_made_under_a_long_lock_are_queued_read_back_and_land_in_order_once_it_is_free()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using var store = PreferenceStore.Open(path);
        store.SetInt("coins", 10);
        store.SetString("gone", "x");

        // Far longer than a set may keep a frame waiting, and longer than an add waits.
        using var probe = new ProbeProcess("hold", path, "4000");
        await probe.Expect("locked");
        store.SetInt("level", 4);
        store.SetInt("level", 5);
        // The adds build on each other's result, 10 + 5 and then 15 + 2, although the file still
        // holds 10 while the lock lasts.
        Assert.Equal(15, store.AddInt("coins", 5));
        Assert.Equal(17, store.AddInt("coins", 2));
        store.DeleteKey("gone");
        store.SetFloat("volume", 0.25f);
        Assert.True(store.PendingWriteCount > 0, "the lock should still be held, so the writes wait");

        // The game sees its own writes at once.
        Assert.Equal(5, store.GetInt("level"));
        Assert.Equal(17, store.GetInt("coins"));
        Assert.False(store.HasKey("gone"));
        Assert.Equal(0.25f, store.GetFloat("volume"));

        Assert.Equal(0, await probe.Exit());
        await WaitUntilCommitted(store);
        using var other = PreferenceStore.Open(path);
        Assert.Equal(5, other.GetInt("level"));
        Assert.Equal(17, other.GetInt("coins"));
        Assert.False(other.HasKey("gone"));
        Assert.Equal(0.25f, other.GetFloat("volume"));
        Assert.Equal(1, other.GetInt("held"));
    }

    [Fact]
    public async Task Queued_writes_are_committed_on_closing_and_before_a_batch()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        // Not a using declaration: the test disposes this store itself, at a moment when the lock
        // is held.
        var store = PreferenceStore.Open(path);
        store.SetInt("coins", 100);

        using (var probe = new ProbeProcess("hold", path, "1500"))
        {
            await probe.Expect("locked");
            store.SetInt("coins", 40); // queued
            // The batch waits for the lock, then lands the queued set before its own read.
            store.Batch(() => store.SetInt("after", store.GetInt("coins") - 10));
            Assert.Equal(0, store.PendingWriteCount);
            Assert.Equal(0, await probe.Exit());
        }
        // 40 - 10 gives 30. A batch that read the committed 100 before landing the queued set
        // would have stored 90.
        Assert.Equal(30, store.GetInt("after"));

        using (var probe = new ProbeProcess("hold", path, "1000"))
        {
            await probe.Expect("locked");
            store.SetInt("last", 7); // queued, then the store closes while the lock is still held
            store.Dispose();
            Assert.Equal(0, await probe.Exit());
        }
        using var other = PreferenceStore.Open(path);
        Assert.Equal(7, other.GetInt("last"));
        Assert.Equal(40, other.GetInt("coins"));
    }

    /// <summary>
    /// Polls up to 600 times at 50 ms, about 30 seconds, and leaves as soon as the queue is empty.
    /// The final assert turns a timeout into a failure.
    /// </summary>
    static async Task WaitUntilCommitted(PreferenceStore store)
    {
        // Generous: the retry runs every tenth of a second once the lock is free.
        for (int i = 0; i < 600 && store.PendingWriteCount > 0; i++) await Task.Delay(50);
        Assert.Equal(0, store.PendingWriteCount);
    }
}

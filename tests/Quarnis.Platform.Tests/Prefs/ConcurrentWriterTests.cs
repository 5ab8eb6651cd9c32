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
            for (int i = 0; i < Processes; i++) probes.Add(new ProbeProcess("add", path, "coins", Adds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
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
            foreach (var probe in probes) probe.Dispose();
        }

        using var after = PreferenceStore.Open(path);
        Assert.Equal(Processes * Adds, after.GetInt("coins"));
    }

    [Fact]
    public async Task A_write_made_while_another_process_holds_the_lock_waits_for_it_and_lands()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using var store = PreferenceStore.Open(path);
        store.SetInt("coins", 10);

        using var probe = new ProbeProcess("hold", path, "300");
        await probe.Expect("locked");
        store.SetInt("level", 4);
        Assert.Equal(15, store.AddInt("coins", 5));
        Assert.Equal(0, await probe.Exit());

        Assert.Equal(1, store.GetInt("held")); // the holder's own write was committed, not pushed aside
        using var other = PreferenceStore.Open(path);
        Assert.Equal(4, other.GetInt("level"));
        Assert.Equal(15, other.GetInt("coins"));
    }
}

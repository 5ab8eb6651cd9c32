/*
 * Checks that the static PlayerPrefs calls reach whichever store is current: one opened on demand
 * in memory, or one assigned from outside. That store is shared by the whole process, so each test
 * starts and ends with Reset, which drops and disposes it.
 */
namespace Quarnis.Platform.Tests.Prefs;

public class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// Clears a store left by earlier code in the process; otherwise the null check that opens the
    /// first test would fail.
    /// </summary>
    public PlayerPrefsTests() => PlayerPrefs.Reset();

    public void Dispose() => PlayerPrefs.Reset();

    [Fact]
    public void Without_a_store_the_calls_use_a_private_in_memory_one()
    {
        Assert.Null(PlayerPrefs.Store);
        PlayerPrefs.SetInt("coins", 3);
        PlayerPrefs.SetFloat("volume", 0.5f);
        PlayerPrefs.SetString("name", "Ada");
        Assert.Equal(3, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Ada", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("coins"));
        Assert.NotNull(PlayerPrefs.Store);
        // A null Path marks the store as having no file behind it.
        Assert.Null(PlayerPrefs.Store!.Path);
    }

    [Fact]
    public void Calls_go_to_the_store_the_runtime_sets_and_Reset_disposes_it()
    {
        PlayerPrefs.SetInt("before", 1); // opens the throwaway store

        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        var store = PreferenceStore.Open(path);
        PlayerPrefs.Store = store;
        Assert.False(PlayerPrefs.HasKey("before"));

        PlayerPrefs.Batch(() =>
        {
            PlayerPrefs.SetInt("coins", 60);
            PlayerPrefs.SetInt("bike.2", 1);
        });
        PlayerPrefs.DeleteKey("bike.2");
        // A second store on the same file sees only committed data, so this shows the batch and
        // the delete were written while the first was still open.
        using (var other = PreferenceStore.Open(path))
        {
            Assert.Equal(60, other.GetInt("coins"));
            Assert.False(other.HasKey("bike.2"));
        }

        PlayerPrefs.Reset();
        Assert.Null(PlayerPrefs.Store);
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("coins"));
        Assert.Equal(0, PlayerPrefs.GetInt("coins")); // a fresh throwaway store again
    }
}

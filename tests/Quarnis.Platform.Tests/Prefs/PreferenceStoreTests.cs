/*
 * Exercises PreferenceStore against real SQLite files and in memory. Persistence tests write,
 * dispose the store and reopen the same path, so the value read must come from the file. Batch
 * tests keep a second store open on the file as an outside observer: it shows what has been
 * committed, while the first store shows what the batch itself sees. The rest cover type
 * mismatches, deletion, saturating adds, concurrent writers and the choice of path.
 */
using Microsoft.Data.Sqlite;

namespace Quarnis.Platform.Tests.Prefs;

public class PreferenceStoreTests
{
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Ints_survive_closing_and_reopening_the_file(int value)
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using (var store = PreferenceStore.Open(path)) store.SetInt("level", value);
        using var reopened = PreferenceStore.Open(path);
        // The default 12345 is none of the tested values, so a lost key cannot pass as a stored
        // one, not even for 0.
        Assert.Equal(value, reopened.GetInt("level", 12345));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Floats_come_back_bit_for_bit_after_reopening(float value)
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using (var store = PreferenceStore.Open(path)) store.SetFloat("volume", value);
        using var reopened = PreferenceStore.Open(path);
        // Ordinary float equality treats -0f and 0f as equal; their bits differ (int.MinValue
        // against 0), so comparing bits catches a lost sign. It also compares the NaN payload.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("volume", 42f)));
    }

    /// <summary>
    /// The quotes would break or alter a statement built by joining text, and the embedded NUL
    /// would cut short a string handled as NUL-terminated. An empty key and an empty value must
    /// both count as real data.
    /// </summary>
    [Theory]
    [InlineData("name", "")]
    [InlineData("name", "Ünïcödé ライダー 🏍")]
    [InlineData("it's", "'); DROP TABLE prefs; --")]
    [InlineData("", "empty key")]
    [InlineData("nul\0key", "a\0b")]
    public void Strings_and_odd_keys_survive_reopening(string key, string value)
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            store.SetString(key, value);
            // A second, plain key shows that writing the odd one neither replaced nor removed
            // other entries.
            store.SetString("other", "untouched");
        }
        using var reopened = PreferenceStore.Open(path);
        Assert.Equal(value, reopened.GetString(key, "missing"));
        Assert.Equal("untouched", reopened.GetString("other"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        using var store = PreferenceStore.OpenInMemory();
        store.SetInt("i", 7);
        store.SetFloat("f", 7f);
        store.SetString("s", "7");

        // Values are not converted between types: the stored 7f could be read as 7 and the string
        // "7" parsed, yet both give the caller's default.
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal(-1f, store.GetFloat("s", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal("d", store.GetString("f", "d"));
        // With no default passed, a missing key gives 0, 0f or an empty string.
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));

        // Setting a key with another type replaces it, type and all.
        store.SetInt("k", 3);
        store.SetString("k", "three");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("three", store.GetString("k"));
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll()
    {
        using var store = PreferenceStore.OpenInMemory();
        Assert.Null(store.Path);
        Assert.False(store.HasKey("coins"));

        store.SetInt("coins", 10);
        store.SetFloat("volume", 0.5f);
        store.SetString("name", "");
        Assert.True(store.HasKey("coins"));
        Assert.True(store.HasKey("volume"));
        Assert.True(store.HasKey("name")); // an empty string is still a value

        store.DeleteKey("coins");
        // Deleting a key that was never set must pass quietly.
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("coins"));
        Assert.Equal(5, store.GetInt("coins", 5));
        Assert.True(store.HasKey("volume"));

        store.DeleteAll();
        Assert.False(store.HasKey("volume"));
        Assert.False(store.HasKey("name"));

        store.SetInt("coins", 1);
        store.Save();
        Assert.Equal(1, store.GetInt("coins"));

        // Each in-memory store has its own data: coins is set in the first one, which is still
        // open, and must not show up here.
        using var other = PreferenceStore.OpenInMemory();
        Assert.False(other.HasKey("coins"));
    }

    [Fact]
    public void A_batch_that_throws_writes_none_of_its_changes()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using var store = PreferenceStore.Open(path);
        store.SetInt("coins", 100);
        store.SetInt("bike.2", 0);

        // Kept in a variable so the test can check that Batch lets this very exception out,
        // neither wrapped nor replaced.
        var failure = new InvalidOperationException("payment failed");
        var thrown = Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("coins", 40);
            store.SetInt("bike.3", 1);
            store.SetString("bike.current", "3");
            // A delete has to roll back like a set, so bike.2 must exist again afterwards.
            store.DeleteKey("bike.2");
            Assert.Equal(40, store.GetInt("coins")); // the batch sees its own writes
            throw failure;
        }));
        Assert.Same(failure, thrown);

        // Opened after the failure, this store reads what the file holds, while the first would
        // reveal leftovers in its own state. Both must show the values from before the batch.
        using var other = PreferenceStore.Open(path);
        foreach (var s in new[] { store, other })
        {
            Assert.Equal(100, s.GetInt("coins"));
            Assert.False(s.HasKey("bike.3"));
            Assert.False(s.HasKey("bike.current"));
            Assert.True(s.HasKey("bike.2"));
        }

        // The store is still usable, and single sets commit on their own again.
        store.SetInt("coins", 99);
        // The other connection sees 99 at once, so the failed batch left no transaction open on
        // the first store.
        Assert.Equal(99, other.GetInt("coins"));
    }

    [Fact]
    public void A_batch_commits_all_its_sets_together()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using var store = PreferenceStore.Open(path);
        using var other = PreferenceStore.Open(path);
        // Set outside a batch, so it is committed at once and gives the other connection an old
        // value to see while the batch runs.
        store.SetInt("coins", 100);

        store.Batch(() =>
        {
            store.SetInt("coins", 40);
            store.SetInt("bike.3", 1);
            store.SetFloat("bike.3.colour", 0.25f);
            Assert.Equal(40, store.GetInt("coins"));
            Assert.Equal(1, store.GetInt("bike.3"));
            // Nothing is visible to another connection until the batch ends.
            Assert.Equal(100, other.GetInt("coins"));
            Assert.False(other.HasKey("bike.3"));
        });

        // Batch has returned, so the same connection that just read 100 must now read 40.
        Assert.Equal(40, other.GetInt("coins"));
        Assert.Equal(1, other.GetInt("bike.3"));
        Assert.Equal(0.25f, other.GetFloat("bike.3.colour"));
    }

    [Fact]
    public void Nested_batches_commit_with_the_outer_one_and_undo_their_own_writes_when_they_throw()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using var store = PreferenceStore.Open(path);
        using var other = PreferenceStore.Open(path);

        store.Batch(() =>
        {
            store.SetInt("outer", 1);
            store.Batch(() => store.SetInt("inner.ok", 1));
            // The assertion catches the inner exception inside the outer action, so the outer
            // batch carries on and can still commit.
            Assert.Throws<TimeoutException>(() => store.Batch(() =>
            {
                store.SetInt("inner.failed", 1);
                store.SetInt("outer", 2);
                throw new TimeoutException();
            }));
            // The failed inner batch had set outer to 2. Getting 1 back means the undo stops at
            // the start of that inner batch: it neither keeps the 2 nor removes the outer batch's
            // own write.
            Assert.Equal(1, store.GetInt("outer"));
            Assert.False(other.HasKey("inner.ok")); // joined the outer batch, so not committed yet
        });

        Assert.Equal(1, other.GetInt("outer"));
        Assert.Equal(1, other.GetInt("inner.ok"));
        Assert.False(other.HasKey("inner.failed"));

        // An outer throw undoes inner batches that had finished.
        Assert.Throws<TimeoutException>(() => store.Batch(() =>
        {
            // This inner batch returns normally, but its write depends on the outer one and is
            // lost when that throws.
            store.Batch(() => store.SetInt("inner.done", 1));
            throw new TimeoutException();
        }));
        Assert.False(other.HasKey("inner.done"));
    }

    [Fact]
    public async Task Two_stores_on_one_file_writing_from_two_threads_lose_nothing()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using var first = PreferenceStore.Open(path);
        using var second = PreferenceStore.Open(path);
        const int Writes = 300, Increments = 100;
        // Holds both threads until each has arrived, so their writes overlap instead of one
        // finishing before the other starts.
        using var start = new Barrier(2);

        void Work(PreferenceStore store, string prefix)
        {
            start.SignalAndWait();
            for (int i = 0; i < Writes; i++)
            {
                store.SetInt($"{prefix}.{i}", i);
                store.SetString($"{prefix}.name.{i}", $"{prefix}{i}");
                // Only the first 100 of the 300 rounds increment the shared counter; the other
                // keys carry a prefix and never collide between threads.
                if (i < Increments)
                {
                    // Read-modify-write: only right if the two connections take turns.
                    store.Batch(() => store.SetInt("count", store.GetInt("count") + 1));
                }
            }
        }

        // Awaiting both tasks rethrows an exception from either thread, so a write refused because
        // the other connection held the lock fails the test here.
        await Task.WhenAll(Task.Run(() => Work(first, "a")), Task.Run(() => Work(second, "b")));

        // Each store sees every write, its own and the other's.
        foreach (var store in new[] { first, second })
        {
            // Two threads with 100 increments each must give 200. If both read the same count
            // before writing, one increment would vanish and the total would fall short.
            Assert.Equal(2 * Increments, store.GetInt("count"));
            for (int i = 0; i < Writes; i++)
            {
                Assert.Equal(i, store.GetInt($"a.{i}", -1));
                Assert.Equal(i, store.GetInt($"b.{i}", -1));
                Assert.Equal($"b{i}", store.GetString($"b.name.{i}"));
            }
        }

        // Reads the file without going through PreferenceStore. Pooling is off so that disposing
        // really closes the connection; a pooled one could keep the file open when the temp folder
        // is deleted.
        using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        check.Open();
        using var command = check.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        // SQLite answers with the single row "ok" when it finds no damage, and with descriptions
        // of the problems otherwise.
        Assert.Equal("ok", command.ExecuteScalar());
    }

    [Fact]
    public void DefaultPath_prefers_the_environment_variable_and_otherwise_uses_the_local_data_folder()
    {
        using var temp = new PrefsTempFolder();
        // Environment variables belong to the whole process, so both are saved here and put back
        // in the finally block even if an assertion fails.
        string? savedPrefs = Environment.GetEnvironmentVariable("QUARNIS_PREFS");
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            string named = temp.File("elsewhere/p.db");
            Environment.SetEnvironmentVariable("QUARNIS_PREFS", named);
            Assert.Equal(named, PreferenceStore.DefaultPath());

            if (OperatingSystem.IsLinux())
            {
                // On Linux the local data folder follows XDG_DATA_HOME, which keeps this off the real one.
                string data = temp.File("data");
                // Setting null removes the variable, which makes DefaultPath take its other
                // branch.
                Environment.SetEnvironmentVariable("QUARNIS_PREFS", null);
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
                string path = PreferenceStore.DefaultPath();
                Assert.Equal(Path.Combine(data, "Quarnis", "prefs.db"), path);
                // The data folder did not exist before, so DefaultPath itself must have created it
                // along with Quarnis.
                Assert.True(Directory.Exists(Path.Combine(data, "Quarnis")));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUARNIS_PREFS", savedPrefs);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    [Fact]
    public void Open_makes_missing_folders()
    {
        using var temp = new PrefsTempFolder();
        // Neither a nor a/b exists yet; the temp folder only creates its root.
        string path = temp.File("a/b/prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            Assert.Equal(path, store.Path);
            store.SetInt("x", 1);
        }
        using var reopened = PreferenceStore.Open(path);
        Assert.Equal(1, reopened.GetInt("x"));
    }

    /// <summary>
    /// An add starts from the stored int, or from the default if there is none: 40 + 5 = 45, but
    /// 100 + 5 = 105 for a missing key. The string "40" counts as no int, so it also gives 105 and
    /// is replaced. Sums stop at the int limits: int.MaxValue - 1 + 10 gives int.MaxValue rather
    /// than wrapping to a negative number, and a large default is clamped the same way.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, int, int, int> Adds => new()
    {
        // what is there, delta, default, expected
        { "nothing", _ => { }, 5, 100, 105 },
        { "an int", s => s.SetInt("coins", 40), 5, 100, 45 },
        { "a string", s => s.SetString("coins", "40"), 5, 100, 105 },
        { "near the top", s => s.SetInt("coins", int.MaxValue - 1), 10, 0, int.MaxValue },
        { "near the bottom", s => s.SetInt("coins", int.MinValue + 1), -10, 0, int.MinValue },
        { "a default near the top", _ => { }, int.MaxValue, int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Adds))]
    public void Adding_to_an_int_returns_the_stored_sum_and_saturates(string there, Action<PreferenceStore> arrange, int delta, int defaultValue, int expected)
    {
        // The label only names the case in the test output; the discard marks the parameter as
        // used.
        _ = there;
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            arrange(store);
            Assert.Equal(expected, store.AddInt("coins", delta, defaultValue));
        }
        using var reopened = PreferenceStore.Open(path);
        // Reopening shows that the file holds the same clamped sum that AddInt returned. The
        // default -1 matches no expected result, so a missing key fails.
        Assert.Equal(expected, reopened.GetInt("coins", -1));
    }

    [Fact]
    public void An_add_inside_a_batch_that_throws_is_undone()
    {
        // Rollback has to work for a store without a file too.
        using var store = PreferenceStore.OpenInMemory();
        store.SetInt("coins", 10);
        Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            Assert.Equal(15, store.AddInt("coins", 5)); // the batch sees its own add
            throw new InvalidOperationException("purchase failed");
        }));
        Assert.Equal(10, store.GetInt("coins"));
        // 10 + 1 = 11 shows that the next add starts from the restored value, not from the 15 that
        // was undone.
        Assert.Equal(11, store.AddInt("coins", 1)); // and the store is usable after
    }
}

/*
 * Spoils a preferences file in several ways and checks that opening it moves the bad copy aside,
 * logs one warning and leaves a working store at the old path. Damage produces the bad file,
 * either from scratch or by filling a real store and overwriting bytes inside it, and SetAside
 * finds the moved copies by name. Warnings are caught by a sink added to the static Debug, so each
 * test removes it in a finally block. An empty file is the counter-case, which has to open without
 * a warning.
 */
using Microsoft.Data.Sqlite;

namespace Quarnis.Platform.Tests.Prefs;

public class DamagedPreferenceFileTests
{
    /// <summary>
    /// These names are the case labels in Damage; one added here without a case there ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "random bytes", "a text file", "scribbled pages", "zeroed cells", "someone else's prefs table",
    };

    static void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(path, RandomBytes(8192, seed: 7));
                break;
            case "a text file":
                File.WriteAllText(path, "coins=100\nbike=3\n");
                break;
            // With pages of 4096 bytes, the junk starts at page 2 and covers pages 2 to 4.
            case "scribbled pages":
                // Header intact, table pages junk: SQLite itself reports the file malformed.
                Overwrite(FilledStore(path), offset: 4096, RandomBytes(3 * 4096, seed: 3));
                break;
            // The zeros cover bytes 1000 to 2999 of the fourth page, so the header at its start
            // and the cells near its end stay as they were.
            case "zeroed cells":
                // Still readable, but rows are lost: only the integrity check notices.
                Overwrite(FilledStore(path), offset: 3 * 4096 + 1000, new byte[2000]);
                break;
            case "someone else's prefs table":
                // Pooling is off so that disposing the connection really closes the file; a pooled
                // one could keep it open while the test reads and moves it.
                using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, data BLOB); INSERT INTO prefs(data) VALUES (x'00');";
                    command.ExecuteNonQuery();
                }
                break;
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// 300 values of 100 characters take more than seven pages, so the ranges overwritten later
    /// fall inside the file. The store is disposed on return, before the caller touches the bytes.
    /// </summary>
    static string FilledStore(string path)
    {
        using var store = PreferenceStore.Open(path);
        store.Batch(() =>
        {
            for (int i = 0; i < 300; i++) store.SetString($"key{i}", new string('x', 100));
        });
        return path;
    }

    static void Overwrite(string path, long offset, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.Position = offset;
        file.Write(bytes);
    }

    /// <summary>
    /// The same count and seed give the same bytes, which lets a test generate the content again to
    /// compare instead of keeping it.
    /// </summary>
    static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The -wal and -shm companions match the pattern as well, so they are left out to count one
    /// entry per damaged file.
    /// </summary>
    static string[] SetAside(PrefsTempFolder temp, string name) =>
        Directory.GetFiles(temp.Root, name + ".damaged-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_with_a_warning_and_a_fresh_store_takes_its_place(string damage)
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        Damage(path, damage);
        byte[] original = File.ReadAllBytes(path);
        // With no journal beside it, the main file alone holds all the content that the moved copy
        // is compared with.
        Assert.False(File.Exists(path + "-wal"));

        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        try
        {
            using (var store = PreferenceStore.Open(path))
            {
                store.SetInt("coins", 5);
            }

            string moved = Assert.Single(SetAside(temp, "prefs.db"));
            Assert.Equal(original, File.ReadAllBytes(moved));

            var warning = Assert.Single(sink.Lines, l => l.level == LogLevel.Warning);
            Assert.Contains(moved, warning.message);
            // The moved name begins with the original path, so it is cut out first; otherwise this
            // check would pass on the moved name alone.
            Assert.Contains(path, warning.message.Replace(moved, ""));

            // The fresh file is a sound store: it reopens without another warning.
            using var reopened = PreferenceStore.Open(path);
            Assert.Equal(5, reopened.GetInt("coins"));
            // The sink still holds the first warning, so exactly one in total means that reopening
            // added none.
            Assert.Single(sink.Lines, l => l.level == LogLevel.Warning);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }

    [Fact]
    public void Journal_companions_go_with_the_file_and_each_damage_gets_its_own_name()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        // Different sizes and seeds, so that companions swapped with each other would be noticed.
        byte[] wal = RandomBytes(1000, seed: 1), shm = RandomBytes(500, seed: 2);
        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        try
        {
            File.WriteAllBytes(path, RandomBytes(4096, seed: 10));
            File.WriteAllBytes(path + "-wal", wal);
            File.WriteAllBytes(path + "-shm", shm);
            PreferenceStore.Open(path).Dispose();

            string first = Assert.Single(SetAside(temp, "prefs.db"));
            Assert.Equal(wal, File.ReadAllBytes(first + "-wal"));
            Assert.Equal(shm, File.ReadAllBytes(first + "-shm"));

            // Damaged again within the same second: the first copy must not be overwritten.
            File.WriteAllBytes(path, RandomBytes(4096, seed: 11));
            using var store = PreferenceStore.Open(path);
            store.SetInt("ok", 1);

            string[] both = SetAside(temp, "prefs.db");
            Assert.Equal(2, both.Length);
            Assert.Equal(RandomBytes(4096, seed: 10), File.ReadAllBytes(first));
            // The other copy must hold the second damage, which shows that neither overwrote the
            // other.
            Assert.Equal(RandomBytes(4096, seed: 11), File.ReadAllBytes(both.Single(f => f != first)));
            Assert.Equal(2, sink.Lines.Count(l => l.level == LogLevel.Warning));
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }

    [Fact]
    public void An_empty_file_is_a_new_store_not_a_damaged_one()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        // SQLite takes a file of zero bytes for a new, empty database.
        File.WriteAllBytes(path, []);
        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        try
        {
            using var store = PreferenceStore.Open(path);
            store.SetInt("coins", 1);
            Assert.Empty(SetAside(temp, "prefs.db"));
            Assert.DoesNotContain(sink.Lines, l => l.level == LogLevel.Warning);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }
}

/*
 * Checks which rows reach the fresh store when a damaged or foreign prefs database is set aside,
 * and what the warning says about the rest. The tests build a file, read its rows directly through
 * SQLite with Rows, and spoil it by overwriting pages that LeafPages found, or give it another
 * schema with Execute. OpenDamaged then opens it as a store and returns the warning, and comparing
 * Rows from before and after shows exactly what was lost. A separate test holds KeyBetween, which
 * picks a key between two others, against SQLite's own comparison.
 */
using Microsoft.Data.Sqlite;

namespace Quarnis.Platform.Tests.Prefs;

/// <summary>What survives when a damaged preferences file is set aside.</summary>
public class DamagedStoreRecoveryTests
{
    /// <summary>
    /// Has to match the databases' real page size: LeafPages and Scribble both find page n at byte
    /// (n - 1) * PageSize.
    /// </summary>
    const int PageSize = 4096;

    /// <summary>
    /// The caller owns the open connection. Pooling is off so that disposing it lets go of the
    /// file, whose bytes the tests then read and overwrite.
    /// </summary>
    static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    static void Execute(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Every row as stored: key, kind, SQLite's own type of the value, and the value.</summary>
    static List<(string key, long kind, string type, object value)> Rows(string path, string table = "prefs")
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        // typeof tells an integer from a real or a text that would look alike once read. The fixed
        // order lets row positions be compared between two reads. The table name is pasted in
        // because SQL parameters cannot stand for identifiers.
        command.CommandText = $"SELECT key, kind, typeof(value), value FROM {table} ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long, string, object)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetValue(3)));
        return rows;
    }

    /// <summary>
    /// The leaf pages of one kind and the text of each: 0x0a for our keyed table, 0x0d for a
    /// rowid table (page 1, the schema's, is skipped).
    /// </summary>
    static List<(long page, string text)> LeafPages(string path, byte type = 0x0a)
    {
        byte[] file = File.ReadAllBytes(path);
        var pages = new List<(long, string)>();
        // SQLite numbers pages from 1. The condition stops before a last page that is not
        // complete.
        for (long page = 2; page * PageSize <= file.Length; page++)
        {
            var bytes = file.AsSpan((int)((page - 1) * PageSize), PageSize);
            // The first byte of a b-tree page gives its type. Latin-1 maps each byte to one
            // character, so keys can be searched for in the raw page without decoding errors.
            if (bytes[0] == type) pages.Add((page, System.Text.Encoding.Latin1.GetString(bytes)));
        }
        return pages;
    }

    /// <summary>
    /// Replaces the whole page, its type byte included. The page number is the seed, so the same
    /// page always gets the same junk.
    /// </summary>
    static void Scribble(string path, long page)
    {
        var junk = new byte[PageSize];
        new System.Random((int)page).NextBytes(junk);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.Position = (page - 1) * PageSize;
        file.Write(junk);
    }

    /// <summary>Opens the damaged file and returns the one warning it logged.</summary>
    static string OpenDamaged(string path)
    {
        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        try
        {
            PreferenceStore.Open(path).Dispose();
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
        return Assert.Single(sink.Lines, l => l.level == LogLevel.Warning).message;
    }

    static string SetAside(PrefsTempFolder temp) =>
        Assert.Single(Directory.GetFiles(temp.Root, "prefs.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));

    [Fact]
    public void Rows_on_either_side_of_a_bad_page_are_carried_with_their_types_as_stored()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            store.Batch(() =>
            {
                for (int i = 0; i < 200; i++)
                {
                    string key = $"key{i:D3}";
                    // Half of the keys get strings of 80 characters, which spreads the table over
                    // enough pages to have one in the middle. Ints and floats are mixed in so that
                    // their stored types are compared too.
                    switch (i % 4)
                    {
                        case 0: store.SetInt(key, i - 100); break;
                        // SQLite stores NaN as NULL, so key001 shows whether a float row without a
                        // value is carried as well; it is looked for by name below.
                        case 1: store.SetFloat(key, i == 1 ? float.NaN : i * 0.1f); break;
                        default: store.SetString(key, new string((char)('a' + i % 26), 80)); break;
                    }
                }
            });
        }
        var before = Rows(path);
        // A page in the middle of the key order: neither the first row nor the last lives on it.
        var leaves = LeafPages(path);
        Assert.True(leaves.Count >= 3, $"only {leaves.Count} leaf pages");
        // A key from 100 to 198 must be on the page, but neither the first nor the last key, so
        // readable rows remain on both sides.
        long bad = leaves.First(l => !l.text.Contains("key000") && !l.text.Contains("key199") && l.text.Contains("key1")).page;
        Scribble(path, bad);
        byte[] damaged = File.ReadAllBytes(path);

        string warning = OpenDamaged(path);

        var after = Rows(path);
        // Rows compare by key, kind, type and value together, so a carried row with any of these
        // changed would fall outside the set from before.
        Assert.Subset(before.ToHashSet(), after.ToHashSet());
        // Only the bad page's stretch of keys is missing: the rows before it and the last page after it are there.
        int[] missing = Enumerable.Range(0, before.Count).Where(i => !after.Contains(before[i])).ToArray();
        Assert.NotEmpty(missing);
        // Holds only for one unbroken run: rows 80 to 94 missing are 15 rows, and 94 - 80 + 1 is
        // 15.
        Assert.Equal(missing.Length, missing[^1] - missing[0] + 1);
        Assert.True(missing[0] > 0 && missing[^1] < before.Count - 1, $"lost rows {missing[0]}..{missing[^1]}");
        Assert.Contains(("key001", 1L, "null", (object)DBNull.Value), after);

        Assert.Contains($"Carried over {after.Count} rows that could still be read", warning);
        Assert.Contains("an unknown number of rows lost", warning);
        // The moved copy must match byte for byte, junk page included, so reading the rows out may
        // not change the file.
        Assert.Equal(damaged, File.ReadAllBytes(SetAside(temp)));
    }

    /// <summary>
    /// Each case holds the SQL to run, a phrase the warning must contain, the keys expected to be
    /// carried and the wording for what was lost. Rows with key, kind and value are carried even
    /// out of a view. The table with only id and data has nothing to match them, so its single row
    /// counts as lost, and an index has no rows of its own.
    /// </summary>
    public static TheoryData<string, string, string[], string> Schemas => new()
    {
        {
            "CREATE TABLE stash (key TEXT, kind INTEGER, value); INSERT INTO stash VALUES ('coins', 0, 12), ('volume', 1, 0.5);" +
            "CREATE VIEW prefs AS SELECT key, kind, value FROM stash;",
            "prefs is a view", ["coins", "volume"], "0 rows"
        },
        {
            "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;" +
            "INSERT INTO prefs VALUES ('coins', 0, 12), ('volume', 1, 0.5);" +
            "CREATE TRIGGER doubler AFTER INSERT ON prefs BEGIN UPDATE prefs SET value = value * 2 WHERE key = new.key; END;",
            "a trigger doubler acts on its prefs table", ["coins", "volume"], "0 rows"
        },
        {
            "CREATE TABLE prefs (key TEXT, kind INTEGER, value); INSERT INTO prefs VALUES ('coins', 0, 12), ('volume', 1, 0.5);",
            "another shape", ["coins", "volume"], "0 rows"
        },
        {
            "CREATE TABLE prefs (id INTEGER PRIMARY KEY, data BLOB); INSERT INTO prefs(data) VALUES (x'00');",
            "another shape", [], "1 row"
        },
        {
            "CREATE TABLE other (x); CREATE INDEX Prefs ON other(x);",
            "prefs is an index", [], "0 rows"
        },
    };

    [Theory]
    [MemberData(nameof(Schemas))]
    public void Something_else_named_prefs_is_set_aside_and_its_rows_carried_where_it_has_them(string schema, string says, string[] carried, string lost)
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        Execute(path, schema);
        byte[] original = File.ReadAllBytes(path);

        string warning = OpenDamaged(path);
        Assert.Contains(says, warning);
        Assert.Contains($"Carried over {carried.Length} rows that could still be read; {lost} lost.", warning);
        Assert.Equal(original, File.ReadAllBytes(SetAside(temp)));

        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        try
        {
            using var store = PreferenceStore.Open(path);
            // This sink was added after the first opening, so an empty log means that the fresh
            // file is accepted without complaint.
            Assert.Empty(sink.Lines);
            // Rows sorts by key, so the expected keys have to be listed in that order.
            Assert.Equal(carried, Rows(path).Select(r => r.key));
            if (carried.Length > 0)
            {
                // The values must come through as inserted. If the doubling trigger had come along
                // into the fresh store, 24 and 1 could turn up here, and the 3 written below could
                // read back as 6.
                Assert.Equal(12, store.GetInt("coins"));
                Assert.Equal(0.5f, store.GetFloat("volume"));
            }
            store.SetInt("coins", 3);
            Assert.Equal(3, store.GetInt("coins"));
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }

    [Theory]
    [InlineData("ours")]
    [InlineData("a rowid table")]
    public void Rows_between_two_bad_pages_are_found_by_seeking_past_the_first(string shape)
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        // Padding to four digits makes the text order of the keys the same as their number order,
        // so k0300 is also row 300.
        string Key(int i) => $"k{i:D4}";
        if (shape == "ours")
        {
            using var store = PreferenceStore.Open(path);
            store.Batch(() =>
            {
                for (int i = 0; i < 600; i++) store.SetString(Key(i), new string('v', 100));
            });
        }
        else
        {
            Execute(path, "CREATE TABLE prefs (key TEXT, kind INTEGER, value)");
            using var connection = Connect(path);
            // One transaction for the 600 inserts, which would otherwise each commit on their own.
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO prefs VALUES ($key, 2, $value)";
            var key = insert.Parameters.Add("$key", SqliteType.Text);
            var value = insert.Parameters.Add("$value", SqliteType.Text);
            for (int i = 0; i < 600; i++)
            {
                key.Value = Key(i);
                value.Value = new string('v', 100);
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        var before = Rows(path);
        var leaves = LeafPages(path, type: shape == "ours" ? (byte)0x0a : (byte)0x0d);
        // Tries up to 50 keys from i on and takes the page of the first one found on a leaf. A
        // single key is not enough, because a keyed table also keeps some rows on its interior
        // pages. Keys that are not found yield page 0, the default, which is skipped.
        long LeafNear(int i) => Enumerable.Range(i, 50).Select(n => leaves.FirstOrDefault(l => l.text.Contains(Key(n))).page).First(p => p != 0);
        long first = LeafNear(200), second = LeafNear(400);
        Assert.NotEqual(first, second);
        Scribble(path, first);
        Scribble(path, second);

        string warning = OpenDamaged(path);

        var after = Rows(path);
        Assert.Subset(before.ToHashSet(), after.ToHashSet());
        int[] missing = Enumerable.Range(0, before.Count).Where(i => !after.Contains(before[i])).ToArray();
        // Two stretches lost, one per bad page; the rows between them are there.
        Assert.NotEmpty(missing);
        // Counts the jumps between neighbouring missing rows: 190 to 205 and 395 to 410 missing
        // make one jump, so two stretches.
        Assert.Equal(1, missing.Zip(missing.Skip(1)).Count(pair => pair.Second != pair.First + 1));
        // Row 300 lies between the two bad pages, out of reach of a read that starts at either end
        // and stops at the first error.
        Assert.Contains(before[300], after);
        Assert.Contains(before[0], after);
        Assert.Contains(before[^1], after);
        Assert.Contains($"Carried over {after.Count} rows", warning);
    }

    /// <summary>
    /// A null bound leaves that side open. The tightest case is key1 and key10: the result has to
    /// be key1 followed by a character below '0'.
    /// </summary>
    [Theory]
    [InlineData(null, "a")]
    [InlineData("a", null)]
    [InlineData("key1", "key2")]
    [InlineData("key1", "key10")]
    [InlineData("k0199", "k0200")]
    [InlineData("\uD7FF", "\uE000")] // no surrogate may come between
    [InlineData("\uFFFF", "\U0001F600")] // an ordinal UTF-16 compare has these the other way round
    [InlineData("\u00e9", "\U0001F600")]
    public void A_probe_key_falls_strictly_between_its_bounds_in_the_store_order(string? low, string? high)
    {
        string? middle = PreferenceSalvage.KeyBetween(low, high);
        Assert.NotNull(middle);
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite makes the comparison itself, by the bytes of the UTF-8 text. There U+FFFF starts
        // with EF and U+1F600 with F0, while in UTF-16 the latter starts with the surrogate D83D
        // and would sort first. A null bound makes its half of the condition true.
        command.CommandText = "SELECT ($low IS NULL OR $low < $middle) AND ($high IS NULL OR $middle < $high)";
        command.Parameters.AddWithValue("$low", (object?)low ?? DBNull.Value);
        command.Parameters.AddWithValue("$middle", middle);
        command.Parameters.AddWithValue("$high", (object?)high ?? DBNull.Value);
        Assert.Equal(1L, command.ExecuteScalar());
    }
}

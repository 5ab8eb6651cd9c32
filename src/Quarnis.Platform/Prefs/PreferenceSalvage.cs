using Microsoft.Data.Sqlite;

namespace Quarnis.Platform;

/// <summary>
/// Reads whatever rows can still be read from a damaged preferences file, so setting it aside
/// loses only what was truly unreadable. Works on a scratch copy opened read-only: the copy set
/// aside keeps the bytes it had.
/// </summary>
static class PreferenceSalvage
{
    // Seeks spent narrowing down the unreadable part of a rowid table; each is one short read.
    const int ProbeBudget = 256;

    /// <summary>One row as stored: the value keeps the type SQLite held it in.</summary>
    public readonly record struct Row(string Key, long Kind, object Value);

    public readonly record struct Result(List<Row> Rows, int? Lost);

    /// <summary>
    /// The readable rows of the prefs object in the file at <paramref name="path"/> (set aside, with
    /// its journal companions beside it), and how many rows were lost (null when it cannot be told).
    /// </summary>
    public static Result From(string path, string[] companions)
    {
        string scratch = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarnis-salvage-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            File.Copy(path, scratch);
            foreach (string companion in companions)
            {
                if (File.Exists(path + companion)) File.Copy(path + companion, scratch + companion);
            }
            return Read(scratch, SqliteOpenMode.ReadOnly);
        }
        catch (SqliteException)
        {
            // A hot journal or a WAL without its index cannot be read read-only; the scratch copy
            // is ours, so let SQLite settle it there.
            try
            {
                return Read(scratch, SqliteOpenMode.ReadWrite);
            }
            catch (SqliteException)
            {
                return new Result(new List<Row>(), null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result(new List<Row>(), null);
        }
        finally
        {
            foreach (string file in companions.Select(c => scratch + c).Prepend(scratch))
            {
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Writes <paramref name="rows"/> into the fresh store as one transaction.</summary>
    public static void Into(SqliteConnection connection, List<Row> rows)
    {
        if (rows.Count == 0) return;
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($key, $kind, $value)";
        var key = insert.Parameters.Add("$key", SqliteType.Text);
        var kind = insert.Parameters.Add("$kind", SqliteType.Integer);
        // No type given: the parameter binds as the value's own type (integer, real, text or blob).
        var value = insert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        foreach (var row in rows)
        {
            key.Value = row.Key;
            kind.Value = row.Kind;
            value.Value = row.Value;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    static Result Read(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();

        var found = new Dictionary<string, Row>(StringComparer.Ordinal);
        string? shape = Shape(connection);
        if (shape == null) return new Result(new List<Row>(), Count(connection));

        var scan = new Scan(connection, shape, found);
        scan.Range(null, null, depth: 0);

        var rows = found.Values.OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
        int? total = Count(connection);
        int? lost = total == null ? null : Math.Max(0, total.Value - scan.Seen) + scan.Unusable;
        return new Result(rows, lost);
    }

    /// <summary>How the prefs object can be walked; null when it has no key, kind and value to carry.</summary>
    static string? Shape(SqliteConnection connection)
    {
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT lower(name) FROM pragma_table_info($name)";
        columns.Parameters.AddWithValue("$name", "prefs");
        var names = new HashSet<string>(StringComparer.Ordinal);
        using (var reader = columns.ExecuteReader())
        {
            while (reader.Read()) names.Add(reader.GetString(0));
        }
        if (!names.IsSupersetOf(["key", "kind", "value"])) return null;

        using var list = connection.CreateCommand();
        list.CommandText = "SELECT type, wr FROM pragma_table_list WHERE schema = 'main' AND name = $name COLLATE NOCASE";
        list.Parameters.AddWithValue("$name", "prefs");
        using var table = list.ExecuteReader();
        if (!table.Read()) return null;
        // A rowid table is walked by rowid, which can be probed past a bad page; ours by key;
        // a view can only be read through.
        if (table.GetString(0) != "table") return "";
        return table.GetInt64(1) == 0 ? "rowid" : "key";
    }

    static int? Count(SqliteConnection connection)
    {
        try
        {
            using var exists = connection.CreateCommand();
            exists.CommandText = "SELECT count(*) FROM pragma_table_list WHERE schema = 'main' AND name = $name COLLATE NOCASE";
            exists.Parameters.AddWithValue("$name", "prefs");
            if ((long)exists.ExecuteScalar()! == 0) return 0; // nothing there to lose
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM prefs";
            return (int)(long)command.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            return null; // the count walks the same bad pages
        }
    }

    /// <summary>Walks the rows from both ends of each readable stretch, and seeks into the gaps.</summary>
    sealed class Scan(SqliteConnection connection, string order, Dictionary<string, Row> found)
    {
        int probes;

        /// <summary>Rows reached, carried or not.</summary>
        public int Seen { get; private set; }

        /// <summary>Rows reached that have no text key or no kind, so cannot be carried.</summary>
        public int Unusable { get; private set; }

        /// <summary>Reads the rows strictly between the bounds (null: open end).</summary>
        public void Range(long? low, long? high, int depth)
        {
            if (order == "")
            {
                Walk("SELECT 0, key, kind, value FROM prefs", null, null, out _);
                return;
            }
            if (order == "key")
            {
                // Keys cannot be guessed, so a bad page in ours is passed from both ends only.
                if (Walk("SELECT key, key, kind, value FROM prefs ORDER BY key", null, null, out object? last)) return;
                string sql = last == null
                    ? "SELECT key, key, kind, value FROM prefs ORDER BY key DESC"
                    : "SELECT key, key, kind, value FROM prefs WHERE key > $low ORDER BY key DESC";
                Walk(sql, last, null, out _);
                return;
            }

            if (WalkRowids(low, high, descending: false, out long? reachedUp)) return;
            long from = reachedUp ?? low ?? long.MinValue;
            if (WalkRowids(from, high, descending: true, out long? reachedDown)) return;
            long to = reachedDown ?? high ?? long.MaxValue;

            // Between from and to lies at least one bad page: seek into its middle and read on
            // from there, so rows past one bad page are not lost with it.
            if (depth >= 64 || probes >= ProbeBudget) return;
            if ((Int128)to - from <= 2) return;
            long middle = (long)(from + ((Int128)to - from) / 2);
            probes++;
            Range(middle - 1, to, depth + 1);
            Range(from, middle, depth + 1);
        }

        /// <summary>True when the walk reached the end of its range without a failure.</summary>
        bool WalkRowids(long? low, long? high, bool descending, out long? reached)
        {
            string where = (low, high) switch
            {
                (null, null) => "",
                (_, null) => " WHERE rowid > $low",
                (null, _) => " WHERE rowid < $high",
                _ => " WHERE rowid > $low AND rowid < $high",
            };
            string sql = "SELECT rowid, key, kind, value FROM prefs" + where + (descending ? " ORDER BY rowid DESC" : " ORDER BY rowid");
            bool whole = Walk(sql, low, high, out object? last);
            reached = last as long?;
            return whole;
        }

        /// <summary>
        /// Reads rows until the end or the first failure, keeping what was read; true when it
        /// reached the end. <paramref name="reached"/> is the position of the last row read.
        /// </summary>
        bool Walk(string sql, object? low, object? high, out object? reached)
        {
            reached = null;
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                if (low != null) command.Parameters.AddWithValue("$low", low);
                if (high != null) command.Parameters.AddWithValue("$high", high);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    reached = reader.GetValue(0);
                    Keep(reader.GetValue(1), reader.GetValue(2), reader.GetValue(3));
                }
                return true;
            }
            catch (SqliteException)
            {
                return false;
            }
        }

        void Keep(object key, object kind, object value)
        {
            // A row seen twice (from both ends, or a probe landing on a read stretch) counts once.
            if (key is string text && found.ContainsKey(text)) return;
            Seen++;
            if (key is not string name || kind is not long type)
            {
                Unusable++;
                return;
            }
            found[name] = new Row(name, type, value);
        }
    }
}

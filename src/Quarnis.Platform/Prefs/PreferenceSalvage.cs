using System.Numerics;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Quarnis.Platform;

/// <summary>
/// Reads whatever rows can still be read from a damaged preferences file, so setting it aside
/// loses only what was truly unreadable. Works on a scratch copy opened read-only: the copy set
/// aside keeps the bytes it had.
/// </summary>
static class PreferenceSalvage
{
    // Seeks spent looking for readable rows between bad pages; each is a short read that fails
    // fast on a bad page, so the whole budget costs milliseconds, once, after damage.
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
        scan.All();

        var rows = found.Values.OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
        int? total = Count(connection);
        int? lost = total == null ? null : Math.Max(0, total.Value - scan.Seen) + scan.Unusable;
        return new Result(rows, lost);
    }

    /// <summary>How the prefs object can be walked; null when it has no key, kind and value to carry.</summary>
    static string? Shape(SqliteConnection connection)
    {
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT lower(name), pk FROM pragma_table_info($name)";
        columns.Parameters.AddWithValue("$name", "prefs");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var keys = new List<string>();
        using (var reader = columns.ExecuteReader())
        {
            while (reader.Read())
            {
                names.Add(reader.GetString(0));
                if (reader.GetInt64(1) > 0) keys.Add(reader.GetString(0));
            }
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
        if (table.GetInt64(1) == 0) return "rowid";
        // Walking in another order would sort the whole table first, and fail on any bad page.
        return keys is ["key"] ? "key" : "";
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

        /// <summary>
        /// Reads every row it can: from the start up to the first bad page, back down from the
        /// end to the last one, then seeks into the gap left between (breadth first, so one deep
        /// bad stretch cannot spend every probe) and reads on both ways from where it lands.
        /// </summary>
        public void All()
        {
            if (order == "")
            {
                Walk("SELECT 0, key, kind, value FROM prefs", null, null, out _);
                return;
            }
            if (Walk(Sql(null, descending: false, bounded: false), null, null, out object? up)) return;
            Walk(Sql(up == null ? null : ">", descending: true, bounded: false), up, null, out object? down);

            var gaps = new Queue<(object? low, object? high)>();
            gaps.Enqueue((up, down));
            while (gaps.Count > 0 && probes < ProbeBudget)
            {
                var (low, high) = gaps.Dequeue();
                object? middle = Between(low, high);
                if (middle == null) continue;
                probes++;
                if (!Walk(Sql(">=", descending: false, bounded: high != null), middle, high, out object? reachedUp))
                    gaps.Enqueue((reachedUp ?? middle, high));
                if (!Walk(Sql(low == null ? null : ">", descending: true, bounded: true), low, middle, out object? reachedDown))
                    gaps.Enqueue((low, reachedDown ?? middle));
            }
        }

        /// <summary>A walk in the table's order: only the operators and the direction vary, every value is a parameter.</summary>
        string Sql(string? lowOperator, bool descending, bool bounded)
        {
            string position = order == "rowid" ? "rowid" : "key";
            var where = new List<string>(2);
            if (lowOperator != null) where.Add($"{position} {lowOperator} $low");
            if (bounded) where.Add($"{position} < $high");
            return $"SELECT {position}, key, kind, value FROM prefs" +
                   (where.Count == 0 ? "" : " WHERE " + string.Join(" AND ", where)) +
                   $" ORDER BY {position}" + (descending ? " DESC" : "");
        }

        /// <summary>A position strictly between the two (null: open end), or null when none is left to try.</summary>
        object? Between(object? low, object? high)
        {
            if (order == "rowid")
            {
                Int128 from = low is long l ? l : (Int128)long.MinValue - 1, to = high is long h ? h : (Int128)long.MaxValue + 1;
                return to - from <= 1 ? null : (long)(from + (to - from) / 2);
            }
            return KeyBetween(low as string, high as string);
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

    // Keys compare as UTF-8 bytes, which is code point order. A key is taken as a fraction whose
    // digits are its code points (surrogates left out), so there is always one between two others.
    const int Radix = 0x110000 - 0x800;

    internal static string? KeyBetween(string? low, string? high)
    {
        var a = Digits(low ?? "");
        var b = high == null ? null : Digits(high);
        int length = Math.Max(a.Count, b?.Count ?? 0) + 1;
        var from = Number(a, length);
        var to = b == null ? BigInteger.Pow(Radix, length) : Number(b, length);
        // One digit more always leaves room between two different keys.
        if (to - from < 2) return null;
        return Text((from + to) / 2, length);
    }

    static List<int> Digits(string text)
    {
        var digits = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) digits.Add(rune.Value < 0xD800 ? rune.Value : rune.Value - 0x800);
        return digits;
    }

    static BigInteger Number(List<int> digits, int length)
    {
        BigInteger number = 0;
        for (int i = 0; i < length; i++) number = number * Radix + (i < digits.Count ? digits[i] : 0);
        return number;
    }

    static string Text(BigInteger number, int length)
    {
        var digits = new int[length];
        for (int i = length - 1; i >= 0; i--)
        {
            digits[i] = (int)(number % Radix);
            number /= Radix;
        }
        // Trailing zero digits add nothing to the fraction; as text they would only lengthen it.
        int used = length;
        while (used > 0 && digits[used - 1] == 0) used--;
        var text = new StringBuilder(used);
        for (int i = 0; i < used; i++) text.Append(char.ConvertFromUtf32(digits[i] < 0xD800 ? digits[i] : digits[i] + 0x800));
        return text.ToString();
    }
}

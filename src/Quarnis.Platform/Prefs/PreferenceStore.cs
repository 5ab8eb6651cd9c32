using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quarnis.Platform;

/// <summary>
/// The player's saved settings and progress: one SQLite file with one flat table of typed values.
/// Every set is committed before it returns, and every read asks the file, so a second store or a
/// second process on the same file sees the latest committed values.
/// </summary>
/// <remarks>
/// One connection per store, guarded by a lock: calls from several threads queue up, and a batch
/// holds the lock until it ends, so other threads never slip their writes into it.
/// A set or delete that finds the file's write lock held by another program for more than a
/// moment is not waited for (an add, whose sum the caller goes on from, waits up to two seconds
/// first): it joins <see cref="PendingWrites"/>, reads see it at once, and a timer commits the
/// queue, in order, as soon as the lock is free.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    const string EnvironmentVariable = "QUARNIS_PREFS";
    // Another game's commit takes microseconds; a lock held longer than this is someone else's
    // long job, and the frame thread must not stall behind it for more than a moment.
    const int BusyTimeoutMs = 2_000;
    // A single set waits no longer than this for the lock before it is queued instead: short
    // enough not to be seen in a frame, long enough for another game's commit to finish.
    const int QuickWaitMs = 20;
    const int RetryEveryMs = 100;
    // On closing, the queue is the last chance; the game is leaving, so it may wait a little.
    const int FinalWaitMs = 5_000;
    const int SqliteOk = 0, SqliteBusy = 5, SqliteLocked = 6;

    // The value type of a key, as stored in the kind column.
    const long KindInt = 0, KindFloat = 1, KindString = 2;

    const int SqliteReadOnly = 8, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    const string NotADatabase = "not a database file";

    static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    readonly object gate = new();
    readonly SqliteConnection connection;
    readonly SqliteCommand setInt, setFloat, setString, addInt, get, has, delete, deleteAll;
    SqliteTransaction? transaction;
    int batchDepth;
    bool disposed;
    readonly PendingWrites pending = new();
    Timer? retry;

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? Path { get; }

    /// <summary>True when nothing outlives this object: an in-memory store.</summary>
    public bool IsVolatile => Path == null;

    /// <summary>
    /// Why this in-memory store stands in for the file that was asked for; null when no file was
    /// asked for or it opened.
    /// </summary>
    public string? FallbackReason { get; private init; }

    /// <summary>Writes waiting for another program to let go of the file; 0 when all are committed.</summary>
    public int PendingWriteCount
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    PreferenceStore(SqliteConnection connection, string? path)
    {
        this.connection = connection;
        Path = path;
        setInt = Prepare("INSERT INTO prefs(key, kind, value) VALUES($key, 0, $value) " +
                         "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", true);
        setFloat = Prepare("INSERT INTO prefs(key, kind, value) VALUES($key, 1, $value) " +
                           "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", true);
        setString = Prepare("INSERT INTO prefs(key, kind, value) VALUES($key, 2, $value) " +
                            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", true);
        // One statement, so the read and the write cannot be split by another writer. A key
        // holding another type reads as the default, as GetInt does, so the add starts from it.
        addInt = Prepare("INSERT INTO prefs(key, kind, value) VALUES($key, 0, $value) " +
                         "ON CONFLICT(key) DO UPDATE SET kind = 0, value = CASE " +
                         "WHEN kind = 0 AND typeof(value) = 'integer' THEN max(-2147483648, min(2147483647, value + $delta)) " +
                         "ELSE excluded.value END RETURNING value", true);
        addInt.Parameters.Add(new SqliteParameter("$delta", SqliteType.Integer));
        get = Prepare("SELECT kind, value FROM prefs WHERE key = $key", false);
        has = Prepare("SELECT 1 FROM prefs WHERE key = $key", false);
        delete = Prepare("DELETE FROM prefs WHERE key = $key", false);
        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
    }

    SqliteCommand Prepare(string sql, bool hasValue)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add(new SqliteParameter("$key", SqliteType.Text));
        if (hasValue) command.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        return command;
    }

    /// <summary>
    /// The file to use when nobody names one: QUARNIS_PREFS when set, else prefs.db in the
    /// user's local data folder (created if missing).
    /// </summary>
    public static string DefaultPath()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return System.IO.Path.GetFullPath(fromEnvironment);

        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                                                Environment.SpecialFolderOption.DoNotVerify);
        // No home folder at all (a bare service account): better a temp file than no settings.
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.GetTempPath();
        string folder = System.IO.Path.Combine(root, "Quarnis");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left to the open, which says what is wrong and carries on in memory.
        }
        return System.IO.Path.Combine(folder, "prefs.db");
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. A damaged file is moved aside and
    /// a fresh store takes its place, holding every row that could still be read from the old
    /// one; the warning in the log says how many were carried and how many lost.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var connection = TryOpenFile(full, out string? damage);
        if (connection == null)
        {
            string moved = MoveAside(full);
            // Junk from the first byte has no rows to give.
            var salvaged = damage == NotADatabase
                ? new PreferenceSalvage.Result(new List<PreferenceSalvage.Row>(), 0)
                : PreferenceSalvage.From(moved, Companions);
            string problem = damage!;
            connection = TryOpenFile(full, out damage)
                ?? throw new IOException($"A fresh preferences file at {full} could not be made ({damage}).");
            try
            {
                PreferenceSalvage.Into(connection, salvaged.Rows);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            string lost = salvaged.Lost is { } count ? RowCount(count) : "an unknown number of rows";
            Debug.LogWarning($"Preferences file {full} is damaged ({problem}); moved it to {moved} and started a fresh one. " +
                             $"Carried over {RowCount(salvaged.Rows.Count)} that could still be read; {lost} lost.");
        }
        return new PreferenceStore(connection, full);
    }

    static string RowCount(int count) => count == 1 ? "1 row" : $"{count.ToString(CultureInfo.InvariantCulture)} rows";

    /// <summary>
    /// Opens the store at <paramref name="path"/>, or, when that cannot be done (a folder in the
    /// way, no permission, a lock another program keeps), logs one warning saying why and where
    /// and returns an in-memory store whose <see cref="FallbackReason"/> says the same.
    /// </summary>
    public static PreferenceStore OpenOrFallback(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            return Fallback(path, e.Message);
        }
        try
        {
            return Open(full);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return Fallback(full, OpenProblem(full, e));
        }
    }

    static PreferenceStore Fallback(string path, string problem)
    {
        string reason = $"Preferences file {path} cannot be used: {problem}. Progress will not be saved this session.";
        Debug.LogWarning(reason);
        return new PreferenceStore(InMemoryConnection(), null) { FallbackReason = reason };
    }

    /// <summary>What went wrong, said in the player's terms where the cause can be told.</summary>
    static string OpenProblem(string path, Exception e)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder";
            string? folder = System.IO.Path.GetDirectoryName(path);
            for (string? up = folder; !string.IsNullOrEmpty(up); up = System.IO.Path.GetDirectoryName(up))
            {
                if (File.Exists(up)) return $"{up} is a file, not a folder";
                if (Directory.Exists(up)) break;
            }
            var info = new FileInfo(path);
            if (info.LinkTarget is { } target && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
                return $"it is a link to {target}, which does not exist";
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
        {
            // The first failure is the one to report.
        }
        return e switch
        {
            SqliteException { SqliteErrorCode: 5 or 6 } => "another program holds a lock on it",
            SqliteException { SqliteErrorCode: SqliteReadOnly } => "it cannot be written (read-only)",
            SqliteException s => $"{s.Message.TrimEnd('.')} (SQLite error {s.SqliteErrorCode.ToString(CultureInfo.InvariantCulture)})",
            UnauthorizedAccessException => $"no permission ({e.Message.TrimEnd('.')})",
            _ => e.Message.TrimEnd('.'),
        };
    }

    /// <summary>A store that lives only as long as this object: for tests and for running without a file.</summary>
    public static PreferenceStore OpenInMemory() => new(InMemoryConnection(), null);

    static SqliteConnection InMemoryConnection()
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            CreateSchema(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    /// <summary>Opens and checks the file; null (with the reason) when it is damaged.</summary>
    static SqliteConnection? TryOpenFile(string path, out string? damage)
    {
        // Junk is caught before SQLite sees it: on closing, SQLite would delete a -wal and -shm
        // beside it, and those belong with the copy we set aside.
        damage = HeaderProblem(path);
        if (damage != null) return null;

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose: a damaged file must be
            // closed before it is moved aside, and the fresh Open must not get the old one back.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // SQLite quietly opens a file it may not write as read-only; every set would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("the file or its folder is read-only", SqliteReadOnly);
            // Two games (or a game and a tool) on one file wait for each other instead of failing.
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs.ToString(CultureInfo.InvariantCulture)}");

            string check = QuickCheck(connection);
            if (check != "ok")
            {
                damage = "integrity check: " + check;
                connection.Dispose();
                return null;
            }

            // Checked before anything is written, so a file set aside keeps the bytes it had.
            damage = SchemaProblem(connection);
            if (damage != null)
            {
                connection.Dispose();
                return null;
            }

            // WAL: a commit is a single append, which a killed process cannot tear. NORMAL
            // syncs only at checkpoints, so sets stay cheap; only a power cut can undo the last few.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            CreateSchema(connection);
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            damage = e.Message;
            connection.Dispose();
            return null;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static string QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read() && problems.Count < 3) problems.Add(reader.IsDBNull(0) ? "?" : reader.GetString(0));
        return problems.Count == 0 ? "no answer" : string.Join("; ", problems);
    }

    static string? HeaderProblem(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return null; // SQLite makes an empty file a new store
        Span<byte> header = stackalloc byte[16];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        return read == header.Length && header.SequenceEqual("SQLite format 3\0"u8) ? null : NotADatabase;
    }

    static void CreateSchema(SqliteConnection connection) =>
        // No type on value: SQLite keeps each value as integer, real or text as given.
        Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");

    /// <summary>
    /// Null when there is no prefs table yet, or it is ours and nothing else hangs on it; else
    /// what is in the way. A view, a trigger or another shape would quietly take or bend writes.
    /// </summary>
    static string? SchemaProblem(SqliteConnection connection)
    {
        using (var objects = connection.CreateCommand())
        {
            objects.CommandText = "SELECT type, name FROM sqlite_schema " +
                                  "WHERE name = $name COLLATE NOCASE OR (type = 'trigger' AND tbl_name = $name COLLATE NOCASE)";
            objects.Parameters.AddWithValue("$name", "prefs");
            using var reader = objects.ExecuteReader();
            while (reader.Read())
            {
                string type = reader.GetString(0);
                if (type == "trigger") return $"a trigger {reader.GetString(1)} acts on its prefs table";
                if (type != "table") return $"prefs is {(type == "index" ? "an" : "a")} {type}, not a table";
            }
        }

        var columns = new List<(string name, long pk)>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name, pk FROM pragma_table_info($name) ORDER BY cid";
            info.Parameters.AddWithValue("$name", "prefs");
            using var reader = info.ExecuteReader();
            while (reader.Read()) columns.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        if (columns.Count == 0) return null;
        bool ours = columns is [("key", 1), ("kind", 0), ("value", 0)];
        if (ours)
        {
            using var list = connection.CreateCommand();
            list.CommandText = "SELECT wr FROM pragma_table_list WHERE schema = 'main' AND name = $name COLLATE NOCASE";
            list.Parameters.AddWithValue("$name", "prefs");
            ours = list.ExecuteScalar() is long withoutRowid && withoutRowid == 1;
        }
        return ours ? null : "its prefs table has another shape";
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Renames the file and its journal companions to one fresh, unique name beside it.</summary>
    static string MoveAside(string path)
    {
        string stem = $"{path}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int attempt = 0; ; attempt++)
        {
            string target = attempt == 0 ? stem : $"{stem}-{attempt.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(target) || Array.Exists(Companions, c => File.Exists(target + c))) continue;
            try
            {
                File.Move(path, target);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // someone else took the name between the check and the move
            }
            foreach (string companion in Companions)
            {
                // Kept under the matching name so the set can still be opened together.
                if (File.Exists(path + companion)) File.Move(path + companion, target + companion);
            }
            return target;
        }
    }

    // ---- values ----

    public void SetInt(string key, int value) => Set(KindInt, key, (long)value);

    // Stored as a double, which holds every float exactly. SQLite has no NaN, so NaN is stored
    // as NULL and read back as float.NaN.
    public void SetFloat(string key, float value) => Set(KindFloat, key, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value) => Set(KindString, key, value ?? "");

    /// <summary>
    /// Adds <paramref name="delta"/> to the int at <paramref name="key"/> (starting from
    /// <paramref name="defaultValue"/> when there is none) as one step no other writer can split,
    /// and returns the new value. Saturates at the ends of the int range instead of wrapping.
    /// </summary>
    public int AddInt(string key, int delta, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            var write = new PendingWrites.Write(PendingWrites.Kind.Add, key, KindInt,
                                                Math.Clamp((long)defaultValue + delta, int.MinValue, int.MaxValue), delta);
            // The caller goes on from the sum, so an add waits out another game's commit as a
            // batch does; only a lock kept longer than that queues it.
            if (Write(write, BusyTimeoutMs, out long value)) return (int)value;
            // Queued: the value it will have, as far as this store can tell now.
            return GetInt(key, defaultValue);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (pending.Count > 0)
                return Resolve(key, out long kind, out object? value) && kind == KindInt && value is long l ? (int)l : defaultValue;
            using var reader = Read(key);
            if (!reader.Read() || reader.GetInt64(0) != KindInt || reader.IsDBNull(1)) return defaultValue;
            return (int)reader.GetInt64(1);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (pending.Count > 0)
            {
                if (!Resolve(key, out long kind, out object? value) || kind != KindFloat) return defaultValue;
                return value is double d ? (float)d : float.NaN;
            }
            using var reader = Read(key);
            if (!reader.Read() || reader.GetInt64(0) != KindFloat) return defaultValue;
            return reader.IsDBNull(1) ? float.NaN : (float)reader.GetDouble(1);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (pending.Count > 0)
                return Resolve(key, out long kind, out object? value) && kind == KindString && value is string s ? s : defaultValue;
            using var reader = Read(key);
            if (!reader.Read() || reader.GetInt64(0) != KindString || reader.IsDBNull(1)) return defaultValue;
            return reader.GetString(1);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (pending.Count > 0) return Resolve(key, out _, out _);
            Ready(has);
            has.Parameters[0].Value = key;
            return has.ExecuteScalar() != null;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            Write(new PendingWrites.Write(PendingWrites.Kind.Delete, key, 0, null, 0), QuickWaitMs, out _);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            Write(new PendingWrites.Write(PendingWrites.Kind.DeleteAll, null, 0, null, 0), QuickWaitMs, out _);
        }
    }

    /// <summary>
    /// Every set is committed when it returns, unless another program held the file: then this
    /// tries once more, at once, to commit what waits.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (pending.Count > 0) TryCommitPending(QuickWaitMs);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> as one transaction: its sets land together or not at all.
    /// If it throws, none of its writes stay and the exception goes on to the caller. A batch
    /// inside a batch commits with the outer one, but a throw inside it still undoes its own writes.
    /// Reads inside the batch see its pending writes.
    /// </summary>
    public void Batch(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            ThrowIfDisposed();
            if (transaction != null)
            {
                RunNested(transaction, work);
                return;
            }

            // IMMEDIATE: take the write lock up front, so a batch that reads before it writes
            // waits its turn instead of failing on a snapshot another writer moved past.
            var outer = connection.BeginTransaction(deferred: false);
            transaction = outer;
            try
            {
                // Writes still queued were made first, so they land first, in this same commit.
                foreach (var write in pending.All) Apply(write);
                work();
                ThrowIfDisposed();
                outer.Commit();
                PendingCommitted();
            }
            catch
            {
                if (!disposed) TryQuietly(outer.Rollback);
                throw;
            }
            finally
            {
                outer.Dispose();
                transaction = null;
            }
        }
    }

    void RunNested(SqliteTransaction outer, Action work)
    {
        string savepoint = "batch" + (++batchDepth).ToString(CultureInfo.InvariantCulture);
        try
        {
            outer.Save(savepoint);
            try
            {
                work();
            }
            catch
            {
                if (!disposed) TryQuietly(() => outer.Rollback(savepoint));
                throw;
            }
            outer.Release(savepoint);
        }
        finally
        {
            batchDepth--;
        }
    }

    static void TryQuietly(Action undo)
    {
        // The caller's exception is the one worth seeing; a failed undo still ends in a rollback
        // when the transaction is disposed.
        try { undo(); } catch (SqliteException) { } catch (InvalidOperationException) { }
    }

    void Set(long kind, string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            Write(new PendingWrites.Write(PendingWrites.Kind.Set, key, kind, value, 0), QuickWaitMs, out _);
        }
    }

    /// <summary>
    /// Commits one write now (inside a batch, with it) and gives an add's new value; or, when
    /// writes already wait or the lock stays taken past <paramref name="waitMs"/>, queues it and says false.
    /// </summary>
    bool Write(PendingWrites.Write write, int waitMs, out long value)
    {
        if (transaction != null)
        {
            value = Apply(write);
            return true;
        }
        if (pending.Count == 0 && BeginImmediate(waitMs))
        {
            try
            {
                value = Apply(write);
                Exec("COMMIT");
            }
            catch
            {
                TryQuietly(() => Exec("ROLLBACK"));
                throw;
            }
            return true;
        }
        Queue(write);
        value = 0;
        return false;
    }

    long Apply(PendingWrites.Write write)
    {
        SqliteCommand command;
        switch (write.Kind)
        {
            case PendingWrites.Kind.Set:
                command = write.ValueKind switch { KindInt => setInt, KindFloat => setFloat, _ => setString };
                Ready(command);
                command.Parameters[0].Value = write.Key;
                command.Parameters[1].Value = write.Value;
                command.ExecuteNonQuery();
                return 0;
            case PendingWrites.Kind.Add:
                Ready(addInt);
                addInt.Parameters[0].Value = write.Key;
                addInt.Parameters[1].Value = write.Value;
                addInt.Parameters[2].Value = write.Delta;
                return (long)addInt.ExecuteScalar()!;
            case PendingWrites.Kind.Delete:
                Ready(delete);
                delete.Parameters[0].Value = write.Key;
                delete.ExecuteNonQuery();
                return 0;
            default:
                Ready(deleteAll);
                deleteAll.ExecuteNonQuery();
                return 0;
        }
    }

    /// <summary>
    /// Takes the write lock, waiting at most <paramref name="waitMs"/>; false when another
    /// program keeps it. Asked of SQLite itself: the data layer's own retry waits a second or more.
    /// </summary>
    bool BeginImmediate(int waitMs)
    {
        var db = connection.Handle;
        SQLitePCL.raw.sqlite3_busy_timeout(db, waitMs);
        int code = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        SQLitePCL.raw.sqlite3_busy_timeout(db, BusyTimeoutMs);
        if (code == SqliteOk) return true;
        if (code is SqliteBusy or SqliteLocked) return false;
        throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), code);
    }

    void Exec(string sql)
    {
        var db = connection.Handle;
        int code = SQLitePCL.raw.sqlite3_exec(db, sql);
        if (code != SqliteOk) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), code);
    }

    void Queue(PendingWrites.Write write)
    {
        if (pending.Count == 0)
        {
            Debug.LogWarning($"Preferences file {Path} is locked by another program; changes wait and are saved as soon as it is free.");
            retry ??= new Timer(_ => RetryPending());
            retry.Change(RetryEveryMs, RetryEveryMs);
        }
        pending.Add(write);
    }

    void RetryPending()
    {
        lock (gate)
        {
            if (disposed || pending.Count == 0) return;
            try
            {
                TryCommitPending(QuickWaitMs);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                // Kept for the next try; a timer thread must not take the game down.
                Debug.LogWarning($"Preferences file {Path}: waiting changes could not be saved yet ({e.Message.TrimEnd('.')}).");
            }
        }
    }

    bool TryCommitPending(int waitMs)
    {
        if (!BeginImmediate(waitMs)) return false;
        try
        {
            foreach (var write in pending.All) Apply(write);
            Exec("COMMIT");
        }
        catch
        {
            TryQuietly(() => Exec("ROLLBACK"));
            throw;
        }
        PendingCommitted();
        return true;
    }

    void PendingCommitted()
    {
        if (pending.Count == 0) return;
        Debug.Log($"Preferences file {Path} is free again; {pending.Count.ToString(CultureInfo.InvariantCulture)} waiting changes saved.");
        pending.Clear();
        retry?.Change(Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>The key's row in the file with the queued writes folded over it; false when it has none.</summary>
    bool Resolve(string key, out long kind, out object? value)
    {
        bool exists;
        using (var reader = Read(key))
        {
            exists = reader.Read();
            kind = exists ? reader.GetInt64(0) : 0;
            value = exists ? reader.GetValue(1) : null;
        }
        pending.Fold(key, ref exists, ref kind, ref value);
        return exists;
    }

    SqliteDataReader Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Ready(get);
        get.Parameters[0].Value = key;
        return get.ExecuteReader();
    }

    void Ready(SqliteCommand command)
    {
        ThrowIfDisposed();
        command.Transaction = transaction;
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            retry?.Dispose();
            if (pending.Count > 0 && transaction == null) CommitPendingBeforeClosing();
            disposed = true;
            transaction?.Dispose();
            transaction = null;
            DisposeCommands();
            connection.Dispose();
        }
    }

    void CommitPendingBeforeClosing()
    {
        int waiting = pending.Count;
        try
        {
            if (TryCommitPending(FinalWaitMs)) return;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogWarning($"Preferences file {Path}: {waiting.ToString(CultureInfo.InvariantCulture)} waiting changes could not be saved ({e.Message.TrimEnd('.')}).");
            return;
        }
        Debug.LogWarning($"Preferences file {Path} stayed locked by another program; {waiting.ToString(CultureInfo.InvariantCulture)} waiting changes could not be saved.");
    }

    void DisposeCommands()
    {
        setInt.Dispose();
        setFloat.Dispose();
        setString.Dispose();
        addInt.Dispose();
        get.Dispose();
        has.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
    }
}

// A second process on a preference file, for the tests that need one. Modes:
//   <path> <key> <int>     set one int, say "set", hang until killed (a writer killed mid-run)
//   add <path> <key> <n>   say "ready", wait for a line on stdin, add 1 n times, say "done"
//   hold <path> <ms>       take the write lock, say "locked", keep it <ms>, commit, exit
//   lock <path>            keep the file locked for itself alone, say "locked", hang until killed
using System.Globalization;
using Microsoft.Data.Sqlite;

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}

static SqliteConnection Raw(string path)
{
    var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
    connection.Open();
    return connection;
}

static void Exec(SqliteConnection connection, string sql)
{
    using var command = connection.CreateCommand();
    command.CommandText = sql;
    command.ExecuteNonQuery();
}

switch (args)
{
    case ["add", var path, var key, var count]:
    {
        using var store = Quarnis.Platform.PreferenceStore.Open(path);
        Say("ready");
        Console.In.ReadLine();
        int n = int.Parse(count, CultureInfo.InvariantCulture);
        for (int i = 0; i < n; i++) store.AddInt(key, 1);
        Say("done");
        return 0;
    }
    case ["hold", var path, var ms]:
    {
        using var connection = Raw(path);
        Exec(connection, "BEGIN IMMEDIATE");
        Exec(connection, "INSERT INTO prefs(key, kind, value) VALUES('held', 0, 1) ON CONFLICT(key) DO UPDATE SET value = 1");
        Say("locked");
        Thread.Sleep(int.Parse(ms, CultureInfo.InvariantCulture));
        Exec(connection, "COMMIT");
        return 0;
    }
    case ["lock", var path]:
    {
        var connection = Raw(path);
        Exec(connection, "PRAGMA locking_mode = EXCLUSIVE");
        Exec(connection, "CREATE TABLE IF NOT EXISTS keep(x)");
        Exec(connection, "BEGIN EXCLUSIVE");
        Exec(connection, "INSERT INTO keep VALUES(1)");
        Say("locked");
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(connection);
        return 0;
    }
    case [var path, var key, var value]:
    {
        var store = Quarnis.Platform.PreferenceStore.Open(path);
        store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
        Say("set");
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        return 0;
    }
    default:
        Console.Error.WriteLine("usage: Quarnis.PrefsProbe <path> <key> <int> | add <path> <key> <n> | hold <path> <ms> | lock <path>");
        return 2;
}

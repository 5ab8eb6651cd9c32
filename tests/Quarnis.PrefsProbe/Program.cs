// Sets one int in a preference file, says so, then hangs until the test kills it. The test then
// checks the value survived a process that never got to close the store.

if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Quarnis.PrefsProbe <path> <key> <int value>");
    return 2;
}

var store = Quarnis.Platform.PreferenceStore.Open(args[0]);
store.SetInt(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
Console.Out.WriteLine("set");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;

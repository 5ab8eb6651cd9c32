using System.Runtime.InteropServices;

namespace Quarnis.Desktop;

/// <summary>
/// Holds Mesa's software rasteriser to the cores the game may run on. It starts a thread per
/// online core even when the process is limited to fewer (a pinned process, a container's
/// share), and those threads then take turns on the few cores with the game's own. Limited to
/// one core, it draws on the game's thread, as it does on a machine with one core. A value the
/// user set stands.
/// </summary>
internal static partial class SoftwareRendererThreads
{
    const string Variable = "LP_NUM_THREADS";

    /// <summary>Called before the window and its GL start.</summary>
    public static void MatchAvailableCores()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null) return;
        int usable = Environment.ProcessorCount;
        if (usable >= OnlineCores()) return;
        try
        {
            // The GL library reads the C environment; .NET's own setter does not reach it.
            _ = SetEnv(Variable, usable <= 1 ? "0" : usable.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    static int OnlineCores()
    {
        try { return (int)SysConf(ScNProcessorsOnln); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    const int ScNProcessorsOnln = 84;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);
}

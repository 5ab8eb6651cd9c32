using System.Runtime.InteropServices;

namespace Quarnis.Desktop;

/// <summary>
/// Lifts the sound device's thread above the game's other threads, as sound servers do with
/// their own. A software-rendered window keeps every core busy with the renderer's threads, and
/// at the common priority the device's thread then waits for a core long enough to leave the
/// speakers a few milliseconds of silence. Where the system refuses (an ordinary user without
/// the right to raise priorities) nothing changes.
/// </summary>
internal static partial class AudioThreadPriority
{
    /// <summary>The nice level asked for: PulseAudio runs its own threads here.</summary>
    public const int Nice = -11;
    const int PrioProcess = 0;

    /// <summary>Called once on the device's thread.</summary>
    public static void RaiseCurrentThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // On Linux a thread's id names it to setpriority, so only this thread moves.
            _ = SetPriority(PrioProcess, GetTid(), Nice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "gettid")]
    private static partial int GetTid();

    [LibraryImport("libc.so.6", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int prio);
}

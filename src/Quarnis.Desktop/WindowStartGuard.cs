using System.Runtime.InteropServices;
using System.Text;

namespace Quarnis.Desktop;

/// <summary>
/// raylib goes on after its window library fails to start and crashes in its first GL call (a
/// display that answered our own check can still refuse the next connection). While the window
/// opens, a crash there prints one clear line and exits 1 instead of dying with a segfault.
/// </summary>
internal static unsafe class WindowStartGuard
{
    const int SigSegv = 11, SigBus = 7;
    // Room for glibc's struct sigaction on 64-bit Linux (152 bytes) and then some.
    const int ActionSize = 256;

    static byte* message;
    static nint messageLength;
    static delegate* unmanaged<int, byte*, nint, nint> write;
    static delegate* unmanaged<int, void> exit;

    /// <summary>Runs <paramref name="open"/> with the guard in place (Linux only; elsewhere it just runs).</summary>
    public static void Run(string display, Action open)
    {
        if (!OperatingSystem.IsLinux() || !TryPrepare(display))
        {
            open();
            return;
        }
        byte* action = stackalloc byte[ActionSize];
        byte* oldSegv = stackalloc byte[ActionSize];
        byte* oldBus = stackalloc byte[ActionSize];
        new Span<byte>(action, ActionSize).Clear();
        *(delegate* unmanaged<int, void>*)action = &OnCrash;
        bool segv = sigaction(SigSegv, action, oldSegv) == 0;
        bool bus = sigaction(SigBus, action, oldBus) == 0;
        try
        {
            open();
        }
        finally
        {
            // The runtime's own handlers come back: it turns faults in managed code into exceptions.
            if (segv) sigaction(SigSegv, oldSegv, null);
            if (bus) sigaction(SigBus, oldBus, null);
        }
    }

    static bool TryPrepare(string display)
    {
        try
        {
            var libc = NativeLibrary.Load("libc.so.6");
            write = (delegate* unmanaged<int, byte*, nint, nint>)NativeLibrary.GetExport(libc, "write");
            exit = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(libc, "_exit");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (message == null)
        {
            byte[] text = Encoding.UTF8.GetBytes(
                $"Could not open a window: the window library failed to start on the X display {display} (see its warning above). Try again, or check the display.\n");
            message = (byte*)NativeMemory.Alloc((nuint)text.Length);
            text.CopyTo(new Span<byte>(message, text.Length));
            messageLength = text.Length;
        }
        return true;
    }

    // Called on the crashing thread: only the two raw libc calls, nothing that allocates or locks.
    [UnmanagedCallersOnly]
    static void OnCrash(int signal)
    {
        write(2, message, messageLength);
        exit(1);
    }

    [DllImport("libc.so.6", EntryPoint = "sigaction")]
    static extern int sigaction(int signal, byte* action, byte* oldAction);
}

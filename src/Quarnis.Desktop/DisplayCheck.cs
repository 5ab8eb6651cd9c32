using System.Runtime.InteropServices;

namespace Quarnis.Desktop;

/// <summary>
/// Whether a window can open at all. raylib does not survive a failed start (it crashes when
/// GLFW finds no display), so on Linux the X display is tried first and a missing one is
/// reported as a plain error.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    // Our connection stays open until the window library has made its own: an X server with no
    // client left resets itself (Xvfb does), and a connection made while it resets is refused.
    static IntPtr held;

    /// <summary>Why no window can open, or null when one can (as far as can be told).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0)
            return "Could not open a window: no display (DISPLAY is not set). Run it in a desktop session, or under a virtual display such as Xvfb.";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"Could not open a window: the X display {display} does not answer.";
            Release();
            held = d;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "Could not open a window: the X11 library (libX11.so.6) is not installed.";
        }
    }

    /// <summary>Closes the connection the check kept open; call once the window is up (or failed).</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}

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
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "Could not open a window: the X11 library (libX11.so.6) is not installed.";
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarnis.Desktop;

/// <summary>
/// Keeps the sound library's own error lines off the console: on a machine without a sound
/// card ALSA prints a dozen lines while the audio device is looked for, and the game says the
/// one thing that matters ("No audio device; the game runs without sound.") itself.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    static bool installed;

    public static void Silence()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        try
        {
            SetErrorHandler(&Ignore);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing to silence.
        }
    }

    // ALSA's handler takes a format and its arguments after it; they are never read here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}

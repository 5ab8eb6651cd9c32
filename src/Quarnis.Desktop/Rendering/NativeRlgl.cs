using System.Runtime.InteropServices;

namespace Quarnis.Desktop;

/// <summary>rlgl entry points whose Raylib-cs bindings do not match the native library.</summary>
internal static partial class NativeRlgl
{
    // Raylib-cs 7.0.2 declares rlBlitFramebuffer without its nine parameters.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // rlBlitFramebuffer always filters nearest; stretching the 3D picture wants bilinear.
    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    public static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
}

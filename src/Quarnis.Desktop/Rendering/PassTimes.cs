using System.Diagnostics;
using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Quarnis.Desktop;

/// <summary>What a frame's time is spent on, as the race bench splits it.</summary>
public enum FramePass
{
    Game, Culling, World, Sky, Transparent, Particles, TextureCameras, Effects, Ui, Swap,
}

/// <summary>
/// Wall time per <see cref="FramePass"/>, summed over frames. A software rasteriser does its
/// work when the GL is made to finish, so every switch of pass flushes raylib's batch and waits
/// for the GL: exact per pass, but it stops the CPU and the rasteriser overlapping, so only a
/// bench turns it on (<see cref="RaylibRenderer.passTimes"/>), never normal play.
/// </summary>
public sealed partial class PassTimes
{
    public static readonly string[] Names =
        ["game", "culling", "world", "sky", "transparent", "particles", "into textures", "effects", "ui", "swap"];

    public readonly double[] totalMs = new double[Names.Length];
    public readonly long[] triangles = new long[Names.Length];
    public int frames;
    FramePass current = FramePass.Game;
    long last = Stopwatch.GetTimestamp();
    int lastTriangles;

    /// <summary>The pass from here on; the time since the last switch goes to the one before.</summary>
    public void Switch(FramePass next, int trianglesSoFar)
    {
        if (next == current) return;
        triangles[(int)current] += Math.Max(0, trianglesSoFar - lastTriangles);
        lastTriangles = trianglesSoFar;
        Rlgl.DrawRenderBatchActive();
        Finish();
        long now = Stopwatch.GetTimestamp();
        totalMs[(int)current] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        current = next;
    }

    /// <summary>The renderer's triangle count starts again.</summary>
    public void NewFrame() => lastTriangles = 0;

    public void Clear()
    {
        Array.Clear(totalMs);
        Array.Clear(triangles);
        frames = 0;
        current = FramePass.Game;
        last = Stopwatch.GetTimestamp();
        lastTriangles = 0;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();
}

using System.Diagnostics;
using Raylib = Raylib_cs.Raylib;

namespace Quarnis.Desktop;

/// <summary>
/// The frame time in the window's top-right corner (`play --show-fps`): milliseconds and frames
/// per second, smoothed, and its text rewritten four times a second into a fixed buffer.
/// </summary>
public sealed class FrameTimeOverlay
{
    const double RewriteSeconds = 0.25;
    const int FontSize = 20;

    readonly FrameTimeText text = new();
    long last;
    double sinceRewrite;

    /// <summary>Notes the frame that has just ended and draws the figures; called before the buffer swap.</summary>
    public unsafe void Draw()
    {
        long now = Stopwatch.GetTimestamp();
        if (last != 0)
        {
            double seconds = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            text.Add(seconds * 1000.0);
            sinceRewrite += seconds;
            if (sinceRewrite >= RewriteSeconds)
            {
                sinceRewrite = 0;
                text.Rewrite();
            }
        }
        last = now;
        fixed (byte* s = text.Bytes)
        {
            int width = Raylib.MeasureText((sbyte*)s, FontSize);
            int x = Raylib.GetRenderWidth() - width - 12;
            Raylib.DrawRectangle(x - 6, 6, width + 12, FontSize + 8, new Raylib_cs.Color(0, 0, 0, 160));
            Raylib.DrawText((sbyte*)s, x, 10, FontSize, new Raylib_cs.Color(255, 255, 255, 255));
        }
    }
}

/// <summary>The overlay's figures: a smoothed frame time written as "16.7 ms  60 fps" in ASCII, zero-ended.</summary>
public sealed class FrameTimeText
{
    // About half a second of frames at 60 fps weigh in.
    const double Smoothing = 0.1;

    public readonly byte[] Bytes = new byte[32];
    public double SmoothedMs { get; private set; }

    public FrameTimeText() => Bytes[0] = 0;

    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) return;
        SmoothedMs = SmoothedMs <= 0 ? ms : SmoothedMs + (ms - SmoothedMs) * Smoothing;
    }

    public void Rewrite()
    {
        double ms = Math.Min(SmoothedMs, 9999.9);
        int n = 0;
        int tenths = (int)Math.Round(ms * 10.0);
        n = Digits(tenths / 10, n);
        Bytes[n++] = (byte)'.';
        Bytes[n++] = (byte)('0' + tenths % 10);
        foreach (char c in " ms  ") Bytes[n++] = (byte)c;
        n = Digits(ms > 0 ? (int)Math.Round(1000.0 / Math.Max(ms, 0.1)) : 0, n);
        foreach (char c in " fps") Bytes[n++] = (byte)c;
        Bytes[n] = 0;
    }

    int Digits(int value, int at)
    {
        if (value >= 10) at = Digits(value / 10, at);
        Bytes[at] = (byte)('0' + value % 10);
        return at + 1;
    }
}

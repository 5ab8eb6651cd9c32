/*
 * Loads an image through raylib and copies its pixels into a managed array, so the native memory
 * is released before the constructor returns and nothing needs disposing. The indexer, Count and
 * Hex then work on plain byte triples.
 */
using Raylib_cs;

namespace Quarnis.Desktop.Tests;

/// <summary>A PNG read back into RGB pixels, (0, 0) at the top left as saved.</summary>
public sealed unsafe class Picture
{
    readonly (byte r, byte g, byte b)[] pixels;

    public int Width { get; }
    public int Height { get; }

    public Picture(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        // raylib reports a failed load by a null Data pointer, not an exception, so it is turned
        // into one here.
        if (image.Data == null) throw new InvalidDataException($"{path} is not an image raylib can read.");
        try
        {
            Width = image.Width;
            Height = image.Height;
            var colors = Raylib.LoadImageColors(image);
            pixels = new (byte, byte, byte)[Width * Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = (colors[i].R, colors[i].G, colors[i].B);
            Raylib.UnloadImageColors(colors);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Rows lie one after another: in a picture 10 wide, (3, 2) is entry 23.
    /// </summary>
    public (byte r, byte g, byte b) this[int x, int y] => pixels[y * Width + x];

    /// <summary>How many pixels in the box pass the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b), bool> test)
    {
        // Both corners belong to the box: 0 to 9 covers ten pixels.
        int n = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public static string Hex((byte r, byte g, byte b) c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";
}

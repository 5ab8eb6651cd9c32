namespace Quarnis.Platform;

/// <summary>The window's size in pixels; the desktop backend keeps it current, headless runs keep 1280×720.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static bool fullScreen { get; set; }
    public static float dpi => 96f;

    /// <summary>Asks the window for a new size; the backend applies it on the next frame.</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        requestedWidth = Math.Max(1, w);
        requestedHeight = Math.Max(1, h);
        fullScreen = fullscreen;
        resolutionRequested = true;
    }

    static int requestedWidth, requestedHeight;
    static bool resolutionRequested;

    /// <summary>The size asked for by <see cref="SetResolution"/> since the last call, once; the window applies it.</summary>
    public static bool TakeRequestedResolution(out int w, out int h)
    {
        w = requestedWidth;
        h = requestedHeight;
        if (!resolutionRequested) return false;
        resolutionRequested = false;
        return true;
    }

    /// <summary>The window reports its size here every frame.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

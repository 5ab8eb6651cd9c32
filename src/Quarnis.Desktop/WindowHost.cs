using Raylib = Raylib_cs.Raylib;

namespace Quarnis.Desktop;

/// <summary>What the window is opened with.</summary>
internal sealed record WindowOptions(int Width, int Height, bool Fullscreen, bool VSync, string? PrefsPath);

/// <summary>
/// The game window with its runtime: opens a resizable raylib window, wires the raylib backends
/// into a <see cref="GameRuntime"/>, keeps <see cref="Screen"/> current, and runs frames with
/// the real frame delta until the window closes or the game asks to quit.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public readonly GameRuntime runtime;
    public readonly RaylibRenderer renderer;
    readonly Backends backends;
    bool borderless;
    int vSync;
    int frames;

    WindowHost(GameRuntime runtime, Backends backends)
    {
        this.runtime = runtime;
        renderer = backends.renderer;
        this.backends = backends;
    }

    public int FrameCount => frames;

    /// <summary>Opens the window, or returns null with the reason when there is no display.</summary>
    public static WindowHost? Open(WindowOptions o, out string? error)
    {
        error = DisplayCheck.Problem();
        if (error is not null) return null;
        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SoftwareRendererThreads.MatchAvailableCores();
        var flags = Raylib_cs.ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // Past what any screen or X server takes, a window cannot even be made; within it, the
        // window is fitted to the screen it opens on.
        WindowStartGuard.Run(Environment.GetEnvironmentVariable("DISPLAY") ?? "",
            () => Raylib.InitWindow(Math.Clamp(o.Width, 320, MaxSide), Math.Clamp(o.Height, 200, MaxSide), "Quarnis"));
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            error = "Could not open a window (raylib's log above says why).";
            return null;
        }
        FitToScreen(o.Width, o.Height);
        Raylib.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape belongs to the game's menus
        PointRaylibCapturesAt(ScreenshotFolder);
        Raylib.SetWindowMinSize(640, 360);
        if (!o.VSync && Application.targetFrameRate > 0) Raylib.SetTargetFPS(Application.targetFrameRate);
        string gl = Raylib_cs.Rlgl.GetVersion().ToString(); // e.g. OpenGl33
        SystemInfo.graphicsDeviceName = gl.StartsWith("OpenGl") && gl.Length == 8 ? $"OpenGL {gl[6]}.{gl[7]}" : gl;

        Backends? backends = null;
        try
        {
            backends = new Backends();
            var runtime = new GameRuntime(new RuntimeOptions
            {
                PrefsPath = o.PrefsPath ?? PreferenceStore.DefaultPath(),
                Renderer = backends.renderer,
                UiPainter = backends.ui,
                Input = backends.input,
                Audio = backends.audio,
            });
            var host = new WindowHost(runtime, backends) { vSync = o.VSync ? 1 : 0 };
            Screen.fullScreen = o.Fullscreen;
            QualitySettings.vSyncCount = host.vSync;
            host.SyncScreen();
            return host;
        }
        catch
        {
            backends?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
    }

    const int MaxSide = 8192;

    static void FitToScreen(int askedWidth, int askedHeight)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        Debug.LogWarning($"A {askedWidth}x{askedHeight} window does not fit the {mw}x{mh} screen: it opens at {Math.Min(w, mw)}x{Math.Min(h, mh)}.");
        Raylib.SetWindowSize(Math.Min(w, mw), Math.Min(h, mh));
        Raylib.SetWindowPosition(0, 0);
    }

    /// <summary>False once the window was closed or the game asked to quit.</summary>
    public bool KeepRunning => !Raylib.WindowShouldClose() && !Application.quitRequested;

    /// <summary>One frame: window size in, the runtime's frame (which draws), the delta measured by raylib.</summary>
    public void Frame()
    {
        SyncScreen();
        frames++;
        // The first frame has no measured delta yet.
        float dt = frames == 1 ? 1f / 60f : Raylib.GetFrameTime();
        runtime.Tick(dt);
        // Read through Input, which also counts taps shorter than a frame; the next frame is saved.
        bool capturing = screenshotAsked;
        screenshotAsked = Input.GetKeyDown(KeyCode.F12);
        if (screenshotAsked) renderer.RequestScreenshot(Path.Combine(ScreenshotFolder, $"quarnis-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        if (capturing || screenshotAsked) DeleteRaylibCaptures();
    }

    bool screenshotAsked;

    static string ScreenshotFolder => Path.Combine(Application.persistentDataPath, "Screenshots");

    // raylib saves its own "screenshotNNN.png" on F12, in the working directory it saw when the
    // window opened (kept in a buffer GetWorkingDirectory refills). Point that at our folder,
    // so nothing lands where the game was started from, and remove raylib's copy once ours is saved.
    static void PointRaylibCapturesAt(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string old = Environment.CurrentDirectory;
            Environment.CurrentDirectory = folder;
            unsafe { _ = Raylib.GetWorkingDirectory(); }
            Environment.CurrentDirectory = old;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Screenshot folder {folder} is not usable: {e.Message}");
        }
    }

    static void DeleteRaylibCaptures()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(ScreenshotFolder, "screenshot???.png")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void SyncScreen()
    {
        if (Screen.fullScreen != borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            borderless = Screen.fullScreen;
        }
        if (QualitySettings.vSyncCount != vSync)
        {
            // Waiting for the display replaces the frame cap, and the cap comes back without it.
            vSync = QualitySettings.vSyncCount;
            if (vSync > 0)
            {
                Raylib.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
                Raylib.SetTargetFPS(0);
            }
            else
            {
                Raylib.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
                if (Application.targetFrameRate > 0) Raylib.SetTargetFPS(Application.targetFrameRate);
            }
        }
        if (Screen.TakeRequestedResolution(out int w, out int h) && !Screen.fullScreen) Raylib.SetWindowSize(w, h);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void Dispose()
    {
        foreach (var mb in Object.FindObjectsOfType<MonoBehaviour>(true))
        {
            try { mb.OnApplicationQuit(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        runtime.Dispose();
        backends.Dispose();
        Raylib.CloseWindow();
    }
}

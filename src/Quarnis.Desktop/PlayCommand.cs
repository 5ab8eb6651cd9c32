namespace Quarnis.Desktop;

internal sealed record PlayOptions(WindowOptions Window, string? Scene, string? ScreenshotPath, int ScreenshotAfter, int QuitAfter, bool Verbose = false, bool ShowFps = false);

/// <summary>`play`: the game in a window.</summary>
internal static class PlayCommand
{
    public static int Run(PlayOptions o)
    {
        using var logs = GameLog.Start(o.Verbose);
        if (o.ScreenshotPath is not null && o.QuitAfter > 0 && o.QuitAfter < o.ScreenshotAfter)
            Debug.LogWarning($"--quit-after {o.QuitAfter} comes before --screenshot-after {o.ScreenshotAfter}: no screenshot will be taken.");

        // A bad scene name is refused before the window opens: closing a window that has just
        // opened can crash inside the GL driver, which would hide the clear message.
        Scenes.RegisterAll();
        string scene = o.Scene ?? Scenes.Default;
        if (!SceneManager.HasScene(scene))
        {
            Debug.LogError($"There is no scene \"{scene}\". Scenes: {string.Join(", ", SceneManager.SceneNames)}.");
            return 2;
        }

        var host = WindowHost.Open(o.Window, out string? error);
        if (host is null)
        {
            Debug.LogError(error);
            return 1;
        }
        using (host)
        {
            if (o.ShowFps) host.renderer.frameTime = new FrameTimeOverlay();
            SceneManager.LoadSceneNow(scene);
            while (host.KeepRunning)
            {
                if (o.ScreenshotPath is not null && host.FrameCount + 1 == o.ScreenshotAfter) host.renderer.RequestScreenshot(o.ScreenshotPath);
                host.Frame();
                if (o.QuitAfter > 0 && host.FrameCount >= o.QuitAfter) break;
            }
        }
        return 0;
    }
}

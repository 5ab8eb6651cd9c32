/*
 * Parses the command line and starts the game. The play options are declared once and added to
 * both the root command and `play`, so the window opens with or without that word. Play registers
 * the scenes and content, lets DevEntry check the developer options and adjust the scene name,
 * then passes the rest to PlayCommand.Run, whose result becomes the exit code. The bench and
 * simulate commands are built by their own classes.
 */
using System.CommandLine;

namespace Quarnis.Desktop;

public static class Program
{
    /// <summary>
    /// For the game window the exit code is 0 after a normal run, 1 when no window could be opened
    /// and 2 for bad arguments, such as an unknown scene.
    /// </summary>
    public static int Main(string[] args)
    {
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen (borderless)." };
        var vsync = new Option<bool>("--vsync") { Description = "Wait for the display's refresh between frames." };
        var scene = new Option<string?>("--scene") { Description = "Scene to open (default: the menu, or the demo)." };
        var prefs = new Option<string?>("--prefs") { Description = "Preference-store file (default: $QUARNIS_PREFS, else the user's data folder)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to this path." };
        var screenshotAfter = new Option<int>("--screenshot-after") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 30 };
        var quitAfter = new Option<int>("--quit-after") { Description = "Close after this many frames (0: run until closed)." };
        // Nullable, so that leaving the option out differs from giving a number.
        var level = new Option<int?>("--level") { Description = "Race this level (1-20) as the menu would; opens its scene unless --scene names one." };
        var freeCamera = new Option<bool>("--free-camera") { Description = "Look round a race scene with a free-flying camera even when bikes race." };
        var view = new Option<string?>("--view") { Description = "Where the free camera starts: grid (default), finish, camN (the layout's N-th trackside camera point), or x,y,z,yaw,pitch." };
        var onScreen = new Option<bool>("--on-screen-controls") { Description = "Ride with the on-screen buttons (clicked with the mouse) instead of the keyboard and gamepad." };
        var raceScreen = new Option<string?>("--race-screen") { Description = "Bring up a race screen soon after the start: grid (stays up), pause, complete, bonus, fail; in a drift race drift or drift-results (sample figures)." };
        var telemetry = new Option<bool>("--telemetry") { Description = "Log the player's speed, heading off the route, lap and place five times a second (for riding tests)." };
        var replay = new Option<string?>("--replay") { Description = "Watch a saved replay: builds its race scene on its level and plays it." };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console, not only warnings and errors (the log file always has them all)." };
        var showFps = new Option<bool>("--show-fps") { Description = "Show the frame time (milliseconds and frames per second) in the top-right corner." };
        // Only options in this list reach the commands; one declared above but left out here would
        // be refused as unknown.
        Option[] playOptions = { width, height, fullscreen, vsync, scene, prefs, screenshot, screenshotAfter, quitAfter, level, freeCamera, view, onScreen, raceScreen, telemetry, replay, verbose, showFps };

        int Play(ParseResult r)
        {
            // The sound is mixed on the audio device's thread, which a blocking collection stops
            // too: a long one is heard as a click. Full collections run in the background instead.
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
            // The window's own scenes keep their place at the head of the list.
            Scenes.RegisterAll();
            ContentRegistry.RegisterAll();
            string? sceneName = r.GetValue(scene);
            // The scene name goes in by reference, so Configure can fill it in, for instance from
            // a level. A non-null result is the reason for refusal; it goes straight to stderr
            // because the log starts only in PlayCommand.Run.
            if (DevEntry.Configure(new DevOptions(r.GetValue(level), r.GetValue(freeCamera), r.GetValue(view), r.GetValue(onScreen), r.GetValue(raceScreen), r.GetValue(telemetry), r.GetValue(replay)), ref sceneName) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            // Both frame counts are clamped. PlayCommand compares the screenshot frame with
            // FrameCount + 1, so 1 means the first frame and 0 would never match. A negative
            // quit-after becomes 0, which runs until the window is closed.
            return PlayCommand.Run(new PlayOptions(
                new WindowOptions(r.GetValue(width), r.GetValue(height), r.GetValue(fullscreen), r.GetValue(vsync), r.GetValue(prefs)),
                sceneName, r.GetValue(screenshot), Math.Max(1, r.GetValue(screenshotAfter)), Math.Max(0, r.GetValue(quitAfter)), r.GetValue(verbose), r.GetValue(showFps)));
        }

        var root = new RootCommand("Quarnis: a motorbike racing game.");
        var play = new Command("play", "Open the game window (the default command).");
        // Both commands share the same Option objects, so Play reads its values the same way
        // whichever command was given.
        foreach (var o in playOptions)
        {
            root.Options.Add(o);
            play.Options.Add(o);
        }
        play.SetAction(Play);
        root.SetAction(Play);
        root.Subcommands.Add(play);
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        var parsed = root.Parse(args);
        // On a parse error Invoke prints the problem and returns 1, which the line below turns
        // into 2. Codes from a command line that parsed pass through unchanged.
        int code = parsed.Invoke();
        // A command line that does not parse is a usage error like one that fails its checks.
        return parsed.Errors.Count > 0 && code != 0 ? 2 : code;
    }
}

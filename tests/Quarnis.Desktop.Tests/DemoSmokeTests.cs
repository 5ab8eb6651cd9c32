/*
 * Runs the built game as a child process, once or more per test, and judges it from outside: by
 * exit code, captured console text, log file and the pixels of the screenshot it saved. Each test
 * makes up its own temporary folder name and passes paths inside it for preferences, data and
 * screenshot. GameProcess does the launching, on a Display for all tests but the last, which runs
 * with none. The two picture tests read fixed pixel positions through the colour predicates,
 * collect mismatches with a local Expect and assert once at the end.
 */
namespace Quarnis.Desktop.Tests;

/// <summary>
/// The real executable on the demo scene under a display: it must open its window, draw the
/// scene and the UI, save the screenshot it was asked for, log to its file and exit with 0.
/// The checks look for the colours the demo puts in known places.
/// </summary>
public class DemoSmokeTests
{
    /// <summary>
    /// Compares channel by channel, limits included, so one channel too far off fails however close
    /// the others are. "#FFB400" is 255, 180, 0; with tolerance 12 it accepts red from 243, green
    /// 168 to 192 and blue up to 12.
    /// </summary>
    static bool Near((byte r, byte g, byte b) c, string hex, int tolerance)
    {
        // The slice drops the leading '#', which the base 16 parser would reject. The remaining
        // six digits put red in bits 16 to 23, green in 8 to 15 and blue in 0 to 7.
        int v = Convert.ToInt32(hex[1..], 16);
        return Math.Abs(c.r - (v >> 16 & 255)) <= tolerance && Math.Abs(c.g - (v >> 8 & 255)) <= tolerance && Math.Abs(c.b - (v & 255)) <= tolerance;
    }

    /// <summary>
    /// A plain average from 0 to 255, with no extra weight for green. The bytes add up as int, so
    /// the sum cannot overflow, and 3f keeps the fraction. "#FFB400" gives 145.
    /// </summary>
    static float Brightness((byte r, byte g, byte b) c) => (c.r + c.g + c.b) / 3f;
    /// <summary>
    /// Tests green's lead over the other channels instead of a fixed colour, so lighter and darker
    /// greens both count: (90, 140, 60) passes with leads of 50 and 80.
    /// </summary>
    static bool Grassy((byte r, byte g, byte b) c) => c.g > c.r + 30 && c.g > c.b + 40;
    /// <summary>
    /// Two conditions: nearly grey (channels less than 22 apart) and of middling brightness. A
    /// light grey such as "#BAB8B0" has a spread of only 10 but a brightness of about 182, so it
    /// does not count.
    /// </summary>
    static bool Asphalt((byte r, byte g, byte b) c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) < 22 && Brightness(c) is > 50 and < 115;
    /// <summary>
    /// Looser than Near, for counting over an area instead of checking one point. "#FFB400" passes;
    /// white fails on both green and blue.
    /// </summary>
    static bool Amberish((byte r, byte g, byte b) c) => c.r > 200 && c.g is > 140 and < 225 && c.b < 140;

    /// <summary>
    /// The screenshot point, 45, must stay below the quit point, 50: a run that quits first takes
    /// no screenshot, as the console test further down shows with 30 and 3.
    /// </summary>
    [DisplayFact]
    public void The_demo_opens_draws_its_scene_and_widgets_saves_a_screenshot_and_exits_cleanly()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // Only the outer folder is created here, so finding the file also shows that the game
        // makes the missing "shots" folder.
        string shot = Path.Combine(folder, "shots", "demo.png");
        // Stays true until the last assertion has passed, so a failed run leaves its screenshot
        // and log behind at the path named in the message.
        bool keep = true;
        try
        {
            using var display = Display.Open();
            var run = GameProcess.Run(display, Path.Combine(folder, "data"), TimeSpan.FromMinutes(3),
                "play", "--scene", "demo", "--width", "1280", "--height", "720",
                "--prefs", Path.Combine(folder, "prefs.db"),
                "--screenshot", shot, "--screenshot-after", "45", "--quit-after", "50");

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; the game said:\n{run.Output}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}; the game said:\n{run.Output}");
            // Without a sound card (as here) the game says so once; the sound library's own lines stay off the console.
            Assert.DoesNotContain("ALSA lib", run.Output);
            Assert.DoesNotContain("AUDIO: Failed", run.Output);
            // GameProcess hands the "data" folder to the game as XDG_DATA_HOME, which is why the
            // log is looked for beneath it and not in the real user's home.
            string logFile = Path.Combine(folder, "data", "Quarnis", "quarnis.log");
            Assert.True(File.Exists(logFile), "no log file in the user's data folder");
            Assert.Contains("Screenshot saved to", File.ReadAllText(logFile));

            var p = new Picture(shot);
            // Checked before any pixel, because every coordinate below is meant for a 1280 by 720
            // picture.
            Assert.Equal((1280, 720), (p.Width, p.Height));
            var failures = new List<string>();
            // Collects instead of throwing, so one slow run reports every mismatch. The message is
            // built on each call, even when the check passes.
            void Expect(bool ok, string what) { if (!ok) failures.Add(what); }

            // The sky fills the top, pale blue.
            foreach (int x in new[] { 500, 800, 1100, 1270 })
                Expect(p[x, 6].b > 225 && p[x, 6].b > p[x, 6].r + 20, $"sky at ({x}, 6) is {Picture.Hex(p[x, 6])}");

            // The widget panel on the left: dark translucent over the scene, the amber main
            // button, the white slider knob, the amber check mark, the cyan radial dial.
            Expect(Brightness(p[40, 600]) < 0.5f * Brightness(p[1200, 500]), $"panel at (40, 600) is {Picture.Hex(p[40, 600])}");
            Expect(Near(p[80, 134], "#FFB400", 12) && Near(p[340, 150], "#FFB400", 12), $"amber button is {Picture.Hex(p[80, 134])}");
            Expect(Brightness(p[164, 286]) > 235, $"slider knob is {Picture.Hex(p[164, 286])}");
            Expect(Near(p[69, 334], "#FFB400", 20), $"toggle check is {Picture.Hex(p[69, 334])}");
            Expect(Near(p[110, 600], "#33BFFF", 25), $"radial dial is {Picture.Hex(p[110, 600])}");
            Expect(Brightness(p[330, 452]) < 60 && p.Count(64, 444, 170, 462, c => Brightness(c) > 80) > 40, $"input field is {Picture.Hex(p[330, 452])} without its placeholder");
            // Two areas bracket the end of the fill: an empty bar fails the first count, a full
            // one the second. The end must therefore lie near x 270 to 290.
            Expect(p.Count(60, 490, 270, 505, Amberish) > 1500 && p.Count(290, 490, 365, 505, Amberish) < 100, "the bar is not filled about 70 %");

            // The second camera's picture on the UI panel and on the screen in the world: grass and road.
            Expect(p.Count(215, 548, 372, 652, Grassy) > 1500 && p.Count(215, 548, 372, 652, Asphalt) > 800, "render texture missing on the UI");
            Expect(p.Count(878, 238, 1008, 316, Grassy) > 800 && p.Count(878, 238, 1008, 316, Asphalt) > 500, "render texture missing on the world screen");

            // Lit shading: the crate's two visible faces catch the sun differently.
            Expect(Math.Abs(Brightness(p[760, 410]) - Brightness(p[805, 410])) > 25, $"crate faces {Picture.Hex(p[760, 410])} and {Picture.Hex(p[805, 410])} are lit alike");
            // Ground: grass and the darker, calm road.
            Expect(Grassy(p[1200, 500]) && Asphalt(p[700, 650]), $"ground is {Picture.Hex(p[1200, 500])} / {Picture.Hex(p[700, 650])}");
            // Transparency: the red ball seen through the blue glass is neither.
            var clearBall = p[600, 360];
            // Same height as the clear point and 50 pixels to the right. The check on it is
            // relative to the clear ball: more blue by over 40, less red by over 30.
            var behindGlass = p[650, 360];
            Expect(clearBall.r > 150 && clearBall.g < 90 && clearBall.b < 90, $"ball is {Picture.Hex(clearBall)}");
            Expect(behindGlass.b > clearBall.b + 40 && behindGlass.r < clearBall.r - 30, $"ball behind glass is {Picture.Hex(behindGlass)}");
            // 3D text in amber above the scene, and pale smoke in front of the trees.
            Expect(p.Count(615, 175, 815, 220, Amberish) > 600, "3D title missing");
            Expect(p.Count(925, 320, 1030, 430, c => Brightness(c) > 165 && Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) < 45) > 80, "smoke missing");

            Assert.True(failures.Count == 0, "The screenshot " + shot + " does not show:\n" + string.Join("\n", failures));
            keep = false;
        }
        finally
        {
            if (!keep) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// No width or height is passed, so the coordinates rely on the game's default window size. The
    /// picture is read as four views that meet near (640, 360).
    /// </summary>
    [DisplayFact]
    public void The_render_check_shows_a_mirror_an_orthographic_view_pixel_lights_and_a_depth_only_camera()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        string shot = Path.Combine(folder, "check.png");
        bool keep = true;
        try
        {
            using var display = Display.Open();
            var run = GameProcess.Run(display, Path.Combine(folder, "data"), TimeSpan.FromMinutes(3),
                "--scene", "render-check", "--prefs", Path.Combine(folder, "prefs.db"),
                "--screenshot", shot, "--screenshot-after", "40", "--quit-after", "41");
            Assert.True(run.ExitCode == 0 && File.Exists(shot), $"exit code {run.ExitCode}; the game said:\n{run.Output}");
            var p = new Picture(shot);
            var failures = new List<string>();
            void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
            // Asks for red's lead over the other channels and not for a brightness, so the same
            // test serves for the cube and its reflection.
            bool Red((byte r, byte g, byte b) c) => c.r > c.g + 50 && c.r > c.b + 50;

            // Top left: the red cube above the mirror and its reflection below, sky above.
            Expect(p.Count(280, 110, 355, 175, Red) > 2500, "red cube missing");
            Expect(p.Count(285, 195, 350, 262, Red) > 2000, "the cube's reflection is missing");
            Expect(p[120, 20].b > 230, $"sky of the mirror view is {Picture.Hex(p[120, 20])}");
            // Top right: the ghost ball and skid marks on gravel, seen orthographically.
            Expect(Near(p[700, 300], "#BAB8B0", 20), $"gravel is {Picture.Hex(p[700, 300])}");
            // The gravel checked above has a brightness of about 182, far over the limit of 100,
            // so plain ground does not add to this count.
            Expect(p.Count(940, 100, 1100, 359, c => Brightness(c) < 100) > 1500, "skid marks missing");
            // Blue must lead red by more than 8; in the gravel colour blue is 10 below red, so
            // bare gravel is not counted.
            Expect(p.Count(840, 70, 940, 170, c => c.b > c.r + 8 && Brightness(c) > 150) > 2000, "ghost missing");
            // Bottom left: a red and a blue pool of light on the dark floor.
            Expect(p[240, 540].r > p[240, 540].b + 40 && p[400, 525].b > p[400, 525].r + 80, $"pixel lights are {Picture.Hex(p[240, 540])} / {Picture.Hex(p[400, 525])}");
            // Bottom right: the solid colour stays around the cube the depth-only camera drew.
            Expect(Near(p[660, 380], "#FF00FF", 2) && Near(p[1270, 710], "#FF00FF", 2), "the depth-only camera cleared colour");
            // The green condition is the one that tells the cube from the background: "#FF00FF"
            // has a brightness of 170 and would pass the first half, but its green is 0.
            Expect(Brightness(p[950, 550]) > 150 && p[950, 550].g > 150, $"cube over the cleared colour is {Picture.Hex(p[950, 550])}");

            Assert.True(failures.Count == 0, "The screenshot " + shot + " does not show:\n" + string.Join("\n", failures));
            keep = false;
        }
        finally
        {
            if (!keep) Directory.Delete(folder, true);
        }
    }

    [DisplayFact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var display = Display.Open();
            var run = GameProcess.Run(display, Path.Combine(folder, "data"), TimeSpan.FromMinutes(2),
                "--scene", "nowhere", "--prefs", Path.Combine(folder, "prefs.db"));
            // Distinct from the exit code 1 that the last test expects when no window can be
            // opened.
            Assert.Equal(2, run.ExitCode);
            Assert.Contains("There is no scene \"nowhere\". Scenes: demo, render-check", run.Output);
        }
        finally
        {
            // The test never creates the folder itself, so it may not exist if the game stopped
            // before writing anything; deleting a missing folder would throw.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// All three runs go through RunQuiet, which removes QUARNIS_VERBOSE from the environment, so
    /// only the arguments decide what reaches the console.
    /// </summary>
    [DisplayFact]
    public void The_console_shows_warnings_and_the_log_file_everything_unless_verbose_is_asked()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var display = Display.Open(1280, 720);
            string shot = Path.Combine(folder, "shot.png");
            string[] args = ["--scene", "demo", "--prefs", Path.Combine(folder, "prefs.db"), "--screenshot", shot, "--screenshot-after", "5", "--quit-after", "8"];
            var quiet = GameProcess.RunQuiet(display, Path.Combine(folder, "data"), TimeSpan.FromMinutes(2), args);
            Assert.True(quiet.ExitCode == 0, quiet.Output);
            Assert.DoesNotContain("Screenshot saved to", quiet.Output);
            // Must be read before the verbose run, which shares this data folder: at this point
            // the line can only come from the quiet run.
            Assert.Contains("Screenshot saved to", File.ReadAllText(Path.Combine(folder, "data", "Quarnis", "quarnis.log")));
            // Asks for the screenshot at 30 but quits at 3, which provokes a warning on purpose.
            var warned = GameProcess.RunQuiet(display, Path.Combine(folder, "data"), TimeSpan.FromMinutes(2),
                "--scene", "demo", "--prefs", Path.Combine(folder, "prefs.db"), "--screenshot", shot, "--screenshot-after", "30", "--quit-after", "3");
            Assert.Contains("no screenshot will be taken", warned.Output); // warnings still show
            // Reuses the first run's arguments, so the flag is the only difference in the command
            // line between silence and the message.
            var verbose = GameProcess.RunQuiet(display, Path.Combine(folder, "data"), TimeSpan.FromMinutes(2), [.. args, "--verbose"]);
            Assert.Contains("Screenshot saved to", verbose.Output);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [DisplayFact]
    public void A_window_asked_larger_than_the_screen_opens_fitted_to_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The expected message needs a screen of exactly this size. Display.Open gives it to
            // an Xvfb it starts, while a session's own DISPLAY is used as it is.
            using var display = Display.Open(1280, 720);
            string shot = Path.Combine(folder, "big.png");
            var run = GameProcess.Run(display, Path.Combine(folder, "data"), TimeSpan.FromMinutes(2),
                "--scene", "demo", "--width", "40000", "--height", "30000", "--prefs", Path.Combine(folder, "prefs.db"),
                "--screenshot", shot, "--screenshot-after", "10", "--quit-after", "12");
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("A 40000x30000 window does not fit the 1280x720 screen: it opens at 1280x720.", run.Output);
            var p = new Picture(shot);
            // Confirms from the saved picture, and not just from the message, that the game drew
            // at the fitted size.
            Assert.Equal((1280, 720), (p.Width, p.Height));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A plain Fact, since this test needs no display and must run where the others are skipped.
    /// </summary>
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_1_instead_of_crashing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The empty display name makes GameProcess remove DISPLAY from the child's
            // environment, so the case holds on a desktop session too.
            var run = GameProcess.Run("", Path.Combine(folder, "data"), TimeSpan.FromMinutes(2), "--prefs", Path.Combine(folder, "prefs.db"));
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("Could not open a window: no display", run.Output);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}

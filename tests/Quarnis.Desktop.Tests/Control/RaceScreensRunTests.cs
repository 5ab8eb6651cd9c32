namespace Quarnis.Desktop.Tests;

/// <summary>
/// A whole race of level 1 ridden on the keyboard in the real window, its screens looked at
/// as a player meets them: the starting grid's list, the HUD mid-race, the pause menu, the
/// results with their chart, then back to the menu, the same level again, and a race lost by
/// restarting from the pause menu, which ends on the fail screen.
/// </summary>
public class RaceScreensRunTests
{
    static float Brightness((byte r, byte g, byte b) c) => (c.r + c.g + c.b) / 3f;
    static bool Light((byte r, byte g, byte b) c) => Brightness(c) > 215;
    static bool Amberish((byte r, byte g, byte b) c) => c.r > 200 && c.g is > 140 and < 225 && c.b < 120;

    [PlayableFact]
    public void A_level_raced_on_the_keyboard_shows_its_grid_hud_pause_results_chart_and_a_lost_race()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-screens-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        using var display = Display.Open(1280, 720);
        using var game = RunningGame.Start(display, folder,
            "play", "--level", "1", "--telemetry", "--width", "1280", "--height", "720", "--prefs", Path.Combine(folder, "prefs.db"));
        var shots = new Dictionary<string, string>();
        void Shot(string name)
        {
            shots[name] = game.Screenshot();
            File.Copy(shots[name], Path.Combine(folder, name + ".png"), true);
        }

        // Level 1 opens on its help page (over the scene's fade-in); Enter closes it, and the grid
        // lists the racers until Enter starts the countdown.
        game.WaitFor("refresh racers", TimeSpan.FromMinutes(2));
        Thread.Sleep(2600);
        game.Tap("Return");
        Thread.Sleep(1500);
        Shot("grid");
        game.Tap("Return");
        game.WaitFor("mainplayer", TimeSpan.FromSeconds(20));

        var rider = new TelemetryRider(game);
        bool hud = false, paused = false;
        bool finished = rider.RideToTheEnd(TimeSpan.FromMinutes(6), clock =>
        {
            if (!hud && clock.Elapsed > TimeSpan.FromSeconds(25))
            {
                Shot("hud");
                hud = true;
            }
            else if (hud && !paused && clock.Elapsed > TimeSpan.FromSeconds(35))
            {
                game.KeyUp("Up");
                game.Tap("Escape");
                Thread.Sleep(600);
                Shot("pause");
                game.Tap("Escape");
                game.KeyDown("Up");
                paused = true;
            }
        });
        File.WriteAllLines(Path.Combine(folder, "ride.txt"), rider.trace);
        Assert.True(finished && game.Said("end race") > 0, "The race did not end within 6 minutes. In " + folder + "\n" + game.Output);

        // Two seconds after the line: the results, then their chart (five buttons left of Next level).
        Thread.Sleep(3500);
        Shot("results");
        for (int i = 0; i < 5; i++) game.Tap("Left");
        game.Tap("Return");
        Thread.Sleep(800);
        Shot("chart");
        game.Tap("Return"); // closes it again

        // Exit (four buttons right of the chart) to the menu, which opens on the bike; choose it, race
        // the level it offers (the one just opened), and give that up from the pause menu.
        for (int i = 0; i < 4; i++) game.Tap("Right");
        game.Tap("Return");
        game.WaitFor("Menu: VehicleSelect", TimeSpan.FromMinutes(1));
        Thread.Sleep(1500);
        Shot("menu");
        game.Tap("Return"); // Select
        game.WaitFor("Menu: TrackSelect", TimeSpan.FromSeconds(30));
        Thread.Sleep(1000);
        game.Tap("Return"); // Race
        game.WaitFor("refresh racers", TimeSpan.FromMinutes(2), times: 2);
        Thread.Sleep(2600);
        game.Tap("Return"); // the help page
        Thread.Sleep(1000);
        game.Tap("Return"); // the grid
        game.WaitFor("mainplayer", TimeSpan.FromSeconds(20), times: 2);
        Thread.Sleep(5000);
        game.Tap("Escape");
        Thread.Sleep(500);
        game.Tap("Down");
        game.Tap("Return");
        game.WaitFor("-----------------paused restart", TimeSpan.FromSeconds(10));
        Thread.Sleep(3500);
        Shot("fail");
        File.WriteAllText(Path.Combine(folder, "game.log"), game.Output);

        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        var p = shots.ToDictionary(s => s.Key, s => new Picture(s.Value));
        // The grid: the list of rows at the right with the player's row in deep amber, and the start button.
        Expect(p["grid"].Count(700, 200, 1250, 420, c => c.r > 170 && c.g is > 90 and < 160 && c.b < 60) > 3000, "grid: no amber row for the player");
        Expect(p["grid"].Count(1020, 110, 1250, 180, Amberish) > 3000, "grid: no start button");
        // Mid-race: "Pos n/4" top left and the lap times top right in light text, the dial bottom right.
        Expect(p["hud"].Count(20, 10, 400, 130, Light) > 300, "hud: no position text at the top left");
        Expect(p["hud"].Count(900, 10, 1270, 200, Light) > 600, "hud: no lap times at the top right");
        Expect(p["hud"].Count(1000, 450, 1270, 710, Light) > 300, "hud: no speedometer at the bottom right");
        // Paused: a dark card in the middle with an amber Resume.
        Expect(p["pause"].Count(440, 200, 840, 560, Amberish) > 3000, "pause: no amber Resume button");
        Expect(p["results"].Count(200, 100, 1080, 600, Light) > 2000, "results: no result rows");
        Expect(p["chart"].Count(140, 150, 1140, 570, Amberish) > 800, "chart: no amber line of the player");
        // Back in the menu on the bike: its amber Select button, bottom right of centre.
        Expect(p["menu"].Count(700, 595, 915, 655, Amberish) > 3000, "menu: no Select button on the bike screen");
        Expect(p["fail"].Count(300, 180, 980, 420, Light) > 800, "fail: no fail texts");
        Expect(game.Said("set reward") >= 2, "no reward was set at either race's end");
        Expect(game.Said(" unlocked level after 2") >= 1, "winning level 1 did not open level 2");
        Expect(game.Said(" failed 1") == 1, "the lost race did not show the fail screen");
        Expect(game.Said("Advert request: Show") >= 2, "no advert was asked for at the end screens");

        Assert.True(failures.Count == 0, "In " + folder + ":\n" + string.Join("\n", failures) + "\nThe game said:\n" + game.Output);
        Console.WriteLine("Screenshots in " + folder);
    }
}

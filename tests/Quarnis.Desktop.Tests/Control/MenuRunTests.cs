using System.Diagnostics;
using System.Text.Json;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// The menu played with the keyboard alone in the real window: from the main screen to buying
/// the second bike, painting it red, choosing level 1, racing it (the race ends itself in first
/// place a moment after the start) and back on vehicle selection, the wallet right at each step.
/// </summary>
public class MenuRunTests
{
    const int Start = 5000;
    // The catalogue's second bike and its first paid colour.
    const int BikePrice = 450, RedPrice = 120;

    static int LevelOneReward()
    {
        string file = Path.Combine(Path.GetDirectoryName(GameProcess.ProjectPath)!, "..", "Quarnis.Content", "Levels", "Data", "levels.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("levels")[0].GetProperty("reward").GetInt32();
    }

    /// <summary>A store with <paramref name="currency"/> in it, written by the preference probe.</summary>
    static void Seed(string path, int currency)
    {
        var start = new ProcessStartInfo(GameProcess.DotnetHost) { RedirectStandardOutput = true, UseShellExecute = false };
        // Built beside this project, in the same configuration.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string repo = Path.Combine(Path.GetDirectoryName(GameProcess.ProjectPath)!, "..", "..");
        start.ArgumentList.Add(Path.Combine(repo, "tests", "Quarnis.PrefsProbe", "bin", configuration, "net10.0", "Quarnis.PrefsProbe.dll"));
        foreach (var a in new[] { path, "Currency", currency.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var probe = Process.Start(start)!;
        Assert.Equal("set", probe.StandardOutput.ReadLine());
        probe.Kill();
        probe.WaitForExit();
    }

    [PlayableFact]
    public void The_keyboard_buys_and_paints_a_bike_races_level_one_and_comes_back_to_vehicle_selection()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-menu-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        string prefs = Path.Combine(folder, "prefs.db");
        Seed(prefs, Start);
        using var display = Display.Open(1280, 720);
        using var game = RunningGame.Start(display, folder, "play", "--race-screen", "complete", "--width", "1280", "--height", "720", "--prefs", prefs);
        var wait = TimeSpan.FromSeconds(60);
        void Screen() => Thread.Sleep(1400); // a screen change fades out and in

        game.WaitFor("Menu: Main, wallet " + Start, TimeSpan.FromMinutes(2));
        Thread.Sleep(1500);
        game.Tap("Return"); // Race
        game.WaitFor("Menu: VehicleSelect, wallet " + Start, wait);
        Screen();

        // Select has the focus; Right reaches the next arrow, which shows the second bike, locked:
        // Left is then its Buy button, and the prompt's OK takes the focus.
        game.Tap("Right");
        game.Tap("Return");
        Thread.Sleep(600);
        game.Tap("Left");
        game.Tap("Return");
        Thread.Sleep(400);
        game.Tap("Return");
        int afterBike = Start - BikePrice;
        game.WaitFor("Menu: VehicleSelect, wallet " + afterBike, wait);

        // Customise (left of Select), the second swatch (red), then down to Buy and OK.
        Thread.Sleep(400);
        game.Tap("Left");
        game.Tap("Return");
        game.WaitFor("Menu: Customize, wallet " + afterBike, wait);
        Thread.Sleep(500);
        game.Tap("Right");
        game.Tap("Return");
        for (int i = 0; i < 5; i++) game.Tap("Down");
        game.Tap("Return");
        Thread.Sleep(400);
        game.Tap("Return");
        int afterPaint = afterBike - RedPrice;
        game.WaitFor("Menu: VehicleSelect, wallet " + afterPaint, wait);
        Screen();

        // Select, then level 1's Race: the race on the bike just bought.
        game.Tap("Return");
        game.WaitFor("Menu: TrackSelect, wallet " + afterPaint, wait);
        Screen();
        game.Tap("Return");
        game.WaitFor(" Selected vehicle 1", wait);
        game.WaitFor("refresh racers", TimeSpan.FromMinutes(2));
        Thread.Sleep(2600);
        game.Tap("Return"); // the level's help page
        Thread.Sleep(1500);
        game.Tap("Return"); // the grid: start
        game.WaitFor("end race", wait);
        Thread.Sleep(3500);
        game.Tap("Left"); // Exit, left of Next level
        game.Tap("Return");

        int afterRace = afterPaint + LevelOneReward();
        game.WaitFor("Menu: VehicleSelect, wallet " + afterRace, wait);
        Assert.Equal(0, game.Said("Menu: Main, wallet " + afterRace));
    }
}

namespace Quarnis.Desktop.Tests;

/// <summary>
/// A race finished in the real window, its replay watched from the results at normal and then
/// double speed, saved from the results, and the saved file opened again with --replay.
/// </summary>
public class ReplayRunTests
{
    static bool Amberish((byte r, byte g, byte b) c) => c.r > 200 && c.g is > 140 and < 225 && c.b < 120;

    [PlayableFact]
    public void A_finished_race_is_watched_again_saved_and_reopened_from_its_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-replay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        using var display = Display.Open(1280, 720);
        var shots = new Dictionary<string, string>();
        string saved;
        string firstRun;

        using (var game = RunningGame.Start(display, folder,
            "play", "--level", "6", "--race-screen", "complete", "--width", "1280", "--height", "720", "--prefs", Path.Combine(folder, "prefs.db")))
        {
            void Shot(string name)
            {
                shots[name] = game.Screenshot();
                File.Copy(shots[name], Path.Combine(folder, name + ".png"), true);
            }

            game.WaitFor("refresh racers", TimeSpan.FromMinutes(2));
            Thread.Sleep(1500);
            game.Tap("Return"); // the grid: count down now
            game.WaitFor("mainplayer", TimeSpan.FromSeconds(20));
            // Ride off the line; the race is ended in first place soon after the start.
            game.KeyDown("Up");
            game.WaitFor("end race 1", TimeSpan.FromSeconds(30));
            game.KeyUp("Up");
            Thread.Sleep(3500);
            Shot("results");

            // Watch replay: four to the left of Next level, where the focus starts. The race was
            // short, so the replay is paused (the bar's focus starts on Pause) while 2x is chosen.
            for (int i = 0; i < 4; i++) game.Tap("Left", 60);
            game.Tap("Return", 60);
            Thread.Sleep(500);
            Shot("replay-normal");
            game.Tap("Return", 60);
            for (int i = 0; i < 3; i++) game.Tap("Right", 60);
            Thread.Sleep(300);
            Shot("replay-paused");
            game.Tap("Return", 60);
            Thread.Sleep(250);
            Shot("replay-double");
            game.WaitFor("viewed full replay", TimeSpan.FromSeconds(30));
            Thread.Sleep(1000);
            Shot("back-to-results");

            // Save replay: three to the left of Next level.
            for (int i = 0; i < 3; i++) game.Tap("Left", 60);
            game.Tap("Return", 60);
            game.WaitFor("replay saved to ", TimeSpan.FromSeconds(10));
            Thread.Sleep(300);
            Shot("saved");
            firstRun = game.Output;
            saved = firstRun.Split('\n').Select(l => l.Trim()).First(l => l.Contains("replay saved to ")).Split("replay saved to ")[1];
        }

        Assert.True(File.Exists(saved), "No replay file at " + saved + "\n" + firstRun);
        Assert.StartsWith(Path.Combine(folder, "data", "Quarnis", "replays"), saved);

        string secondRun;
        using (var game = RunningGame.Start(display, folder,
            "play", "--replay", saved, "--width", "1280", "--height", "720", "--prefs", Path.Combine(folder, "prefs.db")))
        {
            game.WaitFor("watching a saved replay", TimeSpan.FromMinutes(2));
            Thread.Sleep(1200);
            shots["from-file"] = game.Screenshot();
            File.Copy(shots["from-file"], Path.Combine(folder, "from-file.png"), true);
            game.WaitFor("viewed full replay", TimeSpan.FromSeconds(30));
            secondRun = game.Output;
        }

        // A spoilt file is refused before any window opens.
        string spoilt = Path.Combine(folder, "spoilt.qreplay");
        var bytes = File.ReadAllBytes(saved);
        File.WriteAllBytes(spoilt, bytes[..(bytes.Length / 2)]);
        var refused = GameProcess.Run(display, folder, TimeSpan.FromSeconds(60), "play", "--replay", spoilt);

        File.WriteAllText(Path.Combine(folder, "game.log"), firstRun + "\n----\n" + secondRun);
        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        var p = shots.ToDictionary(s => s.Key, s => new Picture(s.Value));
        // The replay bar along the bottom: its amber label, progress and Pause button.
        foreach (var name in new[] { "replay-normal", "replay-paused", "replay-double", "from-file" })
            Expect(p[name].Count(140, 580, 1140, 705, Amberish) > 1500, name + ": no replay bar");
        // Left of the results' amber Next level button, where the bar's label, progress and Pause sit.
        Expect(p["results"].Count(140, 580, 990, 705, Amberish) < p["replay-normal"].Count(140, 580, 990, 705, Amberish) / 4, "results: the replay bar shows over them");
        Expect(firstRun.Contains("viewed full replay"), "the replay did not play to its end");
        Expect(secondRun.Contains("watching a saved replay: level 6"), "the saved replay did not open on its level");
        Expect(refused.ExitCode == 2 && refused.Output.Contains("is cut short"), "a cut file was not refused: " + refused.Output);

        Assert.True(failures.Count == 0, "In " + folder + ":\n" + string.Join("\n", failures));
        Console.WriteLine("Screenshots in " + folder);
    }
}

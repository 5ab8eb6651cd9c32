namespace Quarnis.Desktop.Tests;

/// <summary>
/// A race's replay saved from its results, then found on the menu's Replays screen in the real
/// window with the keyboard, watched, and left: back to the list.
/// </summary>
public class MenuReplaysRunTests
{
    /// <summary>Mean brightness of a box of a picture.</summary>
    static float Mean(Picture p, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = p[x, y];
                sum += c.r + c.g + c.b;
            }
        return sum / 3f / ((x1 - x0) * (y1 - y0));
    }

    static bool Amberish((byte r, byte g, byte b) c) => c.r > 200 && c.g is > 140 and < 225 && c.b < 120;

    [PlayableFact]
    public void A_saved_replay_is_chosen_on_the_Replays_screen_watched_and_left_for_the_list()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-replays-menu-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        string prefs = Path.Combine(folder, "prefs.db");
        using var display = Display.Open(1280, 720);

        // A short race on level 6, ended in first place, saved from its results.
        using (var game = RunningGame.Start(display, folder, "play", "--level", "6", "--race-screen", "complete", "--width", "1280", "--height", "720", "--prefs", prefs))
        {
            game.WaitFor("refresh racers", TimeSpan.FromMinutes(2));
            Thread.Sleep(1500);
            game.Tap("Return");
            game.WaitFor("mainplayer", TimeSpan.FromSeconds(20));
            game.KeyDown("Up");
            game.WaitFor("end race 1", TimeSpan.FromSeconds(30));
            game.KeyUp("Up");
            Thread.Sleep(3500);
            // Save replay: three to the left of Next level.
            for (int i = 0; i < 3; i++) game.Tap("Left", 60);
            game.Tap("Return", 60);
            game.WaitFor("replay saved to ", TimeSpan.FromSeconds(10));
        }

        string output;
        var shots = new Dictionary<string, Picture>();
        using (var game = RunningGame.Start(display, folder, "play", "--width", "1280", "--height", "720", "--prefs", prefs))
        {
            void Shot(string name)
            {
                string path = game.Screenshot();
                File.Copy(path, Path.Combine(folder, name + ".png"), true);
                shots[name] = new Picture(path);
            }

            game.WaitFor("Menu: Main", TimeSpan.FromMinutes(2));
            Thread.Sleep(1500);
            game.Tap("Down"); // Replays, under Race
            game.Tap("Return");
            game.WaitFor("Replays: 1 listed", TimeSpan.FromSeconds(10));
            Thread.Sleep(500);
            Shot("replays-list");
            game.Tap("Return"); // the one row has the focus
            game.WaitFor("watching a saved replay: level 6", TimeSpan.FromMinutes(2));
            // The replay fades in over a second of frames, longer when the machine is slow.
            Thread.Sleep(3000);
            Shot("replays-watching");
            // The recording is short: it plays to its end and leaves by itself.
            game.WaitFor("viewed full replay", TimeSpan.FromSeconds(60));
            game.WaitFor("Replays: 1 listed", TimeSpan.FromMinutes(1), times: 2);
            Thread.Sleep(1500);
            Shot("replays-back");
            output = game.Output;
        }
        File.WriteAllText(Path.Combine(folder, "game.log"), output);

        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        // The one row, focused, is lit against the empty card under it (the second row's place).
        foreach (var name in new[] { "replays-list", "replays-back" })
        {
            var p = shots[name];
            float row = Mean(p, 240, 172, 1040, 210), under = Mean(p, 240, 228, 1040, 266);
            Expect(row > under + 25f, $"{name}: the focused row is not highlighted (brightness {row:F0} against {under:F0})");
        }
        // The replay bar along the bottom while it plays.
        Expect(shots["replays-watching"].Count(140, 580, 1140, 705, Amberish) > 1500, "no replay bar while watching");
        Expect(!output.Contains("Menu: VehicleSelect"), "leaving the replay opened vehicle selection");
        Assert.True(failures.Count == 0, "In " + folder + ":\n" + string.Join("\n", failures));
        Console.WriteLine("Screenshots in " + folder);
    }
}

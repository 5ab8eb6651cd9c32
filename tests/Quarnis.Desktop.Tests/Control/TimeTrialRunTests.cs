namespace Quarnis.Desktop.Tests;

/// <summary>
/// Level 19's time trial in the real window, ridden with held keys by the telemetry rider:
/// the first lap becomes the best, and on the second its ghost rides with the bike.
/// </summary>
public class TimeTrialRunTests
{
    // The ghost's see-through blue-white rim over the bike and the road: a cold grey-blue that
    // nothing else in the middle of canyon-run's picture has (the cacti are greener, the rock and sky warm).
    static bool Ghostly((byte r, byte g, byte b) c) => c.g > c.r + 15 && c.b > c.r + 15 && c.b >= c.g - 3;

    static int GhostPixels(string shot) => new Picture(shot).Count(340, 200, 940, 640, Ghostly);

    [PlayableFact]
    public void Level_nineteen_ridden_with_held_keys_shows_the_first_laps_ghost_on_the_second()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-trial-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        using var display = Display.Open(1280, 720);
        using var game = RunningGame.Start(display, folder,
            "play", "--level", "19", "--telemetry", "--width", "1280", "--height", "720", "--prefs", Path.Combine(folder, "prefs.db"));
        var rider = new TelemetryRider(game);

        // No grid and no countdown: the bike is on the road with the clock running.
        game.WaitFor("spawn Player Bike", TimeSpan.FromMinutes(2));
        game.WaitFor("telemetry speed=", TimeSpan.FromSeconds(30));

        // A few pictures early in each lap, every third line: on the second the ghost has just
        // left the line with the bike, and rides in and out of it.
        const int Shots = 6;
        var one = new List<string>();
        var two = new List<string>();
        int line = 0;
        bool reached = rider.RideHeld(r => r.finished || two.Count >= Shots, TimeSpan.FromMinutes(5), r =>
        {
            var into = r.lap == 1 ? one : r.lap == 2 ? two : null;
            if (into is null || into.Count >= Shots || r.state != "Racing" || ++line % 3 != 0) return;
            if (r.lap == 1 && r.distance < 40f) return;
            into.Add(game.Screenshot());
        });
        File.WriteAllLines(Path.Combine(folder, "ride.txt"), rider.trace);
        File.WriteAllText(Path.Combine(folder, "game.log"), game.Output);
        Assert.True(reached && two.Count > 0, $"the first lap was not finished in time: {rider.Latest()}\nIn {folder}");

        var best = two.OrderByDescending(GhostPixels).First();
        File.Copy(best, Path.Combine(folder, "lap-two-ghost.png"), true);
        if (one.Count > 0) File.Copy(one[0], Path.Combine(folder, "lap-one.png"), true);
        int ghostTwo = GhostPixels(best);
        int ghostOne = one.Count == 0 ? 0 : one.Max(GhostPixels);

        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        Expect(game.Said("ghost rides the best lap") >= 1, "no ghost was made after the first lap");
        Expect(ghostTwo > 60 && ghostTwo > ghostOne * 3, $"no ghost tint near the bike on lap 2: {ghostTwo} ghostly pixels at most, {ghostOne} on lap 1");

        Assert.True(failures.Count == 0, "In " + folder + ":\n" + string.Join("\n", failures));
        Console.WriteLine($"Ghost pixels: {ghostTwo} on lap 2, {ghostOne} on lap 1; screenshots in {folder}");
    }
}

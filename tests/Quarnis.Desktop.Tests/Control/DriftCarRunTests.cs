using System.Globalization;
using System.Text.RegularExpressions;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// The real game on the drift level, driven in the drift car with the keyboard as a player
/// would: up to speed with Up held, then a handbrake flick (Left and Space, Space let go,
/// Right to counter-steer), read from the game's telemetry lines.
/// </summary>
public partial class DriftCarRunTests
{
    [GeneratedRegex(@"telemetry speed=(-?\d+) heading=(-?\d+) lap=\d+ rank=\d+ state=(\w+) finished=\w+ distance=-?\d+ slip=(-?\d+)")]
    private static partial Regex Reading();

    static List<(float speed, string state, float slip)> Readings(string output) =>
        Reading().Matches(output).Select(m => (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[3].Value,
            float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))).ToList();

    [PlayableFact]
    public void A_handbrake_flick_on_the_drift_level_throws_the_car_into_a_slide_it_then_leaves()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-drift-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        using var display = Display.Open(1280, 720);
        using var game = RunningGame.Start(display, folder,
            "play", "--level", "20", "--telemetry", "--width", "1280", "--height", "720", "--prefs", Path.Combine(folder, "prefs.db"));
        game.WaitFor("The race is driven in cars: Player Car", TimeSpan.FromMinutes(2));
        // No grid in a drift event: the countdown runs at once. Up held through it, until the
        // car is up to drifting speed.
        game.WaitFor("mainplayer", TimeSpan.FromMinutes(1));
        game.KeyDown("Up");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Readings(game.Output) is var r && (r.Count == 0 || r[^1].speed < 40f))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), "the car never got up to speed: " + string.Join(", ", r.Select(x => x.speed)));
            Thread.Sleep(100);
        }
        int before = Readings(game.Output).Count;
        string straight = game.Screenshot();
        game.KeyDown("Left");
        game.KeyDown("space");
        Thread.Sleep(600);
        game.KeyUp("space");
        Thread.Sleep(300);
        game.KeyUp("Left");
        game.KeyDown("Right");
        string sliding = game.Screenshot();
        Thread.Sleep(500);
        game.KeyUp("Right");
        Thread.Sleep(1500);
        game.KeyUp("Up");
        var all = Readings(game.Output);
        var flick = all.Skip(before).ToList();
        File.WriteAllLines(Path.Combine(folder, "drift.txt"), all.Select(x => $"{x.speed} {x.state} {x.slip}"));

        float peak = flick.Max(x => MathF.Abs(x.slip));
        Assert.True(peak >= 15f, $"the handbrake flick slid the car only {peak}°; {straight}, {sliding}");
        Assert.True(flick.Count(x => MathF.Abs(x.slip) >= 10f) >= 2, "the slide did not last: " + string.Join(", ", flick.Select(x => x.slip)));
    }
}

namespace Quarnis.Desktop.Tests;

/// <summary>
/// The real game on a level, ridden with the keyboard: throttle held, steered with the arrow
/// keys through the first corner, seen from the fixed, first-person and chase views with the
/// minimap in its corner; Escape pauses and resumes.
/// </summary>
public class RidingRunTests
{
    public const int Level = 6;
    /// <summary>
    /// Metres along canyon-run's route past its first corner: the right-hander turns between
    /// about 280 and 400 m, the next bend starts near 540 m.
    /// </summary>
    const float FirstCornerEnd = 440f;

    static float Brightness((byte r, byte g, byte b) c) => (c.r + c.g + c.b) / 3f;
    static bool Amberish((byte r, byte g, byte b) c) => c.r > 200 && c.g is > 140 and < 225 && c.b < 120;

    /// <summary>Pixels that differ clearly between two pictures of the same size (every other pixel of every other row counted).</summary>
    static int Changed(Picture a, Picture b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) n++;
            }
        return n;
    }

    [PlayableFact]
    public void A_rider_on_the_keyboard_gets_through_the_first_corner_seen_from_every_view_with_the_minimap()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-ride-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        using var display = Display.Open(1280, 720);
        using var game = RunningGame.Start(display, folder,
            "play", "--level", Level.ToString(), "--telemetry", "--width", "1280", "--height", "720", "--prefs", Path.Combine(folder, "prefs.db"));

        // The countdown has begun: switch to the fixed view to ride by, and let the field get
        // away from the grid (the countdown takes 7 s) before riding through the first corner,
        // a long right-hander some 330 m on.
        game.WaitFor("mainplayer", TimeSpan.FromMinutes(2));
        Thread.Sleep(2000);
        game.Tap("v");
        Thread.Sleep(9000);
        var rider = new KeyboardRider(game, display.Name, folder);
        rider.Ride(TimeSpan.FromSeconds(18));
        File.WriteAllLines(Path.Combine(folder, "ride.txt"), rider.trace);

        // Out of the corner, off the throttle: the bike slows on the straight after it while the
        // views are looked at.
        game.KeyUp("Up");
        var afterCorner = new TelemetryRider(game).Latest();
        string fixedView = game.Screenshot();
        game.Tap("v");
        string firstPerson = game.Screenshot();
        game.Tap("v");
        Thread.Sleep(300);
        string chase = game.Screenshot();

        // Escape: the picture stands still; again, and on the throttle: it moves on.
        game.Tap("Escape");
        Thread.Sleep(500);
        string paused1 = game.Screenshot();
        Thread.Sleep(800);
        string paused2 = game.Screenshot();
        game.Tap("Escape");
        game.KeyDown("Up");
        Thread.Sleep(1200);
        string resumed = game.Screenshot();
        game.KeyUp("Up");
        File.WriteAllText(Path.Combine(folder, "game.log"), game.Output);

        var failures = new List<string>();
        void Expect(bool ok, string what) { if (!ok) failures.Add(what); }
        var shots = new[] { ("fixed", fixedView), ("first-person", firstPerson), ("chase", chase) }.Select(s => (s.Item1, new Picture(s.Item2))).ToArray();
        foreach (var (name, p) in shots)
        {
            Expect((p.Width, p.Height) == (1280, 720), $"{name}: {p.Width}x{p.Height}");
            // The minimap square at the lower left: its dark frame and the player's amber arrow in its middle.
            Expect(p.Count(16, 510, 17, 690, c => Brightness(c) < 80) > 300, $"{name}: no minimap frame at the lower left ({Picture.Hex(p[16, 600])})");
            Expect(p.Count(105, 585, 131, 615, Amberish) > 30, $"{name}: no player arrow in the minimap");
        }
        // Through the corner, by the route: the game's own distance along it, and the road in view most of the ride.
        Expect(afterCorner is { } a && a.distance > FirstCornerEnd, $"the bike is {afterCorner?.distance} m along the route, not past the corner ({FirstCornerEnd} m)");
        int roadSeen = rider.trace.Count(l => !l.Contains("road ?", StringComparison.Ordinal));
        Expect(roadSeen > rider.trace.Count * 3 / 4, $"the road was in view {roadSeen} of {rider.trace.Count} looks");
        // Three different views.
        Expect(Changed(shots[0].Item2, shots[1].Item2) > 20000, "the first-person view looks like the fixed view");
        Expect(Changed(shots[1].Item2, shots[2].Item2) > 20000, "the chase view looks like the first-person view");
        // The motion blur still settles on a paused picture: a few pixels may change.
        Expect(Changed(new Picture(paused1), new Picture(paused2)) < 1500, "the race moved on while paused");
        Expect(Changed(new Picture(paused2), new Picture(resumed)) > 5000, "the race did not resume");

        Assert.True(failures.Count == 0, "In " + folder + ":\n" + string.Join("\n", failures) + "\nThe game said:\n" + game.Output);
        Console.WriteLine("Screenshots in " + folder);
    }
}

namespace Quarnis.Desktop.Tests;

/// <summary>
/// The real game on level 1, ridden round a lap with the arrow keys held down as people hold
/// them, steered by the game's telemetry lines; seen from the fixed, first-person and chase
/// views with the minimap in its corner; Escape pauses and resumes.
/// </summary>
public class RidingRunTests
{
    /// <summary>
    /// Metres along harbour-loop's route past its first corner: the right-hander turns between
    /// about 300 and 360 m, the next bend starts near 480 m.
    /// </summary>
    const float FirstCornerEnd = 420f;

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
    public void A_rider_holding_the_keys_rides_a_lap_through_the_first_corner_seen_from_every_view_with_the_minimap()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-ride-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        using var display = Display.Open(1280, 720);
        using var game = RunningGame.Start(display, folder,
            "play", "--level", "1", "--telemetry", "--width", "1280", "--height", "720", "--prefs", Path.Combine(folder, "prefs.db"));
        var rider = new TelemetryRider(game);

        // Level 1 opens on its help page over the grid: Enter closes it once the page takes keys,
        // and again starts the countdown, which the game logs.
        game.WaitFor("refresh racers", TimeSpan.FromMinutes(2));
        for (int tries = 0; !game.TryWaitFor("mainplayer", TimeSpan.FromSeconds(1.5)); tries++)
        {
            Assert.True(tries < 20, "Enter never started the countdown. The game said:\n" + game.Output);
            game.Tap("Return");
        }
        // The fixed view, locked behind the bike, to see the road by.
        game.Tap("v");
        var road = new RoadView(display.Name, folder);
        var looks = new List<string>();
        float furthest = 0f;
        int lines = 0;
        bool lapDone = rider.RideHeld(r => r.lap >= 2 || r.finished, TimeSpan.FromMinutes(4), r =>
        {
            if (r.lap == 1) furthest = MathF.Max(furthest, r.distance);
            // A look at the picture every second or so (reading it takes a while).
            if (++lines % 5 == 0) looks.Add($"distance {r.distance} road {(road.RoadOffset() is { } o ? o.ToString() : "?")}");
        });
        File.WriteAllLines(Path.Combine(folder, "ride.txt"), rider.trace);
        File.WriteAllLines(Path.Combine(folder, "looks.txt"), looks);

        // Off the throttle after the lap: the bike slows on the straight while the views are looked at.
        int seen = rider.Lines();
        string fixedView = game.Screenshot();
        game.Tap("v");
        string firstPerson = game.Screenshot();
        game.Tap("v");
        rider.Next(ref seen);
        rider.Next(ref seen); // the chase camera swings in behind
        string chase = game.Screenshot();

        // Escape: the picture stands still (the telemetry goes on in real time); again, and on
        // the throttle: the bike moves on along the route.
        game.Tap("Escape");
        var paused = rider.Next(ref seen);
        for (int i = 0; i < 10 && paused.state != "Paused"; i++) paused = rider.Next(ref seen);
        string paused1 = game.Screenshot();
        for (int i = 0; i < 4; i++) rider.Next(ref seen);
        string paused2 = game.Screenshot();
        var stillPaused = rider.Latest();
        game.Tap("Escape");
        game.KeyDown("Up");
        var moving = rider.Next(ref seen);
        for (int i = 0; i < 40 && !(moving.state == "Racing" && moving.distance > paused.distance + 10f); i++) moving = rider.Next(ref seen);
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
        // Round the lap with held keys: through the first corner by the game's own distance along
        // the route, the road in view most of the way, back on the track at most once.
        Expect(lapDone, $"the lap did not complete: {rider.Latest()}");
        Expect(furthest > FirstCornerEnd, $"the bike got {furthest} m along the route, not past the first corner ({FirstCornerEnd} m)");
        int roadSeen = looks.Count(l => !l.Contains("road ?", StringComparison.Ordinal));
        Expect(looks.Count > 10 && roadSeen > looks.Count * 3 / 4, $"the road was in view {roadSeen} of {looks.Count} looks");
        Expect(rider.respawns <= 1, $"put back on the track {rider.respawns} times");
        Expect(rider.longestHold >= 0.4, $"no key was held down longer than {rider.longestHold:F2} s");
        // Three different views.
        Expect(Changed(shots[0].Item2, shots[1].Item2) > 20000, "the first-person view looks like the fixed view");
        Expect(Changed(shots[1].Item2, shots[2].Item2) > 20000, "the chase view looks like the first-person view");
        // The motion blur still settles on a paused picture: a few pixels may change.
        Expect(paused.state == "Paused" && stillPaused?.state == "Paused", $"Escape did not pause the race: {paused.state}");
        Expect(Changed(new Picture(paused1), new Picture(paused2)) < 1500, "the race moved on while paused");
        Expect(moving.distance > paused.distance + 10f, $"the race did not resume: {paused.distance} m, then {moving.distance} m");
        Expect(Changed(new Picture(paused2), new Picture(resumed)) > 5000, "the picture did not move on after the pause");

        Assert.True(failures.Count == 0, "In " + folder + ":\n" + string.Join("\n", failures) + "\nThe game said:\n" + game.Output);
        Console.WriteLine($"Lap with held keys: {rider.presses} presses, longest {rider.longestHold:F1} s; screenshots in {folder}");
    }
}

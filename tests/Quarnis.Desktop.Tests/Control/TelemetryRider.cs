using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// Rides the player's bike with the arrow keys, steering by the game's `--telemetry` lines
/// (how far the route lies off the bike's heading, and its speed), as a rider with a co-driver
/// calling the road would: taps toward the route, eases off the throttle into sharp bends and
/// puts the bike back on the track (Enter) when it has been stuck for a while.
/// </summary>
public sealed partial class TelemetryRider(RunningGame game)
{
    public readonly List<string> trace = new();
    public int respawns;

    public readonly record struct Reading(float speed, float heading, int lap, int rank, string state, bool finished, float distance);

    [GeneratedRegex(@"telemetry speed=(-?\d+) heading=(-?\d+) lap=(\d+) rank=(\d+) state=(\w+) finished=(\w+) distance=(-?\d+)", RegexOptions.RightToLeft)]
    private static partial Regex Line();

    /// <summary>The game's latest reading, or null before the first.</summary>
    public Reading? Latest()
    {
        string all = game.Output;
        int from = Math.Max(0, all.Length - 4000);
        var m = Line().Match(all, from, all.Length - from);
        if (!m.Success) return null;
        var inv = CultureInfo.InvariantCulture;
        return new Reading(float.Parse(m.Groups[1].Value, inv), float.Parse(m.Groups[2].Value, inv), int.Parse(m.Groups[3].Value, inv),
            int.Parse(m.Groups[4].Value, inv), m.Groups[5].Value, m.Groups[6].Value == "True", float.Parse(m.Groups[7].Value, inv));
    }

    /// <summary>How many telemetry lines the game has written so far.</summary>
    public int Lines() => game.Said("telemetry speed=");

    /// <summary>Waits for the game's next telemetry line after the <paramref name="seen"/>-th and returns it.</summary>
    public Reading Next(ref int seen, TimeSpan? timeout = null)
    {
        int target = seen + 1;
        game.WaitFor("telemetry speed=", timeout ?? TimeSpan.FromSeconds(10), times: target);
        seen = Math.Max(target, Lines());
        return Latest()!.Value;
    }

    /// <summary>
    /// Rides with keys held down, as people ride: on each telemetry line it holds the arrow toward
    /// the route while the route lies more than <see cref="pressAngle"/> off the heading, keeps it
    /// down until the route is nearly straight ahead again, and lets go of the throttle into a bend
    /// taken too fast, and rides no faster than <see cref="cruiseSpeed"/>. The lines set the pace, so every press lasts at least one line (0.2 s).
    /// Stops once <paramref name="until"/> holds or the time is up; true when it held.
    /// </summary>
    public bool RideHeld(Func<Reading, bool> until, TimeSpan limit, Action<Reading>? look = null)
    {
        var clock = Stopwatch.StartNew();
        int seen = Lines();
        string held = "";
        bool throttle = false;
        var heldSince = TimeSpan.Zero;
        var stuckSince = TimeSpan.Zero;
        bool done = false, moved = false, heldMoving = false;
        while (clock.Elapsed < limit)
        {
            var r = Next(ref seen);
            if (until(r)) { done = true; break; }
            float heading = r.heading, speed = r.speed;
            bool gas = !(MathF.Abs(heading) > liftAngle && speed > liftSpeed) && speed < cruiseSpeed;
            if (gas != throttle)
            {
                if (gas) game.KeyDown("Up"); else game.KeyUp("Up");
                throttle = gas;
            }
            string toward = heading > 0f ? "Right" : "Left";
            string want = MathF.Abs(heading) > pressAngle ? toward : held == toward && MathF.Abs(heading) > releaseAngle ? held : "";
            if (want != held)
            {
                if (held.Length > 0)
                {
                    game.KeyUp(held);
                    if (heldMoving) longestHold = Math.Max(longestHold, (clock.Elapsed - heldSince).TotalSeconds);
                }
                if (want.Length > 0) { game.KeyDown(want); presses++; heldSince = clock.Elapsed; heldMoving = moved; }
                held = want;
            }
            trace.Add($"{clock.Elapsed.TotalSeconds:F1}s speed {speed} heading {heading} distance {r.distance} lap {r.lap} {(gas ? "gas" : "off")} {held}");
            look?.Invoke(r);
            // Stuck only once it has got going: the countdown holds it on the grid.
            moved |= speed > 8f;
            if (!moved || speed > 8f || r.state != "Racing") stuckSince = clock.Elapsed;
            else if (clock.Elapsed - stuckSince > TimeSpan.FromSeconds(4))
            {
                game.Tap("Return");
                respawns++;
                stuckSince = clock.Elapsed;
            }
        }
        if (held.Length > 0) game.KeyUp(held);
        game.KeyUp("Up");
        return done;
    }

    /// <summary>Degrees off the route that press and release a steering key; off the throttle past <see cref="liftAngle"/> above <see cref="liftSpeed"/>, or above <see cref="cruiseSpeed"/> (display units).</summary>
    public float pressAngle = 5f, releaseAngle = 1.5f, liftAngle = 25f, liftSpeed = 45f, cruiseSpeed = 100f;
    public int presses;
    public double longestHold;

    /// <summary>Rides until the player's race is over or the time is up; true when it finished.</summary>
    public bool RideToTheEnd(TimeSpan limit, Action<Stopwatch>? between = null)
    {
        var clock = Stopwatch.StartNew();
        var stuckSince = clock.Elapsed;
        bool throttle = false;
        while (clock.Elapsed < limit)
        {
            between?.Invoke(clock);
            var r = Latest();
            if (r is null) { Thread.Sleep(100); continue; }
            if (r.Value.finished || r.Value.state is "Complete" or "KnockedOut") break;
            float heading = r.Value.heading, speed = r.Value.speed;
            bool gas = !(Math.Abs(heading) > 40f && speed > 35f);
            if (gas != throttle)
            {
                if (gas) game.KeyDown("Up"); else game.KeyUp("Up");
                throttle = gas;
            }
            string key = heading > 6f ? "Right" : heading < -6f ? "Left" : "";
            trace.Add($"{clock.Elapsed.TotalSeconds:F1}s speed {speed} heading {heading} lap {r.Value.lap} rank {r.Value.rank} {(gas ? "gas" : "off")} {key}");
            if (key.Length > 0)
            {
                int ms = (int)Math.Clamp(Math.Abs(heading) * 4f, 30f, 180f);
                game.KeyDown(key);
                Thread.Sleep(ms);
                game.KeyUp(key);
            }
            else Thread.Sleep(60);
            if (speed > 8f || r.Value.state != "Racing") stuckSince = clock.Elapsed;
            else if (clock.Elapsed - stuckSince > TimeSpan.FromSeconds(4))
            {
                game.Tap("Return");
                respawns++;
                stuckSince = clock.Elapsed;
            }
        }
        game.KeyUp("Up");
        return Latest() is { } last && (last.finished || last.state is "Complete" or "KnockedOut");
    }
}

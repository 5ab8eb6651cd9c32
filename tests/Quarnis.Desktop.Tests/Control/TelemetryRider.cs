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

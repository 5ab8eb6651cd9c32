using System.Diagnostics;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// Rides the player's bike in the real window as a person at the keyboard would: it looks at
/// the road ahead in the fixed view (locked behind the bike, so the middle of the picture is
/// where the bike points) and taps the arrow keys to keep the asphalt in the middle, while
/// working the throttle. The picture is read from the display a few times a second.
/// </summary>
public sealed class KeyboardRider
{
    readonly RunningGame game;
    readonly string display;
    readonly string strip;
    readonly (int x, int y, int w, int h) window;

    /// <summary>Rows of the picture looked at: the road some 30 to 50 m ahead, above the rider's helmet.</summary>
    public int lookTop = 222, lookBottom = 246;
    /// <summary>Pixels off the middle tolerated before a tap.</summary>
    public int deadBand = 40;
    public int tapMs = 22;
    /// <summary>Weight of the road's drift since the last look.</summary>
    public float damping = 0.8f;
    /// <summary>Pixels off the middle at which the rider lifts off the throttle.</summary>
    public int liftBand = 40;

    public readonly List<string> trace = new();

    public KeyboardRider(RunningGame game, string displayName, string folder)
    {
        this.game = game;
        display = displayName;
        strip = Path.Combine(folder, "strip.png");
        window = WindowGeometry();
    }

    public static string? Unavailable() => RunningGame.Find("import") is null ? "ImageMagick's import is not installed (apt-get install imagemagick)." : null;

    (int, int, int, int) WindowGeometry()
    {
        string text = Tool("xdotool", "search", "--name", "^Quarnis", "getwindowgeometry");
        int x = 0, y = 0, w = 1280, h = 720;
        foreach (var line in text.Split('\n'))
        {
            var l = line.Trim();
            if (l.StartsWith("Position:", StringComparison.Ordinal))
            {
                var xy = l["Position:".Length..].Split('(')[0].Trim().Split(',');
                x = int.Parse(xy[0]);
                y = int.Parse(xy[1]);
            }
            else if (l.StartsWith("Geometry:", StringComparison.Ordinal))
            {
                var wh = l["Geometry:".Length..].Trim().Split('x');
                w = int.Parse(wh[0]);
                h = int.Parse(wh[1]);
            }
        }
        return (x, y, w, h);
    }

    string Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, name + " " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
        return output;
    }

    /// <summary>
    /// Where the road is, in pixels right of the picture's middle: per row, the middle of the
    /// stretch of asphalt nearest where the road was last seen (small gaps, such as a bike,
    /// bridged), so a dark patch of ground beside a bend is not taken for it; the median over
    /// the rows. Null when no road is in sight.
    /// </summary>
    public int? RoadOffset(int? lastSeen = null)
    {
        int h = lookBottom - lookTop + 1;
        Tool("import", "-window", "root", "-crop", $"{window.w}x{h}+{window.x}+{window.y + lookTop}", "+repage", strip);
        var p = new Picture(strip);
        int mid = p.Width / 2;
        int near = mid + (lastSeen ?? 0);
        var centres = new List<int>();
        for (int y = 0; y < p.Height; y += 3)
        {
            int bestCentre = 0, bestDistance = int.MaxValue;
            int runStart = -1, lastRoad = -1000;
            for (int x = 0; x <= p.Width; x++)
            {
                bool road = x < p.Width && Asphalt(p[x, y]);
                if (road)
                {
                    if (x - lastRoad > Gap) runStart = x;
                    lastRoad = x;
                    continue;
                }
                // A stretch ends where the gap after it grows too long (or at the edge).
                if (runStart >= 0 && (x - lastRoad > Gap || x == p.Width))
                {
                    int left = runStart, right = lastRoad;
                    runStart = -1;
                    if (right - left < MinRoad) continue;
                    int distance = near < left ? left - near : near > right ? near - right : 0;
                    if (distance < bestDistance)
                    {
                        bestDistance = distance;
                        bestCentre = (left + right) / 2;
                    }
                }
            }
            if (bestDistance != int.MaxValue) centres.Add(bestCentre - mid);
        }
        if (centres.Count == 0) return null;
        centres.Sort();
        return centres[centres.Count / 2];
    }

    const int Gap = 80, MinRoad = 60;

    /// <summary>The road: dark and nearly grey; darker barriers and lighter run-off are not road.</summary>
    static bool Asphalt((byte r, byte g, byte b) c)
    {
        int max = Math.Max(c.r, Math.Max(c.g, c.b)), min = Math.Min(c.r, Math.Min(c.g, c.b));
        int brightness = (c.r + c.g + c.b) / 3;
        return brightness is > 45 and < 112 && max - min < 36;
    }

    /// <summary>
    /// Rides for a while on the throttle, steering all the time, and lifting off whenever the
    /// road swings further than <see cref="liftBand"/> from the middle, as a rider does into a bend.
    /// </summary>
    public void Ride(TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        bool throttle = true;
        game.KeyDown("Up");
        int? previous = null;
        double momentum = 0, last = 0, cruiseLift = 0;
        while (clock.Elapsed < duration)
        {
            double now = clock.Elapsed.TotalSeconds;
            int? offset = RoadOffset(previous);
            // Where the road is heading as well as where it is: a road already swinging back to
            // the middle needs no more steering.
            int error = offset is { } o ? o + (int)(damping * (o - (previous ?? o))) : 0;
            previous = offset;
            // A rough sense of speed from how long the throttle has been open: lifting off a bike
            // that is barely moving would back it up (no throttle at a standstill is reverse).
            double dt = now - last;
            last = now;
            momentum = Math.Clamp(momentum + (throttle ? dt : -2 * dt), 0, 4);
            // Flat out, it lifts now and then so it comes into a bend at a speed it can turn at.
            if (momentum >= 4) cruiseLift = now + 0.5;
            bool gas = (Math.Abs(error) < liftBand && now >= cruiseLift) || momentum < 2.5;
            if (gas != throttle)
            {
                if (gas) game.KeyDown("Up");
                else game.KeyUp("Up");
                throttle = gas;
            }
            string key = error > deadBand ? "Right" : error < -deadBand ? "Left" : "";
            trace.Add($"{now:F2}s road {(offset is { } r ? r.ToString() : "?")} error {error} {(throttle ? "gas" : "off")} {key}");
            if (key.Length > 0)
            {
                // Longer taps the further off the road is.
                int ms = Math.Clamp(tapMs * Math.Abs(error) / (2 * deadBand), tapMs / 2, tapMs * 2);
                game.KeyDown(key);
                Thread.Sleep(ms);
                game.KeyUp(key);
            }
        }
        if (!throttle) game.KeyDown("Up");
    }
}

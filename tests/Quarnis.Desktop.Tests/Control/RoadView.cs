using System.Diagnostics;

namespace Quarnis.Desktop.Tests;

/// <summary>
/// Where the road lies in the window's picture, as a rider sees it in the fixed view (locked
/// behind the bike, so the middle of the picture is where the bike points): a strip of rows
/// some 30 to 50 m ahead is read from the display and searched for asphalt.
/// </summary>
public sealed class RoadView
{
    readonly string display;
    readonly string strip;
    readonly (int x, int y, int w, int h) window;

    /// <summary>Rows of the picture looked at: the road some 30 to 50 m ahead, above the rider's helmet.</summary>
    public int lookTop = 222, lookBottom = 246;

    public RoadView(string displayName, string folder)
    {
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
}

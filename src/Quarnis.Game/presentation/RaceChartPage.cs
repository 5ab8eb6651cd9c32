using System.Globalization;

namespace Quarnis;

/// <summary>
/// The results screen's "Race chart" page: every racer's position lap by lap, the player's
/// line in amber on top of the others, and the player's speed over its best lap against the
/// distance along it. <see cref="Draw"/> rebuilds the lines, grids and labels inside the two
/// plot rectangles the page was built with; it runs when the page opens, not every frame.
/// </summary>
public class RaceChartPage : MonoBehaviour
{
    public const float OtherLineWidth = 4f;
    public const float PlayerLineWidth = 8f;
    const float OtherPoint = 11f;
    const float PlayerPoint = 16f;
    const int LabelSize = 24;

    // One pixel at 1280×720: wider lines that are not whole pixels come out one or two pixels wide by where they fall.
    const float GridLine = 1.5f;
    static readonly Color GridColor = new(1f, 1f, 1f, 0.16f);
    static readonly Color AxisText = new(1f, 1f, 1f, 0.7f);
    static readonly Color PlotBackground = new(1f, 1f, 1f, 0.04f);
    static readonly Color SpeedFill = new(1f, 0.706f, 0f, 0.16f);

    /// <summary>Muted, distinct line colours for the opponents, taken in grid order; none is near the player's amber.</summary>
    public static readonly Color[] OpponentColors =
    [
        Color.FromHex("#6FA8DC"),
        Color.FromHex("#93C47D"),
        Color.FromHex("#C27BA0"),
        Color.FromHex("#76C5C0"),
        Color.FromHex("#A99BD6"),
        Color.FromHex("#D97B7B"),
        Color.FromHex("#B0B8C4"),
        Color.FromHex("#8FB39A"),
        Color.FromHex("#D5A6BD"),
        Color.FromHex("#7F98C9"),
    ];

    /// <summary>Where the position chart is drawn; its labels go just outside it.</summary>
    public RectTransform? positionPlot;
    public RectTransform? speedPlot;
    public Text? positionCaption;
    public Text? speedCaption;

    [NonSerialized] GameObject? positionContent;
    [NonSerialized] GameObject? speedContent;

    /// <summary>One child per racer, the player's last so it is drawn on top; null before the first draw.</summary>
    [NonSerialized] public Transform? positionLines;
    /// <summary>The best lap's speed line; null when no lap was completed.</summary>
    [NonSerialized] public Transform? speedLine;

    public static Color LineColor(RaceChart chart, int racer)
    {
        if (racer == chart.playerRacer) return UI.Amber;
        int other = chart.playerRacer >= 0 && racer > chart.playerRacer ? racer - 1 : racer;
        return OpponentColors[other % OpponentColors.Length];
    }

    public void Draw(RaceChart chart)
    {
        if (positionPlot != null) DrawPositions(chart, Fresh(positionPlot, ref positionContent, "Position Chart"));
        if (speedPlot != null) DrawSpeed(chart, Fresh(speedPlot, ref speedContent, "Speed Chart"));
    }

    /// <summary>An empty object filling the plot, in place of the last draw's.</summary>
    static RectTransform Fresh(RectTransform plot, ref GameObject? content, string name)
    {
        if (content != null)
        {
            content.SetActive(false);
            Destroy(content);
        }
        content = UI.CreateObject(name, plot);
        var rt = UI.RectOf(content);
        rt.Stretch();
        var back = content.AddComponent<Image>();
        back.color = PlotBackground;
        back.cornerRadius = 6f;
        back.raycastTarget = false;
        return rt;
    }

    // ---- positions ------------------------------------------------------------------------

    void DrawPositions(RaceChart chart, RectTransform area)
    {
        positionLines = null;
        var size = area.rect.size;
        int n = chart.racerCount;
        if (positionCaption != null) positionCaption.text = "Position by lap";
        if (!chart.prepared || n == 0)
        {
            Label(area, "No race recorded", 28, TextAnchor.MiddleCenter, AxisText, size / 2f, new Vector2(size.X, 40f), new Vector2(0.5f, 0.5f));
            return;
        }
        int laps = Math.Max(1, chart.laps);
        float row = size.Y / n;
        Vector2 At(int lap, int position) => new(size.X * lap / laps, size.Y - (Math.Clamp(position, 1, n) - 0.5f) * row);

        var grid = Layer("Grid", area);
        int every = Math.Max(1, (int)MathF.Ceiling(n * 26f / size.Y));
        for (int p = 1; p <= n; p++)
        {
            var y = At(0, p).Y;
            Segment(grid, new Vector2(0f, y), new Vector2(size.X, y), GridLine, GridColor, "Row", caps: false);
            if ((p - 1) % every == 0 || p == n)
                Label(grid, "P" + p.ToString(CultureInfo.InvariantCulture), LabelSize, TextAnchor.MiddleRight, AxisText, new Vector2(-12f, y), new Vector2(70f, 32f), new Vector2(1f, 0.5f));
        }
        int lapStep = NiceLapStep(laps, size.X);
        for (int lap = 0; lap <= laps; lap++)
        {
            var x = At(lap, 1).X;
            Segment(grid, new Vector2(x, 0f), new Vector2(x, size.Y), GridLine, GridColor, "Column", caps: false);
            if (lap > 0 && (lap % lapStep == 0 || lap == laps))
                Label(grid, "Lap " + lap.ToString(CultureInfo.InvariantCulture), LabelSize, TextAnchor.UpperCenter, AxisText, new Vector2(x, -10f), new Vector2(110f, 32f), new Vector2(0.5f, 1f));
        }
        Label(grid, "Grid", LabelSize, TextAnchor.UpperCenter, AxisText, new Vector2(0f, -10f), new Vector2(90f, 32f), new Vector2(0.5f, 1f));

        var lines = Layer("Lines", area);
        int nameSize = Math.Clamp((int)(row * 0.7f), 16, LabelSize);
        for (int r = 0; r < n; r++)
            if (r != chart.playerRacer) RacerLine(chart, r, lines, At, nameSize);
        if (chart.playerRacer >= 0) RacerLine(chart, chart.playerRacer, lines, At, nameSize);
        positionLines = lines;
    }

    static void RacerLine(RaceChart chart, int racer, Transform lines, Func<int, int, Vector2> at, int nameSize)
    {
        bool player = racer == chart.playerRacer;
        var color = LineColor(chart, racer);
        var t = Layer(player ? "Player" : "Racer " + (racer + 1).ToString(CultureInfo.InvariantCulture), lines);
        float width = player ? PlayerLineWidth : OtherLineWidth;
        float dot = player ? PlayerPoint : OtherPoint;

        int last = chart.LastRecordedLap(racer);
        Vector2 previous = default;
        bool hasPrevious = false;
        for (int lap = 0; lap <= last; lap++)
        {
            int position = chart.PositionAt(racer, lap);
            if (position <= 0) continue;
            var p = at(lap, position);
            if (hasPrevious) Segment(t, previous, p, width, color, "Segment", caps: false);
            previous = p;
            hasPrevious = true;
        }
        // Points over the segments, so the corners are round.
        for (int lap = 0; lap <= last; lap++)
        {
            int position = chart.PositionAt(racer, lap);
            if (position <= 0) continue;
            var point = UI.CreateImage(t, color, "Point");
            point.raycastTarget = false;
            point.cornerRadius = dot / 2f;
            UI.RectOf(point.gameObject).Place(Vector2.Zero, at(lap, position), new Vector2(dot, dot), new Vector2(0.5f, 0.5f));
        }
        if (!hasPrevious) return;
        string name = chart.RacerName(racer);
        if (chart.IsKnockedOut(racer)) name += " (out)";
        var label = Label(t, name, nameSize, TextAnchor.MiddleLeft, color, previous + new Vector2(dot / 2f + 10f, 0f), new Vector2(240f, 32f), new Vector2(0f, 0.5f));
        if (player) label.fontStyle = FontStyle.Bold;
    }

    /// <summary>Labels every lap, or every second, fifth... lap when there are too many to read.</summary>
    static int NiceLapStep(int laps, float width)
    {
        foreach (int step in (ReadOnlySpan<int>)[1, 2, 5, 10, 20, 50, 100])
            if (width / laps * step >= 90f) return step;
        return Math.Max(1, laps);
    }

    // ---- speed ----------------------------------------------------------------------------

    void DrawSpeed(RaceChart chart, RectTransform area)
    {
        speedLine = null;
        var size = area.rect.size;
        var speeds = chart.bestLapSpeeds;
        string unit = chart.speedUnit == SpeedUnit.KPH ? "KPH" : "MPH";
        if (speedCaption != null)
            speedCaption.text = speeds.IsEmpty
                ? "Best lap speed"
                : "Best lap speed  \u00B7  Lap " + chart.bestLapNumber.ToString(CultureInfo.InvariantCulture) + "  \u00B7  " + RaceManager.FormatTime(chart.bestLapTime);
        if (speeds.IsEmpty || chart.lapLength <= 0f)
        {
            Label(area, "No lap completed", 28, TextAnchor.MiddleCenter, AxisText, size / 2f, new Vector2(size.X, 40f), new Vector2(0.5f, 0.5f));
            return;
        }

        float top = 0f;
        foreach (var v in speeds) if (float.IsFinite(v)) top = MathF.Max(top, v);
        float step = NiceStep(top, 5);
        float yMax = MathF.Max(step, MathF.Ceiling(top / step) * step);
        if (yMax - top < step * 0.15f) yMax += step; // head room over the fastest point
        float lapLength = chart.lapLength;
        Vector2 At(float metres, float speed) => new(size.X * metres / lapLength, size.Y * Math.Clamp(float.IsFinite(speed) ? speed : 0f, 0f, yMax) / yMax);

        var grid = Layer("Grid", area);
        for (float s = 0f; s <= yMax + step * 0.01f; s += step)
        {
            float y = At(0f, s).Y;
            Segment(grid, new Vector2(0f, y), new Vector2(size.X, y), GridLine, GridColor, "Row", caps: false);
            string text = s.ToString("0", CultureInfo.InvariantCulture);
            if (s + step > yMax + step * 0.01f) text += " " + unit;
            Label(grid, text, LabelSize, TextAnchor.MiddleRight, AxisText, new Vector2(-12f, y), new Vector2(130f, 32f), new Vector2(1f, 0.5f));
        }
        float mStep = NiceStep(lapLength, 5);
        for (float m = 0f; m <= lapLength + 0.5f; m += mStep)
        {
            float x = At(m, 0f).X;
            Segment(grid, new Vector2(x, 0f), new Vector2(x, size.Y), GridLine, GridColor, "Column", caps: false);
            if (m > 0f && size.X - x < 130f) continue; // would run into the lap's end label
            Label(grid, Metres(m), LabelSize, TextAnchor.UpperCenter, AxisText, new Vector2(x, -10f), new Vector2(120f, 32f), new Vector2(0.5f, 1f));
        }
        Label(grid, Metres(lapLength), LabelSize, TextAnchor.UpperRight, AxisText, new Vector2(size.X, -10f), new Vector2(140f, 32f), new Vector2(1f, 1f));

        // The area under the line, one thin bar per sample edge to edge (overlaps would show as stripes), then the line over it.
        var fill = Layer("Fill", area);
        int count = speeds.Length;
        float bar = size.X / count;
        for (int j = 0; j < count; j++)
        {
            var h = At(0f, speeds[j]).Y;
            if (h <= 0.5f) continue;
            var img = UI.CreateImage(fill, SpeedFill, "Bar");
            img.raycastTarget = false;
            UI.RectOf(img.gameObject).Place(Vector2.Zero, new Vector2(j * bar, 0f), new Vector2(bar, h), Vector2.Zero);
        }
        var line = Layer("Best Lap", area);
        Vector2 previous = At(0f, speeds[0]);
        for (int j = 1; j < count; j++)
        {
            var p = At((j + 0.5f) * lapLength / count, speeds[j]);
            Segment(line, previous, p, 4f, UI.Amber, "Segment", caps: true);
            previous = p;
        }
        Segment(line, previous, At(lapLength, speeds[count - 1]), 4f, UI.Amber, "Segment", caps: true);
        speedLine = line;
    }

    /// <summary>A round grid step (1, 2, 2.5 or 5 times a power of ten) giving at most about <paramref name="lines"/> lines up to <paramref name="range"/>.</summary>
    public static float NiceStep(float range, int lines)
    {
        if (!(range > 0f) || !float.IsFinite(range)) return 1f;
        float rough = range / lines;
        float power = MathF.Pow(10f, MathF.Floor(MathF.Log10(rough)));
        foreach (float m in (ReadOnlySpan<float>)[1f, 2f, 2.5f, 5f, 10f])
            if (m * power >= rough) return m * power;
        return 10f * power;
    }

    static string Metres(float m) => m < 1000f
        ? m.ToString("0", CultureInfo.InvariantCulture) + " m"
        : (m / 1000f).ToString("0.##", CultureInfo.InvariantCulture) + " km";

    // ---- widgets --------------------------------------------------------------------------

    /// <summary>An empty object covering its parent, to group widgets drawn in order.</summary>
    static Transform Layer(string name, Transform parent)
    {
        var go = UI.CreateObject(name, parent);
        UI.RectOf(go).Stretch();
        return go.transform;
    }

    /// <summary>A straight line from a to b (plot units, from its lower left): a thin image turned about its start.</summary>
    static Image Segment(Transform parent, Vector2 a, Vector2 b, float width, Color color, string name, bool caps)
    {
        var img = UI.CreateImage(parent, color, name);
        img.raycastTarget = false;
        var d = b - a;
        float length = d.Length();
        var dir = length > 1e-4f ? d / length : Vector2.UnitX;
        float cap = caps ? width / 2f : 0f;
        var rt = UI.RectOf(img.gameObject);
        rt.Place(Vector2.Zero, a - dir * cap, new Vector2(length + 2f * cap, width), new Vector2(0f, 0.5f));
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
        return img;
    }

    static Text Label(Transform parent, string text, int size, TextAnchor alignment, Color color, Vector2 position, Vector2 box, Vector2 pivot)
    {
        var t = UI.CreateText(parent, text, size, alignment, color, "Label");
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        UI.RectOf(t.gameObject).Place(Vector2.Zero, position, box, pivot);
        t.gameObject.AddComponent<Outline>().effectDistance = new Vector2(1.5f, -1.5f);
        return t;
    }
}

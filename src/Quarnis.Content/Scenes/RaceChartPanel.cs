namespace Quarnis.Content.Scenes;

/// <summary>
/// The "Race chart" page for the results screen: a dark rounded panel with its title and two
/// plots side by side, positions by lap on the left and the best lap's speed on the right.
/// Sized for a region of <see cref="Width"/>×<see cref="Height"/> canvas units, centred on its
/// parent until the caller places it; <see cref="RaceChartPage.Draw"/> fills the plots.
/// </summary>
public static class RaceChartPanel
{
    public const float Width = 1500f;
    public const float Height = 620f;
    const float Side = 40f;
    const float Gap = 60f;
    const float ChartTop = 104f;

    public static RaceChartPage Build(Transform parent)
    {
        var go = UI.CreateObject("Race Chart", parent);
        UI.RectOf(go).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        var page = go.AddComponent<RaceChartPage>();

        var panel = UI.CreatePanel(go.transform, "Panel");
        panel.raycastTarget = false;

        var title = Label(go.transform, "Race chart", 46, TextAnchor.MiddleLeft, UI.LightText, "Title");
        title.fontStyle = FontStyle.Bold;
        UI.RectOf(title.gameObject).Place(new Vector2(0f, 1f), new Vector2(Side, -24f), new Vector2(600f, 60f));

        // The position chart also carries the names, so it takes the larger share.
        float columns = Width - 2f * Side - Gap;
        float positions = MathF.Round(columns * 0.56f);
        // Room outside each plot for its labels: positions on the left and names on the right of
        // the first, speeds on the left of the second, laps and metres below both.
        (page.positionCaption, page.positionPlot) = Chart(go.transform, "Positions", Side, positions, left: 64f, right: 200f);
        (page.speedCaption, page.speedPlot) = Chart(go.transform, "Speed", Side + positions + Gap, columns - positions, left: 124f, right: 24f);
        return page;
    }

    static (Text caption, RectTransform plot) Chart(Transform page, string name, float x, float width, float left, float right)
    {
        var area = UI.CreateObject(name, page);
        UI.RectOf(area).Place(new Vector2(0f, 1f), new Vector2(x, -ChartTop), new Vector2(width, Height - ChartTop - 30f));
        var caption = Label(area.transform, "", 30, TextAnchor.MiddleLeft, UI.Amber, "Caption");
        caption.fontStyle = FontStyle.Bold;
        UI.RectOf(caption.gameObject).Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(width, 40f));

        var plot = UI.CreateObject("Plot", area.transform);
        UI.RectOf(plot).Stretch(left, 44f, right, 64f);
        return (caption, UI.RectOf(plot));
    }

    static Text Label(Transform parent, string text, int size, TextAnchor alignment, Color color, string name)
    {
        var t = UI.CreateText(parent, text, size, alignment, color, name);
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.gameObject.AddComponent<Outline>().effectDistance = new Vector2(1.5f, -1.5f);
        return t;
    }
}

namespace Quarnis.Content.Scenes;

// The saved replays: a card with a page of rows (date, level, layout, result), the page
// buttons and Back, run by a ReplayBrowser that the main screen's Replays button opens.
public static partial class MenuCanvas
{
    public const int ReplayRows = 6;
    public const float ReplayRowHeight = 84f;

    /// <summary>Where each column of a row starts, from its left edge, and how wide it is.</summary>
    static readonly (float x, float width)[] ReplayColumns = [(28f, 300f), (340f, 160f), (510f, 420f), (940f, 300f)];

    static ReplayBrowser BuildReplays(MenuManager menu, Transform canvas)
    {
        var panel = Screen(canvas, "Replays Panel");
        // On the menu's object, not the panel: it listens for Escape and reopens after a replay.
        var browser = menu.gameObject.AddComponent<ReplayBrowser>();
        browser.menu = menu;
        browser.panel = panel;
        browser.prepare = ReplayLauncher.Prepare;

        var card = Card(panel.transform, "Replays Card", Centre, new Vector2(0f, -20f), new Vector2(1340f, 780f));
        var c = card.transform;
        string[] heads = ["DATE", "LEVEL", "LAYOUT", "RESULT"];
        for (int k = 0; k < heads.Length; k++)
            Label(c, heads[k] + " Head", heads[k], 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(40f + ReplayColumns[k].x, -30f), new Vector2(ReplayColumns[k].width, 36f), Muted, bold: true);

        for (int r = 0; r < ReplayRows; r++)
        {
            int row = r;
            var b = MakeButton(c, "", false, Top, new Vector2(0f, -80f - ReplayRowHeight * r), new Vector2(1260f, ReplayRowHeight - 10f), () => browser.Choose(row));
            b.name = "Replay " + (r + 1);
            // The row's own label is not used: four columns instead.
            b.GetComponentInChildren<Text>(true)!.gameObject.SetActive(false);
            var texts = new Text[ReplayColumns.Length];
            for (int k = 0; k < texts.Length; k++)
                texts[k] = Label(b.transform, heads[k], "", 30, TextAnchor.MiddleLeft, Left, new Vector2(ReplayColumns[k].x, 0f), new Vector2(ReplayColumns[k].width, 56f), k == 3 ? UI.Amber : null, bold: k == 0, pivot: Left);
            browser.rows.Add(b);
            browser.rowTexts.Add(texts);
            b.gameObject.SetActive(false);
        }

        browser.message = Label(c, "Replays Message", "", 34, TextAnchor.MiddleCenter, Centre, new Vector2(0f, 60f), new Vector2(1200f, 140f));
        browser.message.horizontalOverflow = HorizontalWrapMode.Wrap;
        browser.pageText = Label(c, "Page", "", 28, TextAnchor.MiddleCenter, Bottom, new Vector2(0f, 150f), new Vector2(600f, 40f), Muted, bold: true);
        browser.previousPage = MakeButton(c, "\u25C0 Previous", false, Bottom, new Vector2(-420f, 56f), new Vector2(320f, 84f), browser.PreviousPage);
        browser.previousPage.name = "Previous Page";
        browser.nextPage = MakeButton(c, "Next \u25B6", false, Bottom, new Vector2(420f, 56f), new Vector2(320f, 84f), browser.NextPage);
        browser.nextPage.name = "Next Page";
        browser.back = MakeButton(c, "Back", true, Bottom, new Vector2(0f, 56f), new Vector2(320f, 84f), browser.Close);
        browser.back.name = "Replays Back";
        Focus(panel, null, [.. browser.rows, browser.back]);
        return browser;
    }
}

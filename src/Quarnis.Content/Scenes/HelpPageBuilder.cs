/*
 * Turns the levels' help texts into panels drawn over the race. Build makes one canvas with a
 * dimming frame, adds a page for each level that has help, and hands the pages to the level
 * manager through HelpPages. Page gets its text blocks from Split, which cuts the authored text at
 * its markers, and sets them out with Row and Column. Frame and pages start switched off, so a
 * page shows once both it and the frame are on.
 */
using Quarnis.Content.Levels;

namespace Quarnis.Content.Scenes;

/// <summary>
/// The help pages of the first levels: one frame over the race, dimming it, holding a page per
/// level with the race type's rules, the controls, and a button that lets the race start.
/// </summary>
public static class HelpPageBuilder
{
    public const float PageWidth = 1400f;
    public const float PageHeight = 960f;
    const float Margin = 70f;

    /// <summary>Builds the frame (switched off) and its pages into the scene and lists the pages on <paramref name="lm"/>.</summary>
    public static GameObject Build(IReadOnlyList<LevelDefinition> levels, Levelmanager lm)
    {
        var canvas = UI.CreateCanvas("Help Pages", sortingOrder: 20);
        var frame = UI.CreateImage(canvas.transform, new Color(0f, 0f, 0f, 0.45f), "Help Frame");
        UI.RectOf(frame.gameObject).Stretch();
        frame.gameObject.SetActive(false);
        foreach (var level in levels)
        {
            // Levels without help leave no gap: if levels 1 and 3 have help and 2 has none,
            // HelpPages grows by two, so an index into it is not an index into the levels.
            if (level.Help is null) continue;
            var page = Page(frame.transform, level, lm);
            page.SetActive(false);
            lm.HelpPages.Add(page);
        }
        return frame.gameObject;
    }

    /// <summary>
    /// Needs a level whose Help is set; Build skips the others before calling.
    /// </summary>
    static GameObject Page(Transform frame, LevelDefinition level, Levelmanager lm)
    {
        var panel = UI.CreatePanel(frame, "Help " + level.Number);
        panel.color = new Color(0.04f, 0.05f, 0.07f, 0.86f);
        UI.RectOf(panel.gameObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PageWidth, PageHeight));
        var p = panel.transform;
        var (rules, keyboard, gamepad) = Split(level.Help!.Text);

        var caption = UI.CreateText(p, "LEVEL " + level.Number + "  ·  " + level.Name.ToUpperInvariant(), 30, TextAnchor.UpperLeft, UI.Amber, "Level");
        caption.fontStyle = FontStyle.Bold;
        Row(caption, 48f, 40f);
        var title = UI.CreateText(p, level.Help.Title, 64, TextAnchor.UpperLeft, null, "Title");
        title.fontStyle = FontStyle.Bold;
        title.gameObject.AddComponent<Shadow>();
        Row(title, 92f, 80f);
        var body = UI.CreateText(p, rules, 34, TextAnchor.UpperLeft, null, "Rules");
        body.lineSpacing = 1.15f;
        Row(body, 190f, 170f);

        // With neither list the page is rules alone; with just one, both headings are still drawn,
        // one of them over an empty column.
        if (keyboard.Count > 0 || gamepad.Count > 0)
        {
            Column(p, "Keyboard", keyboard, 0);
            Column(p, "Gamepad", gamepad, 1);
        }

        var close = UI.CreateButton(p, "Got it, race!", primary: true, name: "Close");
        UI.RectOf(close.gameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(420f, 88f));
        // The argument is 0 on every page, whatever the level's number.
        close.onClick.AddListener(() => lm.ClosePop(0));
        // Enter or the gamepad's A closes the page without reaching for the mouse.
        panel.gameObject.AddComponent<SelectOnEnable>().target = close;
        return panel.gameObject;
    }

    /// <summary>
    /// Column is 0 or 1. Two columns and three margins fill the page: (1400 - 3 * 70) / 2 = 595
    /// wide, starting at 70 and 735, so the second ends at 1330, one margin short of the edge.
    /// </summary>
    static void Column(Transform page, string heading, IReadOnlyList<string> lines, int column)
    {
        float width = (PageWidth - 3f * Margin) / 2f;
        float left = Margin + column * (width + Margin);
        var head = UI.CreateText(page, heading.ToUpperInvariant(), 30, TextAnchor.UpperLeft, UI.Amber, heading);
        head.fontStyle = FontStyle.Bold;
        Place(head, left, 390f, width, 40f);
        var list = UI.CreateText(page, string.Join("\n", lines), 28, TextAnchor.UpperLeft, new Color(0.9f, 0.92f, 0.95f, 1f), heading + " Controls");
        list.lineSpacing = 1.2f;
        Place(list, left, 436f, width, 360f);
    }

    /// <summary>The rules, then the keyboard and gamepad controls as one line each, from a help text.</summary>
    public static (string rules, IReadOnlyList<string> keyboard, IReadOnlyList<string> gamepad) Split(string text)
    {
        // "Win. Keyboard: W go, S brake. Gamepad: A nitro." gives the rules "Win.", the keys "W
        // go" and "S brake", and the pad line "A nitro". Without "Keyboard:" the whole text counts
        // as rules.
        int k = text.IndexOf("Keyboard:", StringComparison.Ordinal);
        if (k < 0) return (text.Trim(), [], []);
        // The search starts at the keyboard marker, so an earlier "Gamepad:" stays in the rules.
        // The 9 and 8 below are the lengths of the two markers.
        int g = text.IndexOf("Gamepad:", k, StringComparison.Ordinal);
        string keys = g < 0 ? text[(k + 9)..] : text[(k + 9)..g];
        string pad = g < 0 ? "" : text[(g + 8)..];
        return (text[..k].Trim(), Items(keys), Items(pad));
    }

    static string[] Items(string list)
    {
        var items = list.Trim().TrimEnd('.').Split(", ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The split drops blank entries, so each item has a first character to raise.
        for (int i = 0; i < items.Length; i++) items[i] = char.ToUpperInvariant(items[i][0]) + items[i][1..];
        return items;
    }

    static void Row(Component c, float fromTop, float height) => Place(c, Margin, fromTop, PageWidth - 2f * Margin, height);

    /// <summary>
    /// Anchored at the top left, where y grows upwards, so a distance down the page is negated.
    /// </summary>
    static void Place(Component c, float left, float fromTop, float width, float height) =>
        UI.RectOf(c.gameObject).Place(new Vector2(0f, 1f), new Vector2(left, -fromTop), new Vector2(width, height));
}

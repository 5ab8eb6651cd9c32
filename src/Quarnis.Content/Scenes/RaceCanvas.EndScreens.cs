/*
 * Builds object trees for the screens shown before, after and over a race, and hands their live
 * pieces to RaceUI. Each Build method takes the RaceUI and the canvas, lays out one screen with
 * fixed offsets, and stores panels, texts and buttons in RaceUI's fields, through which they are
 * later filled and shown. BuildComplete also calls ResultsTable, DriftResultsPanel and BonusPopup
 * for its parts. RaceUI must already hold its lists and its reward and drift holders, since the
 * builders add to them without creating them. Later siblings draw over earlier ones, so the order
 * of creation matters.
 */
namespace Quarnis.Content.Scenes;

// The screens around the race: the starting grid, pause, the fail screen with its hint, the
// results with rewards and the bonus popup, the replay bar and the fade.
public static partial class RaceCanvas
{
    /// <summary>
    /// Fits the row of seven buttons in BuildComplete: 7 * 204 + 6 * 12 = 1500, which leaves 30 at
    /// each side. The chart has that same width.
    /// </summary>
    public const float ResultsWidth = 1560f;
    /// <summary>
    /// Below the header the table starts 200 down and the buttons start at 860 - 28 - 84 = 748.
    /// Eight result rows would end at 200 + 56 + 7 * 62 + 58 = 748, just touching them, so a lower
    /// card or taller rows need this sum done again.
    /// </summary>
    public const float ResultsHeight = 860f;
    /// <summary>The race chart's place over the results table.</summary>
    public static readonly Vector2 ChartSize = new(1500f, 620f);

    // On the right, clear of the minimap and of the bikes in the middle of the grid view. No
    // card behind it: only the rows of racers on the grid are drawn, however many there are.
    static void BuildGrid(RaceUI ui, Transform canvas)
    {
        // Rows are 56 high at a pitch of 62, so 6 stay clear between them. The first row starts
        // 150 down, below the title, the start button and the column headings.
        const float rowH = 56f, step = 62f, top = 150f, width = 800f;
        var grid = UI.CreateObject("Starting Grid", canvas);
        UI.RectOf(grid).Place(Right, new Vector2(-60f, 40f), new Vector2(width, top + GridRows * step));
        // The panel is left switched on here, whereas the pause, fail, results and replay builders
        // switch theirs off.
        ui.startingGridPanel = grid;
        var c = grid.transform;
        Label(c, "Title", "STARTING GRID", 52, TextAnchor.MiddleLeft, TopLeft, new Vector2(0f, -6f), new Vector2(440f, 84f), UI.Amber, bold: true, outline: 2f);
        // The null action means a click does nothing until a listener is added through
        // startFromGridButton.
        var start = MakeButton(c, "Start race", true, TopRight, new Vector2(0f, 0f), new Vector2(320f, 84f), null, 36);
        // The race screens listen on their start control themselves.
        ui.startFromGridButton = start;
        // RIDER and BIKE repeat the x and width of the cells built in the loop below, so a column
        // moved here must be moved there too. The headings sit at 150 - 44 = 106 and are 34 high,
        // ending 10 above the first row.
        Header(c, top - 44f, (30f, 60f, "POS"), (110f, 360f, "RIDER"), (480f, 300f, "BIKE"));
        for (int i = 0; i < GridRows; i++)
        {
            // Clear until the race tints the rows of the racers on the grid.
            var row = UI.CreateImage(c, Color.clear, "Grid Row " + (i + 1));
            row.cornerRadius = 10f;
            row.raycastTarget = false;
            Place(row, TopLeft, new Vector2(0f, -top - step * i), new Vector2(width, rowH));
            var rt = row.transform;
            // Entry i of startingGrid is row i from the top. It keeps only the texts; the row's
            // tintable image is their parent object.
            ui.startingGrid.Add(new RaceUI.RacerInfoUI
            {
                position = PanelLabel(rt, "Position", "", 32, TextAnchor.MiddleCenter, Left, new Vector2(20f, 0f), new Vector2(60f, rowH), bold: true),
                name = Fit(PanelLabel(rt, "Name", "", 32, TextAnchor.MiddleLeft, Left, new Vector2(110f, 0f), new Vector2(360f, rowH), bold: true)),
                vehicleName = Fit(PanelLabel(rt, "Vehicle", "", 28, TextAnchor.MiddleLeft, Left, new Vector2(480f, 0f), new Vector2(300f, rowH), Muted)),
            });
        }
        // The first levels open a help page over the grid: the focus comes here once it closes.
        Focus(grid, start, takeOnEnable: false);
    }

    static void BuildPause(RaceUI ui, Transform canvas)
    {
        var dim = Dimmer(canvas, "Pause", 0.45f);
        dim.gameObject.SetActive(false);
        // The stored object is the dimmer, with the card as its child, so one switch shows or
        // hides both.
        ui.pausePanel = dim.gameObject;
        var card = Card(dim.transform, "Pause Card", new Vector2(620f, 560f)).transform;
        PanelLabel(card, "Title", "Paused", 80, TextAnchor.MiddleCenter, Top, new Vector2(0f, -40f), new Vector2(560f, 100f), bold: true);
        var size = new Vector2(420f, 86f);
        // The buttons step down by 108: 86 of height and a gap of 22. The last ends at 392 + 86 =
        // 478 of the card's 560, so a fourth would not fit without a taller card.
        var resume = MakeButton(card, "Resume", true, Top, new Vector2(0f, -176f), size, ui.PauseResume, 38);
        var restart = MakeButton(card, "Restart", false, Top, new Vector2(0f, -284f), size, ui.Restart, 38);
        var exit = MakeButton(card, "Exit", false, Top, new Vector2(0f, -392f), size, ui.Exit, 38);
        Column(resume, restart, exit);
        Focus(dim.gameObject, resume);
    }

    static void BuildFail(RaceUI ui, Transform canvas)
    {
        var dim = Dimmer(canvas, "Fail", 0.45f);
        dim.gameObject.SetActive(false);
        ui.failRacePanel = dim.gameObject;
        var card = Card(dim.transform, "Fail Card", new Vector2(1000f, 520f));
        // The card is stored apart from the dimmer, so it can be hidden while the screen behind
        // stays dimmed.
        ui.FailInfoPage = card.gameObject;
        var c = card.transform;
        ui.failTitle = PanelLabel(c, "Fail Title", "", 88, TextAnchor.MiddleCenter, Top, new Vector2(0f, -46f), new Vector2(920f, 110f), Warning, bold: true);
        ui.failReason = Fit(PanelLabel(c, "Fail Reason", "", 40, TextAnchor.MiddleCenter, Top, new Vector2(0f, -176f), new Vector2(900f, 120f)), 26, 40);
        // This has to come after Fit, which sets the overflow mode itself and would undo the
        // wrapping. A long reason then breaks into lines within the 900 by 120 box, at sizes from
        // 26 to 40.
        ui.failReason.horizontalOverflow = HorizontalWrapMode.Wrap;
        var size = new Vector2(290f, 88f);
        var replay = MakeButton(c, "Watch replay", false, Bottom, new Vector2(-310f, 48f), size, ui.WatchReplay, 34);
        var restart = MakeButton(c, "Restart", true, Bottom, new Vector2(0f, 48f), size, ui.Restart, 38);
        var exit = MakeButton(c, "Exit", false, Bottom, new Vector2(310f, 48f), size, ui.Exit, 38);
        // replayButtons gathers the replay controls of the fail and results screens, so they can
        // be handled together; BuildComplete adds two more. The replay bar's own Save button is
        // not put in it.
        ui.replayButtons.Add(replay);
        Row(replay, restart, exit);
        // Focus starts on the middle button, Restart, not on the first of the row.
        Focus(dim.gameObject, restart);
    }

    // The knock-out hint: a red band that fills across the screen, over the race, before the fail screen.
    static void BuildFailHint(RaceUI ui, Transform canvas)
    {
        var group = UI.CreateObject("Fail Hint", canvas);
        var rt = UI.RectOf(group);
        // Anchored to both sides of the canvas with a width delta of 0, the band is as wide as the
        // screen at any resolution. Only its height, 150, and its lift of 40 above the middle are
        // fixed.
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(1f, 0.5f);
        rt.sizeDelta = new Vector2(0f, 150f);
        rt.anchoredPosition = new Vector2(0f, 40f);
        var back = UI.CreateImage(group.transform, new Color(0f, 0f, 0f, 0.45f), "Band");
        UI.RectOf(back.gameObject).Stretch();
        back.raycastTarget = false;
        var fill = UI.CreateImage(group.transform, new Color(0.78f, 0.12f, 0.1f, 0.85f), "Hint Fill");
        UI.RectOf(fill.gameObject).Stretch();
        // fillAmount only has an effect on an image of type Filled; at 0.5 the red would cover
        // half the band. It starts at 0, so only the dark band and the text show at first.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        ui.HintFailImage = fill;
        Label(group.transform, "Hint Text", "OUT OF THE RACE", 72, TextAnchor.MiddleCenter, Centre, Vector2.Zero, new Vector2(1200f, 120f), bold: true, outline: 2.5f);
        group.SetActive(false);
    }

    static void BuildComplete(RaceUI ui, Transform canvas)
    {
        var dim = Dimmer(canvas, "Race Complete", 0.35f);
        dim.gameObject.SetActive(false);
        ui.raceCompletePanel = dim.gameObject;
        var card = Card(dim.transform, "Results Card", new Vector2(ResultsWidth, ResultsHeight)).transform;

        // The finishing place large at the left, stage under the title, reward and wallet at the right.
        var rw = ui.rewardTexts;
        // The number is right-aligned and ends at 40 + 190 = 230, and its tag is left-aligned from
        // 236. The two therefore stay side by side whether the place has one digit or two.
        rw.RacePosTxt = PanelLabel(card, "Race Position", "", 140, TextAnchor.UpperRight, TopLeft, new Vector2(40f, -14f), new Vector2(190f, 170f), UI.Amber, bold: true);
        rw.racePosTag = PanelLabel(card, "Race Position Tag", "", 56, TextAnchor.UpperLeft, TopLeft, new Vector2(236f, -40f), new Vector2(100f, 70f), UI.Amber, bold: true);
        PanelLabel(card, "Title", "RACE RESULTS", 60, TextAnchor.MiddleLeft, TopLeft, new Vector2(360f, -40f), new Vector2(520f, 76f), bold: true);
        ui.Currentlvltxt = PanelLabel(card, "Stage", "", 36, TextAnchor.MiddleLeft, TopLeft, new Vector2(362f, -116f), new Vector2(520f, 46f), Muted);
        PanelLabel(card, "Wallet Label", "WALLET", 26, TextAnchor.MiddleRight, TopRight, new Vector2(-380f, -40f), new Vector2(300f, 34f), Muted, bold: true);
        ui.TotalCurrencytxt = PanelLabel(card, "Wallet", "", 46, TextAnchor.MiddleRight, TopRight, new Vector2(-380f, -76f), new Vector2(300f, 70f), bold: true);
        PanelLabel(card, "Reward Label", "REWARD", 26, TextAnchor.MiddleRight, TopRight, new Vector2(-56f, -40f), new Vector2(300f, 34f), Muted, bold: true);
        rw.rewardCurrency = PanelLabel(card, "Reward", "", 64, TextAnchor.MiddleRight, TopRight, new Vector2(-56f, -70f), new Vector2(300f, 80f), UI.Amber, bold: true);

        ResultsTable(ui, card);
        DriftResultsPanel(ui, card);

        // Chart page: placed here, filled by its own builder.
        var chart = UI.CreateObject("Race Chart", card);
        // The chart reaches down to 118 + 620 = 738, 10 above the buttons, so the control that
        // toggles it stays in reach. Being created after the table, it draws over it.
        UI.RectOf(chart).Place(Top, new Vector2(0f, -118f), ChartSize);
        chart.SetActive(false);
        ui.raceChartPage = chart;
        // Build returns the chart's page, whose direct child named "Panel" is looked up next for
        // its background. If no such child or image is found, the colour is simply left alone.
        var page = RaceChartPanel.Build(chart.transform);
        // Over the results table: nearly opaque, so the rows do not show through the lines.
        if (page.transform.Find("Panel")?.GetComponent<Image>() is { } back) back.color = new Color(0.05f, 0.06f, 0.08f, 0.96f);

        var size = new Vector2(204f, 84f);
        const float gap = 12f;
        // Minus 3 puts the fourth of seven buttons on the card's centre line: index 0 lands at
        // -648 and index 6 at 648. Adding or removing a button means changing this factor as well.
        float x0 = -3f * (size.X + gap);
        Button At(int i, string label, bool primary, Action onClick) =>
            MakeButton(card, label, primary, Bottom, new Vector2(x0 + i * (size.X + gap), 28f), size, onClick, 26);
        var doubleReward = At(0, "Double reward", false, ui.showPreLCScoreDouble);
        var raceChart = At(1, "Race chart", false, ui.ToggleRaceChart);
        var watch = At(2, "Watch replay", false, ui.WatchReplay);
        var save = At(3, "Save replay", false, ui.SaveReplay);
        var restart = At(4, "Restart", false, ui.Restart);
        var exit = At(5, "Exit", false, ui.Exit);
        var next = At(6, "Next level", true, ui.NextLevel);
        // Watching and saving both depend on a replay, so both join the list that the fail
        // screen's button is in.
        ui.replayButtons.Add(watch);
        ui.replayButtons.Add(save);
        Row(doubleReward, raceChart, watch, save, restart, exit, next);

        // The popup is a child of the dimmer and is made after the card, so it covers the results
        // and disappears with them. It needs the finished doubleReward button, and Focus on the
        // next line needs the popup, which fixes this order.
        var popup = BonusPopup(ui, dim.transform, doubleReward);
        Focus(dim.gameObject, next, unlessShown: popup);
    }

    static void ResultsTable(RaceUI ui, Transform card)
    {
        var table = UI.CreateObject("Race Results", card);
        UI.RectOf(table).Place(Top, new Vector2(0f, -200f), new Vector2(1440f, 56f + RaceUI.MaxResultRows * 62f));
        ui.raceResultsPanel = table;
        var t = table.transform;
        (float x, float w, string text)[] columns = [(0f, 100f, "POS"), (110f, 460f, "RIDER"), (580f, 340f, "BIKE"), (930f, 240f, "BEST LAP"), (1180f, 260f, "TOTAL")];
        Header(t, 10f, columns);
        for (int i = 0; i < RaceUI.MaxResultRows; i++)
        {
            // Lines between the rows rather than stripes, which would show under rows left empty.
            var row = UI.CreateObject("Result Row " + (i + 1), t);
            // The line belongs to the table, not to the row, so it stays when a row is switched
            // off. It fills the 2 units right above its row: for i = 1 the line spans 116 to 118
            // and the row 118 to 176.
            var rule = UI.CreateImage(t, new Color(1f, 1f, 1f, 0.12f), "Rule " + (i + 1));
            rule.raycastTarget = false;
            Place(rule, TopLeft, new Vector2(0f, -54f - 62f * i), new Vector2(1440f, 2f));
            UI.RectOf(row).Place(TopLeft, new Vector2(0f, -56f - 62f * i), new Vector2(1440f, 58f));
            var r = row.transform;
            // Position and width come from the same columns array as the headings, so the two
            // cannot drift apart. The index c must match the order of that array.
            Text Cell(int c, string name, TextAnchor align, Color? color = null, bool bold = false) =>
                PanelLabel(r, name, "", 34, align, Left, new Vector2(columns[c].x, 0f), new Vector2(columns[c].w, 58f), color, bold);
            // Rows are added from the top down, so the list index is the row's place in the table.
            ui.raceResults.Add(new RaceUI.RacerInfoUI
            {
                position = Cell(0, "Position", TextAnchor.MiddleCenter, bold: true),
                name = Fit(Cell(1, "Name", TextAnchor.MiddleLeft, bold: true)),
                vehicleName = Fit(Cell(2, "Vehicle", TextAnchor.MiddleLeft, Muted)),
                bestLapTime = Cell(3, "Best Lap", TextAnchor.MiddleLeft),
                totalTime = Fit(Cell(4, "Total Time", TextAnchor.MiddleLeft)),
            });
        }
    }

    static void DriftResultsPanel(RaceUI ui, Transform card)
    {
        var panel = UI.CreateObject("Drift Results", card);
        // Takes the same spot as the results table, which starts switched on while this starts
        // off. Showing drift results therefore means hiding raceResultsPanel too, or the two
        // overlap.
        UI.RectOf(panel).Place(Top, new Vector2(0f, -200f), new Vector2(1440f, 430f));
        panel.SetActive(false);
        ui.driftResultsPanel = panel;
        var p = panel.transform;
        var r = ui.driftResults;
        var lines = new Text[4];
        // The order matters: the tuple assignment after the loop hands out the lines by index. The
        // names are only object names; the texts start empty.
        string[] names = ["Total Points", "Drift Race Time", "Best Drift", "Longest Drift"];
        // The first line is larger and sits at -30. The others follow at -138, -216 and -294, with
        // 30 extra under the first to set it apart.
        for (int i = 0; i < 4; i++)
            lines[i] = PanelLabel(p, names[i], "", i == 0 ? 56 : 42, TextAnchor.MiddleLeft, TopLeft, new Vector2(60f, -30f - (i == 0 ? 0f : 30f + 78f * i)),
                new Vector2(940f, 76f), i == 0 ? UI.Amber : UI.LightText, bold: i == 0);
        (r.totalPoints, r.driftRaceTime, r.bestDrift, r.longestDrift) = (lines[0], lines[1], lines[2], lines[3]);
        var medal = MedalTexture();
        var size = new Vector2(260f, 260f);
        var at = new Vector2(-120f, -60f);
        // All three medals share one texture and one place, and differ by their Medal value.
        r.gold = Icon(p, "Gold", medal, Medal(0), TopRight, at, size);
        r.silver = Icon(p, "Silver", medal, Medal(1), TopRight, at, size);
        r.bronze = Icon(p, "Bronze", medal, Medal(2), TopRight, at, size);
        // With two medals switched on, the later one would cover the earlier, so one at a time is
        // to be shown.
        foreach (var m in new[] { r.gold, r.silver, r.bronze }) m.gameObject.SetActive(false);
        // Centred under the medal: both have their middle 250 in from the right edge, 120 + 130
        // and 60 + 190.
        r.medalName = PanelLabel(p, "Medal Name", "", 40, TextAnchor.MiddleCenter, TopRight, new Vector2(-60f, -336f), new Vector2(380f, 56f), UI.Amber, bold: true);
    }

    // Over the results, keeping clicks off them while open.
    static GameObject BonusPopup(RaceUI ui, Transform screen, Button doubleReward)
    {
        var dim = Dimmer(screen, "Double Reward Popup", 0.6f);
        dim.gameObject.SetActive(false);
        ui.preLCScoreDoublePopup = dim.gameObject;
        var card = Card(dim.transform, "Bonus Card", new Vector2(820f, 480f));
        // Nearly opaque: the results under it would show through the usual glass.
        card.color = new Color(0.05f, 0.06f, 0.08f, 0.95f);
        var c = card.transform;
        PanelLabel(c, "Title", "DOUBLE REWARD", 56, TextAnchor.MiddleCenter, Top, new Vector2(0f, -36f), new Vector2(760f, 70f), UI.Amber, bold: true);
        PanelLabel(c, "Offer", "Take half your reward again as a bonus.", 32, TextAnchor.MiddleCenter, Top, new Vector2(0f, -112f), new Vector2(760f, 46f), Muted);
        // The sign is pinned by its right edge and the amount by its left edge, both at x = -150.
        // They meet there, and a longer amount grows only to the right.
        PanelLabel(c, "Currency", "$", 96, TextAnchor.MiddleRight, Top, new Vector2(-150f, -170f), new Vector2(120f, 120f), bold: true, pivot: new Vector2(1f, 1f));
        ui.doubleCoinsTxt = PanelLabel(c, "Double Coins", "", 96, TextAnchor.MiddleLeft, Top, new Vector2(-150f, -170f), new Vector2(460f, 120f), bold: true, pivot: new Vector2(0f, 1f));
        var size = new Vector2(340f, 86f);
        var take = MakeButton(c, "Take bonus", true, Bottom, new Vector2(-185f, 40f), size, ui.StartScoreDouble, 36);
        var skip = MakeButton(c, "Skip", false, Bottom, new Vector2(185f, 40f), size, ui.doubleMyScore_Skip, 36);
        // The bonus is paid once: its controls go out of reach as it starts counting.
        take.onClick.AddListener(() =>
        {
            // doubleReward lies on the results card behind the popup, so it is switched off as
            // well; otherwise the offer could be opened again from there.
            take.interactable = false;
            doubleReward.interactable = false;
        });
        Row(take, skip);
        Focus(dim.gameObject, take);
        return dim.gameObject;
    }

    static void BuildReplay(RaceUI ui, Transform canvas)
    {
        var panel = Layer(canvas, "Replay");
        panel.SetActive(false);
        ui.replayPanel = panel;
        // The progress along the top, the controls below it: rewind, pause, slow and fast, camera, save, exit.
        var card = Card(panel.transform, "Replay Bar", new Vector2(1500f, 176f), Bottom, new Vector2(0f, 30f)).transform;
        PanelLabel(card, "Replay Label", "REPLAY", 34, TextAnchor.MiddleLeft, TopLeft, new Vector2(32f, -14f), new Vector2(180f, 50f), UI.Amber, bold: true);
        ui.replaySpeedText = PanelLabel(card, "Replay Speed", "1x", 32, TextAnchor.MiddleRight, TopLeft, new Vector2(200f, -14f), new Vector2(150f, 50f), bold: true);
        // The bar's left end is at 1500 - 32 - 1090 = 378, clear of the speed text, which ends at
        // 350.
        ui.progressBar = Bar(card, "Replay Progress", UI.Amber, TopRight, new Vector2(-32f, -30f), new Vector2(1090f, 20f), new Vector2(1f, 1f));
        ui.progressBar.fillAmount = 0f;

        var size = new Vector2(122f, 72f);
        const float gap = 10f;
        (string label, Action onClick)[] controls =
        [
            ("Restart", ui.ReplayRestart),
            ("-4x", () => ui.ReplaySpeed(-4f)),
            ("-1x", () => ui.ReplaySpeed(-1f)),
            ("Pause", ui.ReplayPause),
            ("1/4x", () => ui.ReplaySpeed(0.25f)),
            ("1/2x", () => ui.ReplaySpeed(0.5f)),
            ("2x", () => ui.ReplaySpeed(2f)),
            ("4x", () => ui.ReplaySpeed(4f)),
            ("Camera", ui.ReplayCamera),
            ("Save", ui.SaveReplay),
            ("Exit", ui.ReplayExit),
        ];
        // Centres the row for any number of controls. Eleven give -5 * 132 = -660 and a row 1442
        // wide; a twelfth would make it 1574, wider than the card's 1500.
        float x0 = -(controls.Length - 1) / 2f * (size.X + gap);
        var buttons = new Button[controls.Length];
        for (int i = 0; i < controls.Length; i++)
            buttons[i] = MakeButton(card, controls[i].label, controls[i].label == "Pause", Bottom, new Vector2(x0 + i * (size.X + gap), 18f), size, controls[i].onClick, 26);
        Row(buttons);
        // Index 3 is Pause, so a control inserted before it moves the focus to another button. The
        // highlight goes by the label "Pause" and would stay.
        Focus(panel, buttons[3]);

        // Over every screen: whether saving the replay worked.
        ui.replayStatusText = Label(canvas, "Replay Status", "", 36, TextAnchor.MiddleCenter, Top, new Vector2(0f, -40f), new Vector2(1400f, 60f), UI.Amber, bold: true, outline: 2f);
    }

    // Authored clear: the race fades the scene in from black by itself.
    static void BuildFade(RaceUI ui, Transform canvas)
    {
        var fade = UI.CreateImage(canvas, new Color(0f, 0f, 0f, 0f), "Screen Fade Image");
        UI.RectOf(fade.gameObject).Stretch();
        // The image covers the whole screen even while clear, so it must let clicks through to the
        // buttons beneath.
        fade.raycastTarget = false;
        ui.screenFade = fade;
    }

    /// <summary>Column headings in small grey capitals, a row above the first.</summary>
    static void Header(Transform parent, float y, params (float x, float w, string text)[] columns)
    {
        // y is a distance down from the parent's top, given as a positive number and negated here.
        foreach (var (x, w, text) in columns)
            Label(parent, "Header " + text, text, 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(x, -y), new Vector2(w, 34f), Muted, bold: true, outline: 1f);
    }

    /// <summary>Long names shrink to their cell instead of running into the next.</summary>
    static Text Fit(Text t, int min = 20, int max = 0)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = min;
        // With max left at 0 the text only ever shrinks: a 34 point cell ranges from 20 to 34. The
        // font size is read now, so it has to be set before Fit is called.
        t.resizeTextMaxSize = max > 0 ? max : t.fontSize;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }
}

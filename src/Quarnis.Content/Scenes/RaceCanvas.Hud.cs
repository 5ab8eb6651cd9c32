/*
 * Creates the widgets shown while driving and stores each one the race updates later in the
 * matching part of `RaceUI`: `racingUI`, `vehicleUI` or `driftUI`. `BuildHud` is the entry point.
 * It makes one panel over the whole canvas, then hands that panel to `Standings`, `Speedometer`
 * and `DriftHud`. Texts start empty, apart from the fixed numbers on the dial. Creation order
 * matters, because later siblings are drawn over earlier ones.
 */
namespace Quarnis.Content.Scenes;

// The heads-up display: position and lap at the top left with the live standings under them,
// lap times at the top right, messages and the drift counter at the top centre, countdown,
// finish banner and wrong-way sign in the middle, the speedometer and nitro bar at the bottom
// right. The bottom left stays free for the minimap.
public static partial class RaceCanvas
{
    /// <summary>
    /// Side of the square dial in canvas units. The nitro bar's width and its icon's offset derive
    /// from it too, so they follow a change here.
    /// </summary>
    public const float DialSize = 300f;
    const float Margin = 44f;

    static void BuildHud(RaceUI ui, Transform canvas)
    {
        // The layer fills the canvas, so corner anchors used below refer to the screen's own
        // corners.
        var panel = Layer(canvas, "Race Panel");
        panel.SetActive(false);
        ui.racePanel = panel;
        var p = panel.transform;
        var r = ui.racingUI;

        r.rank = Label(p, "Rank", "", 88, TextAnchor.UpperLeft, TopLeft, new Vector2(Margin, -18f), new Vector2(560f, 104f), bold: true, outline: 2f);
        r.lap = Label(p, "Lap", "", 46, TextAnchor.UpperLeft, TopLeft, new Vector2(Margin + 4f, -120f), new Vector2(560f, 58f), bold: true);
        Standings(ui, p);

        // Current, last, best, total, stacked at the top right.
        var times = new Text[4];
        string[] names = ["Current Lap Time", "Previous Lap Time", "Best Lap Time", "Total Time"];
        // The vertical offsets come out as -24, -84, -132 and -180. The lower rows are 46 high at
        // a step of 48, which leaves 2 between them. The order of `names` must match the
        // assignment after the loop.
        for (int i = 0; i < 4; i++)
            times[i] = Label(p, names[i], "", i == 0 ? 40 : 34, TextAnchor.UpperRight, TopRight, new Vector2(-Margin, i == 0 ? -24f : -36f - 48f * i),
                new Vector2(620f, i == 0 ? 54f : 46f), i == 0 ? UI.LightText : Muted, bold: i == 0, shadow: i > 0);
        (r.currentLapTime, r.previousLapTime, r.bestLapTime, r.totalTime) = (times[0], times[1], times[2], times[3]);

        r.raceInfo = Label(p, "Race Info", "", 48, TextAnchor.MiddleCenter, Top, new Vector2(0f, -36f), new Vector2(1100f, 66f), bold: true, outline: 2f);
        r.countdown = Label(p, "Countdown", "", 240, TextAnchor.MiddleCenter, Centre, new Vector2(0f, 150f), new Vector2(900f, 300f), UI.Amber, bold: true, outline: 3f);
        r.finishedText = Label(p, "Finished", "", 96, TextAnchor.MiddleCenter, Centre, new Vector2(0f, 200f), new Vector2(1400f, 130f), UI.Amber, bold: true, outline: 3f);

        var wrong = Layer(p, "Wrong Way").transform;
        r.wrongwayImage = Icon(wrong, "Wrong Way Icon", WarningTexture(), Color.white, Centre, new Vector2(0f, 190f), new Vector2(130f, 130f));
        // Only the icon needs switching off, since the sign's text is empty and draws nothing.
        r.wrongwayImage.enabled = false;
        r.wrongwayText = Label(wrong, "Wrong Way Text", "", 72, TextAnchor.MiddleCenter, Centre, new Vector2(0f, 80f), new Vector2(900f, 90f), Warning, bold: true, outline: 2.5f);

        Speedometer(ui, p);
        DriftHud(ui, p);
    }

    // Rows stay hidden until the race shows the rows of the racers taking part.
    static void Standings(RaceUI ui, Transform p)
    {
        var list = UI.CreateObject("Standings", p);
        // Eight rows at a step of 42 make the list 336 high. Each row is 38 high, leaving a gap of
        // 4.
        UI.RectOf(list).Place(TopLeft, new Vector2(Margin, -196f), new Vector2(400f, StandingRows * 42f));
        for (int i = 0; i < StandingRows; i++)
        {
            var row = UI.CreateImage(list.transform, new Color(0f, 0f, 0f, 0.42f), "Standing " + (i + 1));
            row.cornerRadius = 8f;
            row.raycastTarget = false;
            Place(row, TopLeft, new Vector2(0f, -42f * i), new Vector2(400f, 38f));
            var info = new RaceUI.RacerInfoUI
            {
                position = Label(row.transform, "Position", "", 26, TextAnchor.MiddleCenter, Left, new Vector2(4f, 0f), new Vector2(44f, 38f), bold: true, shadow: true),
                name = Label(row.transform, "Name", "", 26, TextAnchor.MiddleLeft, Left, new Vector2(56f, 0f), new Vector2(336f, 38f), shadow: true),
            };
            // A long name runs past its box instead of wrapping to a second line, for which the
            // row has no height.
            info.name.horizontalOverflow = HorizontalWrapMode.Overflow;
            row.gameObject.SetActive(false);
            // Added from top to bottom, so an entry's index in the list is also its row on screen.
            ui.racingUI.inRaceStandings.Add(info);
        }
    }

    /// <summary>
    /// The face, the needle's base direction and the numbers are all worked out here from the
    /// needle angles and rotation multiplier in `vehicleUI`. Those must be set before this runs;
    /// changing them afterwards leaves the drawn dial out of step with the needle.
    /// </summary>
    static void Speedometer(RaceUI ui, Transform p)
    {
        var v = ui.vehicleUI;
        float R = DialSize / 2f;
        var dial = UI.CreateImage(p, Color.white, "Speedometer");
        dial.sprite = Sprite.Create(DialTexture(v));
        dial.raycastTarget = false;
        Place(dial, BottomRight, new Vector2(-Margin, 64f), new Vector2(DialSize, DialSize));
        var d = dial.transform;

        // The needle turns about the dial's centre; its picture points along its base direction.
        var pivot = UI.CreateObject("Needle", d);
        // The race turns this sizeless pivot, not the bar. The bar keeps its own rotation below
        // it, and the two add up.
        v.needle = UI.RectOf(pivot).Place(Centre, Vector2.Zero, Vector2.Zero);
        var needle = UI.CreateImage(pivot.transform, Warning, "Needle Bar");
        needle.cornerRadius = 4f;
        needle.raycastTarget = false;
        // The bar is 126 long and pivots 12% along, so about 15 sticks out behind the centre and
        // 111 reaches forward, roughly to where the long ticks begin.
        Place(needle, Centre, Vector2.Zero, new Vector2(0.84f * R, 8f), new Vector2(0.12f, 0.5f));
        // With needle angles of 20 and 260, the base is 90 + 120 + 20 = 230 degrees. Turning the
        // pivot by -20 at rest then points the bar at 210, which is what `DialAngle` gives for
        // speed 0.
        needle.transform.localRotation = Quaternion.Euler(0f, 0f, NeedleBase(v));
        var cap = UI.CreateImage(d, new Color(0.12f, 0.13f, 0.15f, 1f), "Needle Cap");
        // Half the cap's side, which makes the square a circle.
        cap.cornerRadius = 14f;
        cap.raycastTarget = false;
        Place(cap, Centre, Vector2.Zero, new Vector2(28f, 28f));

        // Over the needle, so the numbers stay readable where it rests.
        for (int s = 0; s <= DialTopSpeed; s += 2 * DialStep)
        {
            // The same function places the ticks in the dial texture, so numbers and ticks line up
            // for any needle settings.
            float a = DialAngle(v, s) * MathF.PI / 180f;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.58f * R);
            // The limit of 200 matches the start of the red range in `DialTexture`; change both
            // together.
            Label(d, "Mark " + s, NumberText.Of(s), 22, TextAnchor.MiddleCenter, Centre, at, new Vector2(60f, 28f), s >= 200 ? Warning : Muted, bold: true, outline: 0f);
        }

        v.currentSpeed = Label(d, "Speed", "", 40, TextAnchor.MiddleCenter, Centre, new Vector2(0f, -40f), new Vector2(200f, 50f), bold: true, outline: 1.5f);
        var gearBox = UI.CreateImage(d, new Color(0f, 0f, 0f, 0.6f), "Gear Box");
        gearBox.cornerRadius = 8f;
        gearBox.raycastTarget = false;
        Place(gearBox, Centre, new Vector2(0f, -92f), new Vector2(58f, 40f));
        v.currentGear = Label(gearBox.transform, "Gear", "", 30, TextAnchor.MiddleCenter, Centre, Vector2.Zero, new Vector2(58f, 40f), UI.Amber, bold: true, outline: 0f);

        v.nitroBar = Bar(p, "Nitro", NitroBlue, BottomRight, new Vector2(-Margin, 28f), new Vector2(DialSize - 44f, 24f));
        // The bar's left edge lies 300 from the screen's right side and the icon's right edge 310,
        // leaving a gap of 10. Both are centred 40 above the bottom.
        Icon(p, "Nitro Icon", ControlIcons.Texture(ControlIcons.Shape.Nitro), NitroBlue, BottomRight, new Vector2(-Margin - DialSize + 34f, 22f), new Vector2(36f, 36f));
    }

    // Shown only in drift races: the points at the top centre, the medal lines where the
    // standings would be.
    static void DriftHud(RaceUI ui, Transform p)
    {
        var panel = Layer(p, "Drift Panel");
        var t = panel.transform;
        var d = ui.driftUI;
        d.driftPanel = panel;
        d.totalDriftPoints = Label(t, "Total Drift Points", "", 64, TextAnchor.MiddleCenter, Top, new Vector2(0f, -92f), new Vector2(900f, 80f), bold: true, outline: 2f);
        // Points and multiplier share the top centre anchor but pivot on opposite corners. Their
        // boxes stay 24 apart around the middle, and longer values grow outwards.
        d.currentDriftPoints = Label(t, "Current Drift Points", "", 46, TextAnchor.MiddleRight, Top, new Vector2(-12f, -162f), new Vector2(520f, 58f), UI.Amber, bold: true, pivot: TopRight);
        d.driftMultiplier = Label(t, "Drift Multiplier", "", 46, TextAnchor.MiddleLeft, Top, new Vector2(12f, -162f), new Vector2(520f, 58f), NitroBlue, bold: true, pivot: TopLeft);
        // The quiet spell after a drift fills this line; when it is full the drift is banked.
        // No track behind it, so nothing shows while there is nothing to bank.
        d.bankingBar = UI.CreateBar(t, "Drift Banking", UI.Amber, Color.clear, 14f);
        // `bankingBar` is the fill; its parent is the track that sets the bar's place and size, so
        // the parent is what gets positioned.
        UI.RectOf(d.bankingBar.transform.parent!.gameObject).Place(Top, new Vector2(0f, -218f), new Vector2(420f, 14f));
        d.bankingBar.fillAmount = 0f;
        d.driftStatus = Label(t, "Drift Status", "", 40, TextAnchor.MiddleCenter, Top, new Vector2(0f, -234f), new Vector2(900f, 52f), bold: true, outline: 2f);

        var medals = MedalTexture();
        (string name, Color tint)[] lines = [("Gold", Medal(0)), ("Silver", Medal(1)), ("Bronze", Medal(2))];
        var texts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows fall at -200, -250 and -300, and the icon and text of a medal share the same
            // height and offset.
            float y = -200f - 50f * i;
            Icon(t, lines[i].name + " Medal", medals, lines[i].tint, TopLeft, new Vector2(Margin, y), new Vector2(42f, 42f));
            texts[i] = Label(t, lines[i].name + " Points", "", 32, TextAnchor.MiddleLeft, TopLeft, new Vector2(Margin + 54f, y), new Vector2(360f, 42f), bold: true);
        }
        (d.goldPoints, d.silverPoints, d.bronzePoints) = (texts[0], texts[1], texts[2]);
    }

    /// <summary>
    /// Places count from 0 for gold; anything other than 0 or 1 gives bronze.
    /// </summary>
    static Color Medal(int place) => place switch
    {
        0 => Color.FromHex("#F4C542"),
        1 => Color.FromHex("#C9D1D9"),
        _ => Color.FromHex("#CD7F4A"),
    };
}

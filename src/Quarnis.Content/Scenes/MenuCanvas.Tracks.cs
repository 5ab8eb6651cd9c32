/*
 * Builds the track selection screen: a map card at the left, a details card at the right and a row
 * of buttons below. The texts start empty and are stored on MenuManager, which fills them for the
 * level being shown. Stepper makes the rows for race type, laps, opponents and difficulty; its
 * buttons call back into the menu with a step of one and leave the displayed value to be refreshed
 * elsewhere. An entrance component then receives the cards and the race button to animate.
 */
namespace Quarnis.Content.Scenes;

// Track selection: the level's map at the left, its name, race, reward and best time at the
// right with steppers for the race type, laps, opponents and difficulty, then race or buy.
public static partial class MenuCanvas
{
    public const float StepperRowHeight = 70f;

    static void BuildTrackSelect(MenuManager menu, Transform canvas, GameObject prompt)
    {
        var panel = Screen(canvas, "Track Select Panel");
        ButtonBand(panel);
        menu.trackSelectPanel = panel;
        var p = panel.transform;

        var mapCard = Card(p, "Map Card", Left, new Vector2(Margin, 20f), new Vector2(520f, 600f));
        Label(mapCard.transform, "Tag", "TRACK MAP", 22, TextAnchor.MiddleLeft, TopLeft, new Vector2(28f, -16f), new Vector2(300f, 30f), Muted, bold: true);
        var map = UI.CreateImage(mapCard.transform, Color.white, "Track Image");
        map.preserveAspect = true;
        map.raycastTarget = false;
        map.cornerRadius = 12f;
        Place(map, Top, new Vector2(0f, -60f), new Vector2(470f, 470f));
        menu.trackImage = map;
        // The object is named "Level Number", but the menu reaches it through the trackLength
        // field.
        menu.trackLength = Label(mapCard.transform, "Level Number", "", 30, TextAnchor.MiddleLeft, Bottom, new Vector2(0f, 16f), new Vector2(470f, 44f), Muted, bold: true, pivot: Bottom);

        var info = Card(p, "Track Info", Right, new Vector2(-Margin, 20f), new Vector2(640f, 600f));
        var c = info.transform;
        Label(c, "Tag", "LEVEL", 22, TextAnchor.MiddleLeft, TopLeft, new Vector2(30f, -16f), new Vector2(300f, 30f), Muted, bold: true);
        menu.trackName = Label(c, "Track Name", "", 46, TextAnchor.MiddleLeft, TopLeft, new Vector2(30f, -46f), new Vector2(590f, 64f), bold: true);
        // A long track name shrinks from 46 to no less than 28 to stay within its box.
        menu.trackName.resizeTextForBestFit = true;
        menu.trackName.resizeTextMinSize = 28;
        menu.trackName.resizeTextMaxSize = 46;

        // The running y puts the steppers at -140, -210, -280 and -350. A further 90 brings the
        // reward to -440, and 60 more the best time to -500, inside the 600 high card.
        float y = -140f;
        menu.raceType = Stepper(c, "Race", y, menu.AdjustRaceType);
        menu.lapCount = Stepper(c, "Laps", y -= StepperRowHeight, menu.AdjustLaps);
        menu.aiCount = Stepper(c, "Opponents", y -= StepperRowHeight, menu.AdjustAiCount);
        // Unlike the other three, this value text is not stored on the menu; DifficultyLabel holds
        // it together with the menu it belongs to.
        var difficulty = Stepper(c, "Difficulty", y -= StepperRowHeight, menu.AdjustAiDifficulty);
        var shows = panel.AddComponent<DifficultyLabel>();
        shows.menu = menu;
        shows.label = difficulty;

        y -= StepperRowHeight + 20f;
        Label(c, "Reward Tag", "REWARD", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(30f, y), new Vector2(240f, 50f), Muted, bold: true);
        menu.Levelrewardtxt = Label(c, "Reward", "", 40, TextAnchor.MiddleRight, TopRight, new Vector2(-30f, y), new Vector2(300f, 50f), UI.Amber, bold: true);
        y -= 60f;
        Label(c, "Best Tag", "BEST TIME", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(30f, y), new Vector2(240f, 50f), Muted, bold: true);
        menu.bestTime = Label(c, "Best Time", "", 36, TextAnchor.MiddleRight, TopRight, new Vector2(-30f, y), new Vector2(300f, 50f), bold: true);

        var back = MakeButton(p, "Back", false, Bottom, new Vector2(-390f, RowY), new Vector2(240f, 88f), menu.Back);
        var race = MakeButton(p, "Race", true, Bottom, new Vector2(250f, RowY), new Vector2(320f, 88f), menu.Play, 40);
        // Race and buy have the same place and size, so just one of them should be visible at a
        // time; the menu gets both in order to switch them.
        var buy = MakeButton(p, "Buy Track", true, Bottom, new Vector2(250f, RowY), new Vector2(320f, 88f), menu.Buy, 40);
        menu.raceButton = race;
        menu.buyTrackButton = buy;
        Focus(panel, prompt, race, buy, back);

        var entrance = panel.AddComponent<Trackstweener>();
        entrance.fromLeft_obj.Add(mapCard.gameObject);
        entrance.fromRight_obj.Add(info.gameObject);
        // The buy button is not in this list, so the entrance scales the race button alone.
        entrance.scalefrom_obj.Add(race.gameObject);
    }

    /// <summary>A row "name  [-] value [+]"; the buttons pass −1 and +1 to <paramref name="adjust"/>.</summary>
    static Text Stepper(Transform card, string name, float y, Action<int> adjust)
    {
        Label(card, name + " Tag", name.ToUpperInvariant(), 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(30f, y), new Vector2(220f, 56f), Muted, bold: true);
        var size = new Vector2(64f, 56f);
        // Across the 640 wide card the row runs: minus from 270 to 334, value from 340 to 540,
        // plus from 546 to 610, which leaves the same 30 at the right as before the name.
        var down = MakeButton(card, "-", false, TopLeft, new Vector2(270f, y), size, () => adjust(-1), 36);
        // Each row has the same two signs as labels, so the row's name goes in front, as in "Laps
        // Down".
        down.name = name + " Down";
        var value = Label(card, name + " Value", "", 32, TextAnchor.MiddleCenter, TopLeft, new Vector2(340f, y), new Vector2(200f, 56f), bold: true);
        var up = MakeButton(card, "+", false, TopLeft, new Vector2(546f, y), size, () => adjust(1), 36);
        up.name = name + " Up";
        return value;
    }
}

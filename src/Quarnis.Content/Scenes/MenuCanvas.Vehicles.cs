/*
 * Lays out the bike selection and customisation screens and hands their widgets to the
 * MenuManager, whose methods the buttons call. Build runs BuildVehicleSelect, which also makes the
 * statistics card through BuildStats, and then BuildCustomize, which calls Swatch for each paint
 * and rim. Both panels come from Screen inactive, so they stay hidden until something activates
 * them. The menu's bodyColors and rims must be filled first, because swatches are made once from
 * what those lists hold at that moment.
 */
namespace Quarnis.Content.Scenes;

// Vehicle selection (the bike's name, its statistic bars, buying, choosing and customising it)
// and the customisation screen (paint and rim swatches with their prices, apply or buy).
public static partial class MenuCanvas
{
    public const float SwatchSize = 92f;
    /// <summary>
    /// Leaves 20 units between swatches. The price label is SwatchSize + 20 = 112 wide, so
    /// neighbouring prices meet without overlapping.
    /// </summary>
    public const float SwatchStep = 112f;

    static void BuildVehicleSelect(MenuManager menu, Transform canvas, GameObject prompt)
    {
        var panel = Screen(canvas, "Vehicle Select Panel");
        // Made before the buttons so that, as an earlier sibling, it is drawn behind them.
        ButtonBand(panel);
        menu.vehicleSelectPanel = panel;
        var p = panel.transform;
        var nameCard = Card(p, "Name Card", Left, new Vector2(Margin, 250f), new Vector2(540f, 120f));
        Label(nameCard.transform, "Tag", "BIKE", 22, TextAnchor.MiddleLeft, TopLeft, new Vector2(28f, -14f), new Vector2(300f, 30f), Muted, bold: true);
        menu.vehicleName = Label(nameCard.transform, "Vehicle Name", "", 48, TextAnchor.MiddleLeft, TopLeft, new Vector2(28f, -44f), new Vector2(490f, 64f), bold: true);

        BuildStats(menu, canvas);

        var back = MakeButton(p, "Back", false, Bottom, new Vector2(-390f, RowY), new Vector2(240f, 88f), menu.Back);
        // Customise and Buy take the same rectangle. Buy is the later sibling and covers Customise
        // if both are active, so the menu gets both references to switch between them.
        var customise = MakeButton(p, "Customise", false, Bottom, new Vector2(-90f, RowY), new Vector2(300f, 88f), menu.Customize);
        var buy = MakeButton(p, "Buy", true, Bottom, new Vector2(-90f, RowY), new Vector2(300f, 88f), menu.Buy);
        // The bike chosen here is the one raced; then on to the levels.
        var select = MakeButton(p, "Select", true, Bottom, new Vector2(250f, RowY), new Vector2(320f, 88f), () =>
        {
            menu.ChooseVehicle();
            menu.TrackSelect();
        }, 40);
        menu.customizeButton = customise;
        menu.buyVehicleButton = buy;
        menu.selectVehicleButton = select;
        Focus(panel, prompt, select, buy, back);
    }

    static void BuildStats(MenuManager menu, Transform canvas)
    {
        // Parented to the canvas, not to the selection panel, so hiding that panel does not hide
        // the card. It starts inactive and is switched through menu.vehicleStats.
        var stats = Card(canvas, "Vehicle Stats", Left, new Vector2(Margin, -30f), new Vector2(540f, 330f));
        stats.gameObject.SetActive(false);
        menu.vehicleStats = stats.gameObject;
        var c = stats.transform;
        Label(c, "Tag", "PERFORMANCE", 22, TextAnchor.MiddleLeft, TopLeft, new Vector2(28f, -16f), new Vector2(300f, 30f), Muted, bold: true);
        // The order matters: the bars are handed out by index below, so moving a name means moving
        // its assignment too.
        string[] names = ["SPEED", "ACCELERATION", "HANDLING", "BRAKING"];
        var bars = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows at -78, -142, -206 and -270; the last label ends at -310, inside the 330-unit
            // card.
            float y = -78f - 64f * i;
            Label(c, names[i] + " Label", names[i], 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(28f, y), new Vector2(220f, 40f), bold: true);
            // Six units lower and twelve shorter than the 40-unit label, which puts both on one
            // centre line.
            bars[i] = Bar(c, names[i] + " Bar", UI.Amber, TopLeft, new Vector2(236f, y - 6f), new Vector2(276f, 28f));
        }
        menu.speed = bars[0];
        menu.accel = bars[1];
        menu.handling = bars[2];
        menu.braking = bars[3];
    }

    static void BuildCustomize(MenuManager menu, Transform canvas, GameObject prompt)
    {
        var panel = Screen(canvas, "Customize Panel");
        ButtonBand(panel);
        menu.customizePanel = panel;
        var p = panel.transform;
        var card = Card(p, "Colors Panel", Right, new Vector2(-Margin, 10f), new Vector2(620f, 600f));
        menu.colorsPanel = card.gameObject;
        var c = card.transform;
        var swatches = panel.AddComponent<SwatchTextures>();
        swatches.menu = menu;

        Label(c, "Paint Tag", "PAINT", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(30f, -18f), new Vector2(300f, 34f), Muted, bold: true);
        var colours = new List<Button>();
        for (int k = 0; k < menu.bodyColors.Count; k++)
        {
            // Five to a row: k = 7 gives row 1, column 2, so x = 30 + 224 = 254 and y = -62 - 160
            // = -222. Two rows fit above the rims heading; a third would start at -382 and run
            // into it at -390.
            int row = k / 5, col = k % 5;
            var b = Swatch(c, menu.bodyColors[k], new Vector2(30f + SwatchStep * col, -62f - 160f * row), out var face);
            // A fresh local on each pass, so each listener keeps its own ID. Capturing k would
            // give them all the loop's final value.
            int id = menu.bodyColors[k].ID;
            b.onClick.AddListener(() => menu.SelectColor(id));
            // Added in list order, so a face has the same index as its colour in bodyColors.
            swatches.colourFaces.Add(face);
            colours.Add(b);
        }
        Label(c, "Rims Tag", "RIMS", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(30f, -390f), new Vector2(300f, 34f), Muted, bold: true);
        var rimButtons = new List<Button>();
        for (int k = 0; k < menu.rims.Count; k++)
        {
            // Rims have a single row; five fit the card's 620 units, the fifth ending at 570.
            var b = Swatch(c, menu.rims[k], new Vector2(30f + SwatchStep * k, -434f), out var face);
            face.color = Color.white;
            // Keeps a rim picture's proportions inside the square face.
            face.preserveAspect = true;
            int id = menu.rims[k].ID;
            b.onClick.AddListener(() => menu.SelectRim(id));
            swatches.rimFaces.Add(face);
            rimButtons.Add(b);
        }

        var back = MakeButton(p, "Back", false, Bottom, new Vector2(-390f, RowY), new Vector2(240f, 88f), menu.Back);
        var apply = MakeButton(p, "Apply", true, Bottom, new Vector2(250f, RowY), new Vector2(320f, 88f), menu.ApplyCustomizationChanges, 40);
        // Shares Apply's rectangle. Both are hidden just below, so neither shows until the menu
        // has a change to apply or sell.
        var buy = MakeButton(p, "Buy", true, Bottom, new Vector2(250f, RowY), new Vector2(320f, 88f), menu.Buy, 40);
        apply.gameObject.SetActive(false);
        buy.gameObject.SetActive(false);
        menu.apply = apply;
        menu.buy = buy;
        // Falls back to Back when there are no colours, since colours[0] would throw on an empty
        // list.
        Focus(panel, prompt, colours.Count > 0 ? colours[0] : back, back);
    }

    /// <summary>A swatch: its face in a ring that lights up on focus, and its price (or "Owned") under it.</summary>
    static Button Swatch(Transform parent, VisualUpgrade item, Vector2 topLeft, out Image face)
    {
        var go = UI.CreateObject(item.name, parent);
        UI.RectOf(go).Place(TopLeft, topLeft, new Vector2(SwatchSize, SwatchSize));
        // White, because the button multiplies this colour by its state tint; any other base would
        // discolour the amber of the selected state.
        var ring = go.AddComponent<Image>();
        ring.color = Color.white;
        ring.cornerRadius = 16f;
        ring.borderWidth = 5f;
        var button = go.AddComponent<Button>();
        button.targetGraphic = ring;
        button.colors = new ColorBlock
        {
            normalColor = new Color(1f, 1f, 1f, 0.25f),
            highlightedColor = new Color(1f, 1f, 1f, 0.8f),
            pressedColor = UI.Amber,
            selectedColor = UI.Amber,
            disabledColor = new Color(1f, 1f, 1f, 0.1f),
            colorMultiplier = 1f,
            fadeDuration = 0.1f,
        };
        face = UI.CreateImage(go.transform, Color.white, "Face");
        face.cornerRadius = 10f;
        face.raycastTarget = false;
        // Insets the face to 74 units, leaving a 4-unit gap inside the 5-unit ring.
        UI.RectOf(face.gameObject).Stretch(9f, 9f, 9f, 9f);
        // Stored on the item itself, so the price can be rewritten without finding the swatch. The
        // 10-unit shift left centres the 112-unit label under the 92-unit swatch.
        item.priceText = Label(parent, item.name + " Price", "", 22, TextAnchor.MiddleCenter, TopLeft,
            topLeft + new Vector2(-10f, -SwatchSize - 4f), new Vector2(SwatchSize + 20f, 30f), Muted, bold: true);
        return button;
    }
}

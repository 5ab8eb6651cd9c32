/*
 * Builds the parts of the menu that frame its other screens: the title and wallet bar, the price
 * line with its padlock, the main screen's buttons and the two stepping arrows. Each builder
 * creates its widgets under the given transform and stores those that change later in MenuManager
 * fields, through which the menu fills and switches them. BuildMain also needs the controls page
 * and the replay browser to exist already, because its buttons open them.
 */
namespace Quarnis.Content.Scenes;

// The main screen, the bar along the top (screen title and wallet), the price line with its
// padlock, and the arrows that step through bikes and levels.
public static partial class MenuCanvas
{
    /// <summary>
    /// ArrowX is the distance of each arrow to either side of the centre. RowY is also the height
    /// of the track screen's buttons, so changing it moves both together.
    /// </summary>
    public static readonly Vector2 ArrowSize = new(110f, 88f);
    public const float ArrowX = 640f;
    public const float RowY = 100f;

    /// <summary>
    /// Title, currency and price start as placeholders or blanks, and the cart and padlock start
    /// hidden, so nothing stale shows before the menu writes its own values.
    /// </summary>
    static void BuildTopBar(MenuManager menu, Transform canvas)
    {
        menu.menuState = Label(canvas, "Screen Title", "", 46, TextAnchor.MiddleLeft, TopLeft, new Vector2(Margin, -34f), new Vector2(820f, 72f), bold: true);

        var wallet = Card(canvas, "Wallet", TopRight, new Vector2(-Margin, -30f), new Vector2(340f, 78f));
        Label(wallet.transform, "Wallet Tag", "WALLET", 22, TextAnchor.MiddleLeft, Left, new Vector2(22f, 0f), new Vector2(120f, 40f), Muted, bold: true);
        menu.playerCurrency = Label(wallet.transform, "Currency", "$ 0", 40, TextAnchor.MiddleRight, Right, new Vector2(-22f, 0f), new Vector2(220f, 60f), UI.Amber, bold: true);

        // The price line at the top centre: a padlock over what is locked, the price or the cart's total.
        var cart = UI.CreateImage(canvas, new Color(1f, 0.71f, 0f, 0.22f), "Cart");
        cart.cornerRadius = 30f;
        cart.raycastTarget = false;
        Place(cart, Top, new Vector2(0f, -128f), new Vector2(300f, 62f));
        // This disables the image, not its object, so the menu shows the cart by setting enabled
        // rather than by SetActive. The padlock below works the same way.
        cart.enabled = false;
        menu.cart = cart;
        var lockIcon = UI.CreateImage(canvas, Color.white, "Padlock");
        lockIcon.sprite = Padlock();
        lockIcon.preserveAspect = true;
        lockIcon.raycastTarget = false;
        Place(lockIcon, Top, new Vector2(0f, -36f), new Vector2(76f, 76f));
        lockIcon.enabled = false;
        lockIcon.gameObject.AddComponent<ScaleObj>();
        menu.locked = lockIcon;
        // Shares the cart's anchor, offset and height and is created after it, so the text draws
        // on top. It is 600 wide against the cart's 300, so a long price can run past the tinted
        // shape.
        menu.itemPrice = Label(canvas, "Price", "", 46, TextAnchor.MiddleCenter, Top, new Vector2(0f, -128f), new Vector2(600f, 62f), UI.Amber, bold: true);
    }

    static void BuildMain(MenuManager menu, Transform canvas, GameObject controls, ReplayBrowser replays)
    {
        var panel = Screen(canvas, "Main Panel");
        menu.mainPanel = panel;
        var p = panel.transform;
        var title = Label(p, "Game Title", "QUARNIS", 132, TextAnchor.MiddleLeft, Left, new Vector2(Margin, 250f), new Vector2(760f, 150f), UI.Amber, bold: true);
        title.gameObject.AddComponent<Outline>().effectDistance = new Vector2(3f, -3f);
        var subtitle = Label(p, "Subtitle", "MOTORBIKE RACING", 34, TextAnchor.MiddleLeft, Left, new Vector2(Margin + 8f, 160f), new Vector2(760f, 50f), Muted, bold: true);

        // The buttons step down by 105 from 60 to -360; at 88 high that leaves 17 between
        // neighbours.
        var size = new Vector2(440f, 88f);
        var race = MakeButton(p, "Race", true, Left, new Vector2(Margin, 60f), size, menu.VehicleSelect, 40);
        var watch = MakeButton(p, "Replays", false, Left, new Vector2(Margin, -45f), size, replays.Open);
        var settings = MakeButton(p, "Settings", false, Left, new Vector2(Margin, -150f), size, menu.Settings);
        // The page opens over this screen, which stays active beneath it.
        var keys = MakeButton(p, "Controls", false, Left, new Vector2(Margin, -255f), size, () => controls.SetActive(true));
        var quit = MakeButton(p, "Quit", false, Left, new Vector2(Margin, -360f), size, Application.Quit);
        Column(race, watch, settings, keys, quit);
        Focus(panel, controls, race);

        var entrance = panel.AddComponent<MenuTweener>();
        entrance.movefrom_obj.AddRange([title.gameObject, subtitle.gameObject]);
        entrance.fromLeft_obj.AddRange([race.gameObject, watch.gameObject, settings.gameObject, keys.gameObject, quit.gameObject]);
    }

    /// <summary>
    /// The arrows hang from the canvas, not from a screen's panel, so hiding a panel does not hide
    /// them; they start off and have to be switched on and off themselves.
    /// </summary>
    static void BuildArrows(MenuManager menu, Transform canvas)
    {
        menu.prevArrow = MakeButton(canvas, "\u25C0", false, Bottom, new Vector2(-ArrowX, RowY), ArrowSize, menu.PreviousArrow, 40);
        // The label is a bare glyph, so the object gets a readable name.
        menu.prevArrow.name = "Previous";
        menu.nextArrow = MakeButton(canvas, "\u25B6", false, Bottom, new Vector2(ArrowX, RowY), ArrowSize, menu.NextArrow, 40);
        menu.nextArrow.name = "Next";
        menu.prevArrow.gameObject.SetActive(false);
        menu.nextArrow.gameObject.SetActive(false);
    }

    /// <summary>Up and down move along the column, and nowhere else.</summary>
    static void Column(params Selectable[] items)
    {
        // For the five main buttons, Race has nothing above and Replays below, and Quit has
        // nothing below, so the selection stops at the ends instead of wrapping. Left and right
        // stay unset.
        for (int i = 0; i < items.Length; i++)
            items[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = i > 0 ? items[i - 1] : null,
                selectOnDown = i + 1 < items.Length ? items[i + 1] : null,
            };
    }
}

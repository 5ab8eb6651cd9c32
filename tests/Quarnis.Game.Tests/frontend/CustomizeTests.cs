/*
 * Exercises the bike customization screen: trying on colours and rims, the cart total, cancelling,
 * paying, and fitting the stored choice at start-up. Open builds a menu with two bikes and runs a
 * frame, then each test calls the menu's methods in the order a player would, with Customize
 * first, then the picks, then leaving, paying or applying. Results are read back from material
 * textures, price labels, the cart and PlayerPrefs. PlayerPrefs links the steps, so ownership or
 * stored choices a test needs are written before Open.
 */
namespace Quarnis.Game.Tests;

public class CustomizeTests : GameTest
{
    /// <summary>
    /// IDs differ from list positions: Colour200 has ID 11 but sits at position 1, so a mix-up of
    /// the two shows in the stored keys. Colours and rims must not share a number either, because
    /// Showroom.textures is keyed by ID and bike alone and a shared ID would overwrite an entry.
    /// </summary>
    const int Colour100 = 10, Colour200 = 11, Colour300 = 12, Rim250 = 20, Rim400 = 21;
    /// <summary>
    /// A name's position here is the bike index used in menuVehicles, factoryPaint, factoryRims and
    /// textures. The name itself ends up in the preference keys.
    /// </summary>
    static readonly string[] Bikes = { "Falcon", "Viper" };

    /// <summary>
    /// Two bikes with their own paint and rim materials, three colours and two rims, each with
    /// its own texture per bike, and the screen's price labels and buttons.
    /// </summary>
    sealed class Showroom
    {
        public MenuManager menu = null!;
        public readonly Texture2D[] factoryPaint = { CustomizingMenu.Tex("paint 0"), CustomizingMenu.Tex("paint 1") };
        public readonly Texture2D[] factoryRims = { CustomizingMenu.Tex("rims 0"), CustomizingMenu.Tex("rims 1") };
        public readonly Dictionary<(int id, int bike), Texture2D> textures = new();
        public Button apply = null!, buy = null!;

        public Material Body(int bike) => menu.menuVehicles[bike].vehicleBody!;
        public Material Rims(int bike) => menu.menuVehicles[bike].VehicleRims!;
        public string Label(List<VisualUpgrade> items, int id) => items.Find(i => i.ID == id)!.priceText!.text;
        public string Price => menu.itemPrice!.text;
    }

    /// <summary>
    /// With barePaint the body materials start with no texture. The configure callback runs last,
    /// once the lists are filled but before the menu object is activated, so a test can remove
    /// pieces the menu would otherwise wake with.
    /// </summary>
    Showroom Open(int currency = 0, int bike = 0, bool barePaint = false, Action<MenuManager>? configure = null)
    {
        var s = new Showroom();
        // Build runs this callback before it returns, so s.menu is still null inside it and the
        // code must go through m.
        s.menu = CustomizingMenu.Build(currency, bike, m =>
        {
            var canvas = m.customizePanel!.transform;
            for (int b = 0; b < Bikes.Length; b++)
                m.menuVehicles.Add(CustomizingMenu.Vehicle(Bikes[b],
                    CustomizingMenu.Paint(Bikes[b] + " body", barePaint ? null : s.factoryPaint[b]),
                    CustomizingMenu.Paint(Bikes[b] + " rims", s.factoryRims[b])));
            foreach (var (id, price) in new[] { (Colour100, 100), (Colour200, 200), (Colour300, 300) })
                m.bodyColors.Add(Item(s, canvas, id, price));
            foreach (var (id, price) in new[] { (Rim250, 250), (Rim400, 400) })
                m.rims.Add(Item(s, canvas, id, price));
            m.colorsPanel = UI.CreatePanel(canvas, "Colours").gameObject;
            m.apply = s.apply = UI.CreateButton(canvas, "APPLY");
            m.buy = s.buy = UI.CreateButton(canvas, "BUY");
            configure?.Invoke(m);
        });
        Frames(1);
        return s;
    }

    /// <summary>
    /// Adds one texture entry per bike in Bikes order, so entry 1 is the Viper's; the
    /// missing-texture test relies on that. The same instance goes into s.textures, which lets
    /// Assert.Same tell exactly which texture a material wears.
    /// </summary>
    static VisualUpgrade Item(Showroom s, Transform canvas, int id, int price)
    {
        var item = new VisualUpgrade { ID = id, price = price, priceText = UI.CreateText(canvas, "", name: "Price " + id) };
        for (int b = 0; b < Bikes.Length; b++)
        {
            var t = CustomizingMenu.Tex(id + " on " + Bikes[b]);
            s.textures[(id, b)] = t;
            item.visualUpgrade.Add(new BodyColorAndRims { vehicle_name = Bikes[b], texture = t });
        }
        return item;
    }

    /// <summary>
    /// Joins the key without separators, for example BodyColor10Falcon, and stores 1 for owned.
    /// This has to match the keys that paying writes.
    /// </summary>
    static void Own(string prefix, int id, string bike) => PlayerPrefs.SetInt(prefix + id + bike, 1);

    [Fact]
    public void An_owned_colour_costs_nothing_and_an_unowned_rim_alone_fills_the_cart()
    {
        Own("BodyColor", Colour100, "Falcon");
        var s = Open();
        s.menu.Customize();

        s.menu.SelectColor(Colour100);
        Assert.Same(s.textures[(Colour100, 0)], s.Body(0).mainTexture);
        Assert.True(s.apply.gameObject.activeSelf);
        Assert.False(s.buy.gameObject.activeSelf);
        Assert.Equal("$ 0", s.Price);
        Assert.Equal("Owned", s.Label(s.menu.bodyColors, Colour100));
        Assert.Equal("200", s.Label(s.menu.bodyColors, Colour200));

        // The owned colour is still selected here, so a total of 250 shows that its price of 100
        // is left out. One unpaid item is enough to swap Apply for Buy.
        s.menu.SelectRim(Rim250);
        Assert.Same(s.textures[(Rim250, 0)], s.Rims(0).mainTexture);
        Assert.Equal(250, s.menu.incartCr);
        Assert.Equal("$ 250", s.Price);
        Assert.False(s.apply.gameObject.activeSelf);
        Assert.True(s.buy.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Leaving_or_cancelling_puts_back_what_the_bike_wore_before_the_first_pick(bool cancel, bool barePaint)
    {
        var s = Open(barePaint: barePaint);
        // Null in the barePaint cases, where the check further down then demands that the
        // previewed texture is removed again.
        var before = s.Body(0).mainTexture;
        s.menu.Customize();

        // Two colours in a row matter: a snapshot renewed at the second pick would hold
        // Colour100's texture instead of the starting paint. The second colour also replaces the
        // first in the cart, giving 200 + 400 = 600 and not 700.
        s.menu.SelectColor(Colour100);
        s.menu.SelectColor(Colour200);
        s.menu.SelectRim(Rim400);
        Assert.Same(s.textures[(Colour200, 0)], s.Body(0).mainTexture);
        Assert.Equal(600, s.menu.incartCr);

        if (cancel) s.menu.ClosePromptPanel();
        else s.menu.Back();

        Assert.Same(before, s.Body(0).mainTexture);
        Assert.Same(s.factoryRims[0], s.Rims(0).mainTexture);
        Assert.Equal(0, s.menu.incartCr);
        Assert.Equal(-1, s.menu.selectedColorID);
        Assert.Equal(-1, s.menu.selectedRimID);
        Assert.Equal(cancel ? "Customize" : "VehicleSelect", s.menu.state.ToString());
        // Cancelling stays on the customize screen, so its buttons and price must be reset as
        // well; Back has left for vehicle selection.
        if (cancel)
        {
            Assert.False(s.buy.gameObject.activeSelf);
            Assert.False(s.apply.gameObject.activeSelf);
            Assert.Equal("$ 0", s.Price);
        }
    }

    [Fact]
    public void Paying_fits_the_cart_and_owns_it_for_that_bike_only()
    {
        var s = Open(currency: 1000);
        s.menu.Customize();
        s.menu.SelectColor(Colour200);
        s.menu.SelectRim(Rim400);

        s.menu.AcceptPrompt();

        // 1000 - (200 + 400) = 400, checked both in memory and in the store.
        Assert.Equal(400, PlayerData.currency);
        Assert.Equal(400, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal(1, PlayerPrefs.GetInt("BodyColor11Falcon"));
        Assert.Equal(1, PlayerPrefs.GetInt("VehicleRim21Falcon"));
        Assert.Equal(1, PlayerPrefs.GetInt("CurrentBodyColorFalcon")); // the item's place in its list
        Assert.Equal(1, PlayerPrefs.GetInt("CurrentRimFalcon"));
        Assert.Equal("VehicleSelect", s.menu.state.ToString());
        // Leaving after paying keeps what was paid for.
        Assert.Same(s.textures[(Colour200, 0)], s.Body(0).mainTexture);
        Assert.Same(s.textures[(Rim400, 0)], s.Rims(0).mainTexture);

        s.menu.Customize();
        Assert.Equal("Owned", s.Label(s.menu.bodyColors, Colour200));
        Assert.Equal("Owned", s.Label(s.menu.rims, Rim400));
        Assert.Equal("100", s.Label(s.menu.bodyColors, Colour100));
        s.menu.Back();

        // The Viper shows full prices for the items just bought, since ownership keys end in the
        // bike's name.
        s.menu.vehicleIndex = 1;
        s.menu.Customize();
        Assert.Equal("200", s.Label(s.menu.bodyColors, Colour200));
        Assert.Equal("400", s.Label(s.menu.rims, Rim400));
        s.menu.SelectColor(Colour200);
        Assert.Equal(200, s.menu.incartCr);
    }

    /// <summary>
    /// Commits a colour on one bike and a rim on the other, then builds a second menu over the same
    /// PlayerPrefs. Parts that were never changed must come back with their factory textures.
    /// </summary>
    [Fact]
    public void A_restart_fits_every_bike_with_its_last_committed_colour_and_rim()
    {
        Own("BodyColor", Colour300, "Falcon");
        Own("VehicleRim", Rim250, "Viper");
        var s = Open();
        s.menu.Customize();
        s.menu.SelectColor(Colour300);
        s.menu.ApplyCustomizationChanges(); // owned already: fitted without paying
        Assert.Equal("VehicleSelect", s.menu.state.ToString());
        s.menu.vehicleIndex = 1;
        s.menu.Customize();
        s.menu.SelectRim(Rim250);
        s.menu.ApplyCustomizationChanges();
        Assert.Equal(0, PlayerData.currency);

        // The frame lets the destroyed menu go before its successor is built.
        Object.Destroy(s.menu.gameObject);
        Frames(1);
        // A new showroom creates new texture instances, so the checks below compare against again;
        // those of s could not match.
        var again = Open();

        Assert.Same(again.textures[(Colour300, 0)], again.Body(0).mainTexture);
        Assert.Same(again.factoryRims[0], again.Rims(0).mainTexture);
        Assert.Same(again.factoryPaint[1], again.Body(1).mainTexture);
        Assert.Same(again.textures[(Rim250, 1)], again.Rims(1).mainTexture);
    }

    [Fact]
    public void Missing_textures_and_stored_places_past_the_list_leave_the_bike_as_it_was()
    {
        PlayerPrefs.SetInt("CurrentBodyColorViper", 9); // fitted from a longer list
        // Removes the Viper's texture from Colour100, while the stored place 9 lies outside the
        // list of three colours. The first must leave the paint alone when picked, the second when
        // the menu starts.
        var s = Open(bike: 1, configure: m => m.bodyColors[0].visualUpgrade.RemoveAt(1));
        Assert.Same(s.factoryPaint[1], s.Body(1).mainTexture);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("colour 9"));

        s.menu.Customize();
        s.menu.SelectColor(Colour100);
        string message = "You haven't properly configured color customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [0] of this customization exists or isn't null.";
        // A pick without a texture is logged as Info and still adds the price to the cart; fitting
        // it below logs the same text as Error.
        Assert.True(log.Contains(LogLevel.Info, message));
        Assert.Same(s.factoryPaint[1], s.Body(1).mainTexture);
        Assert.Equal(100, s.menu.incartCr);

        // Fitting it anyway records it, and says the texture is missing.
        s.menu.ApplyColorCustomization(0, 1);
        Assert.True(log.Contains(LogLevel.Error, message));
        Assert.Equal(1, PlayerPrefs.GetInt("BodyColor10Viper"));
        // Place 0 replaces the stored 9. The default of -1 keeps a missing key from passing as
        // place 0.
        Assert.Equal(0, PlayerPrefs.GetInt("CurrentBodyColorViper", -1));
        Assert.Same(s.factoryPaint[1], s.Body(1).mainTexture);
    }

    [Fact]
    public void A_bike_without_a_paint_material_ignores_colour_picks()
    {
        // Removed before the menu wakes. A colour pick must then leave the selection at -1 and the
        // cart at 0, so nothing is charged for paint that cannot be shown.
        var s = Open(configure: m => m.menuVehicles[0].vehicleBody = null);
        s.menu.Customize();
        s.menu.SelectColor(Colour100);
        Assert.Equal(-1, s.menu.selectedColorID);
        Assert.Equal(0, s.menu.incartCr);

        s.menu.SelectRim(Rim250); // its rims still change
        Assert.Same(s.textures[(Rim250, 0)], s.Rims(0).mainTexture);
    }
}

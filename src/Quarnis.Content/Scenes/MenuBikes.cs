namespace Quarnis.Content.Scenes;

/// <summary>
/// The menu's bikes, body colours and rims from the bike catalogue: one record per bike, all
/// shown on the one display model and its shared materials, and the texture tables the race
/// reads. The textures a colour or rim puts on a bike are made the first time that bike is
/// customised (or at once for what a bike has fitted), not all at start.
/// </summary>
public static class MenuBikes
{
    /// <summary>Fills the menu's bike list and texture tables; every record shows on <paramref name="display"/>.</summary>
    public static void Fill(MenuManager menu, Transform display, Material body, Material rider, Material rims)
    {
        for (int i = 0; i < BikeCatalog.Count; i++)
        {
            var bike = BikeCatalog.Bikes[i];
            var stats = bike.stats;
            menu.menuVehicles.Add(new MenuVehicle
            {
                name = bike.name, resourceName = bike.resourceName, vehicle = display, price = bike.price, unlocked = bike.unlocked,
                vehicleBody = body, PersonBody = rider, VehicleRims = rims,
                speed = stats.speed, acceleration = stats.acceleration, handling = stats.handling, braking = stats.braking,
            });
            menu.BikeMaterial.Add(BikeCatalog.BodyTexture(i));
            menu.PersonMaterial.Add(BikeCatalog.SuitTexture(i));
        }
        menu.BikeMaxSpeed.AddRange(BikeCatalog.TopSpeeds());

        foreach (var c in BikeCatalog.Colours) menu.bodyColors.Add(Item(c.ID, c.name, c.price));
        foreach (var r in BikeCatalog.Rims) menu.rims.Add(Item(r.ID, r.name, r.price));

        // A stored fit is put on when the menu wakes: its texture must be there by then.
        for (int i = 0; i < BikeCatalog.Count; i++)
        {
            string name = BikeCatalog.Bikes[i].resourceName;
            FillOne(menu.bodyColors, i, PlayerPrefs.GetInt(PreferenceKeys.CurrentBodyColor(name), -1), BikeCatalog.ColourTexture);
            FillOne(menu.rims, i, PlayerPrefs.GetInt(PreferenceKeys.CurrentRim(name), -1), BikeCatalog.RimTexture);
        }
    }

    static VisualUpgrade Item(int id, string name, int price)
    {
        var item = new VisualUpgrade { ID = id, name = name, price = price };
        foreach (var b in BikeCatalog.Bikes) item.visualUpgrade.Add(new BodyColorAndRims { vehicle_name = b.resourceName });
        return item;
    }

    /// <summary>Makes every colour and rim texture of one bike, for its customisation screen.</summary>
    public static void FillTextures(MenuManager menu, int bike)
    {
        if (bike < 0 || bike >= BikeCatalog.Count) return;
        for (int k = 0; k < menu.bodyColors.Count; k++) FillOne(menu.bodyColors, bike, k, BikeCatalog.ColourTexture);
        for (int k = 0; k < menu.rims.Count; k++) FillOne(menu.rims, bike, k, BikeCatalog.RimTexture);
    }

    static void FillOne(List<VisualUpgrade> items, int bike, int k, Func<int, int, Texture2D> make)
    {
        if (k < 0 || k >= items.Count || items[k] is not { } item || bike >= item.visualUpgrade.Count) return;
        var entry = item.visualUpgrade[bike];
        if (entry.texture == null) entry.texture = make(k, bike);
    }

    /// <summary>The colour a swatch shows: the paint, or the bike's own first colour for the factory paint.</summary>
    public static Color SwatchColour(int colour, int bike)
    {
        var livery = BikeCatalog.At(bike)?.livery ?? BikeCatalog.Bikes[0].livery;
        return colour >= 0 && colour < BikeCatalog.Colours.Count && BikeCatalog.Colours[colour].paint is { } paint ? paint : livery.primary;
    }
}

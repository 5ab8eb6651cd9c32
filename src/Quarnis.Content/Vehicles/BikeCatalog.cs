namespace Quarnis.Content.Vehicles;

/// <summary>
/// One bike of the menu's list. <paramref name="resourceName"/> names it on screen and keys its
/// ownership and customisation in the preference store, so it never changes once shipped.
/// </summary>
/// <param name="name">What kind of bike it is, for the designers.</param>
/// <param name="unlocked">Owned from the start.</param>
public sealed record CatalogBike(string name, string resourceName, int price, bool unlocked, BikeLivery livery, BikeRide ride)
{
    public BikeStats stats => BikeStats.Of(ride);
}

/// <summary>A body colour: <see cref="paint"/> becomes the livery's first colour; none means the bike's own livery.</summary>
public sealed record PaintItem(int ID, string name, int price, Color? paint);

/// <summary>A set of rims: its design and metal, lined in the bike's colour; no design means the bike's own rims.</summary>
public sealed record RimItem(int ID, string name, int price, RimStyle? style, Color metal);

/// <summary>
/// The bikes a player can buy and ride, cheapest first, with the body colours and rims each can
/// wear. Bike <i>i</i> here is vehicle index <i>i</i> everywhere: the menu's tables, the stored
/// "MVehicleIndex" and the race's player bike.
/// </summary>
/// <remarks>
/// Prices follow what the levels pay (a win pays the level's reward, second three quarters,
/// third half; levels 1–5 pay 720 together, 6–10 1 600, 11–15 2 920, 16–20 4 860): each bike
/// costs about three or four wins at the levels where its speed starts to matter, so the next
/// one is always a few races away. Top speeds climb with the computer riders' (130 mph for the easiest,
/// 170 for the hardest): the starter keeps up with the middle difficulties and the last bike
/// beats the hardest. Colours cost about one race, rims a little more.
/// </remarks>
public static class BikeCatalog
{
    static Color Hex(string hex) => Color.FromHex(hex);

    public static readonly IReadOnlyList<CatalogBike> Bikes =
    [
        new("Starter", "Quarnis RS 600", 0, true,
            new BikeLivery("Quarnis RS 600", "Quarnis RS 600", 1, Hex("#FFB400"), Hex("#1C1F24"), Hex("#1C1F24"), Hex("#FFB400"), Hex("#F2F2F2"))
                { pattern = LiveryPattern.Sweep, accent = Hex("#F2F2F2") },
            new BikeRide(150, 1000f, 2000f, 8000f, 1000f, 30f, 0.5f, 0.5f)),
        // About the first three wins plus a podium (levels 2 to 4 pay 420).
        new("All-rounder", "Strada 650", 450, false,
            new BikeLivery("Strada 650", "Strada 650", 14, Hex("#F2F2EE"), Hex("#D8262E"), Hex("#F2F2EE"), Hex("#D8262E"), Hex("#D8262E"))
                { pattern = LiveryPattern.Tricolore, accent = Hex("#1B2A55") },
            new BikeRide(154, 1000f, 2200f, 8600f, 1100f, 30f, 0.55f, 0.56f)),
        // Levels 6 to 8 pay 840: a sprinter bought on the way through the second five.
        new("Sprinter", "Fulmine 750", 1000, false,
            new BikeLivery("Fulmine 750", "Fulmine 750", 27, Hex("#9BD62A"), Hex("#2A2D33"), Hex("#2A2D33"), Hex("#9BD62A"), Hex("#9BD62A"))
                { pattern = LiveryPattern.Bolt, accent = Hex("#F2F2F2") },
            new BikeRide(158, 1000f, 2650f, 8400f, 1000f, 30f, 0.52f, 0.52f)),
        // Levels 9 to 12 pay 1 740, where the computer riders turn hard.
        new("Carver", "Tempesta 800", 1800, false,
            new BikeLivery("Tempesta 800", "Tempesta 800", 33, Hex("#1E2A5A"), Hex("#F2C230"), Hex("#1E2A5A"), Hex("#F2C230"), Hex("#F2F2F2"))
                { pattern = LiveryPattern.Pinstripe, accent = Hex("#F2C230") },
            new BikeRide(166, 1000f, 2400f, 9400f, 1200f, 30f, 0.62f, 0.62f)),
        // Levels 13 to 16 pay 2 740, where the riders first top 150 mph.
        new("Tourer GT", "Aurora 900 R", 2800, false,
            new BikeLivery("Aurora 900 R", "Aurora 900 R", 88, Hex("#29B6E8"), Hex("#F2F2F2"), Hex("#F2F2F2"), Hex("#1B4F8A"), Hex("#29B6E8"))
                { pattern = LiveryPattern.Split, accent = Hex("#1B4F8A") },
            new BikeRide(174, 1000f, 2550f, 9000f, 1150f, 30f, 0.58f, 0.58f)),
        // Levels 17 to 20 pay 4 060: the bike for the last, hardest riders.
        new("Flagship", "Nero 1000 RR", 4200, false,
            new BikeLivery("Nero 1000 RR", "Nero 1000 RR", 99, Hex("#16171A"), Hex("#C8102E"), Hex("#16171A"), Hex("#C8102E"), Hex("#C8102E"))
                { pattern = LiveryPattern.Chevron, accent = Hex("#B8BEC6") },
            new BikeRide(182, 1000f, 2850f, 10000f, 1300f, 30f, 0.65f, 0.68f)),
    ];

    /// <summary>Body colours, in button order; the first puts the bike's own livery back and costs nothing.</summary>
    public static readonly IReadOnlyList<PaintItem> Colours =
    [
        new(0, "Factory", 0, null),
        new(1, "Race Red", 120, Hex("#D8262E")),
        new(2, "Pearl White", 120, Hex("#F0F0EC")),
        new(3, "Midnight Black", 150, Hex("#15171A")),
        new(4, "Electric Blue", 150, Hex("#1F6FE0")),
        new(5, "Acid Green", 180, Hex("#7ED321")),
        new(6, "Sunset Orange", 180, Hex("#F26A1B")),
        new(7, "Royal Purple", 200, Hex("#6B3FC4")),
        new(8, "Chrome Silver", 250, Hex("#B8BEC6")),
    ];

    /// <summary>Rims, in button order; the first puts the bike's own back and costs nothing.</summary>
    public static readonly IReadOnlyList<RimItem> Rims =
    [
        new(0, "Factory", 0, null, Hex("#C9CDD2")),
        new(1, "Gold Split", 150, RimStyle.SplitSpoke, Hex("#D9A521")),
        new(2, "Black Y", 200, RimStyle.YSpoke, Hex("#4A4E55")),
        new(3, "Race White", 250, RimStyle.SevenSpoke, Hex("#EDEDEA")),
        new(4, "Carbon Disc", 350, RimStyle.Disc, Hex("#3A3D42")),
    ];

    public static int Count => Bikes.Count;

    /// <summary>The bike at a vehicle index, or null outside the list.</summary>
    public static CatalogBike? At(int index) => index >= 0 && index < Bikes.Count ? Bikes[index] : null;

    /// <summary>Top speeds by vehicle index, as the race hands them to the player's bike.</summary>
    public static List<int> TopSpeeds() => Bikes.Select(b => b.ride.topSpeed).ToList();

    /// <summary>The bodywork texture of a bike in its own livery.</summary>
    public static Texture2D BodyTexture(int bike) => BikeTextures.Body(Bike(bike).livery);

    /// <summary>The rider's suit texture of a bike.</summary>
    public static Texture2D SuitTexture(int bike) => BikeTextures.Suit(Bike(bike).livery);

    /// <summary>The livery a bike wears in a body colour; a colour outside the list is its own.</summary>
    public static BikeLivery Livery(int bike, int colour)
    {
        var livery = Bike(bike).livery;
        return colour >= 0 && colour < Colours.Count && Colours[colour].paint is { } paint ? livery.Repainted(paint) : livery;
    }

    /// <summary>The bodywork texture a colour puts on a bike.</summary>
    public static Texture2D ColourTexture(int colour, int bike) => BikeTextures.Body(Livery(bike, colour));

    /// <summary>The rim texture a set of rims puts on a bike; outside the list, its own rims.</summary>
    public static Texture2D RimTexture(int rim, int bike)
    {
        var livery = Bike(bike).livery;
        if (rim < 0 || rim >= Rims.Count || Rims[rim].style is not { } style) return BikeTextures.StockRim(livery);
        var metal = Rims[rim].metal;
        // The lip's line in the bike's first colour, or its second where the first would not show on the metal.
        var stripe = LiveryTextures.Distance(livery.primary, metal) > 0.25f ? livery.primary : livery.secondary;
        return BikeTextures.Rim(style, metal, stripe);
    }

    static CatalogBike Bike(int index) =>
        At(index) ?? throw new ArgumentOutOfRangeException(nameof(index), index, $"Vehicle indices run from 0 to {Bikes.Count - 1}.");
}

/*
 * Checks the catalogue from its raw data up to the bike that is raced. The first tests read
 * prices, keys and IDs, then measure the generated livery and rim pictures pixel by pixel and
 * check which texture objects are shared. The later ones write a player's choices to PlayerPrefs,
 * let BikeTemplates turn them into a selection and a template, and compare the copy's figures and
 * materials with the catalogue. Textures are compared by identity, because the menu and the race
 * are meant to use the same objects.
 */
namespace Quarnis.Content.Tests;

/// <summary>The catalogue's data, the paint and rim pictures it hands out, and the player's bike the race builds from the store.</summary>
public class BikeCatalogTests : BikeTest
{
    [Fact]
    public void The_catalogue_starts_free_and_climbs_in_price_with_unique_keys_and_ids()
    {
        var bikes = BikeCatalog.Bikes;
        Assert.True(bikes.Count >= 6);
        // The race falls back to bike 0 when the stored choice cannot be used, so that one must be
        // free and open.
        Assert.True(bikes[0].unlocked && bikes[0].price == 0);
        Assert.All(bikes.Skip(1), b => Assert.False(b.unlocked));
        // Strictly rising, so two bikes at the same price fail too.
        for (int i = 1; i < bikes.Count; i++) Assert.True(bikes[i].price > bikes[i - 1].price, bikes[i].resourceName);
        Assert.Equal(bikes.Count, bikes.Select(b => b.resourceName).Distinct().Count());
        Assert.All(bikes, b => Assert.False(string.IsNullOrWhiteSpace(b.resourceName)));
        Assert.Equal(bikes.Count, bikes.Select(b => b.livery.number).Distinct().Count());
        Assert.Equal(bikes.Count, bikes.Select(b => b.livery.pattern).Distinct().Count());
        // Compared as sequences: TopSpeeds must list the speeds in catalogue order.
        Assert.Equal(BikeCatalog.TopSpeeds(), bikes.Select(b => b.ride.topSpeed));

        // Entries without a paint of their own do not count towards the six, nor rims without a
        // style towards the four.
        Assert.True(BikeCatalog.Colours.Count(c => c.paint is not null) >= 6);
        Assert.True(BikeCatalog.Rims.Count(r => r.style is not null) >= 4);
        // A button passes its item's ID, and the menu finds the item by it: IDs are the positions.
        for (int i = 0; i < BikeCatalog.Colours.Count; i++) Assert.Equal(i, BikeCatalog.Colours[i].ID);
        for (int i = 0; i < BikeCatalog.Rims.Count; i++) Assert.Equal(i, BikeCatalog.Rims[i].ID);
        // A failed pattern covers both a negative price and an entry of some other type.
        Assert.All(BikeCatalog.Colours.Concat<object>(BikeCatalog.Rims), item => Assert.True(item is PaintItem { price: >= 0 } or RimItem { price: >= 0 }));
    }

    /// <summary>
    /// Measures the flank area of a body picture and returns two shares of its pixels: those close
    /// to the paint, and those clearly different from it. Pixels between the two limits count in
    /// the total alone, so the shares need not add up to 1: of 100 pixels with 40 near, 10 far and
    /// 50 between, the result is 0.4 and 0.1.
    /// </summary>
    static (float paint, float pattern) Coverage(PixelImage image, Color paint)
    {
        int near = 0, far = 0, n = 0;
        var side = LiveryTextures.Side;
        for (int y = side.y; y < side.y + side.h; y++)
            for (int x = side.x; x < side.x + side.w; x++)
            {
                Color c = image.GetPixel(x, y);
                float d = LiveryTextures.Distance(c, paint);
                n++;
                if (d < 0.1f) near++;
                else if (d > 0.3f) far++;
            }
        return (near / (float)n, far / (float)n);
    }

    [Fact]
    public void Every_colour_on_every_bike_covers_its_flanks_and_keeps_the_pattern_and_number_readable()
    {
        for (int b = 0; b < BikeCatalog.Count; b++)
            for (int c = 0; c < BikeCatalog.Colours.Count; c++)
            {
                var livery = BikeCatalog.Livery(b, c);
                string what = BikeCatalog.Bikes[b].resourceName + " in " + BikeCatalog.Colours[c].name;
                // A new colour changes the paint but must leave the bike's pattern and number as
                // they were.
                Assert.Equal(BikeCatalog.Bikes[b].livery.pattern, livery.pattern);
                Assert.Equal(BikeCatalog.Bikes[b].livery.number, livery.number);
                // Measured against the livery's own primary colour, which is what the picture is
                // painted from.
                var (paint, pattern) = Coverage(LiveryTextures.Body(livery), livery.primary);
                Assert.True(paint > 0.3f, $"{what}: the paint covers only {paint:P0}");
                Assert.True(pattern > 0.05f, $"{what}: the pattern stands out on only {pattern:P0}");
                // The same 0.3 beyond which Coverage counts a pixel as pattern.
                Assert.True(LiveryTextures.Distance(livery.primary, livery.secondary) >= 0.3f, what + ": second colour lost in the paint");
                var (plate, digits, _) = LiveryTextures.PlateColours(livery);
                Assert.True(LiveryTextures.Distance(plate, digits) > 0.5f, what + ": number unreadable");
            }
    }

    [Fact]
    public void Each_bike_colour_and_rim_hands_out_its_own_shared_texture()
    {
        // Sets drop repeats, so their counts are the numbers of different textures handed out.
        var bodies = new HashSet<Texture2D>();
        var rims = new HashSet<Texture2D>();
        for (int b = 0; b < BikeCatalog.Count; b++)
        {
            // Colour 0 is the bike's own paint, and takes the colour first and the bike second.
            Assert.Same(BikeCatalog.BodyTexture(b), BikeCatalog.ColourTexture(0, b));
            // Asking twice must give the same object, not a second picture with the same pixels.
            Assert.Same(BikeCatalog.ColourTexture(3, b), BikeCatalog.ColourTexture(3, b));
            // Each bike may lose one texture to a repeat: with 6 bikes and 8 colours, at least 6 *
            // 7 = 42 must differ.
            for (int c = 0; c < BikeCatalog.Colours.Count; c++) bodies.Add(BikeCatalog.ColourTexture(c, b));
            for (int r = 0; r < BikeCatalog.Rims.Count; r++) rims.Add(BikeCatalog.RimTexture(r, b));
        }
        // Painting a bike the colour it already is may give the same picture; nothing else may.
        Assert.True(bodies.Count >= BikeCatalog.Count * (BikeCatalog.Colours.Count - 1));
        // No allowance for rims: each pair of bike and rim has its own texture.
        Assert.Equal(BikeCatalog.Count * BikeCatalog.Rims.Count, rims.Count);
        Assert.Equal(BikeCatalog.Count, Enumerable.Range(0, BikeCatalog.Count).Select(BikeCatalog.SuitTexture).Distinct().Count());
        // Outside the lists: the bike's own.
        Assert.Same(BikeCatalog.BodyTexture(2), BikeCatalog.ColourTexture(-1, 2));
        Assert.Same(BikeCatalog.RimTexture(0, 2), BikeCatalog.RimTexture(99, 2));
        // A bike outside the catalogue throws, unlike a colour or rim outside its list, which
        // falls back.
        Assert.Throws<ArgumentOutOfRangeException>(() => BikeCatalog.BodyTexture(BikeCatalog.Count));
    }

    [Fact]
    public void Rims_are_clear_between_their_spokes_and_solid_at_the_lip()
    {
        foreach (RimStyle style in Enum.GetValues<RimStyle>())
        {
            var image = LiveryTextures.Rim(style, Color.FromHex("#C9CDD2"), Color.FromHex("#D8262E"));
            int size = image.width;
            // The corner lies outside the wheel's circle, so it must be fully transparent.
            Assert.Equal(0, image.GetPixel(1, 1).a);
            // Top middle, three pixels in from the edge, which lands on the lip.
            Assert.Equal(255, image.GetPixel(size / 2, 3).a);
            int clear = 0;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Distance from the middle, measured at pixel centres and scaled so that 1 is
                    // the picture's edge. In a 256-pixel picture, x = 192 and y = 128 give about
                    // 0.50, inside the band between hub and lip where the gaps are counted.
                    float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f, r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                    if (r > 0.3f && r < 0.75f && image.GetPixel(x, y).a == 0) clear++;
                }
            Assert.True(clear > 100, $"{style}: no gaps to see the brake through");
        }
    }

    /// <summary>
    /// In the results, -1 means the bike's own colour or rim, which is why "not stored" needs a
    /// different marker. A bike that was never bought loses its stored colour and rim too, whereas
    /// an owned bike with bad fittings is kept and just the fittings are dropped. The values 17, 40
    /// and 9 must stay beyond the ends of their lists, so raise them if the catalogue grows that
    /// far.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int, int, int, bool> Stores => new()
    {
        // what, stored index, colour, rim (−100: not stored), owned → bike, colour, rim raced, warned
        { "nothing stored", -100, -100, -100, false, 0, -1, -1, false },
        { "bought bike, colour and rim fitted", 3, 2, 4, true, 3, 2, 4, false },
        { "free bike without an ownership key", 0, 5, -100, false, 0, 5, -1, false },
        { "bike only browsed, never bought", 4, 1, 1, false, 0, -1, -1, true },
        { "index past the catalogue", 17, -100, -100, true, 0, -1, -1, true },
        { "fitted positions past their lists", 2, 40, 9, true, 2, -1, -1, true },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_race_builds_the_stored_bike_as_it_rides_and_looks(string what, int index, int colour, int rim, bool owned, int bike, int raceColour, int raceRim, bool warned)
    {
        // Names the case in the test's output and plays no part in the checks.
        _ = what;
        if (index != -100) PlayerPrefs.SetInt(PreferenceKeys.MVehicleIndex, index);
        // Ownership and fittings are stored under a bike's name. When the index matches no bike,
        // the keys go to bike 0, so row five marks bike 0 as owned and must still warn.
        var stored = BikeCatalog.At(index) ?? BikeCatalog.Bikes[0];
        if (owned) PlayerPrefs.SetInt(stored.resourceName, 1);
        if (colour != -100) PlayerPrefs.SetInt(PreferenceKeys.CurrentBodyColor(stored.resourceName), colour);
        if (rim != -100) PlayerPrefs.SetInt(PreferenceKeys.CurrentRim(stored.resourceName), rim);

        Assert.Equal((bike, raceColour, raceRim), BikeTemplates.Selection());
        var copy = Object.Instantiate(BikeTemplates.SelectedPlayer());
        var controller = copy.GetComponent<Motorbike_Controller>()!;
        var ride = BikeCatalog.Bikes[bike].ride;
        Assert.Equal(ride.topSpeed, controller.topSpeed);
        Assert.Equal(ride.boost, controller.boost);
        Assert.Equal(ride.brakeForce, controller.brakeForce);
        Assert.Equal(ride.steerHelper, controller.steerHelper);
        // The template keeps one name whichever bike is chosen.
        Assert.Equal(BikeTemplates.PlayerName, BikeTemplates.SelectedPlayer().name);
        var (body, rider, rimMaterial) = BikeModel.FindMaterials(copy);
        // The -1 values go straight through, since ColourTexture and RimTexture answer them with
        // the bike's own picture.
        Assert.Same(BikeCatalog.ColourTexture(raceColour, bike), body!.mainTexture);
        Assert.Same(BikeCatalog.SuitTexture(bike), rider!.mainTexture);
        Assert.Same(BikeCatalog.RimTexture(raceRim, bike), rimMaterial!.mainTexture);
        // Works both ways: a valid store must leave no warning at all in the log.
        Assert.Equal(warned, log.Lines.Exists(l => l.level == LogLevel.Warning));
    }

    [Fact]
    public void Re_dressing_a_copy_re_dresses_its_template_and_every_copy_through_the_shared_materials()
    {
        var template = BikeTemplates.Player();
        var a = Object.Instantiate(template);
        var b = Object.Instantiate(template);
        // Bike 5, colour 7, rim 2. The bike comes first here but last in ColourTexture and
        // RimTexture.
        BikeTemplates.ApplyLivery(a, 5, 7, 2);
        // Just one copy was passed in, yet all three must change, so copies of one template cannot
        // wear different liveries at the same time.
        foreach (var bike in new[] { template, a, b })
        {
            var (body, rider, rim) = BikeModel.FindMaterials(bike);
            Assert.Same(BikeCatalog.ColourTexture(7, 5), body!.mainTexture);
            Assert.Same(BikeCatalog.SuitTexture(5), rider!.mainTexture);
            Assert.Same(BikeCatalog.RimTexture(2, 5), rim!.mainTexture);
        }
        // The display bike has no body for the physics, and it shows bike 1's own paint even after
        // the player's materials were changed above.
        var display = BikeTemplates.Display(1, -1, -1);
        Assert.Null(display.GetComponentInChildren<Rigidbody>());
        Assert.Same(BikeCatalog.BodyTexture(1), BikeModel.FindMaterials(display).body!.mainTexture);
    }
}

/*
 * Checks the generated textures by their pixels: seams, repeatability, palette colours,
 * transparency and the conversion to renderer textures. Most tests fetch a picture through Image,
 * which builds each one once and shares it, and then measure it with Average or Seam. Seam has a
 * test of its own on a picture known not to wrap, so a check that always passed would be noticed.
 * In a PixelImage, row 0 is the top.
 */
using System.Collections.Concurrent;

namespace Quarnis.Content.Tests;

public class TextureLibraryTests
{
    /// <summary>
    /// Shared by all test cases, so a test must not change an image it gets from here.
    /// </summary>
    static readonly ConcurrentDictionary<string, PixelImage> generated = new();

    static PixelImage Image(string name) => generated.GetOrAdd(name, n => TextureLibrary.Definition(n).build());

    public static TheoryData<string> AllTextures => new(TextureLibrary.Names);

    public static TheoryData<string, TextureTiling> TilingTextures
    {
        get
        {
            var data = new TheoryData<string, TextureTiling>();
            // Textures that do not tile are left out, as an edge mismatch means nothing for them.
            foreach (var d in TextureLibrary.Definitions.Where(d => d.tiling != TextureTiling.None)) data.Add(d.name, d.tiling);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(TilingTextures))]
    public void Tiling_textures_have_no_seam_where_they_repeat(string name, TextureTiling tiling)
    {
        var image = Image(name);
        // Each direction is tested only if its flag is set, and a texture may carry both. A ratio
        // up to 1.1 lets the wrap differ slightly more than the strongest step inside.
        if (tiling.HasFlag(TextureTiling.Horizontal))
            Assert.True(Seam.Ratio(image, horizontal: true) <= 1.1, $"{name} shows a seam where it repeats sideways.");
        if (tiling.HasFlag(TextureTiling.Vertical))
            Assert.True(Seam.Ratio(image, horizontal: false) <= 1.1, $"{name} shows a seam where it repeats downwards.");
    }

    [Fact]
    public void The_seam_check_catches_a_picture_that_does_not_wrap()
    {
        var ramp = new PixelImage(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) ramp.SetPixel(x, y, new Color32((byte)(x * 4), 90, 90, 255));
        Assert.True(Seam.Ratio(ramp, horizontal: true) > 1.1);
        Assert.True(Seam.Ratio(ramp, horizontal: false) <= 1.1);
    }

    [Fact]
    public void Textures_come_out_the_same_every_time()
    {
        foreach (var d in TextureLibrary.Definitions)
            Assert.True(Image(d.name).rgba.AsSpan().SequenceEqual(d.build().rgba), $"{d.name} differs between two builds.");
    }

    [Theory]
    [MemberData(nameof(AllTextures))]
    public void Every_texture_has_a_picture_in_it(string name)
    {
        var image = Image(name);
        Assert.True(image.width >= 32 && image.height >= 32);
        var pixels = image.GetPixels32();
        // More than eight distinct colours are needed, so plain fills and very simple patterns
        // fail.
        Assert.True(pixels.Distinct().Count() > 8, $"{name} is a flat fill.");
    }

    /// <summary>Average colours against the palette the look notes give.</summary>
    [Theory]
    [InlineData(TextureNames.AsphaltHarbour, "#3A3D42")]
    [InlineData(TextureNames.AsphaltCanyon, "#55524E")]
    [InlineData(TextureNames.Grass, "#5E9E3A")]
    [InlineData(TextureNames.Sand, "#D9A066")]
    [InlineData(TextureNames.Gravel, "#9C9386")]
    [InlineData(TextureNames.Rock, "#B5653A")]
    public void Surfaces_wear_their_palette_colour(string name, string hex)
    {
        // The average is taken over the whole picture, so grain and patches may vary as long as
        // they balance out.
        AssertNear(Color.FromHex(hex), Average(Image(name), 0, 0, Image(name).width, Image(name).height), 0.08f, name);
    }

    [Fact]
    public void Kerb_stripes_are_red_and_white_and_the_start_line_is_a_chequer()
    {
        var kerb = Image(TextureNames.Kerb);
        // The left half of the picture is the red stripe and the right half the white one.
        AssertNear(Color.FromHex("#D83A34"), Average(kerb, 0, 0, kerb.width / 2, kerb.height), 0.09f, "red stripe");
        AssertNear(Color.FromHex("#F2F2F2"), Average(kerb, kerb.width / 2, 0, kerb.width / 2, kerb.height), 0.09f, "white stripe");

        var line = Image(TextureNames.StartLine);
        // Samples the top-left 32-pixel square, the one to its right and the one below. Light,
        // dark, dark rules out plain stripes in either direction.
        float a = Average(line, 0, 0, 32, 32).grayscale, b = Average(line, 32, 0, 32, 32).grayscale, c = Average(line, 0, 32, 32, 32).grayscale;
        Assert.True(a > 0.8f && b < 0.2f && c < 0.2f, "squares alternate both ways");
    }

    [Theory]
    [InlineData("Harbour", "#8EC9F5", "#E9F4FF")]
    [InlineData("Canyon", "#F3B26B", "#FCE7C6")]
    [InlineData("Forest", "#9FD3F0", "#EAF6FF")]
    public void Skies_run_from_the_zenith_colour_to_the_horizon_colour(string environment, string top, string horizon)
    {
        var sky = Image("Sky" + environment);
        // Cloud may cross the zenith rows, so the top is only required to be at least as light as the palette.
        var zenith = Average(sky, 0, 0, sky.width, 2);
        Assert.True(zenith.grayscale >= Color.FromHex(top).grayscale - 0.03f);
        // The horizon row is exactly what the fog fades into: no cloud there.
        AssertNear(Color.FromHex(horizon), Average(sky, 0, sky.height - 1, sky.width, 1), 0.02f, "horizon");
    }

    /// <summary>Each sprite with a point that must be solid: the hub, the lock body, the puff's and flame's cores.</summary>
    [Theory]
    [InlineData(TextureNames.Rim, 128, 128)]
    [InlineData(TextureNames.Padlock, 64, 104)]
    [InlineData(TextureNames.SoftParticle, 32, 32)]
    [InlineData(TextureNames.NitroFlame, 32, 24)]
    public void Sprites_are_clear_around_their_shape(string name, int solidX, int solidY)
    {
        var image = Image(name);
        // All four corners must be fully transparent, or the sprite would show its square outline.
        foreach (var (x, y) in new[] { (0, 0), (image.width - 1, 0), (0, image.height - 1), (image.width - 1, image.height - 1) })
            Assert.True(image.GetPixel(x, y).a == 0, $"{name} is not clear at its corner ({x}, {y}).");
        Assert.True(image.GetPixel(solidX, solidY).a > 150, $"{name} has no body.");
    }

    [Fact]
    public void The_rim_is_open_between_its_spokes()
    {
        var rim = Image(TextureNames.Rim);
        int open = 0, solid = 0;
        for (int i = 0; i < 360; i++)
        {
            // Samples one point per degree on a circle of radius 75 around the hub at (128, 128).
            // At 0 degrees that is pixel (203, 128).
            double a = i * Math.PI / 180;
            byte alpha = rim.GetPixel((int)(128 + 75 * Math.Cos(a)), (int)(128 + 75 * Math.Sin(a))).a;
            // Partly transparent edge pixels count as neither, so the two totals may add up to
            // less than 360.
            if (alpha == 0) open++;
            else if (alpha == 255) solid++;
        }
        // At least half of the circle must be open, yet 20 or more samples must hit solid spokes,
        // so neither a full disc nor an empty ring passes.
        Assert.InRange(open, 180, 330);
        Assert.InRange(solid, 20, 160);
    }

    [Fact]
    public void The_renderer_texture_is_the_picture_the_right_way_up()
    {
        var library = new TextureLibrary(cache: null);
        var sky = library.GetTexture(TextureNames.SkyHarbour);
        var image = library.Get(TextureNames.SkyHarbour);
        // A second request must return the same object, not a new texture.
        Assert.Same(sky, library.GetTexture(TextureNames.SkyHarbour));
        Assert.Equal((image.width, image.height), (sky.width, sky.height));
        // Texture rows count from the bottom: its top row is the picture's first row, the zenith.
        Assert.Equal(image.GetPixel(5, 0), (Color32)sky.GetPixel(5, sky.height - 1));
        Assert.Equal(image.GetPixel(5, image.height - 1), (Color32)sky.GetPixel(5, 0));
        Assert.Equal(TextureWrapMode.Repeat, sky.wrapMode);
        Assert.Equal(TextureWrapMode.Clamp, library.GetTexture(TextureNames.Padlock).wrapMode);
        Assert.Equal(TextureNames.Padlock, library.GetTexture(TextureNames.Padlock).name);
    }

    [Fact]
    public void A_pixel_image_refuses_bytes_that_do_not_fit_it()
    {
        // A 4×4 RGBA picture takes 64 bytes, so 10 cannot fill it.
        Assert.Throws<ArgumentException>(() => new PixelImage(4, 4, new byte[10]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(0, 4));
        // Valid columns run from 0 to 3, which makes 4 the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(4, 4).GetPixel(4, 0));
    }

    /// <summary>
    /// Mean colour of a rectangle whose top-left pixel is (x0, y0), scaled to 0–1. Alpha is
    /// ignored. The rectangle must lie inside the image and hold at least one pixel, since the sum
    /// is divided by its area.
    /// </summary>
    static Color Average(PixelImage image, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = image.GetPixel(x, y);
                r += c.r;
                g += c.g;
                b += c.b;
            }
        double n = w * h * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

    static void AssertNear(Color expected, Color actual, float tolerance, string what)
    {
        // The distance is the largest difference in any one channel, so a red that is off by 0.1
        // fails a tolerance of 0.08 even when green and blue match.
        float d = MathF.Max(MathF.Abs(expected.r - actual.r), MathF.Max(MathF.Abs(expected.g - actual.g), MathF.Abs(expected.b - actual.b)));
        Assert.True(d <= tolerance, $"{what}: expected about {expected}, got {actual}.");
    }

    /// <summary>
    /// The difference between the last and first column (or row), against the largest between
    /// neighbouring columns inside the picture. Compared on 4×4 block averages, so pixel grain
    /// does not hide a seam in the larger pattern.
    /// </summary>
    static class Seam
    {
        /// <summary>
        /// Returns about 1 or less when the wrap is no rougher than the inside of the picture, and
        /// more when the edge stands out.
        /// </summary>
        public static double Ratio(PixelImage image, bool horizontal)
        {
            const int block = 4;
            // Whole blocks only: the sides should be multiples of 4 for the last block to reach
            // the edge where the picture repeats.
            int bw = image.width / block, bh = image.height / block;
            var grid = new double[bw, bh];
            for (int y = 0; y < bh * block; y++)
                for (int x = 0; x < bw * block; x++)
                {
                    var c = image.GetPixel(x, y);
                    // Dividing by 4 channels and 16 pixels as it sums leaves each cell holding its
                    // block's mean on the 0–255 scale.
                    grid[x / block, y / block] += (c.r + c.g + c.b + c.a) / (4.0 * block * block);
                }
            // Lines are the block columns for a sideways check and the block rows for a downward
            // one; along is the number of blocks in each line.
            int lines = horizontal ? bw : bh, along = horizontal ? bh : bw;
            // Mean absolute difference between two lines, block by block, so opposite changes
            // cannot cancel out.
            double Diff(int i, int j)
            {
                double sum = 0;
                for (int k = 0; k < along; k++)
                    sum += Math.Abs(horizontal ? grid[i, k] - grid[j, k] : grid[k, i] - grid[k, j]);
                return sum / along;
            }
            double inside = 0;
            for (int i = 0; i < lines - 1; i++) inside = Math.Max(inside, Diff(i, i + 1));
            // The floor of 0.5 avoids dividing by zero on an even picture and keeps tiny
            // differences from counting: an edge difference of 0.4 with no variation inside gives
            // 0.8 and passes.
            return Diff(lines - 1, 0) / Math.Max(inside, 0.5);
        }
    }
}

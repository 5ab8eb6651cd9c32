/*
 * Checks line breaking and best-fit sizing with made-up character widths, so the expected values
 * follow from arithmetic and not from a font. The constructor puts a HalfEm into the static
 * TextLayout.measurer, and Dispose puts the old one back. Lines builds a layout at size 10, where
 * a character is 5 wide, and cuts the source text by each line's start and length.
 */
namespace Quarnis.Platform.Tests;

public class TextLayoutTests : IDisposable
{
    /// <summary>Every character half the size wide, lines one size apart.</summary>
    sealed class HalfEm : ITextMeasurer
    {
        public float Advance(int codepoint, float fontSize, FontStyle style) => fontSize * 0.5f;
        public float LineHeight(float fontSize) => fontSize;
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the measurer from before
    /// the swap.
    /// </summary>
    readonly ITextMeasurer previous = TextLayout.measurer;

    public TextLayoutTests() => TextLayout.measurer = new HalfEm();

    public void Dispose() => TextLayout.measurer = previous;

    static string[] Lines(string text, float width, bool wrap = true)
    {
        var l = new TextLayout();
        l.Build(text, 10f, FontStyle.Normal, width, wrap);
        return l.lines.Select(x => text.Substring(x.start, x.length)).ToArray();
    }

    /// <summary>
    /// Width 50 holds ten characters: "Best lap" takes 40, and going on to "1:02.3" would need 75.
    /// Width 15 cuts "Nitro" after three.
    /// </summary>
    [Theory]
    [InlineData("Best lap 1:02.3", 50f, new[] { "Best lap", "1:02.3" })]
    [InlineData("Pos 2/6", 200f, new[] { "Pos 2/6" })]
    [InlineData("Nitro", 15f, new[] { "Nit", "ro" })]
    [InlineData("Lap 1\nLap 2", 200f, new[] { "Lap 1", "Lap 2" })]
    [InlineData("", 50f, new[] { "" })]
    public void Text_wraps_at_spaces_and_splits_only_words_too_long(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Unwrapped_text_keeps_its_lines_and_trailing_spaces_do_not_count()
    {
        var l = new TextLayout();
        l.Build("Wrong Way!   ", 10f, FontStyle.Normal, 20f, wrap: false);
        Assert.Single(l.lines);
        // Ten characters give 50; counting the three trailing spaces would give 65.
        Assert.Equal(50f, l.width);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_rectangle()
    {
        using var rt = new GameRuntime();
        var c = UI.CreateCanvas("C");
        var t = UI.CreateText(c.transform, "87MPH", 100);
        UI.RectOf(t.gameObject).sizeDelta = new Vector2(100f, 100f);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 80;
        // Five characters at half the size each: 2.5 × 40 = 100, the full width.
        Assert.Equal(40f, t.GetLayout().fontSize);
        t.text = "87";
        // Two characters would fit up to size 100, so the maximum of 80 decides.
        Assert.Equal(80f, t.GetLayout().fontSize);
    }
}

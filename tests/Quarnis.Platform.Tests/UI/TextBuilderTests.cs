/*
 * Checks that text can be written into a fixed character span, and into a text control without a
 * new string each time. The first two tests put a TextBuilder over stack memory and read back its
 * Written part. The last one drives SetText on a control and compares string identity, layout
 * width and allocated bytes.
 */
namespace Quarnis.Platform.Tests;

public class TextBuilderTests : UITest
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(12345L, "12,345")]
    [InlineData(-1234567L, "-1,234,567")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Grouped_numbers_read_as_N0_writes_them(long value, string expected)
    {
        Span<char> buf = stackalloc char[40];
        var b = new TextBuilder(buf);
        b.AppendGrouped(value);
        Assert.Equal(expected, new string(b.Written));
        // Holds the table itself to the framework's N0 format, so a mistyped expected value fails
        // too.
        Assert.Equal(value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), expected);
    }

    [Fact]
    public void Digits_pad_after_the_sign_and_a_full_buffer_drops_the_rest()
    {
        Span<char> buf = stackalloc char[8];
        var b = new TextBuilder(buf);
        // The width counts digits only: -5 at width 2 gives "-05", three characters.
        b.Append(-5, 2);
        b.Append(':');
        b.Append(7, 2);
        Assert.Equal("-05:07", new string(b.Written));
        // Six of the eight characters are taken, so only "ov" fits, and the cut must not throw.
        b.Append("overflowing");
        Assert.Equal("-05:07ov", new string(b.Written));
    }

    [Fact]
    public void SetText_rewrites_its_own_string_in_place_and_the_layout_follows()
    {
        var t = UI.CreateText(canvas.transform, "", 40);
        UI.RectOf(t.gameObject).sizeDelta = new Vector2(400f, 60f);
        t.SetText("ii:ii");
        var first = t.text;
        float narrow = t.GetLayout().width;
        t.SetText("MM:MM");
        Assert.Same(first, t.text);
        Assert.Equal("MM:MM", t.text);
        // The string reference is the same as before, so a layout that compared references alone
        // would still report the old width.
        Assert.NotEqual(narrow, t.GetLayout().width);

        // A string given from outside is never written into.
        const string given = "12:34";
        t.text = given;
        t.SetText("56:78");
        Assert.Equal("12:34", given);
        Assert.Equal("56:78", t.text);
        t.SetText("longer text");
        Assert.Equal("longer text", t.text);

        // A value crossing a length back and forth (a speed around 100) settles on two strings.
        t.SetText("99MPH");
        t.SetText("100MPH");
        // Strings of five and six characters have both been set by now, and the loop passes only
        // literals, so it should add nothing to this thread's count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 50; k++)
        {
            t.SetText(k % 2 == 0 ? "98MPH" : "101MPH");
            t.SetText("");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        t.SetText("97MPH");
        Assert.Equal("97MPH", t.text);
    }
}

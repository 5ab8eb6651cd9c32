namespace Quarnis.Platform;

/// <summary>Glyph metrics for laying out text; the desktop supplies the real font's.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a character at a font size, in the same units as the size.</summary>
    float Advance(int codepoint, float fontSize, FontStyle style);
    /// <summary>Distance between baselines of consecutive lines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Rough metrics for headless runs: about the proportions of a sans-serif face.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float Advance(int codepoint, float fontSize, FontStyle style)
    {
        float em = codepoint switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.64f,
            _ => 0.56f,
        };
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) em *= 1.08f;
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;
}

/// <summary>Text broken into lines for a width: at spaces where it can, inside a word where it must.</summary>
public sealed class TextLayout
{
    public struct Line
    {
        public int start;
        public int length;
        public float width;
    }

    public readonly List<Line> lines = new();
    public float fontSize { get; private set; }
    FontStyle style;
    public float lineHeight { get; private set; }
    public float width { get; private set; }
    public float height => lines.Count * lineHeight;
    /// <summary>True when a word was too long for the width and had to be split.</summary>
    public bool brokeWord { get; private set; }

    static ITextMeasurer measurerValue = new EstimatedTextMeasurer();

    /// <summary>The metrics text is laid out with: the UI painter's fonts (<see cref="IUiPainter.TextMeasurer"/>) while its runtime runs.</summary>
    public static ITextMeasurer measurer
    {
        get => measurerValue;
        internal set => measurerValue = value ?? new EstimatedTextMeasurer();
    }

    public static int CodepointAt(string s, int i, out int chars)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            chars = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        chars = 1;
        return c;
    }

    public void Build(string text, float size, FontStyle style, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        var m = measurerValue;
        lines.Clear();
        fontSize = size;
        this.style = style;
        lineHeight = m.LineHeight(size) * (float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f);
        width = 0f;
        brokeWord = false;
        text ??= "";
        if (!wrap || !(maxWidth > 0f)) maxWidth = float.PositiveInfinity;

        int start = 0, i = 0;
        float w = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        while (i < text.Length)
        {
            int cp = CodepointAt(text, i, out int n);
            if (cp == '\n')
            {
                AddLine(text, start, i, w);
                i += n;
                start = i;
                w = 0f;
                lastSpace = -1;
                continue;
            }
            if (cp == '\r') { i += n; continue; }
            float adv = m.Advance(cp, size, style);
            if (cp != ' ' && w + adv > maxWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    AddLine(text, start, lastSpace, widthAtSpace);
                    // Carry the part after the space to the new line.
                    start = lastSpace + 1;
                    w = MeasureRange(text, start, i, size, style);
                }
                else
                {
                    brokeWord = true;
                    AddLine(text, start, i, w);
                    start = i;
                    w = 0f;
                }
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = w;
            }
            w += adv;
            i += n;
        }
        AddLine(text, start, text.Length, w);
    }

    void AddLine(string text, int start, int end, float w)
    {
        // Trailing spaces do not count towards alignment.
        int e = end;
        while (e > start && text[e - 1] == ' ')
        {
            e--;
            w -= measurerValue.Advance(' ', fontSize, style);
        }
        if (w < 0f) w = 0f;
        lines.Add(new Line { start = start, length = e - start, width = w });
        if (w > width) width = w;
    }

    static float MeasureRange(string text, int start, int end, float size, FontStyle style)
    {
        float w = 0f;
        for (int i = start; i < end;)
        {
            int cp = CodepointAt(text, i, out int n);
            w += measurerValue.Advance(cp, size, style);
            i += n;
        }
        return w;
    }

    /// <summary>Width of the first <paramref name="count"/> characters of a line.</summary>
    public float Advance(string text, Line line, int count, FontStyle style) =>
        MeasureRange(text, line.start, line.start + Math.Clamp(count, 0, line.length), fontSize, style);
}

using System.Runtime.InteropServices;

namespace Quarnis.Platform;

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A string drawn in its rectangle with a font size (canvas units), style and one of nine alignments.</summary>
public sealed class Text : Graphic
{
    string textValue = "";

    public Text() => color = new Color(0.196f, 0.196f, 0.196f, 1f);

    public string text
    {
        get => textValue;
        set
        {
            textValue = value ?? "";
            ownedText = null;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> without allocating when only its characters change: a
    /// string this text made itself is rewritten in place while the length stays the same, so
    /// clocks and counters redrawn every frame cost nothing. Nothing happens when the text
    /// already reads the same.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(textValue)) return;
        if (value.Length == 0)
        {
            Keep(ownedText);
            textValue = "";
            ownedText = null;
            return;
        }
        if (ownedText is null || !ReferenceEquals(ownedText, textValue) || ownedText.Length != value.Length)
        {
            // A value that changes length (a speed passing 100) swaps between strings kept for each length.
            Keep(ownedText is not null && ReferenceEquals(ownedText, textValue) ? ownedText : null);
            ownedText = Spare(value.Length);
            if (ownedText is null)
            {
                textValue = ownedText = new string(value);
                return;
            }
        }
        // Our own string, never handed out as a constant: safe to overwrite.
        var chars = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(ownedText.AsSpan()), ownedText.Length);
        value.CopyTo(chars);
        textValue = ownedText;
        textVersion++;
    }

    void Keep(string? owned)
    {
        if (owned is null) return;
        spareTexts ??= new string?[3];
        for (int i = 0; i < spareTexts.Length; i++)
            if (spareTexts[i] is null || spareTexts[i]!.Length == owned.Length) { spareTexts[i] = owned; return; }
        spareTexts[spareNext] = owned;
        spareNext = (spareNext + 1) % spareTexts.Length;
    }

    string? Spare(int length)
    {
        if (spareTexts is null) return null;
        for (int i = 0; i < spareTexts.Length; i++)
            if (spareTexts[i] is { } s && s.Length == length)
            {
                spareTexts[i] = null;
                return s;
            }
        return null;
    }

    public Font? font;
    public int fontSize = 14;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    /// <summary>Kept for the familiar API; markup is drawn as written.</summary>
    public bool supportRichText = true;
    /// <summary>Shrinks (or grows) the size between the limits so the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    /// <summary>Lines past the bottom are kept by default, so nothing a player must read vanishes.</summary>
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;

    [NonSerialized] string? ownedText;
    [NonSerialized] string?[]? spareTexts;
    [NonSerialized] int spareNext;
    [NonSerialized] int textVersion, cachedVersion;
    [NonSerialized] TextLayout? layoutCache;
    [NonSerialized] string? cachedText;
    [NonSerialized] float cachedWidth, cachedHeight, cachedSpacing;
    [NonSerialized] int cachedSize, cachedMin, cachedMax;
    [NonSerialized] FontStyle cachedStyle;
    [NonSerialized] bool cachedWrap, cachedBestFit;
    [NonSerialized] ITextMeasurer? cachedMeasurer;
    [NonSerialized] InputField? owner;

    /// <summary>The input field that shows its text here, so the painter can draw its caret; null for plain text.</summary>
    public InputField? owningField
    {
        get => owner;
        internal set => owner = value;
    }

    internal override GraphicKind kind => GraphicKind.Text;

    /// <summary>The lines as drawn for the current rectangle (wrapping and best fit applied).</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform?.rect ?? new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity);
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var measurer = TextLayout.measurer;
        var layout = layoutCache ??= new TextLayout();
        if (ReferenceEquals(cachedText, textValue) && cachedVersion == textVersion && cachedWidth == r.width && cachedHeight == r.height && cachedSize == fontSize
            && cachedStyle == fontStyle && cachedWrap == wrap && cachedBestFit == resizeTextForBestFit && cachedSpacing == lineSpacing
            && cachedMin == resizeTextMinSize && cachedMax == resizeTextMaxSize && ReferenceEquals(cachedMeasurer, measurer))
            return layout;

        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize));
            int hi = Math.Max(lo, resizeTextMaxSize);
            // The largest size that fits, by bisection; the smallest when nothing does.
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                layout.Build(textValue, mid, fontStyle, r.width, wrap, lineSpacing);
                if (Fits(layout, r, wrap)) lo = mid; else hi = mid - 1;
            }
            layout.Build(textValue, lo, fontStyle, r.width, wrap, lineSpacing);
        }
        else layout.Build(textValue, Math.Max(1, fontSize), fontStyle, r.width, wrap, lineSpacing);

        cachedText = textValue;
        cachedVersion = textVersion;
        cachedWidth = r.width;
        cachedHeight = r.height;
        cachedSize = fontSize;
        cachedStyle = fontStyle;
        cachedWrap = wrap;
        cachedBestFit = resizeTextForBestFit;
        cachedSpacing = lineSpacing;
        cachedMin = resizeTextMinSize;
        cachedMax = resizeTextMaxSize;
        cachedMeasurer = measurer;
        return layout;
    }

    static bool Fits(TextLayout layout, Rect r, bool wrap)
    {
        if (layout.height > r.height + 0.01f) return false;
        if (layout.width > r.width + 0.01f) return false;
        // A word split in the middle does not fit either.
        return !(wrap && layout.brokeWord);
    }

    /// <summary>Width the text needs on one line per paragraph, at its font size.</summary>
    public float preferredWidth
    {
        get
        {
            var l = new TextLayout();
            l.Build(textValue, Math.Max(1, fontSize), fontStyle, float.PositiveInfinity, false, lineSpacing);
            return l.width;
        }
    }

    /// <summary>Height the text needs when wrapped to its rectangle's width.</summary>
    public float preferredHeight
    {
        get
        {
            var l = new TextLayout();
            l.Build(textValue, Math.Max(1, fontSize), fontStyle, rectTransform?.rect.width ?? float.PositiveInfinity, horizontalOverflow == HorizontalWrapMode.Wrap, lineSpacing);
            return l.height;
        }
    }
}

namespace Quarnis.Platform;

/// <summary>
/// Builds a short line of text in a caller's buffer (usually stack memory) without making
/// strings, for texts rewritten every frame: <c>Span&lt;char&gt; buf = stackalloc char[64];
/// var b = new TextBuilder(buf); b.Append("Lap "); b.Append(lap); text.SetText(b.Written);</c>
/// Characters past the end of the buffer are dropped.
/// </summary>
public ref struct TextBuilder
{
    readonly Span<char> buffer;
    int length;

    public TextBuilder(Span<char> buffer)
    {
        this.buffer = buffer;
        length = 0;
    }

    public readonly ReadOnlySpan<char> Written => buffer[..length];

    public readonly int Length => length;

    public void Append(char c)
    {
        if (length < buffer.Length) buffer[length++] = c;
    }

    public void Append(ReadOnlySpan<char> s)
    {
        int n = Math.Min(s.Length, buffer.Length - length);
        s[..n].CopyTo(buffer[length..]);
        length += n;
    }

    /// <summary>Plain decimal, at least <paramref name="minDigits"/> digits (a minus sign before them).</summary>
    public void Append(long value, int minDigits = 1)
    {
        if (value < 0)
        {
            Append('-');
            // Magnitude as unsigned, so the smallest long does not overflow.
            AppendDigits((ulong)(-(value + 1)) + 1, minDigits, false);
        }
        else AppendDigits((ulong)value, minDigits, false);
    }

    /// <summary>Whole number with thousands grouped by commas, as "N0" writes it (12,345).</summary>
    public void AppendGrouped(long value)
    {
        if (value < 0)
        {
            Append('-');
            AppendDigits((ulong)(-(value + 1)) + 1, 1, true);
        }
        else AppendDigits((ulong)value, 1, true);
    }

    void AppendDigits(ulong v, int minDigits, bool grouped)
    {
        Span<char> digits = stackalloc char[28];
        int n = 0;
        do
        {
            if (grouped && n > 0 && n % 4 == 3) digits[n++] = ',';
            digits[n++] = (char)('0' + (int)(v % 10));
            v /= 10;
        } while (v != 0);
        for (int k = n; k < minDigits && n < digits.Length; k++) digits[n++] = '0';
        for (int k = n - 1; k >= 0; k--) Append(digits[k]);
    }
}

/*
 * Holds a colour in two forms, floats for arithmetic and bytes for compact storage, with implicit
 * conversions between them. Float components are never clamped by the constructor or the
 * operators, so sums and products may leave 0..1; the range is enforced only on the way to bytes.
 * Hex text is parsed into bytes first and then widened to floats.
 */
using System.Globalization;

namespace Quarnis.Platform;

/// <summary>Linear RGBA colour with float components, nominally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    // The warm yellow the familiar palette uses, not pure (1, 1, 0).
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Average brightness weighted for the eye.</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out. The result exceeds 1 when a component does.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped extrapolates instead, so going
    /// from 0 to 0.5 with t = 2 gives 1.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// The operators treat alpha like the other components: white - white has alpha 0, and white *
    /// 0.5f is half transparent as well as half as bright.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(float f, Color c) => c * f;
    /// <summary>
    /// Float division does not throw on zero; components become infinite or NaN.
    /// </summary>
    public static Color operator /(Color c, float f) => new(c.r / f, c.g / f, c.b / f, c.a / f);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison with no tolerance. float.Equals, unlike ==, treats NaN as equal to NaN, so
    /// a colour holding NaN still equals its own copy.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>
    /// Components map in order, r to X through a to W, and are not scaled or clamped in either
    /// direction.
    /// </summary>
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; alpha is 1 when omitted.</summary>
    /// <exception cref="ArgumentException">The text is not a # followed by 6 or 8 hex digits.</exception>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // The lengths count the leading '#', and testing them first makes hex[0] valid even for
        // empty text.
        if ((hex.Length != 7 && hex.Length != 9) || hex[0] != '#')
            throw new ArgumentException($"Colour \"{hex}\" must be #RRGGBB or #RRGGBBAA.", nameof(hex));
        uint v = 0;
        for (int i = 1; i < hex.Length; i++)
        {
            int digit = HexDigit(hex[i]);
            if (digit < 0)
                throw new ArgumentException($"Colour \"{hex}\" has '{hex[i]}', which is not a hex digit.", nameof(hex));
            // Each digit pushes the earlier ones up four bits, so the first ends highest; eight
            // digits exactly fill the 32 bits.
            v = v << 4 | (uint)digit;
        }
        // Six digits leave the alpha byte missing, so it is appended as 255: "#FF8000" gives
        // 0xFF8000, then 0xFF8000FF, which splits into 255, 128, 0, 255.
        if (hex.Length == 7) v = v << 8 | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Returns 0 to 15, or -1 for other characters, which FromHex turns into an exception.
    /// </summary>
    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; yellow prints as
    /// RGBA(1.000, 0.922, 0.016, 1.000).
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

/// <summary>RGBA colour in bytes, 0..255 per component.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>
    /// Dividing by 255 makes byte 255 exactly 1, and converting back with ToByte restores the same
    /// byte.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Clamps each component to 0..1 and rounds to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping comes first because the cast needs a value within 0..255. Halves round to the even
    /// neighbour: 0.5 gives 127.5, which becomes 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

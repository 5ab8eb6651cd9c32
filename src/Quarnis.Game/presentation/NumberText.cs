using System.Globalization;

namespace Quarnis;

/// <summary>Small whole numbers as texts, made once, so ranks, rows and gears cost no string when shown.</summary>
public static class NumberText
{
    static readonly string[] small = Make(256);

    static string[] Make(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int n) => n >= 0 && n < small.Length ? small[n] : n.ToString(CultureInfo.InvariantCulture);
}

namespace Quarnis.Content.Vehicles;

/// <summary>
/// A bike's two-tone paint in its pattern, a third colour for the fine lines, its rider's suit
/// and helmet, and its race number.
/// </summary>
public sealed record BikeLivery(string name, string model, int number, Color primary, Color secondary, Color suit, Color suitTrim, Color helmet)
{
    public LiveryPattern pattern { get; init; } = LiveryPattern.Sweep;
    /// <summary>The fine lines' colour; unset, the suit's trim, or a contrast where that would not show.</summary>
    public Color? accent { get; init; }

    public Color Accent
    {
        get
        {
            if (accent is { } a) return a;
            if (LiveryTextures.Distance(suitTrim, primary) > 0.25f && LiveryTextures.Distance(suitTrim, secondary) > 0.25f) return suitTrim;
            return LiveryTextures.Contrast(primary);
        }
    }

    /// <summary>
    /// The same livery in another first colour, its pattern kept: a second or third colour that
    /// would vanish against the new paint gives way to one that stands out from it.
    /// </summary>
    public BikeLivery Repainted(Color paint)
    {
        var second = secondary;
        if (LiveryTextures.Distance(paint, second) < 0.3f) second = LiveryTextures.Contrast(paint);
        var third = Accent;
        if (LiveryTextures.Distance(paint, third) < 0.3f || LiveryTextures.Distance(second, third) < 0.2f)
            third = LiveryTextures.Distance(paint, LiveryTextures.Contrast(second)) > 0.3f ? LiveryTextures.Contrast(second) : LiveryTextures.Contrast(paint);
        return this with { primary = paint, secondary = second, accent = third };
    }

    /// <summary>The opponents' bikes, each easy to tell apart at speed.</summary>
    public static readonly BikeLivery Player = BikeCatalog.Bikes[0].livery;

    public static readonly IReadOnlyList<BikeLivery> Opponents =
    [
        new BikeLivery("Opponent Red", "Vento R6", 7, Color.FromHex("#D83A34"), Color.FromHex("#F2F2F2"), Color.FromHex("#F2F2F2"), Color.FromHex("#D83A34"), Color.FromHex("#D83A34")) { pattern = LiveryPattern.Tricolore, accent = Color.FromHex("#1C1F24") },
        new BikeLivery("Opponent Blue", "Marea 750", 12, Color.FromHex("#2E6FD8"), Color.FromHex("#F2F2F2"), Color.FromHex("#17325E"), Color.FromHex("#F2F2F2"), Color.FromHex("#2E6FD8")) { pattern = LiveryPattern.Split, accent = Color.FromHex("#17325E") },
        new BikeLivery("Opponent Green", "Selva ZX", 23, Color.FromHex("#3FAE4A"), Color.FromHex("#1C1F24"), Color.FromHex("#1C1F24"), Color.FromHex("#3FAE4A"), Color.FromHex("#E6F2E0")) { pattern = LiveryPattern.Bolt, accent = Color.FromHex("#E6F2E0") },
        new BikeLivery("Opponent Purple", "Nocturne 900", 31, Color.FromHex("#7B3FC4"), Color.FromHex("#F2C230"), Color.FromHex("#3A1F63"), Color.FromHex("#F2C230"), Color.FromHex("#7B3FC4")) { pattern = LiveryPattern.Pinstripe, accent = Color.FromHex("#F2C230") },
        new BikeLivery("Opponent Orange", "Canyon GT", 46, Color.FromHex("#F07A1A"), Color.FromHex("#2C2F36"), Color.FromHex("#2C2F36"), Color.FromHex("#F07A1A"), Color.FromHex("#F07A1A")) { pattern = LiveryPattern.Chevron, accent = Color.FromHex("#F2F2F2") },
        new BikeLivery("Opponent Teal", "Laguna SR", 58, Color.FromHex("#1FA7A0"), Color.FromHex("#F2F2F2"), Color.FromHex("#0E4F4B"), Color.FromHex("#F2F2F2"), Color.FromHex("#F2F2F2")) { pattern = LiveryPattern.Sweep, accent = Color.FromHex("#0E4F4B") },
        new BikeLivery("Opponent Pink", "Fiamma 650", 69, Color.FromHex("#E0468E"), Color.FromHex("#1C1F24"), Color.FromHex("#1C1F24"), Color.FromHex("#E0468E"), Color.FromHex("#E0468E")) { pattern = LiveryPattern.Split, accent = Color.FromHex("#F2F2F2") },
    ];
}

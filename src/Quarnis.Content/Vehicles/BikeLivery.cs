namespace Quarnis.Content;

/// <summary>A bike's two-tone paint, its rider's suit and helmet, and its race number.</summary>
public sealed record BikeLivery(string name, string model, int number, Color primary, Color secondary, Color suit, Color suitTrim, Color helmet)
{
    /// <summary>The player's bike and the opponents' bikes, each easy to tell apart at speed.</summary>
    public static readonly BikeLivery Player = new("Player Bike", "Quarnis RS 600", 1,
        Color.FromHex("#FFB400"), Color.FromHex("#1C1F24"), Color.FromHex("#1C1F24"), Color.FromHex("#FFB400"), Color.FromHex("#F2F2F2"));

    public static readonly IReadOnlyList<BikeLivery> Opponents =
    [
        new("Opponent Red", "Vento R6", 7, Color.FromHex("#D83A34"), Color.FromHex("#F2F2F2"), Color.FromHex("#F2F2F2"), Color.FromHex("#D83A34"), Color.FromHex("#D83A34")),
        new("Opponent Blue", "Marea 750", 12, Color.FromHex("#2E6FD8"), Color.FromHex("#F2F2F2"), Color.FromHex("#17325E"), Color.FromHex("#F2F2F2"), Color.FromHex("#2E6FD8")),
        new("Opponent Green", "Selva ZX", 23, Color.FromHex("#3FAE4A"), Color.FromHex("#1C1F24"), Color.FromHex("#1C1F24"), Color.FromHex("#3FAE4A"), Color.FromHex("#E6F2E0")),
        new("Opponent Purple", "Nocturne 900", 31, Color.FromHex("#7B3FC4"), Color.FromHex("#F2C230"), Color.FromHex("#3A1F63"), Color.FromHex("#F2C230"), Color.FromHex("#7B3FC4")),
        new("Opponent Orange", "Canyon GT", 46, Color.FromHex("#F07A1A"), Color.FromHex("#2C2F36"), Color.FromHex("#2C2F36"), Color.FromHex("#F07A1A"), Color.FromHex("#F07A1A")),
        new("Opponent Teal", "Laguna SR", 58, Color.FromHex("#1FA7A0"), Color.FromHex("#F2F2F2"), Color.FromHex("#0E4F4B"), Color.FromHex("#F2F2F2"), Color.FromHex("#F2F2F2")),
        new("Opponent Pink", "Fiamma 650", 69, Color.FromHex("#E0468E"), Color.FromHex("#1C1F24"), Color.FromHex("#1C1F24"), Color.FromHex("#E0468E"), Color.FromHex("#E0468E")),
    ];
}

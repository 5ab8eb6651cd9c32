namespace Quarnis.Content.Registry;

/// <summary>
/// Opponents' names, one per line. The race session reads every line as a name, blank ones
/// included, so keep this free of blank lines and of spaces at the ends.
/// </summary>
public static class RacerNames
{
    public const string ResourceName = "RacerNames";

    /// <summary>The names, lines separated by "\n" whatever the checkout did to line endings.</summary>
    public static readonly string Text =
        """
        Rafe Calder
        Mina Okoro
        Tomas Brightwell
        Juno Vasquez
        Kasimir Lund
        Priya Halden
        Odile Fenwick
        Bastian Roe
        Ines Marlowe
        Caspian Weld
        Yara Solberg
        Dario Pellucci
        Freya Ashcombe
        Leon Takeda
        Nadia Korvin
        Emil Stroud
        Sable Quinn
        Hugo Ferrante
        Talia Brenner
        Otto Varga
        Maren Holt
        Silas Ardent
        Lucia Navarro
        Jonah Kettle
        Elsa Moravec
        Reuben Aske
        Tamsin Gale
        Viktor Hale
        Noor Castell
        Felix Orrin
        Greta Sunde
        Marco Dellaview
        Ayla Benedek
        Corin Thatch
        Wren Alcott
        Idris Mallory
        Petra Kestle
        Soren Blackwood
        Lina Marquet
        Anselm Drake
        Kiri Tanaka
        Beau Lachance
        Zora Pemberton
        Milo Ferreira
        Astrid Vale
        Quentin Rusk
        Esme Harrow
        Dante Osei
        """.ReplaceLineEndings("\n");
}

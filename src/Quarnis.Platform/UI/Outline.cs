namespace Quarnis.Platform;

/// <summary>A thin border around text (or an image): copies offset towards the four diagonals.</summary>
public sealed class Outline : Shadow
{
    public Outline() => effectColor = new Color(0f, 0f, 0f, 0.8f);
}

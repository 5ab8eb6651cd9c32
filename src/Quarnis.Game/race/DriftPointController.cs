namespace Quarnis;

/// <summary>The drift scorer of a drift race; the standings read its score. Scoring comes with the drift work.</summary>
public class DriftPointController : MonoBehaviour
{
    public float totalDriftPoints;
    public float currentDriftPoints;
    public int driftMultiplier = 1;
    /// <summary>Best banked single drift, points times multiplier.</summary>
    public float bestDrift;
    /// <summary>Longest banked drift, seconds.</summary>
    public float longestDrift;
    /// <summary>Set by the vehicle while its rear wheel slides sideways.</summary>
    public bool drifting;
}

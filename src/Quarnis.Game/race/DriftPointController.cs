namespace Quarnis;

/// <summary>The drift scorer of a drift race; the standings read its score. Scoring comes with the drift work.</summary>
public class DriftPointController : MonoBehaviour
{
    public float totalDriftPoints;
    /// <summary>Set by the vehicle while its rear wheel slides sideways.</summary>
    public bool drifting;
}

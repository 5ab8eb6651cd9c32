namespace Quarnis;

/// <summary>One position of the standings.</summary>
[Serializable]
public class Ranker : IComparable<Ranker>
{
    public GameObject? racer;
    public float raceCompletion;
    public float speedRecord;

    /// <summary>
    /// Speed traps rank by summed trap speeds, every other race by completion. A value that
    /// is not a number counts as smaller than every number.
    /// </summary>
    public int CompareTo(Ranker? other)
    {
        if (other is null) return 1;
        var rm = RaceManager.instance;
        if (rm != null && rm._raceType == RaceType.SpeedTrap) return speedRecord.CompareTo(other.speedRecord);
        return raceCompletion.CompareTo(other.raceCompletion);
    }
}

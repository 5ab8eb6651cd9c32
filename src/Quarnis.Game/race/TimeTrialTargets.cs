namespace Quarnis;

/// <summary>
/// The three lap times a level's time trial is judged by. A best lap at or under a target earns
/// that medal; the medal stands for a finishing place as in any race: gold 1st, silver 2nd,
/// bronze 3rd, none 4th.
/// </summary>
public readonly record struct TimeTrialTargets(float gold, float silver, float bronze)
{
    /// <summary>All three set, each above 0 and none faster than the one above it.</summary>
    public bool Valid => gold > 0f && silver >= gold && bronze >= silver && float.IsFinite(bronze);

    /// <summary>The place a best lap earns; 4 without a lap (0) or slower than bronze.</summary>
    public int RankOf(float bestLap)
    {
        if (!(bestLap > 0f)) return 4;
        if (bestLap <= gold) return 1;
        if (bestLap <= silver) return 2;
        if (bestLap <= bronze) return 3;
        return 4;
    }

    public static string MedalOf(int rank) => rank switch
    {
        1 => "Gold",
        2 => "Silver",
        3 => "Bronze",
        _ => "No medal",
    };
}

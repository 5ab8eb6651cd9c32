namespace Quarnis;

/// <summary>
/// Where the game finds the records of a level it cannot read itself: its AI difficulty, the
/// layout it races on, its own race type, and the target lap times of a layout's time trial.
/// The content installs the level table's answers here (and the menu its difficulties); the
/// race and the menu read them without knowing where they come from.
/// </summary>
public static class TrackRecords
{
    /// <summary>The difficulty of level n (1-based), or null when no record is known.</summary>
    public static Func<int, AiDifficulty?>? difficultyOfLevel;
    /// <summary>The layout id level n races on, or null when unknown.</summary>
    public static Func<int, string?>? layoutOfLevel;
    /// <summary>The race type level n was made for (before any change in the settings), or null.</summary>
    public static Func<int, RaceType?>? raceTypeOfLevel;
    /// <summary>The gold, silver and bronze lap times of a layout, by layout id, or null.</summary>
    public static Func<string, TimeTrialTargets?>? lapTargetsOfLayout;

    /// <summary>The level's difficulty; <see cref="AiDifficulty.Custom"/> (which changes nothing) when unknown.</summary>
    public static AiDifficulty AiDifficultyOf(int level) => difficultyOfLevel?.Invoke(level) ?? AiDifficulty.Custom;

    public static string? LayoutOf(int level) => layoutOfLevel?.Invoke(level);

    public static RaceType? RaceTypeOf(int level) => raceTypeOfLevel?.Invoke(level);

    public static TimeTrialTargets? LapTargetsOf(string layoutId) =>
        layoutId.Length > 0 && lapTargetsOfLayout?.Invoke(layoutId) is { Valid: true } t ? t : null;

    /// <summary>
    /// The targets of a level's own time trial on the layout being raced: only when the level
    /// was made as a time trial and races on its own layout. A time trial chosen in the settings
    /// for another level, or on another layout, is a free one and has none.
    /// </summary>
    public static TimeTrialTargets? LevelTimeTrialTargets(int level, string layoutId)
    {
        if (RaceTypeOf(level) != RaceType.TimeTrial) return null;
        var own = LayoutOf(level);
        if (own == null || (layoutId.Length > 0 && own != layoutId)) return null;
        return LapTargetsOf(own);
    }
}

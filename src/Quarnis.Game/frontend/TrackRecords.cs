namespace Quarnis;

/// <summary>
/// Where the computer rider finds the track record of a level: its AI difficulty. Until the
/// menu's track list exists, the content's level table is installed here; the menu will
/// install its own list the same way, and the rider does not change.
/// </summary>
public static class TrackRecords
{
    /// <summary>The difficulty of level n (1-based), or null when no record is known.</summary>
    public static Func<int, AiDifficulty?>? difficultyOfLevel;

    /// <summary>The level's difficulty; <see cref="AiDifficulty.Custom"/> (which changes nothing) when unknown.</summary>
    public static AiDifficulty AiDifficultyOf(int level) => difficultyOfLevel?.Invoke(level) ?? AiDifficulty.Custom;
}

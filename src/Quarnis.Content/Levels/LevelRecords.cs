using Quarnis.Content.Tracks;

namespace Quarnis.Content.Levels;

/// <summary>Hands the game the level table's answers it cannot read itself: each level's layout and race type, and the layouts' target laps.</summary>
public static class LevelRecords
{
    /// <summary>The shipped table, read when first asked; a damaged one answers nothing (the menu reports it).</summary>
    public static void Install() => Install(Shipped);

    public static void Install(LevelTable table) => Install(() => table);

    static void Install(Func<LevelTable?> table)
    {
        TrackRecords.layoutOfLevel = n => Level(table(), n)?.Layout;
        TrackRecords.raceTypeOfLevel = n =>
            Level(table(), n) is { } l && PreferenceKeys.TryParseMember(l.RaceType, out RaceType type) ? type : null;
        TrackRecords.lapTargetsOfLayout = Targets;
    }

    static TimeTrialTargets? Targets(string id)
    {
        if (!TrackLibrary.Ids.Contains(id)) return null;
        try
        {
            return LapTargets.For(id);
        }
        catch (TrackDataException)
        {
            return null;
        }
    }

    static LevelDefinition? Level(LevelTable? table, int n) => table is not null && n >= 1 && n <= table.Levels.Count ? table[n] : null;

    static LevelTable? Shipped()
    {
        try
        {
            return LevelTable.Shipped;
        }
        catch (TrackDataException)
        {
            return null;
        }
    }
}

using Quarnis.Content.Levels;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Scenes;

/// <summary>The twenty levels as the menu's tracks, from the level table: names, rewards, races and the scene each races in.</summary>
public static class MenuLevels
{
    /// <summary>Adds a track per level; false (and nothing added) when the level table cannot be read.</summary>
    public static bool Fill(List<MenuTrack> tracks)
    {
        LevelTable table;
        try
        {
            table = LevelTable.Shipped;
        }
        catch (TrackDataException e)
        {
            Debug.LogError("The menu has no levels: " + e.Message);
            return false;
        }
        foreach (var level in table.Levels)
        {
            tracks.Add(new MenuTrack
            {
                name = level.Name,
                sceneName = level.SceneName,
                raceType = Enum.Parse<RaceType>(level.RaceType),
                aiDifficulty = Enum.Parse<AiDifficulty>(level.AiDifficulty),
                laps = level.Laps,
                aiCount = level.Opponents,
                price = level.Reward,
            });
        }
        return true;
    }

    /// <summary>The layout each level races on, by level index.</summary>
    public static IReadOnlyList<string> Layouts()
    {
        try
        {
            return LevelTable.Shipped.Levels.Select(l => l.Layout).ToArray();
        }
        catch (TrackDataException)
        {
            return [];
        }
    }
}

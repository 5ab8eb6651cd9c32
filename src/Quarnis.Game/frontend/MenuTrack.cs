namespace Quarnis;

/// <summary>One level the menu offers; its level number is its position + 1.</summary>
[Serializable]
public class MenuTrack
{
    public string name = "";
    public string trackLength = "";
    /// <summary>The race scene Play loads; also the suffix of the level's best-time keys.</summary>
    public string sceneName = "";
    public Sprite? image;
    public RaceType raceType = RaceType.Circuit;
    public AiDifficulty aiDifficulty = AiDifficulty.Meduim;
    public int laps = 3;
    public int aiCount = 4;
    /// <summary>What a locked track costs, and the level's base reward.</summary>
    public int price;
    /// <summary>Open for racing; worked out again whenever the menu is built.</summary>
    public bool unlocked;
}

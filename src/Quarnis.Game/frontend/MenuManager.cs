namespace Quarnis;

/// <summary>
/// The menu controller, as far as a race reads it: the class-wide level, reward and return
/// flag that outlive the menu scene, and the per-bike top speeds reached through
/// <see cref="mee"/>. The menu itself comes with the front-end work.
/// </summary>
public class MenuManager : MonoBehaviour
{
    public static MenuManager? mee;
    public static int CurrentLevel = 1;
    public static int CurrentLevelReward = 1;
    public static bool ComingForLevels;

    /// <summary>Top speed the race gives the player's motorbike, by vehicle index.</summary>
    public List<int> BikeMaxSpeed = new();

    public override void Start() => mee = this;

    /// <summary>Level 1 is open from the start, so winning it opens the next (the menu's first write).</summary>
    public static void OpenFirstLevel()
    {
        if (PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels) < 1) PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 1);
    }
}

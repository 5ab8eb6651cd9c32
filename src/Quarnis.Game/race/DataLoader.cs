namespace Quarnis;

/// <summary>
/// Copies the race settings the menu saved for the chosen track into the race controller,
/// before it sets the race up. A missing key leaves the configured value.
/// </summary>
public class DataLoader : MonoBehaviour
{
    public void LoadRacePreferences()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;

        if (PlayerPrefs.HasKey(PreferenceKeys.PlayerVehicle))
            Debug.Log("Loading Player Vehicle : " + PlayerPrefs.GetString(PreferenceKeys.PlayerVehicle));

        if (PlayerPrefs.HasKey(PreferenceKeys.PlayerName))
        {
            string name = PlayerPrefs.GetString(PreferenceKeys.PlayerName);
            if (name.Length > 0)
            {
                Debug.Log("Loading Player Name : " + name);
                rm.playerName = name;
            }
        }

        if (PlayerPrefs.HasKey(PreferenceKeys.Laps))
        {
            int laps = PlayerPrefs.GetInt(PreferenceKeys.Laps);
            Debug.Log("Loading Laps : " + laps);
            rm.totalLaps = laps;
        }

        if (PlayerPrefs.HasKey(PreferenceKeys.Opponents))
        {
            // The largest stored count must not wrap round to a race of one: the grid limits it later.
            int opponents = PlayerPrefs.GetInt(PreferenceKeys.Opponents);
            int racers = opponents == int.MaxValue ? int.MaxValue : opponents + 1;
            Debug.Log("Loading Racers : " + racers);
            rm.totalRacers = racers;
        }

        if (PlayerPrefs.HasKey(PreferenceKeys.AiDifficulty)
            && PreferenceKeys.TryParseMember(PlayerPrefs.GetString(PreferenceKeys.AiDifficulty), out AiDifficulty difficulty)
            && difficulty != AiDifficulty.Custom)
        {
            Debug.Log("Loading AI Difficulty : " + difficulty);
            rm.aiDifficulty = difficulty;
        }

        if (PlayerPrefs.HasKey(PreferenceKeys.RaceType))
        {
            string text = PlayerPrefs.GetString(PreferenceKeys.RaceType);
            if (text.Length == 0) Debug.Log("Race type was not loaded");
            else if (PreferenceKeys.TryParseMember(text, out RaceType type))
            {
                Debug.Log("Loading Race Type : " + type);
                rm._raceType = type;
            }
        }
    }
}

namespace Quarnis;

/// <summary>
/// The player's best laps in the preference store: one per layout and race type, always a lap's
/// duration on a count-up clock. Best times used to be kept per race scene, where a scene's
/// layouts shared one key and a count-down clock's reading could be stored as a best; such a
/// value is carried over into the new keys once, where it is a real lap time.
/// </summary>
public static class BestLapRecords
{
    /// <summary>No bike averages this over a lap (m/s); a shorter stored lap cannot be real.</summary>
    public const float FastestPlausibleSpeed = 100f;

    /// <summary>Stores a lap if it beats the stored best (or none is stored); true when it did.</summary>
    public static bool Offer(RaceManager rm, float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return false;
        string floatKey = rm.BestTimeFloatKey;
        if (PlayerPrefs.HasKey(floatKey))
        {
            float stored = PlayerPrefs.GetFloat(floatKey);
            // A damaged value (not a positive number) is replaced rather than kept for ever.
            if (stored > 0f && float.IsFinite(stored) && stored <= seconds) return false;
        }
        PlayerPrefs.SetString(rm.BestTimeKey, RaceManager.FormatTime(seconds));
        PlayerPrefs.SetFloat(floatKey, seconds);
        return true;
    }

    /// <summary>
    /// The scene's old best time, carried into this race's layout and race type once. Only a
    /// race whose clock counts up takes it (the old value came from one if it is real), and only
    /// a positive time whose text matches it and that the route's length allows.
    /// </summary>
    public static void CarryOver(RaceManager rm, string sceneName)
    {
        string floatKey = PreferenceKeys.BestTimeFloat(sceneName);
        string doneKey = PreferenceKeys.BestTimeCarried(sceneName);
        if (!PlayerPrefs.HasKey(floatKey) || PreferenceKeys.GetFlag(doneKey)) return;
        if (rm.timerType != TimerType.CountUp) return;
        PreferenceKeys.SetFlag(doneKey, true);

        float seconds = PlayerPrefs.GetFloat(floatKey);
        string text = PlayerPrefs.GetString(PreferenceKeys.BestTime(sceneName));
        float shortest = rm.raceDistance / FastestPlausibleSpeed;
        // The old float was stored without its sign; the text keeps the clock's reading as shown.
        bool real = seconds > 0f && float.IsFinite(seconds) && seconds >= shortest && text == RaceManager.FormatTime(seconds);
        if (!real)
        {
            Debug.Log("Best time of " + sceneName + " (" + text + ") is not a lap time; not carried over.");
            return;
        }
        if (Offer(rm, seconds)) Debug.Log("Best time of " + sceneName + " carried over to " + rm.BestTimeKey + ": " + text);
    }
}

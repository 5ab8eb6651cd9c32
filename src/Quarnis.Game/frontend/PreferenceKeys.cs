using System.Globalization;

namespace Quarnis;

/// <summary>
/// Every key the game keeps in the preference store, and the encodings its values use.
/// Composed keys are a prefix followed directly by their parts, with no separator.
/// </summary>
public static class PreferenceKeys
{
    public const string Currency = "Currency";
    public const string SelectedVehicle = "SelectedVehicle";
    public const string MVehicleIndex = "MVehicleIndex";
    public const string PlayerVehicle = "PlayerVehicle";
    public const string RaceType = "RaceType";
    public const string AiDifficulty = "AiDifficulty";
    public const string Opponents = "Opponents";
    public const string Laps = "Laps";
    public const string PlayerName = "PlayerName";
    public const string MasterVolume = "MasterVolume";
    public const string GraphicLevel = "GraphicLevel";
    public const string AutoAcceleration = "AutoAcceleration";
    public const string MobileControlType = "MobileControlType";
    public const string UnlockedLevels = "UnlockedLevels";
    /// <summary>Desktop window settings, as boolean text; absent keeps what the command line chose.</summary>
    public const string FullScreen = "FullScreen";
    public const string VSync = "VSync";

    public const string LevelFlagPrefix = "levelss";
    public const string BodyColorPrefix = "BodyColor";
    public const string VehicleRimPrefix = "VehicleRim";
    public const string CurrentBodyColorPrefix = "CurrentBodyColor";
    public const string CurrentRimPrefix = "CurrentRim";
    public const string BestTimePrefix = "BestTime";
    public const string BestTimeFloatPrefix = "BestTimeFloat";
    public const string BestTimeCarriedPrefix = "BestTimeCarried";

    /// <summary>"MobileControlType" values.</summary>
    public const string Touch = "Touch";
    public const string Tilt = "Tilt";

    /// <summary>The open flag of level n (0-based), e.g. "levelss0".</summary>
    public static string LevelFlag(int n) => LevelFlagPrefix + Digits(n);

    /// <summary>Ownership flag of a body colour item for a vehicle.</summary>
    public static string BodyColor(int id, string resourceName) => BodyColorPrefix + Digits(id) + resourceName;

    /// <summary>Ownership flag of a rim item for a vehicle.</summary>
    public static string VehicleRim(int id, string resourceName) => VehicleRimPrefix + Digits(id) + resourceName;

    /// <summary>Index of the body colour fitted to a vehicle.</summary>
    public static string CurrentBodyColor(string resourceName) => CurrentBodyColorPrefix + resourceName;

    /// <summary>Index of the rim fitted to a vehicle.</summary>
    public static string CurrentRim(string resourceName) => CurrentRimPrefix + resourceName;

    /// <summary>Best lap of a track scene as shown text: the old per-scene key, read only to carry it over.</summary>
    public static string BestTime(string sceneName) => BestTimePrefix + sceneName;

    /// <summary>Best lap of a track scene in seconds: the old per-scene key, read only to carry it over.</summary>
    public static string BestTimeFloat(string sceneName) => BestTimeFloatPrefix + sceneName;

    /// <summary>Best lap of a layout in one race type as shown text, e.g. "BestTimecanyon-runTimeTrial".</summary>
    public static string BestTime(string layoutId, RaceType raceType) => BestTimePrefix + layoutId + RaceTypeName(raceType);

    /// <summary>Best lap of a layout in one race type in seconds, e.g. "BestTimeFloatcanyon-runTimeTrial".</summary>
    public static string BestTimeFloat(string layoutId, RaceType raceType) => BestTimeFloatPrefix + layoutId + RaceTypeName(raceType);

    /// <summary>Set to 1 once a scene's old best time has been carried over (or found not worth carrying).</summary>
    public static string BestTimeCarried(string sceneName) => BestTimeCarriedPrefix + sceneName;

    /// <summary>A race type's member name; a value outside the enumeration by its number.</summary>
    static string RaceTypeName(RaceType type) => Enum.IsDefined(type) ? type.ToString() : Digits((int)type);

    /// <summary>Plain decimal digits, a leading "-" only when negative, no grouping.</summary>
    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- encodings -----------------------------------------------------------------------

    /// <summary>A flag is set only when the stored integer is exactly 1.</summary>
    public static bool GetFlag(string key) => PlayerPrefs.GetInt(key) == 1;

    public static void SetFlag(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    /// <summary>Boolean text is true only when the stored string is exactly "True".</summary>
    public static bool GetBoolText(string key) => PlayerPrefs.GetString(key) == "True";

    public static void SetBoolText(string key, bool value) => PlayerPrefs.SetString(key, value ? "True" : "False");

    /// <summary>Stores an enumeration member by its name exactly as the enumeration spells it.</summary>
    public static void SetEnum<T>(string key, T value) where T : struct, Enum => PlayerPrefs.SetString(key, value.ToString());

    /// <summary>
    /// Reads a member stored by name. Only an exact, case-sensitive member name matches;
    /// numbers and other spellings do not.
    /// </summary>
    public static bool TryGetEnum<T>(string key, out T value) where T : struct, Enum
    {
        value = default;
        if (!PlayerPrefs.HasKey(key)) return false;
        return TryParseMember(PlayerPrefs.GetString(key), out value);
    }

    public static bool TryParseMember<T>(string text, out T value) where T : struct, Enum
    {
        foreach (var member in Enum.GetValues<T>())
        {
            if (string.Equals(member.ToString(), text, StringComparison.Ordinal))
            {
                value = member;
                return true;
            }
        }
        value = default;
        return false;
    }
}

namespace Quarnis;

/// <summary>
/// The settings screen (volume, graphics quality, player name, steering method, automatic
/// throttle, and the desktop's full screen and vsync), each written to the store the moment it
/// changes, and the steppers that edit the selected track's race before Play stores it.
/// </summary>
public partial class MenuManager
{
    public Slider? masterVolume;
    /// <summary>Option i is quality level i.</summary>
    public Dropdown? graphicLevel;
    public InputField? playerName;
    public Toggle? mobileTouchSteer;
    public Toggle? mobileTiltSteer;
    public Toggle? mobileAutoAcceleration;
    public Toggle? fullScreenToggle;
    public Toggle? vSyncToggle;
    /// <summary>Passed on with a quality change: whether costly changes (anti-aliasing) apply at once.</summary>
    public bool applyExpensiveGraphicChanges;
    public int raceTypes = 7;
    public int maxOpponents = 5;
    public int raceTypeIndex = 1;
    public int aiDiffIndex = 1;

    public const int MaxLaps = 1000;
    const int RaceTypeCount = 7;
    const int ChoosableDifficulties = 4;

    // Set while a handler moves the steering toggles itself, so a listener wired to the other
    // toggle cannot call back into it.
    bool settingSteering;

    /// <summary>The quality level a machine with this much graphics memory (megabytes) starts at.</summary>
    public static int GraphicLevelForMemory(int megabytes) => megabytes > 600 ? 2 : megabytes > 450 ? 1 : 0;

    // ---- filling the widgets ---------------------------------------------------------------

    void LoadSettings()
    {
        if (masterVolume != null) masterVolume.SetValueWithoutNotify(SoundManager.SavedMasterVolume());

        // The player's own choice stands; only a first start picks by the graphics memory.
        int level = PlayerPrefs.HasKey(PreferenceKeys.GraphicLevel)
            ? PlayerPrefs.GetInt(PreferenceKeys.GraphicLevel)
            : GraphicLevelForMemory(SystemInfo.graphicsMemorySize);
        SetGraphicsQuality(level);

        if (playerName != null && PlayerPrefs.HasKey(PreferenceKeys.PlayerName))
            playerName.SetTextWithoutNotify(PlayerPrefs.GetString(PreferenceKeys.PlayerName));

        if (mobileAutoAcceleration != null) mobileAutoAcceleration.SetIsOnWithoutNotify(PreferenceKeys.GetBoolText(PreferenceKeys.AutoAcceleration));

        string control = PlayerPrefs.GetString(PreferenceKeys.MobileControlType);
        if (mobileTouchSteer != null) mobileTouchSteer.SetIsOnWithoutNotify(control == PreferenceKeys.Touch);
        if (mobileTiltSteer != null) mobileTiltSteer.SetIsOnWithoutNotify(control == PreferenceKeys.Tilt);

        // Without a stored choice the window stays as the command line opened it.
        if (PlayerPrefs.HasKey(PreferenceKeys.FullScreen)) Screen.fullScreen = PreferenceKeys.GetBoolText(PreferenceKeys.FullScreen);
        if (PlayerPrefs.HasKey(PreferenceKeys.VSync)) QualitySettings.vSyncCount = PreferenceKeys.GetBoolText(PreferenceKeys.VSync) ? 1 : 0;
        if (fullScreenToggle != null) fullScreenToggle.SetIsOnWithoutNotify(Screen.fullScreen);
        if (vSyncToggle != null) vSyncToggle.SetIsOnWithoutNotify(QualitySettings.vSyncCount > 0);
    }

    void ConnectSettings()
    {
        if (masterVolume != null) masterVolume.onValueChanged.AddListener(_ => SetMasterVolFromSlider());
        if (playerName != null) playerName.onEndEdit.AddListener(_ => SetPlayerNameFromInputField());
        if (graphicLevel != null)
        {
            if (graphicLevel.options.Count == 0) graphicLevel.AddOptions(new List<string>(QualitySettings.names));
            graphicLevel.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
            graphicLevel.onValueChanged.AddListener(_ => GetGrahicLevelFromDropdown());
        }
        if (mobileAutoAcceleration != null) mobileAutoAcceleration.onValueChanged.AddListener(_ => ToggleAutoAccel());
        if (mobileTouchSteer != null) mobileTouchSteer.onValueChanged.AddListener(ToggleTouchControl);
        if (mobileTiltSteer != null) mobileTiltSteer.onValueChanged.AddListener(ToggleTiltControl);
        if (fullScreenToggle != null) fullScreenToggle.onValueChanged.AddListener(SetFullScreen);
        if (vSyncToggle != null) vSyncToggle.onValueChanged.AddListener(SetVSync);
    }

    // ---- handlers --------------------------------------------------------------------------

    /// <summary>Applies a quality level and remembers the one the engine took (out-of-range levels are clamped).</summary>
    public void SetGraphicsQuality(int level)
    {
        QualitySettings.SetQualityLevel(level, applyExpensiveGraphicChanges);
        int applied = QualitySettings.GetQualityLevel();
        PlayerPrefs.SetInt(PreferenceKeys.GraphicLevel, applied);
        if (graphicLevel != null && graphicLevel.value != applied) graphicLevel.SetValueWithoutNotify(applied);
    }

    public void GetGrahicLevelFromDropdown()
    {
        if (graphicLevel != null) SetGraphicsQuality(graphicLevel.value);
    }

    public void SetMasterVolFromSlider()
    {
        if (masterVolume == null) return;
        PlayerPrefs.SetFloat(PreferenceKeys.MasterVolume, masterVolume.value);
        var sounds = SoundManager.instance;
        if (sounds != null) sounds.SetVolume();
    }

    /// <summary>Stores the name as typed; an empty one leaves the race its own name.</summary>
    public void SetPlayerNameFromInputField()
    {
        if (playerName != null) PlayerPrefs.SetString(PreferenceKeys.PlayerName, playerName.text);
    }

    /// <summary>Steering by touch buttons. The toggles act as a pair: a press always chooses its own.</summary>
    public void ToggleTouchControl(bool ignored) => ChooseSteering(PreferenceKeys.Touch);

    /// <summary>Steering by tilting the device.</summary>
    public void ToggleTiltControl(bool ignored) => ChooseSteering(PreferenceKeys.Tilt);

    void ChooseSteering(string type)
    {
        if (settingSteering) return;
        settingSteering = true;
        try
        {
            bool touch = type == PreferenceKeys.Touch;
            // The chosen one first, so a group that keeps one on lets the other go.
            var on = touch ? mobileTouchSteer : mobileTiltSteer;
            var off = touch ? mobileTiltSteer : mobileTouchSteer;
            if (on != null) on.SetIsOnWithoutNotify(true);
            if (off != null) off.SetIsOnWithoutNotify(false);
            PlayerPrefs.SetString(PreferenceKeys.MobileControlType, type);
        }
        finally
        {
            settingSteering = false;
        }
    }

    public void ToggleAutoAccel()
    {
        if (mobileAutoAcceleration != null) PreferenceKeys.SetBoolText(PreferenceKeys.AutoAcceleration, mobileAutoAcceleration.isOn);
    }

    /// <summary>Fills the screen (borderless) or goes back to a window; kept for the next start.</summary>
    public void SetFullScreen(bool on)
    {
        Screen.fullScreen = on;
        PreferenceKeys.SetBoolText(PreferenceKeys.FullScreen, on);
        if (fullScreenToggle != null) fullScreenToggle.SetIsOnWithoutNotify(on);
    }

    /// <summary>Waits for the display between frames, or not; kept for the next start.</summary>
    public void SetVSync(bool on)
    {
        QualitySettings.vSyncCount = on ? 1 : 0;
        PreferenceKeys.SetBoolText(PreferenceKeys.VSync, on);
        if (vSyncToggle != null) vSyncToggle.SetIsOnWithoutNotify(on);
    }

    // ---- race steppers -----------------------------------------------------------------------

    MenuTrack? SteppedTrack() => trackIndex >= 0 && trackIndex < menuTracks.Count ? menuTracks[trackIndex] : null;

    static int Step(int value, int step, int min, int max) => (int)Math.Clamp((long)value + step, min, Math.Max(min, max));

    public void AdjustRaceType(int step)
    {
        raceTypeIndex = Step(raceTypeIndex, step, 1, raceTypes);
        // Positions past the last race type (a larger configured bound) leave the track as it is.
        if (raceTypeIndex <= RaceTypeCount && SteppedTrack() is { } track) track.raceType = (RaceType)(raceTypeIndex - 1);
        UpdateUI();
    }

    public void AdjustLaps(int step)
    {
        if (SteppedTrack() is { } track) track.laps = Step(track.laps, step, 1, MaxLaps);
        UpdateUI();
    }

    public void AdjustAiCount(int step)
    {
        if (SteppedTrack() is { } track) track.aiCount = Step(track.aiCount, step, 0, maxOpponents);
        UpdateUI();
    }

    /// <summary>Only the four easiest difficulties can be chosen here.</summary>
    public void AdjustAiDifficulty(int step)
    {
        aiDiffIndex = Step(aiDiffIndex, step, 1, ChoosableDifficulties);
        if (SteppedTrack() is { } track) track.aiDifficulty = (AiDifficulty)(aiDiffIndex - 1);
        UpdateUI();
    }

    // ---- what the menu's core calls ------------------------------------------------------------

    partial void LoadSettingsWidgets() => LoadSettings();
    partial void ConnectSettingsEvents() => ConnectSettings();
}

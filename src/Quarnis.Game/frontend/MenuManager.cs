namespace Quarnis;

// STAND-IN for the menu controller's core (replaced by the real one at merge). It holds only
// what the customisation and settings parts read or call, in the core's own names, plus the
// class-wide values a race already reads.

[Serializable]
public class MenuVehicle
{
    public string name = "";
    public string resourceName = "";
    public Transform? vehicle;
    public int price;
    public bool unlocked;
    public Material? PersonBody;
    public Material? vehicleBody;
    public Material? VehicleRims;
}

[Serializable]
public class MenuTrack
{
    public string name = "";
    public string sceneName = "";
    public RaceType raceType = RaceType.Circuit;
    public AiDifficulty aiDifficulty = AiDifficulty.Meduim;
    public int laps = 3;
    public int aiCount = 4;
    public int price;
    public bool unlocked;
}

public partial class MenuManager : MonoBehaviour
{
    public enum State { Main = 0, Settings = 1, TrackSelect = 2, VehicleSelect = 3, Loading = 4, Customize = 5 }

    public static MenuManager? mee;
    public static int CurrentLevel = 1;
    public static int CurrentLevelReward = 1;
    public static bool ComingForLevels;
    /// <summary>The display model owns the left drag: the orbit camera keeps still meanwhile.</summary>
    public static bool draggingModel;

    public State state = State.Main;
    public State previousState = State.Main;
    public GameObject? mainPanel, vehicleSelectPanel, trackSelectPanel, customizePanel, settingsPanel, loadingPanel;
    public Text? itemPrice;

    public List<MenuVehicle> menuVehicles = new();
    public List<MenuTrack> menuTracks = new();
    /// <summary>Top speed the race gives the player's motorbike, by vehicle index.</summary>
    public List<int> BikeMaxSpeed = new();
    public int vehicleIndex;
    public int trackIndex;

    public int incartCr;
    public int selectedColorID = -1;
    public int selectedRimID = -1;
    public int selectedUpgradeID = -1;

    partial void LoadSettingsWidgets();
    partial void ConnectSettingsEvents();
    partial void LoadCustomizationsPart();
    partial void CheckForUnlockedCustomizationsPart();
    partial void RevertCustomizationChangesPart();
    partial void CommitCartPart();
    partial void UpdateCustomizeUIPart();
    partial void ClearCustomizationSelectionPart();

    public override void Awake()
    {
        PlayerData.LoadCurrency();
        if (PlayerPrefs.HasKey(PreferenceKeys.SelectedVehicle)) vehicleIndex = PlayerPrefs.GetInt(PreferenceKeys.SelectedVehicle);
        LoadSettingsWidgets();
        LoadCustomizationsPart();
    }

    public override void Start()
    {
        mee = this;
        state = State.Main;
        UpdateUI();
        ConnectSettingsEvents();
        ClearCustomizationSelectionPart();
    }

    public void Customize()
    {
        ButtonSFX();
        state = State.Customize;
        CheckForUnlockedCustomizationsPart();
        UpdateUI();
    }

    public void Settings()
    {
        ButtonSFX();
        if (state == State.Settings) state = previousState;
        else
        {
            previousState = state;
            state = State.Settings;
        }
        UpdateUI();
    }

    public void Back()
    {
        ButtonSFX();
        switch (state)
        {
            case State.Settings: state = previousState; break;
            case State.VehicleSelect: state = State.Main; break;
            case State.Customize:
                RevertCustomizationChangesPart();
                state = State.VehicleSelect;
                break;
            case State.TrackSelect: state = State.VehicleSelect; break;
        }
        UpdateUI();
    }

    /// <summary>The customisation screen's accept: pay the cart and fit it, as one store transaction.</summary>
    public void AcceptPrompt()
    {
        PlayerPrefs.Batch(() =>
        {
            PlayerData.DeductCurrency(incartCr);
            CommitCartPart();
        });
        Back();
        UpdateUI();
        ClosePromptPanel();
    }

    public void ClosePromptPanel()
    {
        RevertCustomizationChangesPart();
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (state == State.Customize) UpdateCustomizeUIPart();
    }

    public void ButtonSFX()
    {
        var sounds = SoundManager.instance;
        if (sounds != null) sounds.PlaySound("Button", true);
    }

    /// <summary>Level 1 is open from the start, so winning it opens the next (the menu's first write).</summary>
    public static void OpenFirstLevel()
    {
        if (PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels) < 1) PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 1);
    }
}

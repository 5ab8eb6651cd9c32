using System.Collections;

namespace Quarnis;

/// <summary>
/// The menu controller: the screens (main, settings, track and vehicle selection, loading,
/// customisation) and the fades between them, the bike on its turning stand, the statistic
/// bars, buying bikes and tracks, and Play, which stores the chosen race and loads its scene.
/// It hands its bike and track lists to <see cref="MenuCatalogue"/>, where the race finds them
/// after this scene is gone. Customisation and the settings page are the other parts of this
/// class. Every widget except the six screen panels may be unset and is then skipped. Texts are
/// written only when something happens, so an idle menu allocates nothing.
/// </summary>
public partial class MenuManager : MonoBehaviour
{
    public enum State { Main = 0, Settings = 1, TrackSelect = 2, VehicleSelect = 3, Loading = 4, Customize = 5 }

    public static MenuManager? mee;
    public static int CurrentLevel = 1;
    public static int CurrentLevelReward = 1;
    public static bool ComingForLevels;
    /// <summary>
    /// True while the pointer drags the display bike round. The orbit camera leaves such a drag
    /// alone, so one drag never both turns the bike and swings the camera.
    /// </summary>
    public static bool draggingModel;

    /// <summary>"levelss0" to "levelss19": the flags every menu start keeps in step.</summary>
    public const int LevelFlagCount = 20;
    /// <summary>Where the display bike stands when the menu opens on vehicle selection after a race.</summary>
    public static readonly Vector3 ReturnPosition = new(0.06f, -1f, -0.09f);

    public State state = State.Main;
    public State previousState = State.Main;

    public GameObject? mainPanel;
    public GameObject? vehicleSelectPanel;
    public GameObject? trackSelectPanel;
    public GameObject? customizePanel;
    public GameObject? settingsPanel;
    public GameObject? loadingPanel;
    public GameObject? vehicleStats;
    public Text? menuState;
    public Text? playerCurrency;
    public Image? cart;
    public Button? nextArrow;
    public Button? prevArrow;
    public Text? itemPrice;
    public Image? locked;
    public Image? loadingBar;
    public Image? screenFade;
    public float fadeSpeed = 0.5f;
    public bool fadeOnStart = true;
    public AsyncOperation? async;

    public List<MenuVehicle> menuVehicles = new();
    public List<MenuTrack> menuTracks = new();
    /// <summary>Bodywork texture per bike index.</summary>
    public List<Texture?> BikeMaterial = new();
    /// <summary>Rider texture per bike index.</summary>
    public List<Texture?> PersonMaterial = new();
    /// <summary>Top speed the race gives the player's motorbike, by bike index.</summary>
    public List<int> BikeMaxSpeed = new();
    public int vehicleIndex;
    public int trackIndex;
    public bool autoRotateVehicles = true;
    public bool _autoRotate = true;
    public bool rotateVehicleByDrag = true;
    public float rotateSpeed = 5f;
    public float rotateDir = 1f;
    public bool raycastTarget;
    public bool ObjClik = true;

    public Text? vehicleName;
    public Button? selectVehicleButton;
    public Button? buyVehicleButton;
    public Button? customizeButton;
    public Image? speed;
    public Image? accel;
    public Image? handling;
    public Image? braking;

    public Text? trackName;
    public Text? trackLength;
    public Text? raceType;
    public Text? lapCount;
    public Text? aiCount;
    public Text? Levelrewardtxt;
    public Text? bestTime;
    public Image? trackImage;
    public Button? raceButton;
    public Button? buyTrackButton;

    public GameObject? promptPanel;
    public Text? promptTitle;
    public Text? promptText;
    public Button? accept;
    public Button? cancel;

    // Customisation state shared with the customisation part of this class.
    public int selectedColorID = -1;
    public int selectedRimID = -1;
    public int selectedUpgradeID = -1;
    /// <summary>What the picked colour, rim and upgrade cost together.</summary>
    public int incartCr;

    /// <summary>The last owned bike the player chose: what Play races, whatever is being browsed.</summary>
    [NonSerialized] int raceVehicleIndex = -1;
    [NonSerialized] bool fadeCovering;
    [NonSerialized] bool fadePastPeak;
    [NonSerialized] Vector3 displayRest;
    [NonSerialized] Quaternion displayChildRest = Quaternion.Identity;
    [NonSerialized] bool restKnown;

    // ---- seams of the customisation and settings parts ---------------------------------------

    partial void LoadSettingsWidgets();
    partial void ConnectSettingsEvents();
    partial void LoadCustomizationsPart();
    partial void CheckForUnlockedCustomizationsPart();
    partial void RevertCustomizationChangesPart();
    partial void CommitCartPart();
    partial void UpdateCustomizeUIPart();
    partial void ClearCustomizationSelectionPart();

    // ---- lifecycle -------------------------------------------------------------------------

    public override void Awake() => LoadValues();

    public void LoadValues()
    {
        MenuCatalogue.Install(this);
        PlayerData.LoadCurrency();
        if (PlayerPrefs.HasKey(PreferenceKeys.SelectedVehicle)) vehicleIndex = StoredVehicle();
        LoadSettingsWidgets();
        CheckForUnlockedVehiclesAndTracks();
        LoadCustomizationsPart();
    }

    public override void Start()
    {
        mee = this;
        MenuCatalogue.Install(this); // the scene may have handed in its lists after creation
        if (FadingOn) StartCoroutine(ScreenFadeOut(fadeSpeed));

        state = State.Main;
        vehicleIndex = StoredVehicle();
        if (raceVehicleIndex < 0 && Owned(vehicleIndex)) raceVehicleIndex = vehicleIndex;
        Debug.Log("aaa    " + vehicleIndex);
        RememberRest();
        CycleVehicles();

        ConnectSettingsEvents();

        selectedColorID = selectedRimID = selectedUpgradeID = -1;
        ClearCustomizationSelectionPart();
        _autoRotate = autoRotateVehicles;

        InitLevelFlags();

        if (ComingForLevels)
        {
            ComingForLevels = false;
            state = State.VehicleSelect;
            var display = DisplayModel;
            if (display != null)
            {
                display.localPosition = ReturnPosition;
                RememberRest();
            }
            CycleVehicles();
        }
    }

    public override void Update()
    {
        RotateVehicle();
        LerpStats();
    }

    public override void OnDestroy() => draggingModel = false;

    /// <summary>
    /// The stored bike, or the first when the store names one this menu does not have (the list
    /// may have shrunk since it was stored).
    /// </summary>
    int StoredVehicle()
    {
        int stored = PlayerPrefs.GetInt(PreferenceKeys.SelectedVehicle);
        return stored >= 0 && stored < menuVehicles.Count ? stored : 0;
    }

    bool FadingOn => fadeOnStart && screenFade != null;

    bool Owned(int index) => index >= 0 && index < menuVehicles.Count && menuVehicles[index] is { unlocked: true };

    MenuVehicle? SelectedVehicle => vehicleIndex >= 0 && vehicleIndex < menuVehicles.Count ? menuVehicles[vehicleIndex] : null;

    MenuTrack? SelectedTrack => TrackAt(trackIndex);

    Transform? DisplayModel
    {
        get
        {
            var model = menuVehicles.Count > 0 ? menuVehicles[0]?.vehicle : null;
            return model != null ? model : null;
        }
    }

    MenuTrack? TrackAt(int index) => index >= 0 && index < menuTracks.Count ? menuTracks[index] : null;

    /// <summary>Level 1 is open from the start, so winning it opens the next.</summary>
    public static void OpenFirstLevel()
    {
        if (PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels) < 1) PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 1);
    }

    // ---- ownership and level flags --------------------------------------------------------

    public void CheckForUnlockedVehiclesAndTracks()
    {
        Debug.Log(menuTracks.Count + " Start----unlocked " + PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        if (!PlayerPrefs.HasKey(PreferenceKeys.UnlockedLevels))
        {
            Debug.Log(" ----unlocked -----");
            PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 1);
        }

        foreach (var v in menuVehicles)
        {
            if (v == null) continue;
            if (v.unlocked) PlayerData.Unlock(v.resourceName);
            v.unlocked = PreferenceKeys.GetFlag(v.resourceName);
        }

        int open = PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels);
        for (int i = 0; i < menuTracks.Count; i++)
        {
            var t = menuTracks[i];
            if (t == null) continue;
            // A track bought out of order stays bought: its flag says so.
            t.unlocked = i < open || PreferenceKeys.GetFlag(PreferenceKeys.LevelFlag(i));
        }
        Debug.Log("startLoad");
    }

    /// <summary>Keeps the per-level flags in step with how far the player has come.</summary>
    public void InitLevelFlags()
    {
        int flags = Math.Max(LevelFlagCount, menuTracks.Count);
        if (!PlayerPrefs.HasKey(PreferenceKeys.LevelFlag(0)))
        {
            PlayerPrefs.Batch(() =>
            {
                PlayerPrefs.SetInt(PreferenceKeys.LevelFlag(0), 1);
                for (int i = 1; i < flags; i++) PlayerPrefs.SetInt(PreferenceKeys.LevelFlag(i), 0);
            });
        }
        int open = PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels);
        // Past the last level the count runs one beyond the list; there is no flag for that.
        int last = Math.Min(open, flags);
        for (int i = 1; i < last; i++) PlayerPrefs.SetInt(PreferenceKeys.LevelFlag(i), 1);
        Debug.Log(" ----unlocked " + open);
    }

    /// <summary>The furthest open level's index, kept inside the list (after the last level is won too).</summary>
    int FurthestOpenTrack()
    {
        if (menuTracks.Count == 0) return 0;
        return Math.Clamp(PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels) - 1, 0, menuTracks.Count - 1);
    }

    // ---- screens ---------------------------------------------------------------------------

    public void VehicleSelect()
    {
        PlaySound("mainButton");
        state = State.VehicleSelect;
        ChangeScreen();
        Debug.LogError("Vehicle SElect..!");
    }

    public void TrackSelect()
    {
        PlaySound("mainButton");
        state = State.TrackSelect;
        trackIndex = FurthestOpenTrack();
        Debug.Log("clevel " + PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        ChangeScreen();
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
        Debug.Log(StateName(state));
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
        ChangeScreen();
    }

    static string StateName(State s) => s switch
    {
        State.Main => nameof(State.Main),
        State.Settings => nameof(State.Settings),
        State.TrackSelect => nameof(State.TrackSelect),
        State.VehicleSelect => nameof(State.VehicleSelect),
        State.Loading => nameof(State.Loading),
        State.Customize => nameof(State.Customize),
        _ => s.ToString(),
    };

    // The panels follow the state behind a fade. When no fade will redraw them (fading is off,
    // or the overlay is showing for another reason, or a fade is already past its peak) they
    // follow at once, so they never show a stale screen.
    void ChangeScreen()
    {
        if (!FadingOn)
        {
            UpdateUI();
            return;
        }
        bool fadeWillRedraw = fadeCovering ? !fadePastPeak : screenFade!.color.a <= 0f;
        if (!fadeWillRedraw) UpdateUI();
        StartCoroutine(ScreenFadeInOut(fadeSpeed, nameof(UpdateUI)));
    }

    public void Play()
    {
        RaceFirstFrame.PlayPressed = System.Diagnostics.Stopwatch.GetTimestamp();
        PlaySound("mainButton");
        state = State.Loading;
        UpdateUI();

        // Play races the last bike the player owns and chose, never one only being looked at.
        int raced = Owned(vehicleIndex) ? vehicleIndex : Owned(raceVehicleIndex) ? raceVehicleIndex : FirstOwned();
        var vehicle = raced >= 0 && raced < menuVehicles.Count ? menuVehicles[raced] : null;
        // And the level shown last that is open: the race builds the layout of CurrentLevel.
        var track = SelectedTrack is { unlocked: true } t ? t : TrackAt(CurrentLevel - 1) ?? SelectedTrack;

        PlayerPrefs.SetInt(PreferenceKeys.SelectedVehicle, Math.Max(0, raced));
        string resource = vehicle?.resourceName ?? "";
        Debug.Log(resource + " Selected vehicle " + raced);
        PlayerPrefs.SetString(PreferenceKeys.PlayerVehicle, resource);
        if (track != null)
        {
            PreferenceKeys.SetEnum(PreferenceKeys.RaceType, track.raceType);
            PreferenceKeys.SetEnum(PreferenceKeys.AiDifficulty, track.aiDifficulty);
            PlayerPrefs.SetInt(PreferenceKeys.Opponents, track.aiCount);
            PlayerPrefs.SetInt(PreferenceKeys.Laps, track.laps);
        }
        PlayerPrefs.SetInt(PreferenceKeys.MVehicleIndex, Math.Max(0, raced));

        if (track == null)
        {
            Debug.LogError("There is no track to race: the menu has no track records.");
            ReturnFromFailedLoad();
            return;
        }
        StartCoroutine(LoadTrack(track.sceneName));
    }

    int FirstOwned()
    {
        for (int i = 0; i < menuVehicles.Count; i++)
            if (Owned(i)) return i;
        return vehicleIndex;
    }

    IEnumerator LoadTrack(string sceneName)
    {
        async = SceneManager.LoadSceneAsync(sceneName);
        if (async == null)
        {
            ReturnFromFailedLoad(); // the scene does not exist; the choice is stored all the same
            yield break;
        }
        StopDrawingShowroom();
        while (!async.isDone)
        {
            if (loadingBar != null) loadingBar.fillAmount = async.progress;
            yield return null;
        }
        if (loadingBar != null) loadingBar.fillAmount = 1f;
    }

    /// <summary>
    /// For a race loading behind the loading panel, which covers the showroom: drawing it under
    /// there anyway took most of each loading frame on a software renderer, and the scene build
    /// waits a frame between its stages.
    /// </summary>
    public static void StopDrawingShowroom()
    {
        var showroom = Camera.main;
        if (showroom != null) showroom.enabled = false;
    }

    // A load that cannot start would leave the player on the loading screen for good.
    void ReturnFromFailedLoad()
    {
        RaceFirstFrame.PlayPressed = 0;
        state = State.TrackSelect;
        UpdateUI();
    }

    public void Close(GameObject panel)
    {
        if (panel != null) panel.SetActive(false);
    }

    public void ButtonSFX() => PlaySound("Button");

    static void PlaySound(string name)
    {
        var sound = SoundManager.instance;
        if (sound != null) sound.PlaySound(name, true);
    }

    public void myfun() => Debug.Log("myfun");
    public void myfun2() => Debug.Log("myfun2");
    public void nofun() { }

    // ---- redraw ----------------------------------------------------------------------------

    public void UpdateUI()
    {
        if (playerCurrency != null) playerCurrency.text = "$ " + PlayerData.currency.ToString("N0");
        if (cart != null) cart.enabled = state == State.Customize;
        bool cycling = state is State.TrackSelect or State.VehicleSelect;
        if (nextArrow != null) nextArrow.gameObject.SetActive(cycling);
        if (prevArrow != null) prevArrow.gameObject.SetActive(cycling);
        if (vehicleStats != null) vehicleStats.SetActive(state is State.VehicleSelect or State.Customize);

        Show(mainPanel, state == State.Main);
        Show(settingsPanel, state == State.Settings);
        Show(trackSelectPanel, state == State.TrackSelect);
        Show(vehicleSelectPanel, state == State.VehicleSelect);
        Show(customizePanel, state == State.Customize);
        Show(loadingPanel, state == State.Loading);

        switch (state)
        {
            case State.Main:
                Title(""); // the main screen has no title of its own: the last screen's must not stay
                if (itemPrice != null) itemPrice.text = "";
                if (locked != null) locked.enabled = false;
                break;
            case State.Settings:
                Title("SETTINGS");
                break;
            case State.TrackSelect:
                DrawTrack();
                Title("TRACK SELECT");
                break;
            case State.VehicleSelect:
                DrawVehicle();
                Title("VEHICLE SELECT");
                break;
            case State.Customize:
                Title("CUSTOMIZE");
                UpdateCustomizeUIPart();
                break;
        }
    }

    static void Show(GameObject? panel, bool shown)
    {
        if (panel != null) panel.SetActive(shown);
    }

    static void Show(Button? button, bool shown)
    {
        if (button != null) button.gameObject.SetActive(shown);
    }

    void Title(string title)
    {
        if (menuState != null) menuState.text = title;
    }

    void DrawVehicle()
    {
        Debug.Log(vehicleIndex + "  vehicle ");
        var v = SelectedVehicle;
        if (v == null) return;
        if (vehicleName != null) vehicleName.text = v.resourceName;
        if (itemPrice != null) itemPrice.text = v.unlocked ? "" : "$ " + v.price.ToString("N0");
        if (locked != null) locked.enabled = !v.unlocked;
        Show(selectVehicleButton, v.unlocked);
        Show(customizeButton, v.unlocked);
        Show(buyVehicleButton, !v.unlocked);
    }

    void DrawTrack()
    {
        var t = SelectedTrack;
        if (t == null) return;
        Debug.Log(trackIndex + " locked :: " + (t.unlocked ? "True" : "False"));
        if (trackName != null) trackName.text = t.name;
        if (trackLength != null) trackLength.text = "Level " + (trackIndex + 1);
        if (trackImage != null && t.image != null) trackImage.sprite = t.image;
        if (raceType != null) raceType.text = t.raceType.ToString();
        if (lapCount != null) lapCount.text = NumberText.Of(t.laps);
        if (aiCount != null) aiCount.text = NumberText.Of(t.aiCount);
        if (Levelrewardtxt != null) Levelrewardtxt.text = "$ " + t.price;
        if (locked != null) locked.enabled = !t.unlocked;
        Show(raceButton, t.unlocked);
        Show(buyTrackButton, !t.unlocked);
        if (bestTime != null)
        {
            // The race keys best times by layout and race type; a track whose layout is not known by its scene.
            string key = PreferenceKeys.BestTime(TrackRecords.LayoutOf(trackIndex + 1) ?? t.sceneName, t.raceType);
            bestTime.text = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key) : "--:--:--";
        }
        if (t.unlocked)
        {
            CurrentLevel = trackIndex + 1;
            CurrentLevelReward = t.price;
        }
    }

    // ---- fades -----------------------------------------------------------------------------

    /// <summary>Fades the menu in from black when it opens; an overlay already showing is left alone.</summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        var img = screenFade;
        if (img == null) yield break;
        var c = img.color;
        if (c.a > 0f) yield break;
        c.a = 1f;
        img.color = c;
        while (c.a > 0f)
        {
            c.a -= Time.deltaTime * speed;
            img.color = c.a > 0f ? c : c with { a = 0f };
            yield return null;
        }
    }

    /// <summary>
    /// Covers the screen, runs the named operation while it is covered, and uncovers it again.
    /// A fade already under way is not started twice.
    /// </summary>
    public IEnumerator ScreenFadeInOut(float speed, string callback)
    {
        var img = screenFade;
        if (img == null) yield break;
        var c = img.color;
        if (c.a > 0f) yield break;
        fadeCovering = true;
        fadePastPeak = false;
        try
        {
            while (c.a < 1f)
            {
                c.a += Time.deltaTime * speed;
                img.color = c.a < 1f ? c : c with { a = 1f };
                yield return null;
            }
            Invoke(callback, 0.01f);
            yield return new WaitForSeconds(0.3f);
            fadePastPeak = true;
            while (c.a > 0f)
            {
                c.a -= Time.deltaTime * speed;
                img.color = c.a > 0f ? c : c with { a = 0f };
                yield return null;
            }
        }
        finally
        {
            fadeCovering = false;
            fadePastPeak = false;
        }
    }

    // ---- showing and cycling bikes and tracks ----------------------------------------------

    void RememberRest()
    {
        var display = DisplayModel;
        if (display == null) return;
        displayRest = display.localPosition;
        if (display.childCount > 0) displayChildRest = display.GetChild(0).localRotation;
        restKnown = true;
    }

    /// <summary>Puts the selected bike's liveries on the display model and lets it roll in.</summary>
    public void CycleVehicles()
    {
        if (vehicleIndex < 0 || vehicleIndex >= menuVehicles.Count) return;
        var shown = menuVehicles[0];
        if (shown != null)
        {
            // The texture tables may be shorter than the bike list: such a bike keeps what is on.
            if (shown.vehicleBody != null && vehicleIndex < BikeMaterial.Count && BikeMaterial[vehicleIndex] != null)
                shown.vehicleBody.mainTexture = BikeMaterial[vehicleIndex];
            if (shown.PersonBody != null && vehicleIndex < PersonMaterial.Count && PersonMaterial[vehicleIndex] != null)
                shown.PersonBody.mainTexture = PersonMaterial[vehicleIndex];
        }

        var display = DisplayModel;
        if (display != null && GameRuntime.Current != null)
        {
            // Settle the last entrance first, or quick changes would leave the model off its stand.
            Tween.Stop(display.gameObject);
            if (restKnown) display.localPosition = displayRest;
            if (display.childCount > 0)
            {
                var child = display.GetChild(0);
                Tween.Stop(child.gameObject);
                if (restKnown) child.localRotation = displayChildRest;
                Tween.RotateFrom(child.gameObject, Tween.Hash("y", 50f + child.localRotation.X, "time", 0.1f, "easetype", EaseType.linear));
            }
            Tween.MoveFrom(display.gameObject, Tween.Hash("x", 1f));
        }
        UpdateUI();
    }

    public void CycleTracks() => UpdateUI();

    public void NextArrow() => Step(1);

    public void PreviousArrow() => Step(-1);

    void Step(int by)
    {
        ButtonSFX();
        if (state == State.VehicleSelect)
        {
            if (!ObjClik)
            {
                Invoke(nameof(resetClick), 0.8f);
                ObjClik = false;
                return;
            }
            if (menuVehicles.Count > 0)
            {
                vehicleIndex = Wrap(vehicleIndex + by, menuVehicles.Count);
                CycleVehicles();
            }
        }
        else if (state == State.TrackSelect && menuTracks.Count > 0)
        {
            trackIndex = Wrap(trackIndex + by, menuTracks.Count);
            UpdateUI();
        }
        Invoke(nameof(resetClick), 0.8f);
        ObjClik = false;
    }

    static int Wrap(int i, int n) => ((i % n) + n) % n;

    public void resetClick() => ObjClik = true;

    /// <summary>Turns the shown bike by itself, and by the pointer when a drag starts on it.</summary>
    public void RotateVehicle()
    {
        var v = SelectedVehicle;
        var model = v?.vehicle;
        if (autoRotateVehicles && model != null) model.Rotate(0f, rotateSpeed * Time.deltaTime * rotateDir, 0f);
        if (!rotateVehicleByDrag) return;

        if (Input.GetMouseButtonDown(0))
        {
            var cam = Camera.main;
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            if (!Physics.Raycast(ray.origin, ray.direction, out var hit)) return;
            var hitTransform = hit.collider != null ? hit.collider.transform : null;
            if (model != null && hitTransform != null && (hitTransform == model || hitTransform.IsChildOf(model)))
            {
                autoRotateVehicles = false;
                raycastTarget = true;
            }
            else
            {
                raycastTarget = false;
                if (_autoRotate) autoRotateVehicles = true;
            }
            draggingModel = raycastTarget;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            if (raycastTarget)
            {
                var cam = Camera.main;
                float x = cam != null ? cam.ScreenToViewportPoint(Input.mousePosition).X : Input.mousePosition.X / Math.Max(1, Screen.width);
                rotateDir = x < 0.5f ? 1f : -1f;
            }
            if (_autoRotate) autoRotateVehicles = true;
            raycastTarget = false;
            draggingModel = false;
        }
        else if (raycastTarget && Input.touchCount > 0 && model != null)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Moved) model.Rotate(0f, -touch.deltaPosition.X, 0f);
        }
    }

    /// <summary>Eases each statistic bar towards the shown bike's value.</summary>
    public void LerpStats()
    {
        var v = SelectedVehicle;
        if (v == null) return;
        float t = Time.deltaTime * 3f;
        Ease(speed, v.speed, t);
        Ease(accel, v.acceleration, t);
        Ease(handling, v.handling, t);
        Ease(braking, v.braking, t);
    }

    static void Ease(Image? bar, float target, float t)
    {
        if (bar == null) return;
        float now = bar.fillAmount;
        float next = Mathf.Lerp(now, target, t);
        if (next != now) bar.fillAmount = next;
    }

    // ---- choosing and buying ---------------------------------------------------------------

    public void ChooseVehicle()
    {
        if (Owned(vehicleIndex))
        {
            PlayerPrefs.SetInt(PreferenceKeys.SelectedVehicle, vehicleIndex);
            raceVehicleIndex = vehicleIndex;
        }
        Back();
    }

    public void Buy()
    {
        ButtonSFX();
        if (accept != null) accept.onClick.RemoveAllListeners();
        if (cancel != null) cancel.onClick.RemoveAllListeners();
        int balance = PlayerData.GetCurrency();

        switch (state)
        {
            case State.VehicleSelect:
            {
                var v = SelectedVehicle;
                if (v == null || v.unlocked || balance < v.price) return;
                Confirm("Do you really want to purchase this vehicle?");
                break;
            }
            case State.TrackSelect:
            {
                var t = SelectedTrack;
                if (t == null || t.unlocked) return;
                if (balance < t.price) NotEnough("You do not have enough currency to buy this track");
                else Confirm("Do you really want to purchase this track?");
                break;
            }
            case State.Customize:
                if (balance < incartCr) NotEnough("You do not have enough currency to make this purchase");
                else Confirm("Do you really want to make this purchase?");
                break;
        }
    }

    void Confirm(string text)
    {
        if (accept != null) accept.onClick.AddListener(AcceptPrompt);
        if (cancel != null)
        {
            cancel.onClick.AddListener(ClosePromptPanel);
            cancel.gameObject.SetActive(true);
        }
        CreatePromptPanel("CONFIRM ACTION", text);
    }

    void NotEnough(string text)
    {
        if (accept != null)
        {
            accept.onClick.RemoveAllListeners();
            accept.onClick.AddListener(ClosePromptPanel);
        }
        if (cancel != null)
        {
            cancel.onClick.RemoveAllListeners();
            cancel.gameObject.SetActive(false);
        }
        CreatePromptPanel("NOT ENOUGH CURRENCY", text);
    }

    public void CreatePromptPanel(string title, string prompt)
    {
        if (promptTitle != null) promptTitle.text = title;
        if (promptText != null) promptText.text = prompt;
        if (promptPanel != null) promptPanel.SetActive(true);
    }

    /// <summary>Pays for what the current screen offers and owns it, in one transaction of the store.</summary>
    public void AcceptPrompt()
    {
        var result = PurchaseResult.AlreadyOwned;
        switch (state)
        {
            case State.TrackSelect:
            {
                var t = SelectedTrack;
                if (t == null) break;
                string flag = PreferenceKeys.LevelFlag(trackIndex);
                result = PlayerData.TryPurchase(t.price, () => PlayerPrefs.SetInt(flag, 1), () => t.unlocked);
                if (result == PurchaseResult.Bought) t.unlocked = true;
                break;
            }
            case State.Customize:
                result = PlayerData.TryPurchase(incartCr, CommitCart);
                if (result == PurchaseResult.Bought) Back();
                break;
            case State.VehicleSelect:
            {
                var v = SelectedVehicle;
                if (v == null) break;
                string key = v.resourceName;
                result = PlayerData.TryPurchase(v.price, () => PlayerData.Unlock(key), () => v.unlocked || PreferenceKeys.GetFlag(key));
                if (result != PurchaseResult.NotEnoughCurrency) v.unlocked = true;
                break;
            }
        }
        UpdateUI();
        ClosePromptPanel();
        // The balance was spent elsewhere since the prompt opened.
        if (result == PurchaseResult.NotEnoughCurrency && state == State.TrackSelect)
            NotEnough("You do not have enough currency to buy this track");
        else if (result == PurchaseResult.NotEnoughCurrency && state == State.Customize)
            NotEnough("You do not have enough currency to make this purchase");
    }

    void CommitCart() => CommitCartPart();

    public void ClosePromptPanel()
    {
        if (promptPanel != null) promptPanel.SetActive(false);
        RevertCustomizationChangesPart();
        UpdateUI();
    }
}

using System.Collections;
using System.Globalization;

namespace Quarnis;

/// <summary>
/// The one controller of a race: its configuration, the grid, the countdown, the start,
/// pausing, and the race state every other race component reads. The end of the race,
/// knock-outs, rewards and respawns are in the other half of this class.
/// </summary>
public partial class RaceManager : MonoBehaviour
{
    public static RaceManager? instance;
    /// <summary>While set, the race screens stop driving the player's riding animations.</summary>
    public static bool StopAnims;

    public GameObject? WinEffect;
    /// <summary>Shared materials of the player's bike, rider and rims; the chosen bike's textures go on them at spawn.</summary>
    public Material? BikeMaterial;
    public Material? PersonMaterial;
    public Material? RimMaterial;
    public AiDifficulty aiDifficulty = AiDifficulty.Custom;
    public RaceType _raceType = RaceType.Circuit;
    public RaceState _raceState = RaceState.StartingGrid;
    public PlayerSpawnPosition _playerSpawnPosition = PlayerSpawnPosition.Randomized;
    public AISpawnType _aiSpawnType = AISpawnType.Randomized;
    public TimerType timerType = TimerType.CountUp;
    public int totalLaps = 3;
    public int totalRacers = 4;
    public int playerStartRank = 4;
    public int countdownFrom = 3;
    public int currentCountdownTime;
    public float raceDistance;
    public float countdownDelay = 3f;
    public float countdownTimer = 1f;
    public float initialCheckpointTime = 10f;
    public float driftTimeLimit = 60f;
    public float eliminationTime = 30f;
    public float eliminationCounter;
    public float ghostAlpha = 0.3f;
    public float goldDriftPoints = 10000f;
    public float silverDriftPoints = 5000f;
    public float bronzeDriftPoints = 1000f;
    /// <summary>
    /// Target lap times of a level's time trial, which ends after its laps with the medal the
    /// best lap earns. All 0 in a free time trial, which runs until the player leaves it.
    /// </summary>
    public float goldLapTime;
    public float silverLapTime;
    public float bronzeLapTime;
    /// <summary>The layout being raced, for its best-time keys; empty keys them by the scene's name.</summary>
    public string layoutId = "";
    /// <summary>Headless races: the computer rider keeps the player's bike after a time trial's run-up.</summary>
    public bool playerRiddenByComputer;
    public Transform? pathContainer;
    public Transform? spawnpointContainer;
    public Transform? checkpointContainer;
    public Transform? timeTrialStartPoint;
    public GameObject? playerCar;
    public GameObject? playerPointer;
    public GameObject? opponentPointer;
    public GameObject? racerName;
    public GameObject? activeGhostCar;
    public List<GameObject> opponentCars = new();
    public List<Transform> spawnpoints = new();
    public List<string> opponentNamesList = new();
    public List<Statistics> eliminationList = new();
    public TextAsset? opponentNames;
    public string playerName = "You";
    public bool startCountdown;
    public bool continueAfterFinish = true;
    public bool showRacerNames = true;
    public bool showRacerPointers = true;
    public bool showRaceInfoMessages = true;
    public bool forceWrongwayRespawn;
    public bool raceStarted;
    public bool raceCompleted;
    public bool loadRacePreferences;
    public bool allowDuplicateRacers;
    public bool assignAiRacerNames = true;
    public bool assignPlayerName = true;
    public bool enableGhostVehicle = true;
    public bool useGhostMaterial;
    public bool enableReplay = true;
    public bool autoStartReplay;
    public bool showStartingGrid;
    public bool timeTrialAutoDrive = true;
    public bool timeLimit;
    public GameObject? mainplayer;
    public bool StartEnigneSound;
    public string? title;
    public string? reason;

    // The controller and the race screens may both start a countdown; the first one runs.
    [NonSerialized] bool countdownClaimed;
    [NonSerialized] bool racersSpawned;
    [NonSerialized] string? bestTimeKey;
    [NonSerialized] string? bestTimeFloatKey;

    public override void Awake()
    {
        instance = this;
        if (!loadRacePreferences) return;
        var loader = FindInScene<DataLoader>();
        if (loader == null)
        {
            Debug.LogWarning("Add a DataLoader component to your scene to load race preferences!");
            return;
        }
        loader.LoadRacePreferences();
    }

    // Finds a component whose objects are all switched on, also while the scene is still
    // being activated (objects later in the scene are not active yet when this one wakes).
    static T? FindInScene<T>() where T : Component
    {
        foreach (var c in FindObjectsOfType<T>(true))
        {
            bool on = true;
            for (var t = c.transform; t != null && on; t = t.parent) on = t.gameObject.activeSelf;
            if (on && (c is not Behaviour b || b.enabled)) return c;
        }
        return null;
    }

    public override void Start()
    {
        StopAnims = false;
        switch (_raceType)
        {
            case RaceType.Circuit:
                timerType = TimerType.CountUp;
                break;
            case RaceType.LapKnockout:
                if (totalRacers < 2) totalRacers = 2;
                timerType = TimerType.CountUp;
                totalLaps = totalRacers - 1;
                break;
            case RaceType.TimeTrial:
                enableReplay = false;
                totalRacers = 1;
                showStartingGrid = false;
                timerType = TimerType.CountUp;
                var sound = SoundManager.instance;
                if (sound != null && sound.musicStart == MusicStart.BeforeCountdown) sound.musicStart = MusicStart.AfterCountdown;
                // A numbered level made as a time trial is judged by its layout's target laps;
                // one chosen in the settings is free and never ends on its own.
                if (!Targets.Valid && TrackRecords.LevelTimeTrialTargets(MenuManager.CurrentLevel, layoutId) is { } targets)
                    (goldLapTime, silverLapTime, bronzeLapTime) = targets;
                break;
            case RaceType.SpeedTrap:
                break;
            case RaceType.Checkpoints:
                timerType = TimerType.CountDown;
                break;
            case RaceType.Elimination:
                if (totalRacers < 2) totalRacers = 2;
                timerType = TimerType.CountDown;
                eliminationCounter = eliminationTime;
                break;
            case RaceType.Drift:
                showStartingGrid = false;
                totalRacers = 1;
                timerType = timeLimit ? TimerType.CountDown : TimerType.CountUp;
                break;
        }
        ConfigureNodes();
        BestLapRecords.CarryOver(this, SceneManager.GetActiveScene().name);
        var vehicles = GetComponent<RaceVehicleChoice>();
        if (vehicles != null) vehicles.Apply(this);
        SpawnRacers();
    }

    public TimeTrialTargets Targets => new(goldLapTime, silverLapTime, bronzeLapTime);

    /// <summary>A level's time trial: laps end it, and the best lap's medal is the place.</summary>
    public bool LevelTimeTrial => _raceType == RaceType.TimeTrial && Targets.Valid;

    /// <summary>What the best-time keys are made from: the layout, or the scene when the layout is not known.</summary>
    public string TrackKey => layoutId.Length > 0 ? layoutId : SceneManager.GetActiveScene().name;

    /// <summary>The player's best lap here, as shown text: per layout and race type.</summary>
    public string BestTimeKey => bestTimeKey ??= PreferenceKeys.BestTime(TrackKey, _raceType);

    /// <summary>The player's best lap here in seconds.</summary>
    public string BestTimeFloatKey => bestTimeFloatKey ??= PreferenceKeys.BestTimeFloat(TrackKey, _raceType);

    public override void Update()
    {
        if (_raceType == RaceType.Elimination) CalculateEliminationTime();
    }

    /// <summary>Every transform below root, depth first in hierarchy order, without root itself.</summary>
    public static void CollectBelow(Transform root, List<Transform> into)
    {
        into.Clear();
        AddChildren(root, into);
    }

    static void AddChildren(Transform t, List<Transform> into)
    {
        for (int k = 0; k < t.childCount; k++)
        {
            var child = t.GetChild(k);
            into.Add(child);
            AddChildren(child, into);
        }
    }

    public void ConfigureNodes()
    {
        if (pathContainer == null) return;
        var nodes = new List<Transform>();
        CollectBelow(pathContainer, nodes);
        for (int k = 0; k < nodes.Count; k++)
        {
            var next = nodes[(k + 1) % nodes.Count];
            if (!ReferenceEquals(next, nodes[k])) nodes[k].LookAt(next.position);
        }
        var route = pathContainer.GetComponent<WaypointCircuit>();
        if (route != null && route.distances is { Length: > 0 } d) raceDistance = d[^1];
    }

    /// <summary>Limits a requested count to otherVal; a count within the limit is at least 1.</summary>
    public int SetValue(int val, int otherVal)
    {
        int result = val > otherVal ? otherVal : Math.Max(val, 1);
        Debug.Log(otherVal + " total " + result + " : " + val);
        return result;
    }

    public void SpawnRacers()
    {
        if (playerCar == null)
        {
            Debug.LogError("Please add a player vehicle!");
            return;
        }

        spawnpoints.Clear();
        Debug.Log("spwn point.....");
        if (spawnpointContainer != null) CollectBelow(spawnpointContainer, spawnpoints);

        totalRacers = SetValue(totalRacers, spawnpoints.Count);
        playerStartRank = SetValue(playerStartRank, totalRacers);
        totalLaps = SetValue(totalLaps, 1000);

        // The player starts behind at least four opponents: slots 5 to 8 when the grid allows.
        if (_playerSpawnPosition == PlayerSpawnPosition.Randomized)
            playerStartRank = Random.Range(5, Math.Min(9, totalRacers));
        // Smaller grids (a time trial has one slot) keep the player within the grid: the last slot.
        playerStartRank = Math.Clamp(playerStartRank, 1, Math.Max(1, totalRacers));

        if (opponentCars.Count < totalRacers - 1)
        {
            allowDuplicateRacers = true;
            _aiSpawnType = AISpawnType.Randomized;
        }

        for (int k = 0; k < totalRacers && k < spawnpoints.Count; k++)
        {
            var slot = spawnpoints[k];
            bool playerSlot = k == playerStartRank - 1;
            if (!playerSlot && opponentCars.Count > 0)
            {
                GameObject template;
                if (_aiSpawnType == AISpawnType.Order)
                {
                    template = opponentCars[0];
                    opponentCars.RemoveAt(0);
                }
                else
                {
                    int pick = Random.Range(0, opponentCars.Count);
                    template = opponentCars[pick];
                    if (!allowDuplicateRacers) opponentCars.RemoveAt(pick);
                }
                Instantiate(template, slot.position, slot.rotation);
            }
            else if (playerSlot)
            {
                Debug.Log("spawn " + playerCar.name);
                bool trial = _raceType == RaceType.TimeTrial && timeTrialStartPoint != null;
                var at = trial ? timeTrialStartPoint! : slot;
                var player = Instantiate(playerCar, at.position, at.rotation);
                ApplySelectedBike(player);
                mainplayer = player;
                if (_raceType == RaceType.TimeTrial)
                {
                    player.AddComponent<TimeTrialConfig>();
                    if (enableGhostVehicle) player.AddComponent<GhostVehicle>();
                }
                if (_raceType == RaceType.Drift && player.GetComponent<DriftPointController>() == null)
                    player.AddComponent<DriftPointController>();
            }
        }
        racersSpawned = true;

        var ranks = RankManager.instance;
        if (ranks != null) ranks.RefreshRacerCount();
        var ui = RaceUI.instance;
        if (ui != null) ui.RefreshInRaceStandings();

        SetRacerPreferences();

        if (showStartingGrid)
        {
            var cams = CameraManager.instance;
            if (cams != null) cams.ActivateStartingGridCamera();
        }
        else StartCoroutine(Countdown(countdownDelay));
    }

    // The chosen bike from the menu's catalogue, which outlives the menu scene: its top speed,
    // and its livery, rider suit and fitted colour and rims on the player bike's shared materials.
    void ApplySelectedBike(GameObject player)
    {
        int index = PlayerPrefs.GetInt(PreferenceKeys.MVehicleIndex);
        var bike = player.GetComponent<Motorbike_Controller>();
        if (bike != null && MenuCatalogue.TryTopSpeed(index, out int top)) bike.topSpeed = top;
        SetTexture(BikeMaterial, MenuCatalogue.BodyTexture(index));
        SetTexture(PersonMaterial, MenuCatalogue.RiderTexture(index));
        SetTexture(RimMaterial, MenuCatalogue.RimTexture(index));
    }

    static void SetTexture(Material? material, Texture? texture)
    {
        if (material != null && texture != null) material.mainTexture = texture;
    }

    public void SetRacerPreferences()
    {
        if (opponentNamesList.Count == 0) LoadRacerNames();

        int opponentNumber = 0;
        foreach (var racer in FindObjectsOfType<Statistics>())
        {
            var go = racer.gameObject;
            go.name = ReplaceString(go.name, "(Clone)");

            if (go.CompareTag("Player"))
            {
                if (assignPlayerName) racer.racerDetails.racerName = playerName;
                if (showRacerPointers && playerPointer != null) CreatePointer(playerPointer, racer.transform);
                continue;
            }

            opponentNumber++;
            if (assignAiRacerNames)
            {
                if (opponentNamesList.Count > 0)
                {
                    int pick = Random.Range(0, opponentNamesList.Count);
                    racer.racerDetails.racerName = opponentNamesList[pick];
                    opponentNamesList.RemoveAt(pick);
                }
                // The list ran out: number the rest so every opponent still has a distinct name.
                else racer.racerDetails.racerName = "Racer " + opponentNumber;
            }
            if (showRacerNames && racerName != null)
            {
                var tag = Instantiate(racerName).GetComponent<RacerName>();
                if (tag != null)
                {
                    tag.target = racer.transform;
                    tag.Initialize();
                }
            }
            if (showRacerPointers && opponentPointer != null) CreatePointer(opponentPointer, racer.transform);
            var ai = racer.GetComponent<OpponentControl>();
            if (ai != null) ai.SetDifficulty(aiDifficulty);
        }
    }

    static void CreatePointer(GameObject template, Transform racer)
    {
        var pointer = Instantiate(template).GetComponent<RacerPointer>();
        if (pointer != null) pointer.target = racer;
    }

    public void LoadRacerNames()
    {
        opponentNames = Resources.Load<TextAsset>("RacerNames");
        if (opponentNames == null)
        {
            Debug.Log("Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder.");
            return;
        }
        using var reader = new StringReader(opponentNames.text);
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine()) opponentNamesList.Add(line);
    }

    public string ReplaceString(string stringValue, string toRemove) => stringValue.Replace(toRemove, "");

    /// <summary>
    /// Counts "3", "2", "1", "GO!" and starts the race. Runs once per race: whichever of the
    /// controller and the race screens starts it first runs it, and it waits for the grid.
    /// </summary>
    public IEnumerator Countdown(float delay)
    {
        if (_raceType == RaceType.TimeTrial) yield break;
        if (countdownClaimed) yield break;
        countdownClaimed = true;
        while (!racersSpawned) yield return null;

        Debug.Log("mainplayer " + mainplayer);
        SwitchRaceState(RaceState.Racing);
        var cams = CameraManager.instance;
        if (cams != null) cams.ActivatePlayerCamera();
        StartEnigneSound = true;
        var sound = SoundManager.instance;
        if (sound != null && sound.musicStart == MusicStart.BeforeCountdown) sound.StartMusic();

        yield return new WaitForSeconds(delay);

        currentCountdownTime = countdownFrom + 1;
        startCountdown = true;
        while (startCountdown)
        {
            int n = currentCountdownTime;
            countdownTimer -= Time.deltaTime;
            if (n <= 0)
            {
                startCountdown = false;
                SetCountdownText("GO!");
                sound = SoundManager.instance;
                if (sound != null) sound.PlayDefaultSound(sound.defaultSounds.startRaceSound);
                StartRace();
                yield return new WaitForSeconds(1f);
                SetCountdownText("");
                yield return null;
                yield break;
            }
            if (countdownTimer < 0.01f)
            {
                countdownTimer = 1f;
                currentCountdownTime = n - 1;
                if (currentCountdownTime > 0)
                {
                    SetCountdownText(currentCountdownTime.ToString());
                    sound = SoundManager.instance;
                    if (sound != null) sound.PlayDefaultSound(sound.defaultSounds.countdownSound);
                }
            }
            yield return null;
        }
    }

    static void SetCountdownText(string text)
    {
        var ui = RaceUI.instance;
        if (ui != null) ui.SetCountDownText(text);
    }

    public void StartRace()
    {
        var racers = FindObjectsOfType<Statistics>();
        foreach (var racer in racers)
        {
            var bike = racer.GetComponent<Motorbike_Controller>();
            if (bike != null) bike.controllable = true;
            var car = racer.GetComponent<Car_Controller>();
            if (car != null) car.controllable = true;
            if (_raceType == RaceType.Elimination) eliminationList.Add(racer);
        }

        var replay = GetComponent<ReplayManager>();
        if (enableReplay && replay != null) replay.GetRacersAndStartRecording(racers);

        var sound = SoundManager.instance;
        if (sound != null && sound.musicStart == MusicStart.AfterCountdown) sound.StartMusic();

        raceStarted = true;
    }

    public void SwitchRaceState(RaceState state)
    {
        _raceState = state;
        var ui = RaceUI.instance;
        if (ui != null) ui.UpdateUIPanels();
    }

    /// <summary>Pauses or resumes; refused on the grid and once the player's race is over.</summary>
    public void PauseRace()
    {
        if (raceCompleted || _raceState == RaceState.StartingGrid) return;
        if (_raceState == RaceState.Paused)
        {
            SwitchRaceState(RaceState.Racing);
            Time.timeScale = 1f;
            SoundManager.RestoreSavedVolume();
        }
        else
        {
            SwitchRaceState(RaceState.Paused);
            Time.timeScale = 0f;
            AudioListener.volume = 0f;
        }
    }

    /// <summary>Race time as minutes:seconds:hundredths, each at least two digits (83.456 → 01:23:45).</summary>
    public static string FormatTime(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)seconds % 60;
        int hundredths = (int)(seconds * 100f) % 100;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{secs:00}:{hundredths:00}");
    }

    /// <summary>Shows a race information message in white, when the race screens exist.</summary>
    internal static void ShowRaceInfo(string text, float seconds)
    {
        var ui = RaceUI.instance;
        if (ui != null) ui.ShowRaceInfo(text, seconds, Color.white);
    }
}

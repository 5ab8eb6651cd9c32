namespace Quarnis.Game.Tests;

/// <summary>
/// A race scene built in code: a closed route of 16 nodes on a circle (about 400 m), a grid
/// behind the finish line at node 0, the race managers, and racer templates driven along the
/// route by <see cref="RouteDriver"/>.
/// </summary>
public sealed class TestTrack
{
    public const float Radius = 64f;
    public const int NodeCount = 16;
    public const string SceneName = "TestTrack";

    public sealed class Options
    {
        public int slots = 4;
        public int opponentTemplates = 3;
        public bool withUI = true;
        public bool withSound = true;
        public bool withReplay = true;
        public bool withCameras = true;
        public bool withDataLoader;
        public bool uiBeforeManager;
        /// <summary>Route distances of time checkpoints and speed traps.</summary>
        public List<(float distance, CheckpointType type)> checkpoints = new();
        /// <summary>Runs after the scene is built and before it activates.</summary>
        public Action<TestTrack>? configure;
    }

    public RaceManager rm = null!;
    public RankManager ranks = null!;
    public RecordingRaceUI? ui;
    public RecordingSoundManager? sound;
    public ReplayManager? replay;
    public CameraManager? cameras;
    public WaypointCircuit route = null!;
    public Transform[] nodes = [];
    public Transform[] slots = [];
    public BoxCollider finish = null!;
    public Transform checkpointContainer = null!;
    public readonly List<Checkpoint> checkpoints = new();
    public GameObject playerTemplate = null!;
    public readonly List<GameObject> opponentTemplates = new();

    /// <summary>Grid slot k (0 = pole) sits this far along the route, behind node 0.</summary>
    public static float SlotDistance(int k) => -(20f + 6f * k);

    /// <summary>Each slot has its own lane, metres right of the racing line, so racers pass without touching.</summary>
    public static float Lane(int k) => (k % 4 - 1.5f) * 2f;

    /// <summary>A point on the circle the nodes lie on, s metres of arc after node 0.</summary>
    public static Vector3 OnCircle(float s)
    {
        float a = s / Radius;
        return new Vector3(Radius * MathF.Cos(a), 0f, Radius * MathF.Sin(a));
    }

    static Quaternion AlongCircle(float s)
    {
        float a = s / Radius;
        return Quaternion.LookRotation(new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)), Vector3.UnitY);
    }

    public static TestTrack Load(Options? options = null)
    {
        var track = new TestTrack();
        var o = options ?? new Options();
        SceneManager.AddScene(SceneName, () => track.Build(o));
        SceneManager.LoadSceneNow(SceneName);
        return track;
    }

    void Build(Options o)
    {
        if (o.uiBeforeManager) BuildUI(o);

        var manager = new GameObject("Race Manager");
        rm = manager.AddComponent<RaceManager>();
        if (o.withReplay) replay = manager.AddComponent<ReplayManager>();
        if (o.withDataLoader) manager.AddComponent<DataLoader>();

        ranks = new GameObject("Rank Manager").AddComponent<RankManager>();
        if (!o.uiBeforeManager) BuildUI(o);

        if (o.withSound)
        {
            var go = new GameObject("Sound Manager");
            go.AddComponent<AudioSource>();
            sound = go.AddComponent<RecordingSoundManager>();
            sound.musicStart = MusicStart.AfterCountdown;
            sound.defaultSounds = new DefaultSounds
            {
                countdownSound = Clip("countdown"),
                startRaceSound = Clip("start"),
                checkpointSound = Clip("checkpoint"),
                speedTrapSound = Clip("speedtrap"),
            };
            foreach (var name in new[] { "failsound", "winSound", "SelectionSound" })
                sound.additionalGameSounds.Add(new AdditionalGameSounds { soundName = name, sound = Clip(name) });
        }

        if (o.withCameras)
        {
            var go = new GameObject("Cameras");
            cameras = go.AddComponent<CameraManager>();
            cameras.startingGridCamera = Child(go.transform, "Grid Camera");
            cameras.playerCamera = Child(go.transform, "Player Camera");
            cameras.cinematicCamera = Child(go.transform, "Cinematic Camera");
        }

        var path = new GameObject("Path");
        route = path.AddComponent<WaypointCircuit>();
        nodes = new Transform[NodeCount];
        for (int k = 0; k < NodeCount; k++)
        {
            var node = Child(path.transform, "Node " + k.ToString("00")).transform;
            float a = 2f * MathF.PI * k / NodeCount;
            node.position = new Vector3(Radius * MathF.Cos(a), 0f, Radius * MathF.Sin(a));
            nodes[k] = node;
        }
        route.waypointList.items = nodes;

        var grid = new GameObject("Grid");
        grid.AddComponent<SpawnpointContainer>();
        slots = new Transform[o.slots];
        for (int k = 0; k < o.slots; k++)
        {
            var slot = Child(grid.transform, "Slot " + (k + 1)).transform;
            var along = AlongCircle(SlotDistance(k));
            slot.SetPositionAndRotation(OnCircle(SlotDistance(k)) + Vector3.Transform(Vector3.UnitX, along) * Lane(k), along);
            slots[k] = slot;
        }

        var line = new GameObject("Finish Line") { tag = "FinishLine" };
        line.transform.SetPositionAndRotation(OnCircle(0f), AlongCircle(0f));
        finish = line.AddComponent<BoxCollider>();
        finish.isTrigger = true;
        finish.size = new Vector3(20f, 5f, 1f);

        var cps = new GameObject("Checkpoints");
        cps.AddComponent<CheckpointContainer>();
        checkpointContainer = cps.transform;
        foreach (var (distance, type) in o.checkpoints)
        {
            var go = Child(cps.transform, type + " " + distance);
            go.transform.SetPositionAndRotation(OnCircle(distance), AlongCircle(distance));
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            var cp = go.AddComponent<Checkpoint>();
            cp.checkpointType = type;
            checkpoints.Add(cp);
        }

        playerTemplate = RacerTemplate("Player Bike", player: true);
        for (int k = 0; k < o.opponentTemplates; k++) opponentTemplates.Add(RacerTemplate("Opponent " + (char)('A' + k), player: false));

        rm.pathContainer = path.transform;
        rm.spawnpointContainer = grid.transform;
        rm.checkpointContainer = cps.transform;
        rm.playerCar = playerTemplate;
        rm.opponentCars.AddRange(opponentTemplates);
        rm._playerSpawnPosition = PlayerSpawnPosition.Selected;
        rm._aiSpawnType = AISpawnType.Order;

        o.configure?.Invoke(this);
    }

    void BuildUI(Options o)
    {
        if (!o.withUI) return;
        var go = new GameObject("Race UI");
        ui = go.AddComponent<RecordingRaceUI>();
        ui.startingGridPanel = Child(go.transform, "Starting Grid Panel");
        ui.racePanel = Child(go.transform, "Race Panel");
        Child(ui.racePanel.transform, "Lap Text");
        ui.pausePanel = Child(go.transform, "Pause Panel");
        ui.failRacePanel = Child(go.transform, "Fail Panel");
        ui.raceCompletePanel = Child(go.transform, "Complete Panel");
        ui.replayPanel = Child(go.transform, "Replay Panel");

        // The texts and images the race writes, as plain widgets.
        var r = ui.racingUI;
        var race = ui.racePanel.transform;
        r.rank = Label(race, "Rank");
        r.lap = Label(race, "Lap");
        r.currentLapTime = Label(race, "Current Lap Time");
        r.previousLapTime = Label(race, "Previous Lap Time");
        r.bestLapTime = Label(race, "Best Lap Time");
        r.totalTime = Label(race, "Total Time");
        r.countdown = Label(go.transform, "Countdown");
        r.raceInfo = Label(race, "Race Info");
        r.finishedText = Label(race, "Finished");
        r.wrongwayText = Label(race, "Wrong Way");
        ui.failTitle = Label(ui.failRacePanel.transform, "Fail Title");
        ui.failReason = Label(ui.failRacePanel.transform, "Fail Reason");
        ui.rewardTexts.rewardCurrency = Label(ui.raceCompletePanel.transform, "Reward");
        ui.rewardTexts.RacePosTxt = Label(ui.raceCompletePanel.transform, "Position");
        ui.rewardTexts.racePosTag = Label(ui.raceCompletePanel.transform, "Position Tag");
        ui.TotalCurrencytxt = Label(ui.raceCompletePanel.transform, "Wallet");
        ui.Currentlvltxt = Label(ui.raceCompletePanel.transform, "Stage");
        var hint = UI.CreateObject("Fail Hint", go.transform);
        hint.SetActive(false);
        ui.HintFailImage = UI.CreateImage(hint.transform, Color.white, "Fail Hint Fill");
        ui.HintFailImage.type = Image.Type.Filled;
    }

    static Text Label(Transform parent, string name) => UI.CreateText(parent, "", name: name);

    GameObject RacerTemplate(string name, bool player)
    {
        var go = GameObject.CreateTemplate(name);
        if (player) go.tag = "Player";
        // Scripted bodies: moved by the test driver, not falling, and meeting triggers as bikes do.
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.mass = 250f; // a bike's weight, so the bike model's coasting drag barely slows a pushed body
        var bike = go.AddComponent<Motorbike_Controller>();
        bike.IsAi = !player;
        // These bodies are moved by the driver, not by the bike model: no downforce on them.
        bike.downforce = 0f;
        go.AddComponent<Statistics>().racerDetails = new RacerDetails { racerName = name, vehicleName = name + " 600" };
        go.AddComponent<ProgressTracker>();
        if (player) go.AddComponent<PlayerControl>();
        // The route driver rides these racers; the computer rider is there to be switched on by the race.
        else go.AddComponent<OpponentControl>().enabled = false;
        go.AddComponent<RouteDriver>().finishLine = finish;
        // The body's shape is on its parts, as on a bike, so layer changes reach it.
        var chassis = Child(go.transform, "Chassis");
        chassis.AddComponent<BoxCollider>();
        Child(chassis.transform, "Rider");
        return go;
    }

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    static AudioClip Clip(string name) => new(name, new float[64], 1, 44100);

    // ---- during the race ------------------------------------------------------------------

    public static Statistics[] Racers() => Object.FindObjectsOfType<Statistics>();

    public Statistics Player => rm.mainplayer!.GetComponent<Statistics>()!;

    readonly Dictionary<Statistics, int> slotByRacer = new();

    /// <summary>The grid slot a racer was spawned on; first asked before the racers move.</summary>
    public int SlotOf(Statistics racer)
    {
        if (slotByRacer.TryGetValue(racer, out int known)) return known;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < slots.Length; k++)
        {
            float dist = Vector3.Distance(slots[k].position, racer.transform.position);
            if (dist < bestDistance) { bestDistance = dist; best = k; }
        }
        slotByRacer[racer] = best;
        return best;
    }

    /// <summary>Gives each racer its slot's start distance and speed (metres per second).</summary>
    public void Drive(params float[] speedBySlot)
    {
        foreach (var racer in Racers())
        {
            int slot = SlotOf(racer);
            var driver = racer.GetComponent<RouteDriver>()!;
            driver.routeDistance = SlotDistance(slot);
            driver.lane = Lane(slot);
            driver.speed = slot < speedBySlot.Length ? speedBySlot[slot] : 0f;
        }
    }

    public Statistics RacerInSlot(int slot) => Racers().First(r => SlotOf(r) == slot);
}

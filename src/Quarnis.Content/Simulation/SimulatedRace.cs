using System.Diagnostics;
using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;
using Quarnis.Content.Tracks;


namespace Quarnis.Content.Simulation;

/// <summary>What to race: a level of the level table, with any of its settings overridden.</summary>
public sealed record SimulationOptions
{
    public int Level { get; init; } = 1;
    /// <summary>A race scene name (its layout for the level) or a layout id; null: the level's own layout.</summary>
    public string? Scene { get; init; }
    public RaceType? RaceType { get; init; }
    /// <summary>All racers, the player's bike included.</summary>
    public int? Racers { get; init; }
    public int? Laps { get; init; }
    public AiDifficulty? Difficulty { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Frame step, seconds.</summary>
    public float Dt { get; init; } = 1f / 60f;
    public string? PrefsPath { get; init; }
    /// <summary>Gives up after this much race time.</summary>
    public float MaxSeconds { get; init; } = 3600f;
    /// <summary>
    /// Races with what the window adds: the race screens (and their starting grid), the racers'
    /// labels, minimap pointers and direction arrow, and the sound manager with its music.
    /// </summary>
    public bool WithScreens { get; init; }
    /// <summary>Records the race for a replay, as a race scene does.</summary>
    public bool Record { get; init; } = true;
    /// <summary>Every racer drives a car, whatever the race type (drift events always do).</summary>
    public bool Cars { get; init; }
}

public sealed record RacerResult(int Position, string Name, string Vehicle, float TotalTime, float BestLap, bool KnockedOut, bool Finished, int Respawns, bool IsPlayer);

public sealed record LapEvent(float Time, string Name, int Lap, float LapTime, int Position);

/// <summary>
/// How a time trial went: the best lap, the medal it earns (rank 1 gold to 4 none) and the
/// targets. A level's time trial ends with the medal as the player's place; a free one is
/// stopped after its laps and shows the medal the layout's targets would give.
/// </summary>
public sealed record TimeTrialOutcome(float BestLap, int Rank, string Medal, float Gold, float Silver, float Bronze, bool Unlimited);

/// <summary>The player's drift score: banked points, best and longest drift, and the medal rank they earn.</summary>
public sealed record DriftOutcome(float Points, float BestDrift, float LongestDrift, int Rank, string Medal, float Gold, float Silver, float Bronze);

public sealed record SimulationResult(string Layout, RaceType RaceType, int Laps, AiDifficulty Difficulty, IReadOnlyList<RacerResult> Racers,
    IReadOnlyList<LapEvent> Laps_, double WallSeconds, float SimSeconds, int Frames, bool Completed, TimeTrialOutcome? TimeTrial = null,
    DriftOutcome? Drift = null)
{
    public double Ratio => WallSeconds > 0 ? SimSeconds / WallSeconds : double.PositiveInfinity;
    public float FastestLap => Racers.Where(r => r.BestLap > 0f).Select(r => r.BestLap).DefaultIfEmpty(0f).Min();
}

/// <summary>
/// A whole race without a window: the layout built by the track builder, the race managers, the
/// content's bikes, and every racer ridden by the computer (the player's bike handed to it),
/// stepped frame by frame until every racer has finished or been knocked out.
/// </summary>
public sealed class SimulatedRace : IDisposable
{
    /// <summary>A move this far in one frame is a respawn, not riding.</summary>
    const float JumpDistance = 8f;

    public readonly SimulationOptions options;
    public readonly GameRuntime runtime;
    public RaceManager rm = null!;
    public BuiltTrack track = null!;
    public readonly string layoutId;
    public readonly RaceType raceType;
    public readonly int racers;
    public readonly int laps;
    public readonly AiDifficulty difficulty;

    Statistics[] field = [];
    Vector3[] lastPos = [];
    int[] lastLap = [];
    int[] respawns = [];
    readonly List<LapEvent> lapLog = new();
    public Action<LapEvent>? onLap;
    public int frames;

    public SimulatedRace(SimulationOptions options)
    {
        this.options = options;
        var table = LevelTable.Shipped;
        var level = table[options.Level];
        layoutId = options.Scene is null ? level.Layout
            : TrackLibrary.Ids.Contains(options.Scene) ? options.Scene
            : table.LayoutFor(options.Scene, options.Level);
        raceType = options.RaceType ?? Enum.Parse<RaceType>(level.RaceType);
        racers = Math.Max(1, options.Racers ?? level.Opponents + 1);
        laps = Math.Max(1, options.Laps ?? level.Laps);
        difficulty = options.Difficulty ?? Enum.Parse<AiDifficulty>(level.AiDifficulty);

        runtime = new GameRuntime(new RuntimeOptions { RandomSeed = options.Seed, PrefsPath = options.PrefsPath });
        // A race run after another in one process starts as the first did.
        GameStatics.Reset();
        MenuManager.CurrentLevel = options.Level;
        // A race on a level pays that level's reward, as from the menu.
        MenuManager.CurrentLevelReward = level.Reward;
        // The rider's start-up reads the level's track record: here it carries the chosen difficulty.
        var chosen = difficulty;
        TrackRecords.difficultyOfLevel = n => n == options.Level ? chosen : Enum.Parse<AiDifficulty>(table[n].AiDifficulty);
        ContentRegistry.RegisterResources();
        LevelRecords.Install(table);

        string scene = "Simulated " + layoutId;
        SceneManager.AddScene(scene, Build);
        SceneManager.LoadSceneNow(scene);
    }

    void Build()
    {
        var geometry = TrackGeometryBuilder.Build(TrackLibrary.Load(layoutId));
        track = TrackBuilder.Build(geometry, active: true);
        SurfaceLibrary.FitTrack(track);
        SurfaceLibrary.AddToScene(geometry.Style.Environment);

        var manager = new GameObject("Race Manager");
        rm = manager.AddComponent<RaceManager>();
        manager.AddComponent<RaceChart>();
        manager.AddComponent<ReplayManager>();
        new GameObject("Rank Manager").AddComponent<RankManager>();
        // As in a race scene: the player's driver finds its input before the computer takes the bike over.
        new GameObject("Input Manager").AddComponent<InputManager>();
        rm.pathContainer = track.Manager.mPathContainer!.transform;
        rm.spawnpointContainer = track.Manager.SpawnPointObj!.transform;
        rm.checkpointContainer = track.Manager.MainChecpointkParent!.transform;
        rm.timeTrialStartPoint = track.TimeTrialStart;
        rm.layoutId = layoutId;
        rm.playerRiddenByComputer = true;
        rm.playerCar = BikeTemplates.Player();
        rm.opponentCars.AddRange(BikeTemplates.Opponents());
        RaceVehicles.Fit(rm, options.Cars);
        rm._raceType = raceType;
        rm.totalLaps = laps;
        rm.totalRacers = racers;
        rm.aiDifficulty = difficulty;
        rm._playerSpawnPosition = PlayerSpawnPosition.Randomized;
        rm._aiSpawnType = AISpawnType.Randomized;
        rm.enableReplay = options.Record;
        rm.enableGhostVehicle = false;
        rm.showRacerNames = false;
        rm.showRacerPointers = false;
        rm.continueAfterFinish = true;
        if (options.WithScreens) AddScreens(geometry.Style.Environment);
    }

    void AddScreens(TrackEnvironment environment)
    {
        var screens = new GameObject("Screens");
        var ui = new GameObject("Race UI").AddComponent<RaceUI>();
        ui.transform.SetParent(screens.transform, false);
        RaceCanvas.Build(ui, screens.transform, rm);
        RaceObjects.SoundManagerFor(screens, RaceScenes.All.First(s => s.Environment == environment));
        var camera = new GameObject("Player Camera").AddComponent<Camera>();
        camera.transform.SetParent(screens.transform, false);
        rm.showRacerNames = true;
        rm.showRacerPointers = true;
        RacerLabels.Fit(rm, camera);
    }

    /// <summary>Runs the first frame (the racers spawn) and hands the player's bike to the computer.</summary>
    void Spawn()
    {
        runtime.Tick(options.Dt);
        frames++;
        field = Object.FindObjectsOfType<Statistics>();
        Array.Sort(field, (a, b) => a.CompareTag("Player") ? -1 : b.CompareTag("Player") ? 1 : string.CompareOrdinal(a.racerDetails.racerName, b.racerDetails.racerName));
        foreach (var s in field)
        {
            if (!s.CompareTag("Player")) continue;
            s.AIMode();
            // The player's bike has no computer rider of its own; the one it gets rides like the others.
            s.GetComponent<OpponentControl>()!.sensorHeight = s.GetComponent<Car_Controller>() != null ? CarTemplates.SensorHeight : BikeTemplates.SensorHeight;
        }
        lastPos = field.Select(s => s.transform.position).ToArray();
        lastLap = new int[field.Length];
        respawns = new int[field.Length];
    }

    bool Over()
    {
        // A free time trial never ends on its own: here it is stopped after its laps.
        if (raceType == RaceType.TimeTrial && !rm.LevelTimeTrial && field.Length > 0 && field[0].lap > laps) return true;
        foreach (var s in field)
            if (!s.finishedRace && !s.knockedOut) return false;
        return field.Length > 0;
    }

    /// <summary>Races to the end (or the time limit) and reports the field.</summary>
    public SimulationResult Run()
    {
        var watch = Stopwatch.StartNew();
        Spawn();
        float limit = options.MaxSeconds;
        while (!Over() && Time.time < limit) Step();
        watch.Stop();
        return Result(watch.Elapsed.TotalSeconds);
    }

    /// <summary>One frame, with the lap log and respawn count brought up to date.</summary>
    public void Step()
    {
        runtime.Tick(options.Dt);
        frames++;
        for (int k = 0; k < field.Length; k++)
        {
            var s = field[k];
            var p = s.transform.position;
            if (Vector3.DistanceSquared(p, lastPos[k]) > JumpDistance * JumpDistance) respawns[k]++;
            lastPos[k] = p;
            if (s.lap != lastLap[k])
            {
                // Lap 1 starts when the grid is left; a lap counted beyond it is a lap completed.
                if (lastLap[k] >= 1 && s.lap > lastLap[k])
                {
                    var e = new LapEvent(Time.time, s.racerDetails.racerName, lastLap[k], s.prevLapSeconds, s.rank);
                    lapLog.Add(e);
                    onLap?.Invoke(e);
                }
                lastLap[k] = s.lap;
            }
        }
    }

    /// <summary>Spawns without running the race: for measuring steady racing frame by frame.</summary>
    public void Begin() => Spawn();

    public bool Finished => Over();

    public SimulationResult Result(double wallSeconds)
    {
        var rows = field
            .Select((s, k) => (s, k))
            .OrderBy(x => x.s.rank <= 0 ? int.MaxValue : x.s.rank)
            .Select(x => new RacerResult(x.s.rank, x.s.racerDetails.racerName, x.s.racerDetails.vehicleName, x.s.totalTimeCounter,
                x.s.bestLapCounter, x.s.knockedOut, x.s.finishedRace && !x.s.knockedOut, respawns[x.k], x.s.CompareTag("Player")))
            .ToArray();
        return new SimulationResult(layoutId, raceType, rm.totalLaps, difficulty, rows, lapLog, wallSeconds, Time.time, frames, Over(), TimeTrial(), Drift());
    }

    DriftOutcome? Drift()
    {
        if (raceType != RaceType.Drift || field.Length == 0) return null;
        var player = field.FirstOrDefault(s => s.CompareTag("Player")) ?? field[0];
        var drift = player.GetComponent<DriftPointController>();
        float points = drift != null ? drift.totalDriftPoints : 0f;
        int rank = RankManager.DriftRank(points, rm);
        return new DriftOutcome(points, drift != null ? drift.bestDrift : 0f, drift != null ? drift.longestDrift : 0f, rank,
            TimeTrialTargets.MedalOf(rank), rm.goldDriftPoints, rm.silverDriftPoints, rm.bronzeDriftPoints);
    }

    TimeTrialOutcome? TimeTrial()
    {
        if (raceType != RaceType.TimeTrial || field.Length == 0) return null;
        bool level = rm.LevelTimeTrial;
        var targets = level ? rm.Targets : TrackRecords.LapTargetsOf(layoutId) ?? default;
        float best = field[0].bestLapCounter;
        int rank = targets.Valid ? targets.RankOf(best) : 4;
        return new TimeTrialOutcome(best, rank, TimeTrialTargets.MedalOf(rank), targets.gold, targets.silver, targets.bronze, !level);
    }

    public void Dispose()
    {
        TrackRecords.difficultyOfLevel = null;
        runtime.Dispose();
    }
}

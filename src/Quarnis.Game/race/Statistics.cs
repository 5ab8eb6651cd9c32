namespace Quarnis;

/// <summary>
/// A racer's record: path nodes passed in order, laps, checkpoints and speed traps, lap and
/// race clocks, best laps, wrong-way and upturned detection, respawn requests and the end of
/// the racer's race. It also switches the racer between player and computer control.
/// </summary>
public class Statistics : MonoBehaviour
{
    public RacerDetails racerDetails = new();
    public int rank;
    public int lap;
    public int checkpoint;
    /// <summary>The lap clock as text; built when read, and only when the shown value changed.</summary>
    public string currentLapTime => TimeText(lapTimeCounter, ref lapTextKey, ref lapText);
    public string? prevLapTime;
    /// <summary>The race clock as text; built when read, and only when the shown value changed.</summary>
    public string totalRaceTime => TimeText(totalTimeCounter, ref totalTextKey, ref totalText);
    public string? bestLapTime;
    public float lapTimeCounter;
    public float totalTimeCounter;
    public float prevLapCounter;
    public float bestLapCounter;
    /// <summary>
    /// The lap's own duration, counting up beside a lap clock that counts down; best laps of
    /// such races are measured on it, never on the clock's reading.
    /// </summary>
    public float lapStopwatch;
    /// <summary>How long the last completed lap took, whichever way the lap clock runs.</summary>
    public float prevLapSeconds;
    public float registerDistance = 10f;
    public float reviveTimer;
    public float wrongwayTimer;
    /// <summary>How long the racer has been beyond the barriers, seconds.</summary>
    public float offTrackTimer;
    public Transform? lastPassedNode;
    [NonSerialized] public Transform? target;
    public int currentNodeNumber;
    public List<Transform> path = new();
    public List<bool> passednodes = new();
    public List<Transform> checkpoints = new();
    public List<bool> passedcheckpoints = new();
    public bool finishedRace;
    public bool knockedOut;
    public bool goingWrongway;
    public bool passedAllNodes;
    public bool infiniteLaps;
    public float speedRecord;

    /// <summary>A racer this far beyond the barriers' inner face is outside them: the barrier is 0.6 m thick and no bike's middle fits into it.</summary>
    public const float OffTrackMargin = 0.3f;
    /// <summary>Seconds beyond the barriers before the racer is put back on the route.</summary>
    public const float OffTrackSeconds = 3f;

    [NonSerialized] Rigidbody? body;
    [NonSerialized] ProgressTracker? tracker;
    // Clock texts, kept until the shown value changes, so eight racers' clocks cost nothing per frame.
    [NonSerialized] long lapTextKey = long.MinValue;
    [NonSerialized] long totalTextKey = long.MinValue;
    [NonSerialized] string? lapText;
    [NonSerialized] string? totalText;

    bool IsPlayer => CompareTag("Player");

    public override void Start()
    {
        var rm = RaceManager.instance;
        if (rm == null)
        {
            enabled = false;
            return;
        }
        body = GetComponent<Rigidbody>();
        tracker = GetComponent<ProgressTracker>();
        FindPath();
        FindCheckpoints();
        Initialize();
    }

    public void FindPath()
    {
        var rm = RaceManager.instance;
        if (rm == null || rm.pathContainer == null) return;
        RaceManager.CollectBelow(rm.pathContainer, path);
        passednodes.Clear();
        for (int k = 0; k < path.Count; k++) passednodes.Add(false);
        lastPassedNode = path.Count > 0 ? path[0] : null;
    }

    public void FindCheckpoints()
    {
        var rm = RaceManager.instance;
        checkpoints.Clear();
        passedcheckpoints.Clear();
        if (rm == null || rm.checkpointContainer == null) return;
        CheckpointType? counted = rm._raceType switch
        {
            RaceType.SpeedTrap => CheckpointType.Speedtrap,
            RaceType.Checkpoints => CheckpointType.TimeCheckpoint,
            _ => null,
        };
        if (counted is null) return;
        foreach (var cp in rm.checkpointContainer.GetComponentsInChildren<Checkpoint>())
        {
            if (cp.checkpointType != counted.Value) continue;
            checkpoints.Add(cp.transform);
            passedcheckpoints.Add(false);
        }
    }

    public void Initialize()
    {
        var rm = RaceManager.instance;
        lap = 1;
        if (rm == null) return;
        if (rm._raceType == RaceType.Checkpoints) lapTimeCounter = rm.initialCheckpointTime;
        if (rm._raceType == RaceType.Elimination) lapTimeCounter = rm.eliminationTime;
        if (rm._raceType == RaceType.Drift && rm.timeLimit) lapTimeCounter = rm.driftTimeLimit;
        // A level's time trial ends after its laps; a free one never does.
        infiniteLaps = rm._raceType == RaceType.TimeTrial && !rm.LevelTimeTrial;
    }

    public override void Update()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        GetPath();
        CalculateRaceTimes(rm);
        CheckForWrongway();
        CheckForRespawn(rm);
    }

    void GetPath()
    {
        if (target == null || path.Count == 0) return;
        int a = currentNodeNumber;
        if (a >= path.Count) a = currentNodeNumber = 0;
        var node = path[a];
        if (node != null && Vector3.Distance(target.position, node.position) <= registerDistance)
        {
            passednodes[a] = true;
            currentNodeNumber++;
            lastPassedNode = path[a == 0 ? path.Count - 1 : a - 1];
        }
        passedAllNodes = passednodes[^1];
        if (currentNodeNumber >= path.Count) currentNodeNumber = 0;
    }

    void CalculateRaceTimes(RaceManager rm)
    {
        if (rm.raceStarted && !knockedOut && !finishedRace)
        {
            float dt = Time.deltaTime;
            if (rm.timerType == TimerType.CountUp) lapTimeCounter += dt;
            else
            {
                lapTimeCounter -= dt;
                if (lapTimeCounter <= 0f)
                {
                    if (rm._raceType == RaceType.Checkpoints)
                    {
                        knockedOut = true;
                        rm.KnockoutRacer(this);
                    }
                    else if (rm._raceType == RaceType.Drift && !knockedOut && !finishedRace)
                    {
                        rank = DriftPointController.MedalAtFinish(this, rm);
                        FinishRace();
                    }
                }
            }
            totalTimeCounter += dt;
            lapStopwatch += dt;
        }
    }

    static string TimeText(float t, ref long key, ref string? text)
    {
        long k = ((long)MathF.Floor(t / 60f) << 32) ^ (uint)(int)(t * 100f);
        if (k != key || text is null)
        {
            key = k;
            text = RaceManager.FormatTime(t);
        }
        return text;
    }

    void CheckForWrongway()
    {
        goingWrongway = wrongwayTimer >= 1f;
        if (target == null) return;
        float diff = MathF.Abs(target.eulerAngles.Y - transform.eulerAngles.Y);
        float bodySpeed = body != null ? body.velocity.Length() : 0f;
        if (diff >= 120f && diff <= 230f && bodySpeed >= 5f) wrongwayTimer += Time.deltaTime;
        else wrongwayTimer = 0f;
    }

    void CheckForRespawn(RaceManager rm)
    {
        // A body the physics lost (no longer a number) stops every other body too: back on the route at once.
        var at = transform.position;
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z))
        {
            if (lastPassedNode != null) rm.RespawnRacer(transform, lastPassedNode, 3f);
            return;
        }
        CheckOffTrack(rm, at);
        if (finishedRace && knockedOut) return;
        float roll = transform.localEulerAngles.Z;
        bool stuck = (roll > 80f && roll < 280f) || (rm.forceWrongwayRespawn && goingWrongway);
        if (!stuck)
        {
            reviveTimer = 0f;
            return;
        }
        reviveTimer += Time.deltaTime;
        if (reviveTimer >= 5f)
        {
            if (lastPassedNode != null) rm.RespawnRacer(transform, lastPassedNode, 3f);
            reviveTimer = 0f;
        }
    }

    /// <summary>
    /// A racer outside the barriers (thrown over them, say) can ride round the route without
    /// ever passing the gates: after a few seconds out there it is put back at its last node.
    /// </summary>
    void CheckOffTrack(RaceManager rm, Vector3 at)
    {
        var route = tracker != null ? tracker.circuit : null;
        if (!rm.raceStarted || finishedRace || knockedOut || route == null || tracker == null || !tracker.enabled)
        {
            offTrackTimer = 0f;
            return;
        }
        float progress = tracker.progressDistance;
        float reach = route.BarrierReachAt(progress);
        if (!float.IsFinite(reach) || route.DistanceFromRoute(at, progress) <= reach + OffTrackMargin)
        {
            offTrackTimer = 0f;
            return;
        }
        offTrackTimer += Time.deltaTime;
        if (offTrackTimer < OffTrackSeconds) return;
        offTrackTimer = 0f;
        if (lastPassedNode != null) rm.RespawnRacer(transform, lastPassedNode, 3f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if ((other.CompareTag("FinishLine") || other.CompareTag("Finish")) && passedAllNodes) NewLap();

        var cp = other.GetComponent<Checkpoint>();
        if (cp == null) return;
        int at = checkpoints.IndexOf(cp.transform);
        if (at < 0 || passedcheckpoints[at]) return;
        passedcheckpoints[at] = true;
        RegisterCheckpoint(cp.checkpointType, cp.timeToAdd);
    }

    public void NewLap()
    {
        var rm = RaceManager.instance;
        if (rm == null || finishedRace || knockedOut) return;

        prevLapCounter = lapTimeCounter;
        prevLapTime = currentLapTime;
        prevLapSeconds = LapSeconds;
        CheckForBestTime();
        lapStopwatch = 0f;

        for (int k = 0; k < passednodes.Count; k++) passednodes[k] = false;
        for (int k = 0; k < passedcheckpoints.Count; k++) passedcheckpoints[k] = false;
        passedAllNodes = false;
        lap++;

        bool player = IsPlayer;
        if (player)
        {
            var sound = SoundManager.instance;
            if (sound != null) sound.PlaySound("failsound", true);
        }

        if (!infiniteLaps)
        {
            if (lap == rm.totalLaps && rm.showRaceInfoMessages && player) RaceManager.ShowRaceInfo("Final Lap!", 2f);
            if (lap > rm.totalLaps && !knockedOut && !finishedRace)
            {
                // A time trial's place is the medal its best lap earned.
                if (rm.LevelTimeTrial) rank = rm.Targets.RankOf(bestLapCounter);
                // A drift race pays the medal of every point scored, the last drift's included,
                // not the one the standings gave up to half a second ago.
                if (rm._raceType == RaceType.Drift) rank = DriftPointController.MedalAtFinish(this, rm);
                FinishRace();
            }
        }

        if (rm.timerType == TimerType.CountUp) lapTimeCounter = 0f;

        if (rm._raceType == RaceType.LapKnockout)
        {
            var ranks = RankManager.instance;
            if (ranks != null && rank == ranks.currentRacers - 1)
            {
                var last = rm.GetLastPlace();
                if (last != null) rm.KnockoutRacer(last);
            }
        }
    }

    /// <summary>
    /// How long the lap just ended took: the lap clock where it counts up, the stopwatch where
    /// the clock counts down (its reading is time left, not a lap).
    /// </summary>
    public float LapSeconds
    {
        get
        {
            var rm = RaceManager.instance;
            return rm == null || rm.timerType == TimerType.CountUp ? lapTimeCounter : lapStopwatch;
        }
    }

    public void CheckForBestTime()
    {
        float lapSeconds = LapSeconds;
        if (bestLapCounter == 0f)
        {
            bestLapCounter = lapSeconds;
            bestLapTime = RaceManager.FormatTime(bestLapCounter);
            GhostVehicleLogic(true, false);
        }
        else if (bestLapCounter > lapSeconds)
        {
            bestLapCounter = lapSeconds;
            bestLapTime = RaceManager.FormatTime(bestLapCounter);
            GhostVehicleLogic(false, true);
        }
        // Slower or equal: the ghost tells them apart (an equal lap only clears its recording).
        else GhostVehicleLogic(false, false);

        if (!IsPlayer) return;
        var rm = RaceManager.instance;
        if (rm == null) return;
        if (BestLapRecords.Offer(rm, lapSeconds) && rm.showRaceInfoMessages) RaceManager.ShowRaceInfo("New best time!", 2f);
    }

    /// <summary>The time-trial ghost's reaction to a completed lap: the ghost compares the lap with its best itself.</summary>
    public void GhostVehicleLogic(bool firstLap, bool beatLastLap)
    {
        var ghost = GetComponent<GhostVehicle>();
        if (ghost != null) ghost.LapCompleted(prevLapCounter);
    }

    public void RegisterCheckpoint(CheckpointType type, float timeAdd)
    {
        if (finishedRace || knockedOut) return;
        var rm = RaceManager.instance;
        var sound = SoundManager.instance;
        bool player = IsPlayer;
        bool messages = rm != null && rm.showRaceInfoMessages;

        if (type == CheckpointType.TimeCheckpoint)
        {
            checkpoint++;
            lapTimeCounter += timeAdd;
            if (!player) return;
            if (sound != null) sound.PlayDefaultSound(sound.defaultSounds.checkpointSound);
            if (messages) RaceManager.ShowRaceInfo("+ " + RaceManager.FormatTime(timeAdd), 1f);
        }
        else if (rm != null && rm._raceType == RaceType.SpeedTrap)
        {
            float speed = VehicleSpeed();
            speedRecord += speed;
            if (!player) return;
            if (sound != null) sound.PlayDefaultSound(sound.defaultSounds.speedTrapSound);
            if (messages) RaceManager.ShowRaceInfo("+ " + speed + " mph", 1f);
        }
    }

    float VehicleSpeed()
    {
        var bike = GetComponent<Motorbike_Controller>();
        if (bike != null) return bike.currentSpeed;
        var car = GetComponent<Car_Controller>();
        return car != null ? car.currentSpeed : 0f;
    }

    public void FinishRace()
    {
        if (finishedRace) return;
        finishedRace = true;
        Debug.Log("-----fimished race " + gameObject);

        var rm = RaceManager.instance;
        if (rm == null) return;
        bool player = IsPlayer;
        if (player) rm.EndRace(rank);

        Debug.Log("fimished race " + gameObject);
        if (rm.continueAfterFinish && player) AIMode();
        else
        {
            rm.DisableRacerInput(gameObject);
            // A finished car stops driving, as a finished bike does: its driver is off, and
            // its last throttle would otherwise hold it flat out into the barriers.
            var car = GetComponent<Car_Controller>();
            if (car != null) car.enabled = false;
        }
    }

    /// <summary>A forced defeat: ends this racer's race at rank 6 even if it had finished.</summary>
    public void CallForcerfail()
    {
        rank = 6;
        finishedRace = false;
        FinishRace();
    }

    public void AIMode()
    {
        var driver = GetComponent<PlayerControl>();
        if (driver == null) return;
        driver.enabled = false;
        var ai = GetComponent<OpponentControl>() ?? gameObject.AddComponent<OpponentControl>();
        ai.enabled = true;
    }

    public void PlayerMode()
    {
        var ai = GetComponent<OpponentControl>();
        if (ai == null) return;
        ai.enabled = false;
        var driver = GetComponent<PlayerControl>() ?? gameObject.AddComponent<PlayerControl>();
        driver.enabled = true;
    }

    public void StopBike()
    {
        var rm = RaceManager.instance;
        if (rm != null) rm.DisableRacerInput(gameObject);
    }
}

using System.Collections;

namespace Quarnis;

/// <summary>
/// Records every racer once per physics step from the start signal until the player's race
/// ends, and plays the recording back: the bodies are placed on the recorded poses, between
/// two recorded steps when slowed down, while each bike shows its recorded steering, lean,
/// wheels, engine, nitro and skids. Playback pauses, runs faster, slower and backwards,
/// restarts, and ends on the screen the race ended on.
/// </summary>
public class ReplayManager : MonoBehaviour
{
    public const int MaxRacers = 100;
    /// <summary>The speeds the replay bar offers, in recorded steps per step of playback.</summary>
    public static readonly float[] Speeds = [-4f, -2f, -1f, 0.25f, 0.5f, 1f, 2f, 4f];

    public static ReplayManager? instance;
    /// <summary>True from <see cref="ViewReplay"/> until the replay is left.</summary>
    public static bool ComingfromReplay;

    public ReplayState replayState = ReplayState.NONE;
    public List<Racer> racers = new();
    public int CurrentFrame;
    public int TotalFrames;
    public float ReplayPercent;
    /// <summary>Recorded steps per step of playback: 1 normal, 0 paused, fractions slow, negative backwards.</summary>
    public float PlaybackSpeed = 1f;
    public bool RunOnce = true;
    /// <summary>Seconds between two recorded frames.</summary>
    public float recordStep = 1f / 60f;
    /// <summary>The screen the player's race ended on; the end of playback goes back to it.</summary>
    public RaceState endState = RaceState.Complete;
    /// <summary>The player's place when the recording stopped.</summary>
    public int endRank;
    /// <summary>Layout ids of the scene's track managers, in the same order, for saved replays.</summary>
    public List<TrackManager> layouts = new();
    public List<string> layoutIds = new();
    /// <summary>Replaces what leaving the replay does (a replay opened from a file leaves the race).</summary>
    [NonSerialized] public Action? onExit;

    [NonSerialized] double playhead;

    /// <summary>Where playback stands, in recorded frames; between two when slowed down.</summary>
    public double Playhead => playhead;
    [NonSerialized] RaceState returnState = RaceState.Complete;

    public static bool IsPlaying => instance != null && instance.replayState == ReplayState.Playing;

    public ReplayManager()
    {
        for (int k = 0; k < MaxRacers; k++) racers.Add(new Racer());
    }

    public override void Awake() => instance = this;

    // ---- recording --------------------------------------------------------------------------

    public void GetRacersAndStartRecording(Statistics[] allRacers)
    {
        int n = Math.Min(allRacers.Length, MaxRacers);
        if (racers.Count > n) racers.RemoveRange(n, racers.Count - n);
        while (racers.Count < n) racers.Add(new Racer());
        int room = ExpectedFrames();
        for (int k = 0; k < n; k++)
        {
            var slot = racers[k];
            Bind(slot, allRacers[k].gameObject);
            slot.vehicleState.Clear();
            slot.motorbikeChassisState.Clear();
            // Room for the whole race up front: appending then never copies the list.
            if (slot.vehicleState.Capacity < room) slot.vehicleState.Capacity = room;
            if (slot.motorbikeChassis != null && slot.motorbikeChassisState.Capacity < room) slot.motorbikeChassisState.Capacity = room;
        }
        recordStep = Time.fixedDeltaTime;
        TotalFrames = 0;
        replayState = ReplayState.Recording;
    }

    static void Bind(Racer slot, GameObject go)
    {
        slot.racer = go.transform;
        slot.body = go.GetComponent<Rigidbody>();
        slot.carController = go.GetComponent<Car_Controller>();
        slot.motorbikeController = go.GetComponent<Motorbike_Controller>();
        slot.motorbikeChassis = slot.motorbikeController != null && slot.motorbikeController.chassis != null ? slot.motorbikeController.chassis.transform : null;
        slot.visuals = null;
        slot.carVisuals = null;
    }

    /// <summary>
    /// Frames a race is expected to last: its laps at a modest pace over the route's length,
    /// with a margin, at least two minutes; a longer race grows the lists once or twice.
    /// </summary>
    public static int ExpectedFrames()
    {
        var rm = RaceManager.instance;
        float lap = rm != null && rm.raceDistance > 0f ? rm.raceDistance : 1500f;
        int laps = rm != null ? Math.Clamp(rm.totalLaps, 1, 50) : 3;
        float seconds = MathF.Max(120f, laps * lap / 25f * 1.3f + 30f);
        return (int)MathF.Min(seconds / Time.fixedDeltaTime, 2_000_000f);
    }

    public void StopRecording() => StopRecording(RaceState.Complete, 0);

    /// <summary>The player's race is over: the recording ends, and playback will end on this screen.</summary>
    public void StopRecording(RaceState endsOn, int rank)
    {
        if (replayState == ReplayState.Recording) replayState = ReplayState.NONE;
        TotalFrames = GetTotalFrames();
        endState = endsOn;
        returnState = endsOn;
        endRank = rank;
    }

    public int GetTotalFrames() => racers.Count > 0 ? racers[0].vehicleState.Count : 0;

    public override void FixedUpdate()
    {
        if (replayState == ReplayState.Recording) Record();
    }

    void Record()
    {
        for (int k = 0; k < racers.Count; k++)
        {
            var slot = racers[k];
            if (slot.racer == null && slot.vehicleState.Count == 0) continue;
            // A racer gone from the scene keeps its last pose, so every slot stays as long as the first.
            if (slot.racer == null || !slot.racer.gameObject.activeInHierarchy)
            {
                var last = slot.vehicleState.Count > 0 ? slot.vehicleState[^1] : new VehicleState { Rotation = Quaternion.Identity };
                last.Effects = 0;
                last.Velocity = Vector3.Zero;
                last.AngularVelocity = Vector3.Zero;
                slot.vehicleState.Add(last);
                if (slot.motorbikeChassis != null || slot.motorbikeChassisState.Count > 0)
                    slot.motorbikeChassisState.Add(slot.motorbikeChassisState.Count > 0 ? slot.motorbikeChassisState[^1] : new MotorbikeChassisState { chassisRot = Quaternion.Identity });
                continue;
            }
            slot.vehicleState.Add(Capture(slot.racer, slot.body, slot.carController, slot.motorbikeController));
            if (slot.motorbikeChassis != null)
                slot.motorbikeChassisState.Add(new MotorbikeChassisState { chassisRot = slot.motorbikeChassis.localRotation });
        }
    }

    /// <summary>One frame record of a racer as it is now.</summary>
    public static VehicleState Capture(Transform t, Rigidbody? body, Car_Controller? car, Motorbike_Controller? bike)
    {
        var state = new VehicleState
        {
            Position = t.position,
            Rotation = t.rotation,
            Velocity = body != null ? body.velocity : Vector3.Zero,
            AngularVelocity = body != null ? body.angularVelocity : Vector3.Zero,
            Effects = RecordedEffects.Present,
        };
        if (car != null)
        {
            state.Throttle = car.motorInput;
            state.Brake = car.brakeInput;
            state.Handbrake = car.handbrakeInput;
            state.Steer = car.steerInput;
            byte fx = RecordedEffects.Present;
            var wheels = car.wheelsComponent;
            for (int i = 0; i < wheels.Count; i++)
                if (wheels[i] is { shouldEmit: true }) fx |= i < 2 ? RecordedEffects.FrontSkid : RecordedEffects.RearSkid;
            if (car.usingNitro && car.enableNitro && car.nitroCapacity > 0f && car.motorInput > 0f) fx |= RecordedEffects.Nitro;
            if (car.brakelightGroup != null && car.brakelightGroup.activeSelf) fx |= RecordedEffects.BrakeLight;
            state.Effects = fx;
        }
        if (bike != null)
        {
            state.Throttle = bike.motorInput;
            state.Brake = bike.brakeInput;
            state.Handbrake = 0f;
            state.Steer = bike.steerInput;
            byte fx = RecordedEffects.Present;
            var wheels = bike.wheelsComponent;
            if (wheels.Count > 0 && wheels[0] is { shouldEmit: true }) fx |= RecordedEffects.FrontSkid;
            if (wheels.Count > 1 && wheels[1] is { shouldEmit: true }) fx |= RecordedEffects.RearSkid;
            if (bike.usingNitro && bike.enableNitro && bike.nitroCapacity > 0f && bike.motorInput > 0f) fx |= RecordedEffects.Nitro;
            if (bike.brakelightGroup != null && bike.brakelightGroup.activeSelf) fx |= RecordedEffects.BrakeLight;
            state.Effects = fx;
        }
        return state;
    }

    // ---- watching ---------------------------------------------------------------------------

    /// <summary>The replay button: watches the race from its start.</summary>
    public void ViewReplay()
    {
        var rm = RaceManager.instance;
        if (rm != null && rm.WinEffect != null) rm.WinEffect.SetActive(false);
        ComingfromReplay = true;
        RunOnce = true;
        RestartReplay();
        if (TotalFrames <= 0) return;

        var state = rm != null ? rm._raceState : endState;
        returnState = state is RaceState.Complete or RaceState.KnockedOut ? state : endState;
        var cams = CameraManager.instance;
        if (cams != null) cams.ActivateCinematicCamera();
        DisableInputs();
        if (rm != null) rm.SwitchRaceState(RaceState.Replay);
        PlaybackSpeed = 1f;
        if (Time.timeScale < 1f) Time.timeScale = 1f;
        replayState = ReplayState.Playing;
        ResetRaceValues();
        Apply(0.0, 0f);
    }

    /// <summary>Back to the first frame, fading in from black.</summary>
    public void RestartReplay()
    {
        var ui = RaceUI.instance;
        // A second from black: a slower fade would hide the bar and the start of a short replay.
        if (ui != null) ui.StartCoroutine(ui.ScreenFadeOut(1f));
        ResetRaceValues();
        CurrentFrame = 0;
        playhead = 0.0;
        ReplayPercent = 0f;
        if (replayState == ReplayState.Playing) Apply(0.0, 0f);
    }

    /// <summary>Picks a speed; picking the speed already running goes back to normal.</summary>
    public void AdjustPlaybackSpeed(float s)
    {
        PlaybackSpeed = s == PlaybackSpeed ? 1f : s;
        if (Time.timeScale < 1f) Time.timeScale = 1f;
    }

    /// <summary>Pauses, or resumes at normal speed.</summary>
    public void PauseReplay()
    {
        if (PlaybackSpeed != 0f)
        {
            PlaybackSpeed = 0f;
            Time.timeScale = 0f;
        }
        else
        {
            PlaybackSpeed = 1f;
            Time.timeScale = 1f;
        }
    }

    /// <summary>Leaves the replay for the screen the race ended on; once per viewing.</summary>
    public void ExitReplay()
    {
        if (!RunOnce) return;
        RunOnce = false;
        Debug.Log("viewed full replay");
        replayState = ReplayState.NONE;
        for (int k = 0; k < racers.Count; k++)
        {
            racers[k].visuals?.Stop();
            racers[k].carVisuals?.Stop();
        }
        ComingfromReplay = false;
        AdjustPlaybackSpeed(1f);
        PlaybackSpeed = 1f;
        if (onExit != null)
        {
            onExit();
            return;
        }
        var cams = CameraManager.instance;
        if (cams != null) cams.ActivatePlayerCamera();
        var rm = RaceManager.instance;
        if (rm != null) rm.SwitchRaceState(returnState);
    }

    /// <summary>Every recorded racer's riders and bike model switched off.</summary>
    public void DisableInputs()
    {
        var rm = RaceManager.instance;
        for (int k = 0; k < racers.Count; k++)
        {
            var slot = racers[k];
            if (slot.racer == null) continue;
            if (rm != null) rm.DisableRacerInput(slot.racer.gameObject);
            else if (slot.motorbikeController != null) slot.motorbikeController.enabled = false;
            // The car drives itself no more: playback places it and shows its wheels.
            if (slot.carController != null) slot.carController.enabled = false;
        }
    }

    /// <summary>Clears the skid marks: playback lays again those the race laid.</summary>
    public void ResetRaceValues()
    {
        var marks = FindObjectOfType<Skidmark>();
        if (marks != null) marks.ClearSkidmarks();
    }

    public override void Update()
    {
        if (replayState != ReplayState.Playing || TotalFrames <= 0) return;
        float dt = Time.deltaTime;
        if (dt <= 0f || PlaybackSpeed == 0f) return;
        double step = recordStep > 0f ? recordStep : Time.fixedDeltaTime;
        double before = playhead;
        playhead += PlaybackSpeed * dt / step;
        int last = TotalFrames - 1;
        // Rewinding stops at the start and plays on from there; the index never goes below 0.
        if (PlaybackSpeed < 0f && playhead <= 2.0)
        {
            playhead = Math.Max(playhead, 0.0);
            AdjustPlaybackSpeed(1f);
        }
        if (playhead >= last)
        {
            playhead = Math.Max(last, 0);
            Apply(playhead, (float)((playhead - before) * step));
            CurrentFrame = Math.Max(last, 0);
            ReplayPercent = TotalFrames > 0 ? (float)CurrentFrame / TotalFrames : 0f;
            replayState = ReplayState.NONE;
            ExitReplay();
            return;
        }
        Apply(playhead, (float)((playhead - before) * step));
        CurrentFrame = (int)playhead;
        ReplayPercent = (float)CurrentFrame / TotalFrames;
    }

    /// <summary>Places every racer at a point between two recorded frames.</summary>
    void Apply(double at, float dt)
    {
        int count = TotalFrames;
        if (count <= 0) return;
        at = Math.Clamp(at, 0.0, count - 1);
        int a = (int)at;
        int b = Math.Min(a + 1, count - 1);
        float t = (float)(at - a);
        for (int k = 0; k < racers.Count; k++)
        {
            var slot = racers[k];
            if (slot.racer == null || slot.vehicleState.Count < count) continue;
            var s = Blend(slot.vehicleState[a], slot.vehicleState[b], t);
            Quaternion? lean = null;
            if (slot.motorbikeChassis != null && slot.motorbikeChassisState.Count >= count)
                lean = Quaternion.Slerp(slot.motorbikeChassisState[a].chassisRot, slot.motorbikeChassisState[b].chassisRot, t);
            SetVehicleStateFromReplayFrame(slot.racer, slot.body, s);
            if (slot.motorbikeController != null) slot.visuals ??= new RiderVisuals(slot.motorbikeController);
            if (lean is { } q) SetMotorbikeChassisRotation(slot.motorbikeChassis, q);
            slot.visuals?.Show(s, lean is { } l ? LeanOf(l) : 0f, dt);
            if (slot.carController != null)
            {
                slot.carVisuals ??= new CarVisuals(slot.carController);
                slot.carVisuals.Show(s, dt);
            }
        }
    }

    /// <summary>A frame between two recorded ones; the effects are those of the nearer.</summary>
    public static VehicleState Blend(in VehicleState a, in VehicleState b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new VehicleState
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
            Velocity = Vector3.Lerp(a.Velocity, b.Velocity, t),
            AngularVelocity = Vector3.Lerp(a.AngularVelocity, b.AngularVelocity, t),
            Throttle = a.Throttle + (b.Throttle - a.Throttle) * t,
            Brake = a.Brake + (b.Brake - a.Brake) * t,
            Handbrake = a.Handbrake + (b.Handbrake - a.Handbrake) * t,
            Steer = a.Steer + (b.Steer - a.Steer) * t,
            Effects = t < 0.5f ? a.Effects : b.Effects,
        };
    }

    /// <summary>The chassis's roll in degrees, −180 to 180.</summary>
    public static float LeanOf(Quaternion chassis)
    {
        float z = chassis.eulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// Places a racer on a frame. The body is held kinematic, so the world neither pushes it
    /// off the recorded path nor lets it push the others.
    /// </summary>
    public static void SetVehicleStateFromReplayFrame(Transform racer, Rigidbody? body, in VehicleState s)
    {
        if ((s.Effects & RecordedEffects.Present) == 0 && s.Position == Vector3.Zero) return;
        if (body != null)
        {
            body.isKinematic = true;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        racer.SetPositionAndRotation(s.Position, s.Rotation);
    }

    public static void SetMotorbikeChassisRotation(Transform? chassis, Quaternion rotation)
    {
        if (chassis != null) chassis.localRotation = rotation;
    }

    // ---- recordings kept on disk ------------------------------------------------------------

    /// <summary>The race as recorded, for a file; null when nothing was recorded.</summary>
    public ReplayRecording? ToRecording()
    {
        int frames = TotalFrames > 0 ? TotalFrames : GetTotalFrames();
        if (frames <= 0) return null;
        var rm = RaceManager.instance;
        var rec = new ReplayRecording
        {
            Date = DateTime.UtcNow,
            Level = MenuManager.CurrentLevel,
            Scene = SceneManager.GetActiveScene().name ?? "",
            Layout = ActiveLayoutId(),
            RaceType = rm != null ? rm._raceType : RaceType.Circuit,
            Laps = rm != null ? rm.totalLaps : 0,
            EndState = endState,
            PlayerRank = endRank,
            StepSeconds = recordStep,
            FrameCount = frames,
        };
        for (int k = 0; k < racers.Count; k++)
        {
            var slot = racers[k];
            if (slot.vehicleState.Count < frames) continue;
            var go = slot.racer != null ? slot.racer.gameObject : null;
            var stats = go != null ? go.GetComponent<Statistics>() : null;
            var racer = new RecordedRacer
            {
                Name = stats != null ? stats.racerDetails.racerName : go != null ? go.name : "Racer " + (k + 1),
                Vehicle = stats != null ? stats.racerDetails.vehicleName : "",
                Model = go != null ? go.name : "",
                IsPlayer = go != null && go.CompareTag("Player"),
                Frames = slot.vehicleState,
                Chassis = slot.motorbikeChassisState.Count >= frames ? slot.motorbikeChassisState : new List<MotorbikeChassisState>(),
            };
            if (racer.IsPlayer) RecordPlayerBike(racer);
            rec.Racers.Add(racer);
        }
        return rec;
    }

    // The bike the race put under the player (see RaceManager.ApplySelectedBike) and its fitted paint and rims.
    static void RecordPlayerBike(RecordedRacer racer)
    {
        if (!PlayerPrefs.HasKey(PreferenceKeys.MVehicleIndex)) return;
        racer.Bike = PlayerPrefs.GetInt(PreferenceKeys.MVehicleIndex);
        string bike = MenuCatalogue.Vehicle(racer.Bike)?.resourceName ?? PlayerPrefs.GetString(PreferenceKeys.PlayerVehicle);
        if (bike.Length == 0) return;
        racer.Paint = PlayerPrefs.GetInt(PreferenceKeys.CurrentBodyColor(bike), -1);
        racer.Rims = PlayerPrefs.GetInt(PreferenceKeys.CurrentRim(bike), -1);
    }

    /// <summary>Puts a recording from a file in the slots, on the given racers (one per recorded racer, in order).</summary>
    public void LoadRecording(ReplayRecording rec, IReadOnlyList<GameObject?> bodies)
    {
        int n = Math.Min(rec.Racers.Count, bodies.Count);
        racers.Clear();
        for (int k = 0; k < n; k++)
        {
            var slot = new Racer();
            if (bodies[k] is { } body) Bind(slot, body);
            slot.vehicleState = rec.Racers[k].Frames;
            slot.motorbikeChassisState = rec.Racers[k].Chassis;
            if (slot.motorbikeChassisState.Count < rec.FrameCount) slot.motorbikeChassis = null;
            racers.Add(slot);
        }
        recordStep = rec.StepSeconds;
        TotalFrames = n > 0 ? rec.FrameCount : 0;
        endState = rec.EndState;
        endRank = rec.PlayerRank;
        replayState = ReplayState.NONE;
    }

    /// <summary>The results screen's save button: writes this race to the replays folder.</summary>
    public bool SaveReplay(string? name, out string message)
    {
        var rec = ToRecording();
        if (rec is null)
        {
            message = "There is no replay of this race to save.";
            return false;
        }
        try
        {
            string path = ReplayLibrary.Save(rec, name);
            message = "Replay saved as " + System.IO.Path.GetFileName(path);
            Debug.Log("replay saved to " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFileException)
        {
            message = "The replay could not be saved: " + e.Message;
            Debug.LogWarning(message);
            return false;
        }
    }

    /// <summary>The id of the layout raced on, or its object's name.</summary>
    public string ActiveLayoutId()
    {
        for (int k = 0; k < layouts.Count; k++)
            if (layouts[k] != null && layouts[k].gameObject.activeInHierarchy) return k < layoutIds.Count ? layoutIds[k] : layouts[k].name;
        var track = FindObjectOfType<TrackManager>();
        return track != null ? track.name : "";
    }
}

namespace Quarnis;

/// <summary>
/// The time-trial ghost. On the player's vehicle it records each lap step by step and keeps the
/// best lap (on disk too, one per layout, so a later time trial shows it from the first lap);
/// after every lap a translucent, silent copy of the vehicle that touches nothing, the ghost,
/// rides the best lap again. On that copy it plays the lap back and then removes the copy.
/// </summary>
public class GhostVehicle : MonoBehaviour
{
    public const string GhostName = "Ghost";
    const float ReservedSeconds = 180f;

    public List<VehicleState> vehicleState = new();
    public List<VehicleState> vehicleStateCache = new();
    public List<MotorbikeChassisState> motorbikeChassisState = new();
    /// <summary>The chassis's lean on the best lap, a frame for each of <see cref="vehicleStateCache"/>.</summary>
    public List<MotorbikeChassisState> motorbikeChassisStateCache = new();
    public bool record;
    public bool play;
    public Car_Controller? carController;
    public Motorbike_Controller? motorbikeController;
    public Transform? motorbikeChassis;
    public int CurrentFrame;
    /// <summary>The best lap's time in seconds; 0 before there is one.</summary>
    public float bestLapSeconds;
    /// <summary>The layout the best lap is kept for on disk; empty keeps nothing.</summary>
    public string layout = "";
    public bool keepOnDisk = true;

    [NonSerialized] Rigidbody? body;
    [NonSerialized] RiderVisuals? visuals;
    [NonSerialized] CarVisuals? carVisuals;
    [NonSerialized] bool cached;
    [NonSerialized] bool wasRecording;
    [NonSerialized] bool loaded;

    public override void Start()
    {
        Cache();
        CurrentFrame = 0;
        if (play) return;
        if (vehicleState.Capacity < Frames(ReservedSeconds)) vehicleState.Capacity = Frames(ReservedSeconds);
        if (motorbikeChassis != null && motorbikeChassisState.Capacity < Frames(ReservedSeconds)) motorbikeChassisState.Capacity = Frames(ReservedSeconds);
        LoadKeptLap();
    }

    static int Frames(float seconds) => (int)(seconds / Time.fixedDeltaTime);

    void Cache()
    {
        if (cached) return;
        cached = true;
        carController = GetComponent<Car_Controller>();
        motorbikeController = GetComponent<Motorbike_Controller>();
        motorbikeChassis = motorbikeController != null && motorbikeController.chassis != null ? motorbikeController.chassis.transform : null;
        body = GetComponent<Rigidbody>();
    }

    /// <summary>The layout's kept best lap, as the best so far.</summary>
    void LoadKeptLap()
    {
        if (loaded || !keepOnDisk) return;
        loaded = true;
        if (layout.Length == 0 && ReplayManager.instance != null) layout = ReplayManager.instance.ActiveLayoutId();
        var kept = ReplayLibrary.LoadGhost(layout);
        if (kept is null) return;
        vehicleStateCache.Clear();
        vehicleStateCache.AddRange(kept.Frames);
        motorbikeChassisStateCache.Clear();
        motorbikeChassisStateCache.AddRange(kept.Chassis);
        bestLapSeconds = kept.LapSeconds;
        Debug.Log("ghost of the best lap on " + layout + " loaded: " + RaceManager.FormatTime(bestLapSeconds));
    }

    public override void FixedUpdate()
    {
        if (record)
        {
            // The first lap starts: a best lap kept from an earlier time trial rides along at once.
            if (!wasRecording)
            {
                wasRecording = true;
                var rm = RaceManager.instance;
                if (vehicleStateCache.Count > 0 && rm != null && rm.enableGhostVehicle && rm.activeGhostCar == null)
                {
                    var held = SwapInCache();
                    CreateGhost(rm, gameObject);
                    SwapBack(held);
                }
            }
            Record();
        }
        if (play) Playback();
    }

    public void Record()
    {
        Cache();
        vehicleState.Add(ReplayManager.Capture(transform, body, carController, motorbikeController));
        if (motorbikeChassis != null) motorbikeChassisState.Add(new MotorbikeChassisState { chassisRot = motorbikeChassis.localRotation });
    }

    /// <summary>The lap just ridden becomes the best: a copy, so clearing the recording keeps it.</summary>
    public void CacheValues()
    {
        vehicleStateCache.Clear();
        vehicleStateCache.AddRange(vehicleState);
        motorbikeChassisStateCache.Clear();
        motorbikeChassisStateCache.AddRange(motorbikeChassisState);
    }

    /// <summary>The best lap back in place of the one just ridden; nothing when there is none.</summary>
    public void UseCachedValues()
    {
        if (vehicleStateCache.Count == 0) return;
        vehicleState.Clear();
        vehicleState.AddRange(vehicleStateCache);
        motorbikeChassisState.Clear();
        motorbikeChassisState.AddRange(motorbikeChassisStateCache);
    }

    public void ClearValues()
    {
        vehicleState.Clear();
        motorbikeChassisState.Clear();
    }

    // The cache as the recording for a moment, to copy the vehicle with it; the lap being ridden is kept aside.
    (List<VehicleState>, List<MotorbikeChassisState>) SwapInCache()
    {
        var held = (vehicleState, motorbikeChassisState);
        vehicleState = new List<VehicleState>(vehicleStateCache);
        motorbikeChassisState = new List<MotorbikeChassisState>(motorbikeChassisStateCache);
        return held;
    }

    void SwapBack((List<VehicleState> frames, List<MotorbikeChassisState> chassis) held) =>
        (vehicleState, motorbikeChassisState) = held;

    /// <summary>
    /// A lap is done. A faster lap (or the first) becomes the best and its ghost rides next; after
    /// a slower one the best lap's ghost rides again; an equal one leaves the ghost riding. The
    /// recording is cleared every time, so the next lap is recorded from its start.
    /// </summary>
    public void LapCompleted(float lapSeconds)
    {
        var rm = RaceManager.instance;
        if (rm == null || !rm.enableGhostVehicle || play) return;
        if (bestLapSeconds <= 0f || lapSeconds < bestLapSeconds)
        {
            CacheValues();
            bestLapSeconds = lapSeconds;
            KeepBestLap();
            CreateGhost(rm, gameObject);
        }
        else if (lapSeconds > bestLapSeconds)
        {
            UseCachedValues();
            CreateGhost(rm, gameObject);
        }
        ClearValues();
    }

    void KeepBestLap()
    {
        if (!keepOnDisk || layout.Length == 0 || vehicleStateCache.Count == 0) return;
        try
        {
            ReplayLibrary.SaveGhost(new GhostLap
            {
                Layout = layout,
                Date = DateTime.UtcNow,
                LapSeconds = bestLapSeconds,
                StepSeconds = Time.fixedDeltaTime,
                Frames = vehicleStateCache,
                Chassis = motorbikeChassisStateCache,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFileException)
        {
            Debug.LogWarning("The best lap's ghost could not be kept: " + e.Message);
        }
    }

    /// <summary>
    /// Replaces the ghost with a copy of the racer riding the racer's recorded frames, from the
    /// first recorded pose: see-through, silent, on a layer that collides with nothing.
    /// </summary>
    public static GameObject? CreateGhost(RaceManager rm, GameObject racer)
    {
        if (rm.activeGhostCar != null) Destroy(rm.activeGhostCar);
        rm.activeGhostCar = null;
        var source = racer.GetComponent<GhostVehicle>();
        if (source == null) return null;
        var at = source.vehicleState.Count > 0 ? source.vehicleState[0] : new VehicleState { Position = racer.transform.position, Rotation = racer.transform.rotation };
        var copy = Instantiate(racer, at.Position, at.Rotation);
        copy.name = GhostName;
        copy.tag = "Untagged";
        rm.activeGhostCar = copy;
        int layer = LayerMask.NameToLayer("IgnoreCollision");
        if (layer >= 0) SetLayer(copy.transform, layer);
        ChangeMaterial(copy, rm.ghostAlpha);
        rm.DisableRacerInput(copy);
        var ghost = copy.GetComponent<GhostVehicle>();
        ghost?.StartGhost();
        // Once a lap: what a rider and the window tests go by.
        Debug.Log("ghost rides the best lap: " + RaceManager.FormatTime(source.bestLapSeconds));
        return copy;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int k = 0; k < t.childCount; k++) SetLayer(t.GetChild(k), layer);
    }

    /// <summary>Every material of the copy becomes its own see-through ghost material, keeping its colour and texture.</summary>
    public static void ChangeMaterial(GameObject copy, float alpha)
    {
        var look = GhostAppearance.Find();
        var shader = look?.ghostShader ?? Shader.Find("Quarnis/Ghost") ?? Shader.Find("Transparent/Diffuse");
        if (shader == null) return;
        foreach (var r in copy.GetComponentsInChildren<Renderer>(true))
        {
            var slots = r.sharedMaterials;
            var ghostly = new Material?[slots.Length];
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i] is not { } m) continue;
                var g = look?.ghostMaterial != null ? new Material(look.ghostMaterial) : new Material(shader);
                g.name = m.name + " (Ghost)";
                g.mainTexture = m.mainTexture;
                var c = m.color;
                g.color = new Color(c.r, c.g, c.b, alpha);
                if (look != null && g.HasProperty("_RimColor")) g.SetColor("_RimColor", look.rimColor);
                ghostly[i] = g;
            }
            r.sharedMaterials = ghostly;
            r.castShadows = false;
        }
    }

    /// <summary>Turns a fresh copy into the ghost: no part in the race, no sound, no effects, no lights.</summary>
    public void StartGhost()
    {
        Cache();
        record = false;
        play = true;
        CurrentFrame = 0;
        foreach (var s in GetComponentsInChildren<Statistics>(true)) Destroy(s);
        foreach (var p in GetComponentsInChildren<ProgressTracker>(true)) Destroy(p);
        foreach (var a in GetComponentsInChildren<AudioSource>(true))
        {
            a.mute = true;
            a.Stop();
        }
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.gameObject.SetActive(false);
        foreach (var w in GetComponentsInChildren<WaypointArrow>(true)) w.enabled = false;
        foreach (var w in GetComponentsInChildren<Wheels>(true)) w.enabled = false;
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.isTrigger) c.enabled = false;
        if (motorbikeController != null)
        {
            if (motorbikeController.brakelightGroup != null) Destroy(motorbikeController.brakelightGroup);
            motorbikeController.brakelightGroup = null;
            motorbikeController.enabled = false;
            visuals = new RiderVisuals(motorbikeController, silent: true);
        }
        if (carController != null)
        {
            if (carController.brakelightGroup != null) Destroy(carController.brakelightGroup);
            carController.brakelightGroup = null;
            carController.enabled = false;
            carVisuals = new CarVisuals(carController, silent: true);
        }
        if (body != null)
        {
            body.isKinematic = true;
            body.detectCollisions = false;
        }
        // On its first pose from the start, never anywhere else for a frame.
        if (vehicleState.Count > 0) Apply(0);
    }

    void Playback()
    {
        CurrentFrame += 1;
        if (CurrentFrame >= vehicleState.Count - 1)
        {
            play = false;
            var rm = RaceManager.instance;
            if (rm != null && rm.activeGhostCar == gameObject) rm.activeGhostCar = null;
            Destroy(gameObject);
            return;
        }
        Apply(CurrentFrame);
    }

    void Apply(int frame)
    {
        var s = vehicleState[frame];
        ReplayManager.SetVehicleStateFromReplayFrame(transform, body, s);
        float lean = 0f;
        if (motorbikeChassis != null && frame < motorbikeChassisState.Count)
        {
            var q = motorbikeChassisState[frame].chassisRot;
            ReplayManager.SetMotorbikeChassisRotation(motorbikeChassis, q);
            lean = ReplayManager.LeanOf(q);
        }
        visuals?.Show(s, lean, Time.fixedDeltaTime);
        carVisuals?.Show(s, Time.fixedDeltaTime);
    }
}

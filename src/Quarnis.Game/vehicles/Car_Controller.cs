namespace Quarnis;

/// <summary>Which axle the engine drives.</summary>
public enum Propulsion
{
    RWD = 0,
    FWD = 1,
}

/// <summary>Tyre kinds a car template may name; nothing reads it.</summary>
public enum VehicleTyres
{
    Race = 0,
    Drift = 1,
}

/// <summary>
/// The driving model of a four-wheeled car, driven through the same fields as the motorbike
/// plus a handbrake. It drives the rear or the front pair, steers the front pair, locks the
/// rear pair with the handbrake, holds its body level with anti-roll bars, shifts gears,
/// limits its speed, and drives its engine, nitro and impact sounds, brake lights and a
/// cockpit steering wheel. In a drift race it always drives its rear wheels, with no assist.
/// </summary>
public class Car_Controller : MonoBehaviour
{
    public const string DriftPropulsionLog = "Setting propulsion to RWD for the drift race";

    public Propulsion _propulsion = Propulsion.RWD;
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
    public Transform? FL_Wheel, FR_Wheel, RL_Wheel, RR_Wheel;
    internal List<Transform?> wheeltransformList = new();
    public WheelCollider? FL_WheelCollider, FR_WheelCollider, RL_WheelCollider, RR_WheelCollider;
    internal List<WheelCollider?> wheelcolliderList = new();
    internal List<Wheels?> wheelsComponent = new();
    public float engineTorque = 800f;
    public float brakeTorque = 2000f;
    public float handbrakeTourque = 6000f;
    public float maxSteerAngle = 30f;
    public float topSpeed = 150f;
    public float boost = 100f;
    public float currentSpeed;
    public float maxReverseSpeed = 75f;
    internal float currentSteerAngle;
    public float brakeForce = 15000f;
    public int numberOfGears = 6;
    public int currentGear;
    internal float[] gearSpeeds = Array.Empty<float>();
    internal Rigidbody? rigid;
    public Vector3 centerOfMass;
    public float antiRollAmount = 8000f;
    public float downforce = 50f;
    public float steerHelper = 0.8f;
    public float traction = 0.5f;
    public float forwardSlipLimit = 0.4f;
    public float sidewaySlipLimit = 0.35f;
    public AudioSource? engineAudioSource;
    public AudioSource? nitroAudioSource;
    public AudioClip? engineSound;
    public AudioClip? nitroSound;
    public List<AudioClip> crashSounds = new();
    public bool controllable;
    public bool reversing;
    public bool enableSlipstream;
    public bool enableNitro;
    public bool usingNitro;
    public bool onPenaltySurface;
    public GameObject? brakelightGroup;
    public Transform? steeringWheel;
    internal float speedLimit;
    internal Vector3 velocityDir;
    internal float currentRotation;
    public float topspeedCache;
    public float slipstreamRayHeight;
    public float slipstreamRayLength = 20f;
    public float slipstreamStrength = 2.5f;
    public float nitroStrength = 5f;
    public float addedNitroSpeed = 25f;
    public float nitroRegenerationRate = 0.1f;
    public float nitroDepletionRate = 0.25f;
    public float nitroCapacity = 1f;
    public float nitroAddedSpeed = 20f;
    internal float nitroTopSpeed;
    public GameObject? nitroGroup;
    public float motorInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    /// <summary>
    /// Share of the steering range full steering keeps at top speed (1 keeps the plain range).
    /// A held key at speed otherwise puts the fronts far past their grip: the car ploughs on,
    /// or snaps round once the rears let go.
    /// </summary>
    public float steerAtTopSpeed = 1f;
    /// <summary>
    /// Share of <see cref="engineTorque"/> the top gear gives, the gears between stepping down to
    /// it from the whole torque in first (1 keeps the torque the same in every gear). Geared
    /// down like this, a car with the power to slide its rear in the low gears does not spin its
    /// wheels, and lose its grip, at speed.
    /// </summary>
    public float topGearTorqueShare = 1f;

    // Engine-side caches: a copy finds its own on its first frame.
    [NonSerialized] bool setUp;
    [NonSerialized] int ignoreCollisionLayer = -1;
    [NonSerialized] DriftPointController? drift;
    [NonSerialized] GhostVehicle? ghost;

    /// <summary>Metres per second to the display unit.</summary>
    public float SpeedFactor => _speedUnit == SpeedUnit.KPH ? 3.6f : 2.237f;

    /// <summary>The driven pair's indices in the wheel lists: rear for RWD, front for FWD.</summary>
    public (int left, int right) DrivenAxle => _propulsion == Propulsion.FWD ? (0, 1) : (2, 3);

    /// <summary>The body's velocity in its own frame at the last physics step (x right, y up, z forward), metres per second.</summary>
    public Vector3 LocalVelocity => velocityDir;

    /// <summary>
    /// Angle in degrees between the heading and the direction of travel, positive when the car
    /// moves to its right of where it points; 0 below walking pace, where the angle means nothing.
    /// </summary>
    public float SlipAngle
    {
        get
        {
            var v = velocityDir;
            if (v.X * v.X + v.Z * v.Z < 1f) return 0f;
            return MathF.Atan2(v.X, MathF.Abs(v.Z)) * (180f / MathF.PI);
        }
    }

    bool IsReplayPlaying => ReplayManager.instance != null && ReplayManager.instance.replayState == ReplayState.Playing;
    bool IsGhostPlaying => ghost != null && ghost.play;

    // ---- setup (first frame) --------------------------------------------------------------

    public override void Start()
    {
        ghost = GetComponent<GhostVehicle>();
        drift = GetComponent<DriftPointController>();
        SetupRigidbody();
        SetupWheels();
        SetupGears();
        SetupAudio();
        SetupMisc();
        setUp = true;
    }

    void SetupRigidbody()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid == null)
        {
            Debug.LogError(name + " has no rigid body; the car cannot drive.");
            return;
        }
        rigid.centerOfMass = centerOfMass;
        rigid.drag = 0.01f;
        rigid.angularDrag = 0f;
    }

    void SetupWheels()
    {
        wheeltransformList.Clear();
        wheelcolliderList.Clear();
        wheelsComponent.Clear();
        wheeltransformList.Add(FL_Wheel);
        wheeltransformList.Add(FR_Wheel);
        wheeltransformList.Add(RL_Wheel);
        wheeltransformList.Add(RR_Wheel);
        wheelcolliderList.Add(FL_WheelCollider);
        wheelcolliderList.Add(FR_WheelCollider);
        wheelcolliderList.Add(RL_WheelCollider);
        wheelcolliderList.Add(RR_WheelCollider);
        for (int i = 0; i < wheelcolliderList.Count; i++)
        {
            var collider = wheelcolliderList[i];
            var wheel = collider != null ? collider.GetComponent<Wheels>() : null;
            wheelsComponent.Add(wheel);
            if (wheel != null) wheel.SetupWheelCollider(50f, 25000f, 2000f);
        }

        var rm = RaceManager.instance;
        if (rm != null && rm._raceType == RaceType.Drift)
        {
            steerHelper = 0f;
            traction = 0f;
            if (_propulsion == Propulsion.FWD)
            {
                _propulsion = Propulsion.RWD;
                Debug.Log(DriftPropulsionLog);
            }
        }
    }

    void SetupGears()
    {
        // The table needs an upshift speed past the first gear; fewer than two gears cannot shift.
        if (numberOfGears < 2) numberOfGears = 2;
        gearSpeeds = new float[numberOfGears];
        for (int i = 0; i < numberOfGears; i++) gearSpeeds[i] = topSpeed * i / numberOfGears;
        gearSpeeds[numberOfGears - 1] = topSpeed + 60f;
        currentGear = 1;
    }

    void SetupAudio()
    {
        if (engineAudioSource != null)
        {
            engineAudioSource.clip = engineSound;
            engineAudioSource.loop = true;
            engineAudioSource.spatialBlend = 1f;
            engineAudioSource.minDistance = 3f;
            engineAudioSource.Play();
        }
        else Debug.LogError(name + " has no engine audio source.");
        if (nitroAudioSource != null)
        {
            nitroAudioSource.clip = nitroSound;
            nitroAudioSource.loop = true;
            nitroAudioSource.spatialBlend = 1f;
            nitroAudioSource.minDistance = 3f;
            nitroAudioSource.Stop();
        }
    }

    void SetupMisc()
    {
        topspeedCache = topSpeed;
        speedLimit = topSpeed;
        nitroTopSpeed = topSpeed + nitroAddedSpeed;
        if (brakelightGroup != null) brakelightGroup.SetActive(false);
        VehicleEffects.QuietNitro(nitroGroup);
        if (controllable && RaceManager.instance != null) controllable = false;
        ignoreCollisionLayer = LayerMask.NameToLayer("IgnoreCollision");
    }

    public override void OnDisable()
    {
        // A car stopped at the finish does not keep its brake lights on, nor its engine driving.
        if (brakelightGroup != null) brakelightGroup.SetActive(false);
        for (int i = 0; i < wheelcolliderList.Count; i++) SetMotor(i, 0f);
    }

    // ---- every frame ----------------------------------------------------------------------

    public override void Update()
    {
        if (!setUp || IsReplayPlaying || IsGhostPlaying) return;
        ShiftGears();
        WheelAllignment();
        WheelSpin();
        DriftController();
        onPenaltySurface = CheckForPenalty();
        currentSpeed = CalculateSpeed();
    }

    public void ShiftGears()
    {
        int top = gearSpeeds.Length - 1;
        if (top >= 1)
        {
            float rpm = FL_WheelCollider != null ? FL_WheelCollider.rpm : 0f;
            // The last entry has no gear above it: past its speed the car stays in top gear.
            if (currentGear < top && currentSpeed >= gearSpeeds[currentGear] && rpm > 0f) currentGear++;
            if (currentGear > 1 && currentSpeed < gearSpeeds[currentGear - 1]) currentGear--;
        }
        EngineSound();
    }

    public void EngineSound()
    {
        if (engineAudioSource == null) return;
        float gearTop = currentGear >= 0 && currentGear < gearSpeeds.Length ? gearSpeeds[currentGear] : 0f;
        float pitch = (gearTop > 0f ? currentSpeed / gearTop : 0f) + 1f;
        engineAudioSource.pitch = Mathf.MoveTowards(engineAudioSource.pitch, pitch, 0.05f);
        // Throttle alone asks for up to 1.75: the source is held within what a volume can be.
        float volume = Mathf.MoveTowards(engineAudioSource.volume, MathF.Abs(motorInput) + 0.75f, 0.05f);
        engineAudioSource.volume = Mathf.Clamp01(volume);
    }

    /// <summary>Each visual wheel on its collider's simulated pose: travel, steering and spin.</summary>
    public void WheelAllignment()
    {
        int n = Math.Min(wheeltransformList.Count, wheelcolliderList.Count);
        for (int i = 0; i < n; i++)
        {
            var t = wheeltransformList[i];
            var collider = wheelcolliderList[i];
            if (t == null || collider == null) continue;
            collider.GetWorldPose(out var pos, out var rot);
            t.SetPositionAndRotation(pos, rot);
        }
    }

    /// <summary>Which wheels emit skid effects, from their slip.</summary>
    public void WheelSpin()
    {
        int n = Math.Min(wheelcolliderList.Count, wheelsComponent.Count);
        for (int i = 0; i < n; i++)
        {
            var collider = wheelcolliderList[i];
            if (collider == null) continue;
            collider.GetGroundHit(out var hit);
            var wheel = wheelsComponent[i];
            if (wheel != null)
                wheel.shouldEmit = MathF.Abs(hit.forwardSlip) >= forwardSlipLimit || MathF.Abs(hit.sidewaysSlip) >= sidewaySlipLimit;
        }
    }

    /// <summary>
    /// The drift scorer hears the rear-left tyre: drifting while it slides past the skid limit.
    /// Only when the scorer is set to take the vehicle's word; by default it measures the body's
    /// slip itself, and two writers would fight over the flag.
    /// </summary>
    public void DriftController()
    {
        if (drift == null || drift.measureSlide || RL_WheelCollider == null) return;
        RL_WheelCollider.GetGroundHit(out var hit);
        drift.drifting = MathF.Abs(hit.sidewaysSlip) > sidewaySlipLimit;
    }

    public bool CheckForPenalty()
    {
        var wheel = wheelsComponent.Count > 3 ? wheelsComponent[3] : null;
        return wheel != null && wheel.wheelOnPenaltySurface;
    }

    /// <summary>The speed in the display unit, rounded half to even, never negative.</summary>
    public float CalculateSpeed()
    {
        float v = rigid != null ? rigid.velocity.Length() : 0f;
        return MathF.Abs(MathF.Round(v * SpeedFactor, MidpointRounding.ToEven));
    }

    // ---- every physics step ---------------------------------------------------------------

    public override void FixedUpdate()
    {
        if (!setUp || rigid == null || IsReplayPlaying || IsGhostPlaying) return;
        Drive();
        SpeedLimiter();
        ApplyDownforce();
        StabilizerBars();
        velocityDir = CalculateVelocityDirection();
    }

    void Drive()
    {
        if (!controllable) return;
        var (dl, dr) = DrivenAxle;

        if (currentSpeed <= speedLimit)
        {
            float engine = engineTorque * GearTorqueShare();
            float torque = reversing ? -engine * brakeInput : engine * motorInput;
            SetMotor(dl, torque);
            SetMotor(dr, torque);
        }

        Brake();
        SteerHelper();
        Traction();

        float t = topSpeed > 0f ? Mathf.Clamp01(currentSpeed / (2f * topSpeed)) : 1f;
        currentSteerAngle = Mathf.Lerp(maxSteerAngle, maxSteerAngle * 0.5f, t);
        if (steerAtTopSpeed < 1f && topSpeed > 0f)
            currentSteerAngle *= Mathf.Lerp(1f, Mathf.Clamp01(steerAtTopSpeed), currentSpeed / topSpeed);
        float steer = Math.Clamp(currentSteerAngle * steerInput, -maxSteerAngle, maxSteerAngle);
        if (FL_WheelCollider != null) FL_WheelCollider.steerAngle = steer;
        if (FR_WheelCollider != null) FR_WheelCollider.steerAngle = steer;

        if (brakeInput > 0f && velocityDir.Z <= 0.01f)
        {
            reversing = true;
            speedLimit = maxReverseSpeed;
        }
        else
        {
            reversing = false;
            speedLimit = topSpeed;
        }

        TurnSteeringWheel(Time.fixedDeltaTime);

        if (currentSpeed < speedLimit && motorInput > 0f) rigid!.AddForce(transform.forward * boost);

        if (enableSlipstream) Slipstream();
        if (enableNitro) Nitro();
    }

    /// <summary>The share of the engine's torque the current gear gives.</summary>
    public float GearTorqueShare()
    {
        int top = gearSpeeds.Length - 1;
        if (top <= 1 || topGearTorqueShare == 1f) return 1f;
        return Mathf.Lerp(1f, Mathf.Clamp01(topGearTorqueShare), (currentGear - 1f) / (top - 1f));
    }

    /// <summary>
    /// Eases the cockpit wheel towards the front wheels' angle (turned twice as far, tilted
    /// back 10°), by the time of the step it runs in.
    /// </summary>
    public void TurnSteeringWheel(float dt)
    {
        if (steeringWheel == null) return;
        float angle = FL_WheelCollider != null ? FL_WheelCollider.steerAngle : 0f;
        var target = transform.rotation * Quaternion.Euler(10f, 0f, -2f * angle);
        steeringWheel.rotation = Quaternion.Lerp(steeringWheel.rotation, target, Mathf.Clamp01(dt * 5f));
    }

    void SetMotor(int i, float torque)
    {
        var c = wheelcolliderList[i];
        if (c != null) c.motorTorque = torque;
    }

    void SetBrake(int i, float torque)
    {
        var c = wheelcolliderList[i];
        if (c != null) c.brakeTorque = torque;
    }

    void Brake()
    {
        var (dl, dr) = DrivenAxle;
        if (!reversing && brakeInput > 0f && handbrakeInput < 0.1f)
        {
            rigid!.AddForce(-transform.forward * brakeForce);
            float torque = brakeTorque * brakeInput;
            SetBrake(dl, torque);
            SetBrake(dr, torque);
            SetMotor(dl, 0f);
            SetMotor(dr, 0f);
        }
        else
        {
            for (int i = 0; i < wheelcolliderList.Count; i++) SetBrake(i, 0f);
        }

        if (handbrakeInput > 0f)
        {
            float torque = handbrakeInput * handbrakeTourque;
            SetBrake(2, torque);
            SetBrake(3, torque);
        }

        if (motorInput == 0f && brakeInput == 0f && rigid!.velocity.Length() > 1f)
            rigid.AddForce(velocityDir.Z >= 0.01f ? -transform.forward * 250f : transform.forward * 250f);

        if (brakelightGroup != null)
        {
            bool on = brakeInput > 0.3f;
            if (brakelightGroup.activeSelf != on) brakelightGroup.SetActive(on);
        }
    }

    void SteerHelper()
    {
        for (int i = 0; i < wheelcolliderList.Count; i++)
        {
            var collider = wheelcolliderList[i];
            if (collider == null) return;
            collider.GetGroundHit(out var hit);
            if (hit.normal == Vector3.Zero) return;
        }
        float yaw = transform.eulerAngles.Y;
        if (MathF.Abs(currentRotation - yaw) < 10f)
        {
            var turn = Quaternion.AngleAxis((yaw - currentRotation) * steerHelper * 0.5f, Vector3.up);
            rigid!.velocity = turn * rigid.velocity;
        }
        currentRotation = yaw;
    }

    void Traction()
    {
        var (dl, dr) = DrivenAxle;
        SetSideStiffness(dl, traction + 1f);
        SetSideStiffness(dr, traction + 1f);
    }

    void SetSideStiffness(int i, float stiffness)
    {
        var c = wheelcolliderList[i];
        if (c == null) return;
        var curve = c.sidewaysFriction;
        curve.stiffness = stiffness;
        c.sidewaysFriction = curve;
    }

    void SpeedLimiter()
    {
        if (currentSpeed <= speedLimit) return;
        var v = rigid!.velocity;
        float length = v.Length();
        if (length > 0f) rigid.velocity = v / length * (speedLimit / SpeedFactor);
        var (dl, dr) = DrivenAxle;
        SetMotor(dl, 0f);
        SetMotor(dr, 0f);
    }

    void ApplyDownforce() => rigid!.AddForce(-transform.up * (downforce * rigid.velocity.Length()));

    /// <summary>Anti-roll: each pair's difference in travel pushes the higher side down and the lower up.</summary>
    void StabilizerBars()
    {
        AntiRoll(0, 1);
        AntiRoll(2, 3);
        var rl = RL_WheelCollider;
        var rr = RR_WheelCollider;
        if (rl != null && rr != null && rl.isGrounded && rr.isGrounded && currentSpeed > 5f)
            rigid!.AddRelativeTorque(new Vector3(0f, steerInput * motorInput * 5000f, 0f));
    }

    void AntiRoll(int left, int right)
    {
        var l = wheelcolliderList[left];
        var r = wheelcolliderList[right];
        if (l == null || r == null) return;
        bool groundL = l.GetGroundHit(out var hitL);
        bool groundR = r.GetGroundHit(out var hitR);
        float travelL = groundL ? Travel(l, hitL.point) : 1f;
        float travelR = groundR ? Travel(r, hitR.point) : 1f;
        float force = (travelL - travelR) * antiRollAmount;
        if (groundL) rigid!.AddForceAtPosition(l.transform.up * -force, l.transform.position);
        if (groundR) rigid!.AddForceAtPosition(r.transform.up * force, r.transform.position);
    }

    // Share of the travel a wheel hangs below full compression, 0 bottomed out to 1 fully extended.
    static float Travel(WheelCollider c, Vector3 contact)
    {
        float distance = c.suspensionDistance;
        if (distance <= 0f) return 0f;
        float y = c.transform.InverseTransformPoint(contact).Y - c.center.Y;
        return (-y - c.radius) / distance;
    }

    /// <summary>The body's velocity in its own frame (x right, y up, z forward), metres per second.</summary>
    public Vector3 CalculateVelocityDirection() =>
        rigid != null ? transform.InverseTransformDirection(rigid.velocity) : Vector3.Zero;

    void Slipstream()
    {
        if (!VehicleEffects.RacerAhead(transform, slipstreamRayHeight, slipstreamRayLength, ignoreCollisionLayer)) return;
        if (currentSpeed > 40f && motorInput > 0f) rigid!.AddForce(transform.forward * slipstreamStrength, ForceMode.Acceleration);
    }

    void Nitro()
    {
        float dt = Time.fixedDeltaTime;
        if (usingNitro && nitroCapacity > 0f && motorInput > 0f)
        {
            topSpeed = nitroTopSpeed;
            nitroCapacity = Mathf.MoveTowards(nitroCapacity, 0f, nitroDepletionRate * dt);
            rigid!.AddForce(transform.forward * nitroStrength, ForceMode.Acceleration);
            VehicleEffects.EaseNitroSound(nitroAudioSource, true, dt);
            VehicleEffects.EmitNitro(nitroGroup);
            return;
        }

        VehicleEffects.EaseNitroSound(nitroAudioSource, false, dt);
        topSpeed = topspeedCache;
        if (!usingNitro && nitroRegenerationRate > 0f)
            nitroCapacity = Mathf.MoveTowards(nitroCapacity, 1f, nitroRegenerationRate * dt);
    }

    // ---- impacts --------------------------------------------------------------------------

    public override void OnCollisionEnter(Collision collision) => VehicleEffects.PlayImpact(collision, currentSpeed, crashSounds);
}

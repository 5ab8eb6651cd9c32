/*
 * Turns rider inputs left in public fields into wheel torques, body forces, engine sound and a
 * leaning chassis for a two-wheeled bike. Start builds the wheel lists, gear table and speed
 * limits, and both loops return early until it has run. Update shifts gears and animates the
 * wheels from the last measured speed, then measures it again. FixedUpdate applies the inputs
 * through Ride, caps the speed, adds downforce, leans the chassis and stores the local velocity
 * last, so Ride works from the previous step's direction. The loops share currentSpeed, held in
 * the display unit, while the physics works in metres per second.
 */
namespace Quarnis;

public enum SpeedUnit
{
    MPH = 0,
    KPH = 1,
}

/// <summary>
/// The driving model of one motorbike. Whoever rides it writes throttle, brake, steering and a
/// nitro request; the bike turns them into rear-wheel torque, brake torque, a front steering
/// angle and forces on its body, measures its speed in the display unit, shifts gears, leans its
/// chassis from the yaw rate, and drives its engine, nitro and crash sounds. The body cannot
/// roll: the visible lean belongs to the chassis.
/// </summary>
public class Motorbike_Controller : MonoBehaviour
{
    /// <summary>
    /// Gear speeds, topSpeed and speedLimit are compared with currentSpeed in this unit, so one
    /// number means different paces: 150 is about 67 m/s in MPH but about 42 m/s in KPH.
    /// </summary>
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
    public Transform? frontWheelTransform;
    public Transform? rearWheelTransform;
    /// <summary>
    /// The three wheel lists run in parallel, front at index 0 and rear at 1. A missing wheel
    /// leaves a null entry so that the indices still match.
    /// </summary>
    internal List<Transform?> wheeltransformList = new();
    public WheelCollider? frontWheelCollider;
    public WheelCollider? rearWheelCollider;
    internal List<WheelCollider?> wheelcolliderList = new();
    internal List<Wheels?> wheelsComponent = new();
    public float forwardSlipLimit = 0.4f;
    public float sidewaySlipLimit = 0.35f;
    public float engineTorque = 1000f;
    public float brakeTorque = 1000f;
    public float maxSteerAngle = 30f;
    public float topSpeed = 150f;
    public float boost = 2000f;
    public float currentSpeed;
    internal float currentSteerAngle;
    public float brakeForce = 8000f;
    public Animator? MyANim;
    public float ExactSpeed;
    public int numberOfGears = 6;
    /// <summary>
    /// Runs from 1 to numberOfGears - 1 and indexes gearSpeeds: the entry at the gear is its
    /// upshift speed, the entry below it the speed under which it shifts down.
    /// </summary>
    public int currentGear;
    internal float[] gearSpeeds = Array.Empty<float>();
    internal Rigidbody? rigid;
    public Vector3 centerOfMass;
    public float downforce = 100f;
    public float leanAmount = 60f;
    /// <summary>
    /// With IsAi off, Ride overwrites this from the speed on each step; with IsAi on, the
    /// configured value stays in force.
    /// </summary>
    public float maxLeanAngle = 40f;
    public float leanDamping = 2.5f;
    public float steerHelper = 0.5f;
    public float traction = 0.5f;
    public float lean;
    public AudioSource? engineAudioSource;
    public AudioSource? nitroAudioSource;
    public AudioClip? engineSound;
    public AudioClip? nitroSound;
    public List<AudioClip> crashSounds = new();
    public bool IsAi = true;
    /// <summary>
    /// Gates Ride. While false the inputs do nothing to the physics, but the speed cap, downforce
    /// and lean still run.
    /// </summary>
    public bool controllable;
    public bool reversing;
    public bool enableSlipstream;
    public bool enableNitro;
    public bool usingNitro;
    public bool onPenaltySurface;
    public float MovingDirection;
    public GameObject? chassis;
    public GameObject? handlebars;
    public GameObject? brakelightGroup;
    /// <summary>
    /// The cap in display units: 10 while reversing, otherwise topSpeed. Ride sets it before Nitro
    /// changes topSpeed, so a nitro burst raises the cap one step later.
    /// </summary>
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
    internal bool Ronce = true;
    internal string? PlayingAnim;
    public Quaternion targetAngle = new(0f, 0f, 0f, 0f);

    // Engine-side caches: a copy finds its own on its first frame.
    [NonSerialized] bool setUp;
    [NonSerialized] Vector3 appliedCenterOfMass;
    [NonSerialized] bool centerOfMassApplied;
    [NonSerialized] int ignoreCollisionLayer = -1;

    /// <summary>Metres per second to the display unit.</summary>
    public float SpeedFactor => _speedUnit == SpeedUnit.KPH ? 3.6f : 2.237f;

    bool IsReplayPlaying => ReplayManager.instance != null && ReplayManager.instance.replayState == ReplayState.Playing;

    bool IsGhostPlaying
    {
        get
        {
            var ghost = GetComponent<GhostVehicle>();
            return ghost != null && ghost.play;
        }
    }

    // ---- setup (first frame) --------------------------------------------------------------

    public override void Start()
    {
        SetupRigidbody();
        SetupWheels();
        SetupGears();
        SetupAudio();
        SetupMisc();
        // Set last, because the loops rely on the lists, the gear table and the limits being
        // filled.
        setUp = true;
    }

    void SetupRigidbody()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid == null) return;
        // Unscaled at this point; LeanChassis later replaces it with the value multiplied by the
        // transform's scale.
        rigid.centerOfMass = centerOfMass;
        rigid.constraints = RigidbodyConstraints.FreezeRotationZ;
        rigid.drag = 0.01f;
        rigid.angularDrag = 0f;
        // Radians per second. With no angular drag, this bounds the yaw rate that LeanChassis
        // turns into lean.
        rigid.maxAngularVelocity = 2f;
    }

    void SetupWheels()
    {
        wheeltransformList.Clear();
        wheelcolliderList.Clear();
        wheelsComponent.Clear();
        wheeltransformList.Add(frontWheelTransform);
        wheelcolliderList.Add(frontWheelCollider);
        wheelsComponent.Add(frontWheelCollider != null ? frontWheelCollider.GetComponent<Wheels>() : null);
        wheeltransformList.Add(rearWheelTransform);
        wheelcolliderList.Add(rearWheelCollider);
        wheelsComponent.Add(rearWheelCollider != null ? rearWheelCollider.GetComponent<Wheels>() : null);
        for (int i = 0; i < wheelsComponent.Count; i++)
        {
            var wheel = wheelsComponent[i];
            if (wheel != null) wheel.SetupWheelCollider(150f, 60000f, 4500f);
        }
    }

    /// <summary>
    /// Spreads the shift speeds evenly below topSpeed. For 150 and 6 gears the entries are 0, 25,
    /// 50, 75, 100 and 210: first gear ends at 25 and the fifth and last starts at 100. Nitro
    /// changes topSpeed later without rebuilding the table.
    /// </summary>
    void SetupGears()
    {
        // The table needs an upshift speed past the first gear; fewer than two gears cannot shift.
        if (numberOfGears < 2) numberOfGears = 2;
        gearSpeeds = new float[numberOfGears];
        for (int i = 0; i < numberOfGears; i++) gearSpeeds[i] = topSpeed * i / numberOfGears;
        // Not a shift point, since the highest gear has none. It is the divisor for the engine
        // pitch there, and the extra 60 leaves the pitch room to rise above topSpeed.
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
        }
        if (nitroAudioSource != null)
        {
            nitroAudioSource.clip = nitroSound;
            nitroAudioSource.loop = true;
            nitroAudioSource.spatialBlend = 1f;
            nitroAudioSource.minDistance = 3f;
        }
    }

    void SetupMisc()
    {
        // Nitro switches topSpeed between these two stored values, so while enableNitro is on, a
        // later change to topSpeed alone is overwritten on the next ridden step. Change
        // topspeedCache and nitroTopSpeed as well.
        topspeedCache = topSpeed;
        speedLimit = topSpeed;
        nitroTopSpeed = topSpeed + nitroAddedSpeed;
        if (brakelightGroup != null) brakelightGroup.SetActive(false);
        VehicleEffects.QuietNitro(nitroGroup);
        // In a scene with a race manager the bike starts locked, and nothing in this class unlocks
        // it.
        if (controllable && RaceManager.instance != null) controllable = false;
        ignoreCollisionLayer = LayerMask.NameToLayer("IgnoreCollision");
    }

    public override void OnDisable()
    {
        // A bike stopped at the finish does not keep its brake lights on.
        if (brakelightGroup != null) brakelightGroup.SetActive(false);
    }

    // ---- every frame ----------------------------------------------------------------------

    public override void Update()
    {
        if (!setUp) return;
        var rm = RaceManager.instance;
        // Ronce lets the engine loop start a single time, on the first frame the race manager
        // raises its flag. Without a race manager the loop is not started here.
        if (rm != null && rm.StartEnigneSound && Ronce)
        {
            Ronce = false;
            if (engineAudioSource != null) engineAudioSource.Play();
        }
        ShiftGears();
        WheelSpin();
        WheelAllignment(Time.deltaTime);
        currentSpeed = CalculateSpeed();
    }

    /// <summary>
    /// Moves at most one gear per call. The rpm test blocks an upshift while the rear wheel stands
    /// still or turns backwards. At exactly 25 the bike goes from first to second and stays there,
    /// because shifting down needs a speed below 25.
    /// </summary>
    public void ShiftGears()
    {
        int top = gearSpeeds.Length - 1;
        if (top < 1) return;
        float rearRpm = rearWheelCollider != null ? rearWheelCollider.rpm : 0f;
        // The highest gear has no upshift; past its speed the bike simply stays in it.
        if (currentGear < top && currentSpeed >= gearSpeeds[currentGear] && rearRpm > 0f) currentGear++;
        if (currentGear > 1 && currentSpeed < gearSpeeds[currentGear - 1]) currentGear--;
        EngineSound();
    }

    public void EngineSound()
    {
        if (engineAudioSource == null) return;
        float gearTop = gearSpeeds.Length > currentGear ? gearSpeeds[currentGear] : 0f;
        // The pitch aims at 1 when standing and 2 at the gear's upshift speed: in second gear,
        // which ends at 50, a speed of 25 gives 1.5. Pitch and volume move by at most 0.05 per
        // call, which keeps gear changes from jumping.
        float pitch = (gearTop > 0f ? currentSpeed / gearTop : 0f) + 1f;
        engineAudioSource.pitch = Mathf.MoveTowards(engineAudioSource.pitch, pitch, 0.05f);
        float volume = Mathf.MoveTowards(engineAudioSource.volume, MathF.Abs(motorInput) + 0.2f, 0.05f);
        engineAudioSource.volume = Math.Clamp(volume, 0.1f, 0.6f);
    }

    /// <summary>The speed in the display unit, rounded half to even, never negative; also kept unrounded in <see cref="ExactSpeed"/>.</summary>
    public float CalculateSpeed()
    {
        float v = rigid != null ? rigid.velocity.Length() : 0f;
        ExactSpeed = v * SpeedFactor;
        // Rounded to whole units, which the speed bands in AiAnimation rely on: 31.3 m/s in MPH is
        // 70.02 and becomes 70.
        currentSpeed = MathF.Round(v * SpeedFactor, MidpointRounding.ToEven);
        return MathF.Abs(currentSpeed);
    }

    /// <summary>Which wheels emit skid effects, from their slip.</summary>
    public void WheelSpin()
    {
        var drift = GetComponent<DriftPointController>();
        int n = Math.Min(wheelcolliderList.Count, wheelsComponent.Count);
        for (int i = 0; i < n; i++)
        {
            var collider = wheelcolliderList[i];
            if (collider == null) continue;
            collider.GetGroundHit(out var hit);
            var wheel = wheelsComponent[i];
            if (wheel != null)
                wheel.shouldEmit = MathF.Abs(hit.forwardSlip) >= forwardSlipLimit || MathF.Abs(hit.sidewaysSlip) >= sidewaySlipLimit;
            // Written once per wheel, so the last wheel with a collider, normally the rear,
            // decides the value.
            if (drift != null) drift.drifting = MathF.Abs(hit.sidewaysSlip) >= 0.2f;
        }
    }

    /// <summary>Spins the visual wheels with their colliders, steers the front one and turns the handlebars.</summary>
    public void WheelAllignment(float delta)
    {
        int n = Math.Min(wheeltransformList.Count, wheelcolliderList.Count);
        for (int i = 0; i < n; i++)
        {
            var t = wheeltransformList[i];
            var collider = wheelcolliderList[i];
            if (t == null || collider == null) continue;
            // Revolutions per minute become degrees for this time slice: 600 rpm is 3600 degrees a
            // second, or 72 degrees in 0.02 s.
            t.Rotate(collider.rpm / 60f * 360f * delta, 0f, 0f);
        }
        if (frontWheelCollider == null) return;
        float steer = frontWheelCollider.steerAngle;
        if (frontWheelTransform != null)
        {
            var e = frontWheelTransform.localEulerAngles;
            // Once the wheel has spun past a quarter turn, its angles can read back with Y and Z
            // both shifted by 180. Subtracting Z carries that half turn into Y, so the wheel still
            // points along the steering angle.
            frontWheelTransform.localEulerAngles = new Vector3(e.X, steer - e.Z, e.Z);
        }
        if (handlebars != null)
        {
            var bars = frontWheelCollider.transform.rotation;
            // Bars mounted on the leaning chassis lean with it, so they stay under the rider's hands.
            if (chassis != null && handlebars.transform.IsChildOf(chassis.transform)) bars *= Quaternion.Euler(0f, 0f, lean);
            // Set in world space, so it overrides whatever rotation the bars would inherit from
            // their parent.
            handlebars.transform.rotation = bars * Quaternion.AngleAxis(steer, Vector3.up);
        }
    }

    // ---- every physics step ---------------------------------------------------------------

    public override void FixedUpdate()
    {
        if (!setUp) return;
        Ride();
        SpeedLimiter();
        WheelAllignment(Time.fixedDeltaTime);
        ApplyDownforce();
        LeanChassis();
        velocityDir = CalculateVelocityDirection();
    }

    /// <summary>
    /// Order matters: drive torque is written first so that Brake can cancel it, and the reversing
    /// choice comes after both, taking effect on the wheel in the next step.
    /// </summary>
    void Ride()
    {
        if (!controllable || rigid == null) return;
        var front = frontWheelCollider;
        var rear = rearWheelCollider;

        if (rear != null && currentSpeed <= speedLimit)
            rear.motorTorque = reversing ? -(engineTorque * brakeInput) : engineTorque * motorInput;

        // The steering range narrows with speed. At topSpeed t is one third, so a 30 degree range
        // becomes 25; half the range would be reached at three times topSpeed.
        float t = topSpeed > 0f ? Mathf.Clamp01(currentSpeed / (topSpeed * 3f)) : 1f;
        currentSteerAngle = Mathf.Lerp(maxSteerAngle, maxSteerAngle * 0.5f, t);
        if (front != null) front.steerAngle = Math.Clamp(currentSteerAngle * steerInput, -maxSteerAngle, maxSteerAngle);

        Brake();
        SteerHelper();
        Traction();

        // Holding the brake slows the bike until its forward speed is 0.01 m/s or less, then the
        // same input drives it backwards, capped at 10 display units.
        if (brakeInput > 0f && velocityDir.Z <= 0.01f)
        {
            reversing = true;
            speedLimit = 10f;
        }
        else
        {
            reversing = false;
            speedLimit = topSpeed;
        }

        // A push on the body besides the wheel torque. It has the same strength at any throttle
        // above zero and stops at the speed limit.
        if (currentSpeed < speedLimit && motorInput > 0f) rigid.AddForce(transform.forward * boost);

        if (!IsAi)
        {
            // Limits the lean at low speed: 60 allows 15 degrees, and from 112 upwards the limit
            // stays at 28.
            maxLeanAngle = Math.Clamp(currentSpeed * 0.25f, 1f, 28f);
            if (velocityDir.Z >= 1f) MovingDirection = 1f;
            else if (velocityDir.Z <= -1f) MovingDirection = -1f;
        }
        else AiAnimation();

        if (enableSlipstream) Slipstream();
        if (enableNitro) Nitro();
    }

    void Brake()
    {
        var front = frontWheelCollider;
        var rear = rearWheelCollider;
        if (!reversing && brakeInput > 0f)
        {
            // This force is constant for any brake input above zero; the wheel torque below is
            // what scales with the input.
            rigid!.AddForce(-transform.forward * brakeForce);
            if (rear != null)
            {
                rear.brakeTorque = brakeTorque * brakeInput;
                rear.motorTorque = 0f;
            }
        }
        else
        {
            if (rear != null) rear.brakeTorque = 0f;
            if (front != null) front.brakeTorque = 0f;
        }

        // Coasting drag: with no throttle or brake, a constant force of 250 opposes the travel.
        // Below 1 m/s it stops, so it cannot push a nearly resting bike back and forth.
        if (motorInput == 0f && brakeInput == 0f && rigid!.velocity.Length() > 1f)
            rigid.AddForce(velocityDir.Z >= 0.01f ? -transform.forward * 250f : transform.forward * 250f);

        // The lights show while the rider holds the brake, whether it slows the bike or backs it up.
        if (brakelightGroup != null)
        {
            bool on = brakeInput > 0f;
            if (brakelightGroup.activeSelf != on) brakelightGroup.SetActive(on);
        }
    }

    void SpeedLimiter()
    {
        if (rigid == null || currentSpeed <= speedLimit) return;
        var v = rigid.velocity;
        float length = v.Length();
        // Keeps the direction and rescales the length, converting the cap back to metres per
        // second: 150 in MPH becomes about 67 m/s.
        if (length > 0f) rigid.velocity = v / length * (speedLimit / SpeedFactor);
        if (rearWheelCollider != null) rearWheelCollider.motorTorque = 0f;
    }

    /// <summary>The body's velocity in its own frame (x right, y up, z forward), metres per second.</summary>
    public Vector3 CalculateVelocityDirection() =>
        rigid != null ? transform.InverseTransformDirection(rigid.velocity) : Vector3.Zero;

    // ---- handling -------------------------------------------------------------------------

    void LeanChassis()
    {
        // During replay or ghost playback the chassis pose is left alone, as are the body
        // levelling and centre of mass below.
        if (chassis == null || rigid == null || IsReplayPlaying || IsGhostPlaying) return;
        var v = transform.InverseTransformDirection(rigid.velocity);
        var w = transform.InverseTransformDirection(rigid.angularVelocity);
        // The sign follows the travel direction, so the lean flips when rolling backwards. Going
        // forward at a yaw rate of 0.5 with leanAmount 60, the target is -30 degrees; a 0.02 s
        // step with damping 2.5 covers 5% of the gap, so the first step reaches -1.5.
        float s = v.Z > 0f ? -1f : 1f;
        float target = s * w.Y * leanAmount;
        lean = Mathf.Lerp(lean, target, Time.fixedDeltaTime * leanDamping);
        lean = Math.Clamp(lean, -maxLeanAngle, maxLeanAngle);
        targetAngle = Quaternion.Euler(0f, chassis.transform.localEulerAngles.Y, lean);
        chassis.transform.localRotation = targetAngle;

        var e = transform.eulerAngles;
        // Takes out roll that reached the transform by other means than the frozen physics axis,
        // keeping pitch and yaw.
        if (e.Z != 0f) transform.eulerAngles = new Vector3(e.X, e.Y, 0f);

        var scaled = centerOfMass * transform.localScale;
        // Written only when the scaled value changes, so a bike resized at run time is still
        // followed.
        if (!centerOfMassApplied || scaled != appliedCenterOfMass)
        {
            rigid.centerOfMass = scaled;
            appliedCenterOfMass = scaled;
            centerOfMassApplied = true;
        }
    }

    void ApplyDownforce()
    {
        if (rigid == null) return;
        // Grows with speed and acts along the bike's own down axis: 100 at 30 m/s gives 3000.
        rigid.AddForce(-transform.up * (downforce * rigid.velocity.Length()));
    }

    /// <summary>
    /// Turns the velocity by part of the yaw gained since the last call, so the bike slides less in
    /// corners: with steerHelper 0.5, a 2 degree turn swings the velocity by 1 degree. It needs
    /// both wheels present and touching the ground.
    /// </summary>
    void SteerHelper()
    {
        for (int i = 0; i < wheelcolliderList.Count; i++)
        {
            var collider = wheelcolliderList[i];
            if (collider == null) return;
            collider.GetGroundHit(out var hit);
            // A zero normal means no contact. Returning here leaves currentRotation at the yaw of
            // the last grounded step.
            if (hit.normal == Vector3.Zero) return;
        }
        float yaw = transform.eulerAngles.Y;
        // Skips large jumps, such as a reset or the wrap from 359 to 1 degree, which would
        // otherwise fling the velocity round. The yaw stored below lets the next step resume.
        if (MathF.Abs(currentRotation - yaw) < 10f)
        {
            var turn = Quaternion.AngleAxis((yaw - currentRotation) * steerHelper, Vector3.up);
            rigid!.velocity = turn * rigid.velocity;
        }
        currentRotation = yaw;
    }

    void Traction()
    {
        if (rearWheelCollider == null) return;
        var curve = rearWheelCollider.sidewaysFriction;
        curve.stiffness = traction + 1f;
        // The changed curve has to be assigned back for the collider to use it.
        rearWheelCollider.sidewaysFriction = curve;
    }

    void Slipstream()
    {
        if (!VehicleEffects.RacerAhead(transform, slipstreamRayHeight, slipstreamRayLength, ignoreCollisionLayer)) return;
        // Acceleration mode ignores mass, so the tow is the same for heavy and light bikes.
        if (currentSpeed > 40f && motorInput > 0f) rigid!.AddForce(transform.forward * slipstreamStrength, ForceMode.Acceleration);
    }

    /// <summary>
    /// Burns or refills a tank that runs from 0 to 1. At the default rates a full tank lasts 4
    /// seconds and an empty one refills in 10. Refilling needs the request released: holding it on
    /// an empty tank, or with no throttle, neither burns nor refills.
    /// </summary>
    void Nitro()
    {
        float dt = Time.fixedDeltaTime;
        if (usingNitro && nitroCapacity > 0f && motorInput > 0f)
        {
            topSpeed = nitroTopSpeed;
            nitroCapacity = Mathf.MoveTowards(nitroCapacity, 0f, nitroDepletionRate * dt);
            rigid!.AddForce(transform.forward * nitroStrength, ForceMode.Acceleration);
            if (!IsAi) SetSpeedEffects(0.5f, true);
            VehicleEffects.EaseNitroSound(nitroAudioSource, true, dt);
            VehicleEffects.EmitNitro(nitroGroup);
            return;
        }

        VehicleEffects.EaseNitroSound(nitroAudioSource, false, dt);
        // Ends the raised top speed as soon as a condition fails, whether the request, the tank or
        // the throttle.
        topSpeed = topspeedCache;
        if (!usingNitro && nitroRegenerationRate > 0f)
            nitroCapacity = Mathf.MoveTowards(nitroCapacity, 1f, nitroRegenerationRate * dt);
        if (IsAi) return;
        if (currentSpeed >= 140f) SetSpeedEffects(0.2f, true);
        else SetSpeedEffects(0f, false);
    }

    // The race screens' motion blur and air streaks; replays and ghosts leave the streaks as they are,
    // except that they are always put out below speed.
    void SetSpeedEffects(float blur, bool streaks)
    {
        var ui = RaceUI.instance;
        if (ui == null) return;
        if (ui.MotionObject != null) ui.MotionObject.blurAmount = blur;
        if (ui.Aireffect == null) return;
        if (streaks && (IsReplayPlaying || IsGhostPlaying)) return;
        if (ui.Aireffect.activeSelf != streaks) ui.Aireffect.SetActive(streaks);
    }

    // ---- the computer rider's body animation ------------------------------------------------

    void AiAnimation()
    {
        // The first match wins, so reversing and leaning take priority over the speed bands.
        // Whole-number speeds leave no gap between 2 and 3 or between 4 and 5. Z here is a
        // quaternion component, not degrees: with no chassis yaw, 0.1 is a lean of about 11.5
        // degrees.
        float speed = currentSpeed;
        if (MovingDirection == -1f && speed != 0f) ChangeAiAnim("BackWardAnim", 1f);
        else if (targetAngle.Z <= -0.1f && speed != 0f) ChangeAiAnim("leanrightAnim", 0.3f);
        else if (targetAngle.Z >= 0.1f && speed != 0f) ChangeAiAnim("leanleftAnim", 0.3f);
        else if (speed <= 2f)
        {
            var rm = RaceManager.instance;
            if (rm != null && rm._raceState == RaceState.Racing) ChangeAiAnim("OneLegControlAnim", 1f);
        }
        else if (speed >= 3f && speed <= 4f) ChangeAiAnim("startfromzeroAnim", 1f);
        else if (speed >= 5f) ChangeAiAnim("driveloopanim", 0.5f);
    }

    /// <summary>Sets the rider's animation trigger once per change, and its playback speed every call.</summary>
    public void ChangeAiAnim(string AnimToPlay, float SpeedAnim)
    {
        if (MyANim == null) return;
        // This is called on each ridden step, so comparing with the last name keeps the same
        // trigger from being raised again and again.
        if (AnimToPlay != PlayingAnim)
        {
            PlayingAnim = AnimToPlay;
            MyANim.SetTrigger(AnimToPlay);
        }
        MyANim.speed = SpeedAnim;
    }

    // ---- impacts --------------------------------------------------------------------------

    public override void OnCollisionEnter(Collision collision) => VehicleEffects.PlayImpact(collision, currentSpeed, crashSounds);
}

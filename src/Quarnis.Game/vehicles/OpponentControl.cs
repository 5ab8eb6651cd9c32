namespace Quarnis;

public enum AiState
{
    FollowingPath = 0,
    Overtaking = 1,
}

/// <summary>
/// The computer-controlled rider: every physics step it steers at the look-ahead target its
/// progress tracker moves along the route, wanders round it, slows for bends and spins, and
/// feeds the bike's inputs; ten times a second a fan of seven rays looks for racers to avoid or
/// pass. Stuck riders reverse out and are finally put back on the route.
/// </summary>
public class OpponentControl : MonoBehaviour
{
    const float RadToDeg = 57.29578f;
    /// <summary>A racer this close ahead of a forward ray makes the rider ease off.</summary>
    const float CloseAheadDistance = 5f;

    public AiDifficulty difficulty = AiDifficulty.Meduim;
    AiState aiState = AiState.FollowingPath;
    Statistics? stats;
    Car_Controller? car_controller;
    Motorbike_Controller? bike_controller;
    public float accelerationSensitivity = 1f;
    public float accelerationWander = 0.1f;
    float accelerationFluctationRate = 0.5f;
    public float brakeSensitivity = 1f;
    public float steerSensitivity = 0.01f;
    public float avoidanceSensitivity = 0.1f;
    public float maxWanderDistance = 3f;
    public float wanderRate = 0.1f;
    public float cautionSpeed = 0.3f;
    public float overtakeStrength = 1.5f;
    public float nitroProbability = 0.5f;
    public float cautionAngle = 45f;
    public float cautionAmount = 30f;
    public float maxOvertakeTime = 5f;
    public bool randomBehaviour = true;
    public float forwardDistance = 18f;
    public float forwardLateralDistance = 1.5f;
    public float sidewayDistance = 2.5f;
    public float angleDistance = 8f;
    public float sensorHeight;
    public float respawnTime = 10f;
    Transform? target;
    Transform? overtakeTarget;
    Vector3 offsetTargetPos;
    Vector3 steerVector;
    float newSteer;
    float avoidanceSteer;
    float avoidOffset;
    float randomValue;
    public float requiredSpeed;
    float aproachingAngle;
    float spinningAngle;
    float cautionRequired;
    float throttleSensitvity;
    float throttle;
    float targetAngle;
    float stuckTimer;
    float reverseTimer;
    public float topSpeed;
    float currentSpeed;
    float brakeSpeed = 100f;
    float overtakeCounter;
    bool overtakeNow;
    bool reverse;
    bool somethingFront;
    bool somethingLeft;
    bool somethingRight;
    bool brakezone;

    // Easing off behind a close racer: the racer seen by the last scan, or none.
    Transform? closeAhead;
    // The staged routines (reversing, an overtake, a nitro burn) take one stage a frame at the end
    // of Update, just before the engine would resume its routines, rather than as engine routines:
    // a race starts hundreds of them and each engine routine allocates. The frame a routine started
    // in is remembered because its first stage runs at once, as an engine routine's would.
    int reverseFrame = -1;
    int overtakeFrame = -1;
    bool nitroHeld;
    double nitroUntil;
    Rigidbody? body;
    readonly RaycastHit[] hits = new RaycastHit[8];

    public AiState State => aiState;
    public bool SomethingFront => somethingFront;
    public bool SomethingLeft => somethingLeft;
    public bool SomethingRight => somethingRight;
    public bool Reversing => reverse;
    public float AvoidanceSteer => avoidanceSteer;
    public float AvoidOffset => avoidOffset;
    public float StuckTimer => stuckTimer;
    public float WanderRate => wanderRate;
    public float AccelerationFluctationRate => accelerationFluctationRate;
    public float BrakeSpeed => brakeSpeed;
    public Transform? OvertakeTarget => overtakeTarget;
    public Vector3 AimPoint => offsetTargetPos;

    public override void Awake()
    {
        stats = GetComponent<Statistics>();
        car_controller = GetComponent<Car_Controller>();
        bike_controller = GetComponent<Motorbike_Controller>();
        body = GetComponent<Rigidbody>();
        randomValue = Random.Range(0f, 1f) * 100f;
    }

    public override void Start()
    {
        Debug.Log(MenuManager.CurrentLevel + " difficulty :  " + PlayerPrefs.GetString("AiDifficulty"));
        SetDifficulty(TrackRecords.AiDifficultyOf(MenuManager.CurrentLevel));
        RandomizeAIBehaviour();
        InvokeRepeating(nameof(Sensors), 1f, 0.1f);
    }

    public override void Update()
    {
        CheckIfStuck();
        AdvanceRoutines();
    }

    void AdvanceRoutines()
    {
        int frame = Time.frameCount;
        if (reverse && reverseFrame != frame) ReverseStage();
        if (overtakeNow && overtakeFrame != frame) OvertakeStage();
        if (nitroHeld && Time.timeAsDouble + 1e-6 >= nitroUntil) EndNitro();
    }

    public override void FixedUpdate()
    {
        if (stats == null) return;
        if ((stats.finishedRace || stats.knockedOut) && !CompareTag("Player"))
        {
            topSpeed = 0f;
            return;
        }
        if (bike_controller != null)
        {
            currentSpeed = bike_controller.currentSpeed;
            topSpeed = stats.finishedRace ? 80f : brakezone || stats.knockedOut ? brakeSpeed : bike_controller.topSpeed;
        }
        else if (car_controller != null)
        {
            currentSpeed = car_controller.currentSpeed;
            topSpeed = stats.finishedRace ? 80f : brakezone || stats.knockedOut ? brakeSpeed : car_controller.topSpeed;
        }
        NavigateAI();
    }

    public void NavigateAI()
    {
        if (stats == null) return;
        target = stats.target;
        if (target == null) return;

        aproachingAngle = Vector3.Angle(target.forward, transform.forward);
        spinningAngle = (body != null ? body.angularVelocity.Length() : 0f) * cautionAmount;
        cautionRequired = Mathf.Clamp01(Mathf.Max(spinningAngle, aproachingAngle) / cautionAngle);
        requiredSpeed = Mathf.Lerp(topSpeed, topSpeed * cautionSpeed, cautionRequired);
        EaseOffBehindCloseRacer();

        float t = Time.time;
        float side = aiState == AiState.Overtaking
            ? avoidOffset
            : maxWanderDistance * (2f * Mathf.PerlinNoise(t * wanderRate, randomValue) - 1f);
        offsetTargetPos = target.position + target.right * side;

        throttleSensitvity = requiredSpeed < currentSpeed ? brakeSensitivity : accelerationSensitivity;
        throttle = Mathf.Clamp((requiredSpeed - currentSpeed) * throttleSensitvity, -1f, 1f);
        throttle *= (1f - accelerationWander) + Mathf.PerlinNoise(t * accelerationFluctationRate, randomValue) * accelerationWander;

        steerVector = transform.InverseTransformPoint(offsetTargetPos);
        targetAngle = MathF.Atan2(steerVector.X, steerVector.Z) * RadToDeg;
        newSteer = Mathf.Clamp(targetAngle * steerSensitivity, -1f, 1f) * Mathf.Sign(currentSpeed);
        FeedInput(throttle, throttle, newSteer);
    }

    /// <summary>
    /// A racer close ahead in the last scan caps the required speed at its pace (never below half
    /// the speed the bend allows), so the rider tucks in behind instead of riding into it; the
    /// cap lasts until a scan no longer sees the racer within reach.
    /// </summary>
    void EaseOffBehindCloseRacer()
    {
        if (closeAhead == null) return;
        float ahead = requiredSpeed;
        var otherBike = closeAhead.GetComponent<Motorbike_Controller>();
        if (otherBike != null) ahead = otherBike.currentSpeed;
        else
        {
            var otherCar = closeAhead.GetComponent<Car_Controller>();
            if (otherCar != null) ahead = otherCar.currentSpeed;
        }
        requiredSpeed = Mathf.Min(requiredSpeed, Mathf.Max(ahead, requiredSpeed * 0.5f));
    }

    public void FeedInput(float motor, float brake, float steer)
    {
        float motorInput, brakeInput;
        if (reverse)
        {
            motorInput = 0f;
            brakeInput = 1f;
            steer = -steer;
        }
        else
        {
            motorInput = Mathf.Clamp(motor, 0f, 1f);
            brakeInput = -Mathf.Clamp(brake, -1f, 0f);
        }
        float steerInput = steer + 2f * avoidanceSteer;
        if (bike_controller != null)
        {
            bike_controller.motorInput = motorInput;
            bike_controller.brakeInput = brakeInput;
            bike_controller.steerInput = steerInput;
        }
        if (car_controller != null)
        {
            car_controller.motorInput = motorInput;
            car_controller.brakeInput = brakeInput;
            car_controller.steerInput = steerInput;
            car_controller.handbrakeInput = 0f;
        }
    }

    public float PositionDifference(Vector3 lastPos, Vector3 currPos) => Vector3.Distance(lastPos, currPos);

    // ---- sensors ------------------------------------------------------------------------

    public void Sensors()
    {
        avoidanceSteer = 0f;
        somethingFront = somethingLeft = somethingRight = false;
        closeAhead = null;

        var t = transform;
        var o = t.position + t.up * sensorHeight;
        var f = t.forward;
        var r = t.right;
        var up = t.up;

        // Forward rays: the centre one also picks the racer to pass.
        if (Cast(o, f, forwardDistance, out var racer, out float d))
        {
            somethingFront = true;
            if (racer != null)
            {
                NoteCloseAhead(racer, d);
                overtakeTarget = racer;
                if (aiState != AiState.Overtaking) StartOvertake();
            }
        }
        if (Cast(o + r * forwardLateralDistance, f, forwardDistance, out racer, out d))
        {
            somethingFront = true;
            if (racer != null) NoteCloseAhead(racer, d);
        }
        if (Cast(o - r * forwardLateralDistance, f, forwardDistance, out racer, out d))
        {
            somethingFront = true;
            if (racer != null) NoteCloseAhead(racer, d);
        }

        // Angled and side rays: any hit flags its side; only racers steer, and the last hit wins.
        if (Cast(o, Turn(f, up, 30f), angleDistance, out racer, out _))
        {
            somethingRight = true;
            if (racer != null) avoidanceSteer = -0.5f * avoidanceSensitivity;
        }
        if (Cast(o, Turn(f, up, -30f), angleDistance, out racer, out _))
        {
            somethingLeft = true;
            if (racer != null) avoidanceSteer = 0.5f * avoidanceSensitivity;
        }
        if (Cast(o, Turn(f, up, 90f), sidewayDistance, out racer, out _))
        {
            somethingRight = true;
            if (racer != null) avoidanceSteer = -0.5f * avoidanceSensitivity;
        }
        if (Cast(o, Turn(f, up, -90f), sidewayDistance, out racer, out _))
        {
            somethingLeft = true;
            if (racer != null) avoidanceSteer = 0.5f * avoidanceSensitivity;
        }
    }

    void NoteCloseAhead(Transform racer, float distance)
    {
        if (distance <= CloseAheadDistance && closeAhead == null) closeAhead = racer;
    }

    static Vector3 Turn(Vector3 v, Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees / RadToDeg) * v;

    /// <summary>
    /// The nearest hit along a ray that is not part of this racer. <paramref name="racer"/> is the
    /// hit racer's root, or null for scenery (and for racers passing through others after a respawn).
    /// </summary>
    bool Cast(Vector3 origin, Vector3 direction, float length, out Transform? racer, out float distance)
    {
        racer = null;
        distance = 0f;
        int n = Physics.RaycastNonAlloc(origin, direction, hits, length);
        var self = transform;
        for (int k = 0; k < n; k++)
        {
            var c = hits[k].collider;
            if (c == null) continue;
            var root = c.transform.root;
            if (root == self) continue;
            distance = hits[k].distance;
            if (c.gameObject.layer != IgnoreCollisionLayer && root.GetComponent<Statistics>() != null) racer = root;
            return true;
        }
        return false;
    }

    static int ignoreCollisionLayer = int.MinValue;
    static int IgnoreCollisionLayer => ignoreCollisionLayer != int.MinValue ? ignoreCollisionLayer : ignoreCollisionLayer = LayerMask.NameToLayer("IgnoreCollision");

    // ---- stuck handling -----------------------------------------------------------------

    public void CheckIfStuck()
    {
        var rm = RaceManager.instance;
        if (rm == null || !rm.raceStarted || stats == null || stats.finishedRace || stats.knockedOut) return;
        if (currentSpeed <= 3f)
        {
            stuckTimer += Time.deltaTime;
            if (stuckTimer >= 3f && !reverse && somethingFront) Reverse();
        }
        else stuckTimer = 0f;
        if (stuckTimer >= respawnTime) RespawnRacer();
    }

    /// <summary>Reverses out of a blockage: a staged routine that ends about 3 s later.</summary>
    public void Reverse()
    {
        reverse = true;
        reverseFrame = Time.frameCount;
        ReverseStage();
    }

    void ReverseStage()
    {
        if (reverseTimer < 3f) reverseTimer += Time.deltaTime;
        else
        {
            reverse = false;
            reverseTimer = 0f;
        }
    }

    public void RespawnRacer()
    {
        stuckTimer = 0f;
        var rm = RaceManager.instance;
        if (rm != null && stats != null && stats.lastPassedNode != null) rm.RespawnRacer(transform, stats.lastPassedNode, 3f);
    }

    // ---- difficulty ---------------------------------------------------------------------

    public void SetDifficulty(AiDifficulty _difficulty)
    {
        if (_difficulty == AiDifficulty.Custom) return;
        difficulty = _difficulty;
        Debug.Log("difficulty " + _difficulty);

        switch (_difficulty)
        {
            case AiDifficulty.Easy: Apply(130f, 0.3f, 0.3f, 0.6f, Random.Range(0.3f, 0.45f), Random.Range(0f, 0.7f)); break;
            case AiDifficulty.EasyMedium: Apply(140f, 0.5f, 0.3f, 0.7f, Random.Range(0.2f, 0.35f), Random.Range(0f, 0.25f)); break;
            case AiDifficulty.Meduim:
                Apply(140f, 0.7f, 0.7f, 0.6f, 0f, Random.Range(0.25f, 0.75f));
                Debug.Log(gameObject + " Medium  " + topSpeed);
                break;
            // The upper bound of 8 is the table's: such riders nearly always take nitro.
            case AiDifficulty.Hard: Apply(140f, 0.8f, 0.8f, 0.75f, 0f, Random.Range(0.3f, 8f)); break;
            case AiDifficulty.veryHard1: Apply(154f, 0.9f, 0.9f, 0.7f, 0f, Random.Range(0.4f, 0.85f)); break;
            case AiDifficulty.extremHard2: Apply(160f, 0.9f, 0.9f, 0.8f, 0f, Random.Range(0.5f, 0.8f)); break;
            case AiDifficulty.TooHard3: Apply(170f, 1f, 1f, 0.9f, 0f, Random.Range(0.6f, 1f)); break;
        }
    }

    void Apply(float speed, float accel, float brake, float caution, float wander, float nitro)
    {
        var bike = bike_controller != null ? bike_controller : GetComponent<Motorbike_Controller>();
        if (bike != null) bike.topSpeed = speed;
        var car = car_controller != null ? car_controller : GetComponent<Car_Controller>();
        if (car != null) car.topSpeed = speed;
        topSpeed = speed;
        accelerationSensitivity = accel;
        brakeSensitivity = brake;
        cautionSpeed = caution;
        accelerationWander = wander;
        nitroProbability = nitro;
    }

    public void RandomizeAIBehaviour()
    {
        if (!randomBehaviour) return;
        wanderRate = Random.Range(0.01f, 0.25f);
        accelerationFluctationRate = Random.Range(0.1f, 1f);
    }

    // ---- overtaking ---------------------------------------------------------------------

    void StartOvertake() => AttemptOvertake();

    /// <summary>
    /// Passes <see cref="overtakeTarget"/> on the side away from it: a staged routine, one stage a
    /// frame. Starting a new overtake restarts the one running, so overlapping overtakes never
    /// both advance the clock.
    /// </summary>
    public void AttemptOvertake()
    {
        overtakeCounter = 0f;
        aiState = AiState.Overtaking;
        overtakeNow = true;
        overtakeFrame = Time.frameCount;
        OvertakeStage();
    }

    void OvertakeStage()
    {
        overtakeCounter += Time.deltaTime;
        if (overtakeCounter <= maxOvertakeTime)
        {
            if (overtakeTarget != null)
            {
                var p = transform.InverseTransformPoint(overtakeTarget.position);
                avoidOffset = -overtakeStrength * Mathf.Sign(MathF.Atan2(p.X, p.Z));
            }
        }
        else
        {
            overtakeNow = false;
            EndOvertake();
        }
        if (overtakeTarget != null)
        {
            var to = overtakeTarget.position - transform.position;
            float d = PositionDifference(overtakeTarget.position, transform.position);
            if (Vector3.Angle(transform.forward, to) > 90f && d > 5f)
            {
                overtakeNow = false;
                EndOvertake();
            }
            if (d > 20f)
            {
                overtakeNow = false;
                EndOvertake();
            }
        }
    }

    public void EndOvertake()
    {
        overtakeCounter = 0f;
        aiState = AiState.FollowingPath;
    }

    // ---- nitro, triggers and contacts ---------------------------------------------------

    /// <summary>Holds the nitro request for <paramref name="time"/> seconds of game time: a staged routine.</summary>
    public void UseNitro(float time)
    {
        if (!enabled || (stats != null && stats.knockedOut)) return;
        if (bike_controller != null)
        {
            if (bike_controller.usingNitro) return;
            bike_controller.usingNitro = true;
        }
        else if (car_controller != null)
        {
            if (car_controller.usingNitro) return;
            car_controller.usingNitro = true;
        }
        else return;
        nitroHeld = true;
        nitroUntil = Time.timeAsDouble + time;
    }

    void EndNitro()
    {
        nitroHeld = false;
        if (bike_controller != null) bike_controller.usingNitro = false;
        else if (car_controller != null) car_controller.usingNitro = false;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // A switched-off rider (the player riding, or a stopped racer) starts nothing.
        if (!enabled) return;
        var other = collision.transform;
        if (other == null || other.root == transform || other.root.GetComponent<Statistics>() == null) return;
        if (Vector3.Angle(transform.forward, other.position - transform.position) < 90f)
        {
            overtakeTarget = other;
            if (aiState != AiState.Overtaking) StartOvertake();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!enabled || !other.CompareTag("NitroTrigger")) return;
        if (car_controller != null && bike_controller == null && somethingFront) return;
        if (Random.Range(0f, 1f) <= nitroProbability) UseNitro(5f);
    }

    public override void OnTriggerStay(Collider other)
    {
        var zone = other.GetComponent<Brakezone>();
        if (zone == null) return;
        brakezone = true;
        brakeSpeed = zone.targetSpeed;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<Brakezone>() != null) brakezone = false;
    }
}

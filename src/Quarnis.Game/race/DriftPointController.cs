namespace Quarnis;

/// <summary>
/// The drift scorer of a drift race, on the player's racer. Sliding sideways at speed earns
/// points, the multiplier steps up the longer a drift lasts, a drift is banked into the total
/// after a quiet spell and lost on a hard hit or when the car runs onto a penalty surface. The
/// standings turn the total into a medal; the race screens show it.
///
/// It reads the vehicle only through what every vehicle has: the rigid body's velocity
/// against its heading (the slip angle), the <see cref="Wheels"/> under it (their surfaces)
/// and its collisions. A motorbike scores nothing: on one the scorer switches itself off.
/// </summary>
public class DriftPointController : MonoBehaviour
{
    /// <summary>Points per second of drifting, before the multiplier.</summary>
    public const float PointsPerSecond = 500f;
    /// <summary>Relative speed of a collision, m/s, that costs the drift in progress.</summary>
    public const float HardHitSpeed = 5f;
    /// <summary>Seconds after a hard hit in which further hits are not considered.</summary>
    public const float HitCooldown = 1f;
    const float MetresPerSecondToMph = 2.237f;

    public Statistics? stats;
    /// <summary>The car, when this racer drives one.</summary>
    public Car_Controller? controller;
    public Rigidbody? rigid;
    /// <summary>
    /// Whether the vehicle slides sideways. Measured here from the body's slip angle unless
    /// <see cref="measureSlide"/> is off, in which case the vehicle writes it.
    /// </summary>
    public bool drifting;
    /// <summary>Measure <see cref="drifting"/> from the body; off when the vehicle model reports it itself.</summary>
    public bool measureSlide = true;
    /// <summary>Slip angle, degrees between the heading and the direction of travel, from which the vehicle drifts.</summary>
    public float minSlipAngle = 12f;
    /// <summary>Past this slip angle the vehicle spins or rolls backwards: no drift.</summary>
    public float maxSlipAngle = 100f;
    /// <summary>Minimum speed in mph for a drift to score.</summary>
    public float minDriftSpeed = 10f;
    /// <summary>Seconds without drifting after which a drift is banked.</summary>
    public float driftSuccessTime = 3f;
    /// <summary>Seconds of drifting per multiplier step.</summary>
    public float multiplyRate = 5f;
    public int maxMultiply = 10;
    public int driftMultiplier = 1;
    /// <summary>Drift time at which the next multiplier step is due.</summary>
    public float lastMultiply;
    /// <summary>Banked score of the race.</summary>
    public float totalDriftPoints;
    /// <summary>Unbanked points of the current drift, before the multiplier.</summary>
    public float currentDriftPoints;
    /// <summary>Length of the current drift, seconds.</summary>
    public float currentDriftTime;
    /// <summary>Best banked single drift, points times multiplier.</summary>
    public float bestDrift;
    /// <summary>Longest banked drift, seconds.</summary>
    public float longestDrift;
    /// <summary>Seconds since the drift condition last held.</summary>
    public float driftSuccessCounter;
    /// <summary>Game time before which collisions are not considered.</summary>
    public float lastcrash;
    public bool countedLastDrift;
    public bool countedFinalDrift;
    /// <summary>The body's slip angle this frame, degrees (0 while too slow to tell).</summary>
    public float slipAngle;
    /// <summary>Enough of the vehicle's wheels are on a penalty surface.</summary>
    public bool onPenaltySurface;

    [NonSerialized] Wheels[] wheels = [];
    [NonSerialized] bool linked;

    /// <summary>How far the quiet spell before banking has run, 0..1; 0 while drifting or with nothing to bank.</summary>
    public float BankingProgress =>
        currentDriftPoints > 0f && driftSuccessCounter > 0f && driftSuccessTime > 0f ? Math.Clamp(driftSuccessCounter / driftSuccessTime, 0f, 1f) : 0f;

    public override void OnEnable()
    {
        // Drift points are the car's: a motorbike rides a drift race without them.
        if (GetComponent<Motorbike_Controller>() != null) enabled = false;
    }

    public override void Start()
    {
        Link();
        countedLastDrift = true;
        ResetDrift();
    }

    void Link()
    {
        if (linked) return;
        linked = true;
        controller = GetComponent<Car_Controller>();
        stats = GetComponent<Statistics>();
        rigid = GetComponent<Rigidbody>();
        wheels = GetComponentsInChildren<Wheels>(true);
    }

    public override void Update()
    {
        var rm = RaceManager.instance;
        if (rm == null || rm._raceState != RaceState.Racing) return;
        if (stats != null && stats.finishedRace)
        {
            // The race is over for this racer: what was in progress counts, nothing after it.
            BankDriftInProgress();
            return;
        }
        Score(Time.deltaTime);
    }

    void Score(float dt)
    {
        var v = rigid != null ? rigid.velocity : Vector3.Zero;
        float speed = v.Length() * MetresPerSecondToMph;
        if (measureSlide) drifting = MeasureSlide(v);
        onPenaltySurface = OnPenaltySurface();

        if (onPenaltySurface)
        {
            // Off the road the drift in progress is lost, and nothing scores until back on it.
            if (currentDriftPoints > 0f) FailedDrift();
            return;
        }

        if (drifting && speed > minDriftSpeed && (stats == null || !stats.goingWrongway))
        {
            countedLastDrift = false;
            currentDriftPoints += dt * PointsPerSecond;
            driftSuccessCounter = 0f;
            currentDriftTime += dt;
            CountDriftMultiplier();
            return;
        }

        if (driftSuccessCounter >= driftSuccessTime)
        {
            if (!countedLastDrift)
            {
                countedLastDrift = true;
                SuccessfulDrift();
            }
        }
        else driftSuccessCounter += dt;
    }

    // The angle between where the body points and where it goes, flat on the ground.
    bool MeasureSlide(Vector3 velocity)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        var forward = transform.forward;
        forward.Y = 0f;
        float speed = flat.Length();
        float length = forward.Length();
        if (speed < 0.5f || length < 1e-4f)
        {
            slipAngle = 0f;
            return false;
        }
        float cos = Math.Clamp(Vector3.Dot(flat, forward) / (speed * length), -1f, 1f);
        slipAngle = MathF.Acos(cos) * (180f / MathF.PI);
        return slipAngle >= minSlipAngle && slipAngle <= maxSlipAngle;
    }

    // At least half the wheels on a penalty surface: one side of the car off the road.
    bool OnPenaltySurface()
    {
        if (wheels.Length == 0) return false;
        int on = 0;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] != null && wheels[i].wheelOnPenaltySurface) on++;
        return on * 2 >= wheels.Length;
    }

    public void CountDriftMultiplier()
    {
        if (driftMultiplier < maxMultiply && currentDriftTime > lastMultiply)
        {
            driftMultiplier++;
            lastMultiply += multiplyRate;
        }
    }

    /// <summary>
    /// The score the drift in progress banks: its points rounded as the race screen shows them,
    /// times the multiplier; the same figure is shown, kept as the best and added to the total.
    /// </summary>
    public float DriftScore => driftMultiplier * (float)Math.Round((double)currentDriftPoints, MidpointRounding.AwayFromZero);

    /// <summary>Banks the drift in progress into the total.</summary>
    public void SuccessfulDrift()
    {
        if (currentDriftPoints <= 0f) return;
        if (currentDriftTime > longestDrift) longestDrift = currentDriftTime;
        float score = DriftScore;
        if (score > bestDrift) bestDrift = score;
        totalDriftPoints += score;
        ShowInfo("+ " + score.ToString("N0"), Color.green);
        ResetDrift();
    }

    /// <summary>Loses the drift in progress.</summary>
    public void FailedDrift()
    {
        ShowInfo("Drift Failed!", Color.red);
        ResetDrift();
    }

    /// <summary>
    /// Banks the drift in progress at the finish, once. The race end calls it before it pays,
    /// so the medal paid for is the one the results show.
    /// </summary>
    public void BankDriftInProgress()
    {
        if (countedFinalDrift || currentDriftPoints <= 0f) return;
        countedFinalDrift = true;
        countedLastDrift = true;
        SuccessfulDrift();
    }

    /// <summary>
    /// The medal rank a racer finishes a drift race with: its drift in progress banked first,
    /// then the total against the race's thresholds (no scorer scores nothing).
    /// </summary>
    public static int MedalAtFinish(Statistics racer, RaceManager rm)
    {
        var drift = racer.GetComponent<DriftPointController>();
        if (drift != null && drift.enabled) drift.BankDriftInProgress();
        return RankManager.DriftRank(drift != null ? drift.totalDriftPoints : 0f, rm);
    }

    void ResetDrift()
    {
        currentDriftPoints = 0f;
        currentDriftTime = 0f;
        driftMultiplier = 1;
        lastMultiply = multiplyRate;
    }

    void ShowInfo(string text, Color color)
    {
        var ui = RaceUI.instance;
        if (ui != null && isActiveAndEnabled) StartCoroutine(ui.ShowDriftRaceInfo(text, color));
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!isActiveAndEnabled) return;
        Hit(collision.relativeVelocity.Length(), collision.contactCount > 0 ? collision.GetContact(0).normal : Vector3.Zero);
    }

    /// <summary>
    /// A collision at this relative speed with this contact normal (towards the car): a hard
    /// one costs the drift in progress, and for a second after it no further hit counts.
    /// Touching down on the ground, or a light touch, costs nothing.
    /// </summary>
    public void Hit(float relativeSpeed, Vector3 normal)
    {
        if (relativeSpeed < HardHitSpeed || normal.Y > 0.7f) return;
        float now = Time.time;
        if (now <= lastcrash) return;
        lastcrash = now + HitCooldown;
        if (currentDriftTime > 0f) FailedDrift();
    }
}

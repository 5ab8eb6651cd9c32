namespace Quarnis;

/// <summary>
/// A racer's distance along the route, its share of the race in percent, and the look-ahead
/// target that runs ahead of it on the route. The progress point chases the racer: it
/// advances while the racer is ahead of it and falls back when it is more than 5 m ahead.
/// </summary>
public class ProgressTracker : MonoBehaviour
{
    public WaypointCircuit? circuit;

    public float lookAheadForTargetOffset = 20f;
    public float lookAheadForTargetFactor = 0.1f;
    public float lookAheadForSpeedOffset = 20f;
    public float lookAheadForSpeedFactor = 0.5f;

    [NonSerialized] public Transform? target;
    [NonSerialized] public Statistics? _statistics;
    public float progressDistance;
    public float raceCompletion;
    public Vector3 lastPosition;
    public float speed;
    public RoutePoint progressPoint;

    /// <summary>The most completion a racer who has not finished can show, in percent.</summary>
    public const float UnfinishedMost = 99.99f;

    public override void Awake()
    {
        target = new GameObject("pt").transform;
        circuit = FindObjectOfType<WaypointCircuit>();
        _statistics = GetComponent<Statistics>();
        if (_statistics != null) _statistics.target = target;
    }

    public override void Start()
    {
        if (target != null && _statistics != null) target.name = _statistics.racerDetails.racerName + " Progress Tracker";
        // Measure speed from where the racer stands, not from the world origin.
        lastPosition = transform.position;
    }

    public override void Update()
    {
        var rm = RaceManager.instance;
        if (rm == null || circuit == null) return;

        Vector3 position = transform.position;
        float dt = Time.deltaTime;
        if (dt > 0f)
        {
            float measured = (position - lastPosition).Length() / dt;
            speed += (measured - speed) * Math.Clamp(dt, 0f, 1f);
        }

        if (target != null)
        {
            target.position = circuit.GetRoutePoint(progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed).position;
            var heading = circuit.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed).direction;
            if (heading != Vector3.Zero) target.rotation = Quaternion.LookRotation(heading, Vector3.UnitY);
        }

        progressPoint = circuit.GetRoutePoint(progressDistance);
        Vector3 delta = progressPoint.position - position;
        float along = Vector3.Dot(delta, progressPoint.direction);
        if (along < 0f) progressDistance += delta.Length() * 0.5f;
        if (along > 5f) progressDistance -= delta.Length() * 0.5f;

        lastPosition = position;

        if (_statistics != null && _statistics.finishedRace) raceCompletion = 100f;
        else if (_statistics != null && _statistics.knockedOut) { }
        else
        {
            float whole = circuit.Length * rm.totalLaps;
            float completion = whole > 0f ? progressDistance / whole * 100f : 0f;
            // Distance counts only within the laps the line has counted, and a racer still out
            // never reaches a finisher's 100: one riding round outside the gates, its laps never
            // counted, must not rank above the racers who finished.
            if (_statistics != null && rm.totalLaps > 0)
                completion = MathF.Min(completion, MathF.Min(_statistics.lap * 100f / rm.totalLaps, UnfinishedMost));
            raceCompletion = completion;
        }
        raceCompletion = KeepTwoDecimals(raceCompletion);
    }

    /// <summary>Two decimals, a value exactly halfway going to the even hundredth.</summary>
    public static float KeepTwoDecimals(float value) => MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f;

    public override void OnDestroy()
    {
        if (target != null) Destroy(target.gameObject);
    }
}

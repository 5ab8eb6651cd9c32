namespace Quarnis.Game.Tests;

/// <summary>
/// Test driver: rides a racer along the route at a fixed speed while its bike is controllable,
/// setting the pose every physics step, and reports crossing the finish line as a trigger
/// entry of the line's collider.
/// </summary>
public sealed class RouteDriver : MonoBehaviour
{
    public float speed;
    public float routeDistance;
    public Collider? finishLine;
    public int crossings;

    WaypointCircuit? circuit;
    Motorbike_Controller? bike;

    public override void Start()
    {
        circuit = FindObjectOfType<WaypointCircuit>();
        bike = GetComponent<Motorbike_Controller>();
    }

    public override void FixedUpdate()
    {
        if (circuit == null || bike == null || !bike.enabled || !bike.controllable) return;
        float before = routeDistance;
        routeDistance += speed * Time.fixedDeltaTime;
        var point = circuit.GetRoutePoint(routeDistance);
        transform.SetPositionAndRotation(point.position, Quaternion.LookRotation(point.direction, Vector3.UnitY));
        bike.currentSpeed = MathF.Round(speed * 2.237f, MidpointRounding.ToEven);

        float len = circuit.Length;
        if (finishLine != null && len > 0f && MathF.Floor(before / len) != MathF.Floor(routeDistance / len))
        {
            crossings++;
            Triggers.Enter(gameObject, finishLine);
        }
    }
}

public static class Triggers
{
    /// <summary>Delivers a trigger entry to every behaviour of the racer, as the physics step does.</summary>
    public static void Enter(GameObject racer, Collider trigger)
    {
        foreach (var mb in racer.GetComponents<MonoBehaviour>())
            if (mb.enabled) mb.OnTriggerEnter(trigger);
    }
}

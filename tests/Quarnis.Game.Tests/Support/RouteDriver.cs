namespace Quarnis.Game.Tests;

/// <summary>
/// Test driver: rides a racer along its lane of the route at a fixed speed while its bike is
/// controllable, moving the body with the physics engine's move every step. The physics step
/// reports the finish line and checkpoints as trigger entries.
/// </summary>
public sealed class RouteDriver : MonoBehaviour
{
    public float speed;
    public float routeDistance;
    /// <summary>Metres right of the racing line.</summary>
    public float lane;
    public Collider? finishLine;
    /// <summary>Trigger entries of the finish line seen by this racer.</summary>
    public int crossings;

    WaypointCircuit? circuit;
    Motorbike_Controller? bike;
    Rigidbody? body;

    public override void Start()
    {
        circuit = FindObjectOfType<WaypointCircuit>();
        bike = GetComponent<Motorbike_Controller>();
        body = GetComponent<Rigidbody>();
    }

    public override void FixedUpdate()
    {
        if (circuit == null || bike == null || body == null || !bike.enabled || !bike.controllable) return;
        routeDistance += speed * Time.fixedDeltaTime;
        var point = circuit.GetRoutePoint(routeDistance);
        var heading = Quaternion.LookRotation(point.direction, Vector3.UnitY);
        body.MovePosition(point.position + Vector3.Transform(Vector3.UnitX, heading) * lane);
        body.MoveRotation(heading);
        bike.currentSpeed = MathF.Round(speed * 2.237f, MidpointRounding.ToEven);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == finishLine) crossings++;
    }
}

public static class Triggers
{
    /// <summary>Delivers a trigger entry to every behaviour of the racer, as the physics step does.</summary>
    public static void Enter(GameObject racer, Collider trigger)
    {
        foreach (var mb in racer.GetComponents<MonoBehaviour>()) mb.OnTriggerEnter(trigger);
    }
}

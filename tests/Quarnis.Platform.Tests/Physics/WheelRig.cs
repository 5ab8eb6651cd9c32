/*
 * Builds ready-to-drive vehicles for tests and reads back their motion. Car and Bike each make a
 * root with a box and a Rigidbody, hang wheel colliders under it as children, and sort the same
 * wheel objects into driven and steered groups. A test then sets inputs through Drive, advances
 * the runtime itself, and reads speed, heading or tilt from the body.
 */
namespace Quarnis.Platform.Tests;

/// <summary>Wheeled test bodies: a small car on four wheels and a motorbike on two with its roll frozen.</summary>
public sealed class WheelRig
{
    public readonly Rigidbody body;
    public readonly WheelCollider[] wheels;
    public readonly WheelCollider[] driven;
    public readonly WheelCollider[] steered;
    /// <summary>Body height above flat ground when the springs rest at their target.</summary>
    public readonly float restHeight;

    WheelRig(Rigidbody body, WheelCollider[] wheels, WheelCollider[] driven, WheelCollider[] steered, float restHeight)
    {
        this.body = body;
        this.wheels = wheels;
        this.driven = driven;
        this.steered = steered;
        this.restHeight = restHeight;
    }

    public static WheelRig Build(string kind, Vector3 at, int layer = 0) => kind switch
    {
        "car" => Car(at, layer),
        "bike" => Bike(at, layer),
        _ => throw new ArgumentException(kind),
    };

    static WheelCollider Wheel(GameObject root, string name, Vector3 hub, float radius, float travel, float spring, float damper, float mass)
    {
        var go = new GameObject(name) { layer = root.layer };
        // Parented without keeping the world pose, so the hub below is a position relative to the
        // body.
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = hub;
        var w = go.AddComponent<WheelCollider>();
        w.radius = radius;
        w.suspensionDistance = travel;
        // A target of 0.5 rests the spring halfway along its travel, which is why restHeight is
        // the radius plus half the travel.
        w.suspensionSpring = new JointSpring { spring = spring, damper = damper, targetPosition = 0.5f };
        w.mass = mass;
        return w;
    }

    public static WheelRig Car(Vector3 at, int layer = 0)
    {
        var root = new GameObject("Car") { layer = layer };
        root.transform.position = at;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(1.6f, 0.5f, 3.8f);
        // The box's underside is 0.05 below the root, so at the rest height of 0.5 it clears flat
        // ground by 0.45.
        box.center = new Vector3(0f, 0.2f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1000f;
        rb.centerOfMass = new Vector3(0f, -0.1f, 0f);
        var fl = Wheel(root, "FL", new Vector3(-0.8f, 0f, 1.3f), 0.35f, 0.3f, 35000f, 4500f, 20f);
        var fr = Wheel(root, "FR", new Vector3(0.8f, 0f, 1.3f), 0.35f, 0.3f, 35000f, 4500f, 20f);
        var rl = Wheel(root, "RL", new Vector3(-0.8f, 0f, -1.3f), 0.35f, 0.3f, 35000f, 4500f, 20f);
        var rr = Wheel(root, "RR", new Vector3(0.8f, 0f, -1.3f), 0.35f, 0.3f, 35000f, 4500f, 20f);
        return new WheelRig(rb, new[] { fl, fr, rl, rr }, new[] { rl, rr }, new[] { fl, fr }, 0.35f + 0.15f);
    }

    public static WheelRig Bike(Vector3 at, int layer = 0)
    {
        var root = new GameObject("Bike") { layer = layer };
        root.transform.position = at;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, 0.5f, 1.4f);
        box.center = new Vector3(0f, 0.35f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 200f;
        rb.centerOfMass = new Vector3(0f, 0.1f, 0f);
        // Two wheels in line cannot hold the body up sideways, so without this the bike would fall
        // over.
        rb.constraints = RigidbodyConstraints.FreezeRotationZ;
        var front = Wheel(root, "Front", new Vector3(0f, 0f, 0.7f), 0.32f, 0.2f, 20000f, 2500f, 12f);
        var rear = Wheel(root, "Rear", new Vector3(0f, 0f, -0.7f), 0.32f, 0.2f, 20000f, 2500f, 15f);
        // Radius 0.32 plus half of the 0.2 travel: the root rides 0.42 above the ground.
        return new WheelRig(rb, new[] { front, rear }, new[] { rear }, new[] { front }, 0.32f + 0.1f);
    }

    /// <summary>About what the driven tyres can put down at rest without spinning.</summary>
    public float MaxMotorTorque => wheels.Length == 4 ? 600f : 250f;
    /// <summary>
    /// The wheel count tells car from bike, so another four-wheeled rig would get the car's
    /// figures.
    /// </summary>
    public float MaxBrakeTorque => wheels.Length == 4 ? 2500f : 900f;

    /// <summary>
    /// Sets all three inputs at once: leaving out brake or steer releases the brakes or straightens
    /// the wheels. Torque is per wheel, so 600 on the car's two driven wheels is 1200 in total.
    /// </summary>
    public void Drive(float motor, float brake = 0f, float steer = 0f)
    {
        foreach (var w in driven) w.motorTorque = motor;
        foreach (var w in wheels) w.brakeTorque = brake;
        foreach (var w in steered) w.steerAngle = steer;
    }

    public Vector3 position => body.transform.position;
    /// <summary>
    /// Counts sideways and vertical motion too, so a falling body has speed; forwardSpeed is signed
    /// and goes negative in reverse.
    /// </summary>
    public float speed => body.velocity.Length();
    public float forwardSpeed => Vector3.Dot(body.velocity, body.transform.forward);
    /// <summary>Heading in degrees, positive to the right of +Z seen from above.</summary>
    public float heading
    {
        get
        {
            var f = body.transform.forward;
            // X comes first so that +Z gives 0, +X gives 90 and -X gives -90.
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
    }
    /// <summary>
    /// The angle from vertical in degrees, without sign, with pitch counted as well as roll.
    /// </summary>
    public float tilt => Vector3.Angle(body.transform.up, Vector3.up);
}

namespace Quarnis.Game.Tests;

/// <summary>
/// Small bikes and grounds for the bike's rule tests: a 250 kg body with its shape on a child,
/// optionally on two 0.32 m wheels with <see cref="Wheels"/>, over a flat "Track" slab.
/// </summary>
public static class BikeRig
{
    public sealed class Options
    {
        public bool wheels = true;
        public bool gravity = true;
        public bool chassis;
        public bool ai = true;
        public float downforce = 100f;
        public float boost = 2000f;
        public Action<Motorbike_Controller>? configure;
    }

    public static Motorbike_Controller Bike(Vector3 at, Options? options = null, Quaternion? facing = null)
    {
        var o = options ?? new Options();
        var root = new GameObject("Bike");
        root.transform.SetPositionAndRotation(at, facing ?? Quaternion.Identity);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 250f;
        body.useGravity = o.gravity;
        var shape = Child(root.transform, "Shape", Vector3.Zero);
        var box = shape.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.8f, 0f);
        box.size = new Vector3(0.5f, 0.9f, 1.8f);
        var bike = root.AddComponent<Motorbike_Controller>();
        bike.IsAi = o.ai;
        bike.downforce = o.downforce;
        bike.boost = o.boost;
        bike.centerOfMass = new Vector3(0f, 0.35f, 0f);
        if (o.wheels)
        {
            bike.frontWheelCollider = Wheel(root.transform, "Front", 0.7f);
            bike.rearWheelCollider = Wheel(root.transform, "Rear", -0.7f);
            bike.frontWheelTransform = Child(root.transform, "Front Visual", new Vector3(0f, 0.32f, 0.7f)).transform;
            bike.rearWheelTransform = Child(root.transform, "Rear Visual", new Vector3(0f, 0.32f, -0.7f)).transform;
        }
        if (o.chassis) bike.chassis = Child(root.transform, "Chassis", Vector3.Zero);
        o.configure?.Invoke(bike);
        return bike;
    }

    static WheelCollider Wheel(Transform root, string name, float z)
    {
        var go = Child(root, name + " Wheel", new Vector3(0f, 0.42f, z));
        var w = go.AddComponent<WheelCollider>();
        w.radius = 0.32f;
        w.suspensionDistance = 0.2f;
        w.suspensionSpring = new JointSpring { spring = 30000f, damper = 3000f, targetPosition = 0.5f };
        w.forceAppPointDistance = 0.3f;
        go.AddComponent<AudioSource>().playOnAwake = false;
        go.AddComponent<Wheels>();
        return w;
    }

    public static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A flat slab of road on the "Track" layer spanning x and z from -half to +half (or the given z range).</summary>
    public static MeshCollider Ground(float half = 500f, PhysicMaterial? material = null, float zFrom = float.NaN, float zTo = float.NaN)
    {
        float z0 = float.IsNaN(zFrom) ? -half : zFrom, z1 = float.IsNaN(zTo) ? half : zTo;
        var go = new GameObject("Ground") { layer = LayerMask.NameToLayer("Track") };
        var mc = go.AddComponent<MeshCollider>();
        mc.SetTriangles(
            [new(-half, 0f, z0), new(half, 0f, z0), new(half, 0f, z1), new(-half, 0f, z1)],
            [0, 3, 2, 0, 2, 1]);
        mc.sharedMaterial = material;
        return mc;
    }
}

/// <summary>Rule tests of the bike start from no race session and no managers (the base clears them).</summary>
public abstract class VehicleTest : GameTest
{

    protected const float Step = 0.02f;

    /// <summary>Runs whole frames (1/50 s) so each has exactly one physics step.</summary>
    protected void Steps(int n) => runtime.RunFrames(n, Step);
}

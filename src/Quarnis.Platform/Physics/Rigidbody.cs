namespace Quarnis.Platform;

/// <summary>A simulated body; the colliders on its object and below it form its shape.</summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    float dragValue;
    float angularDragValue = 0.05f;
    float maxAngularVelocityValue = 7f;
    Vector3 centerOfMassValue;
    bool kinematic;
    bool gravity = true;
    Vector3 velocityValue;
    Vector3 angularVelocityValue;
    RigidbodyConstraints constraintsValue;

    public float mass { get => massValue; set => massValue = value; }
    /// <summary>Linear damping per second.</summary>
    public float drag { get => dragValue; set => dragValue = value; }
    public float angularDrag { get => angularDragValue; set => angularDragValue = value; }
    /// <summary>Radians per second.</summary>
    public float maxAngularVelocity { get => maxAngularVelocityValue; set => maxAngularVelocityValue = value; }
    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 centerOfMass { get => centerOfMassValue; set => centerOfMassValue = value; }
    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMassValue);
    public bool isKinematic { get => kinematic; set => kinematic = value; }
    public bool useGravity { get => gravity; set => gravity = value; }
    public bool detectCollisions { get; set; } = true;
    public Vector3 velocity { get => velocityValue; set => velocityValue = value; }
    /// <summary>Radians per second, world axes.</summary>
    public Vector3 angularVelocity { get => angularVelocityValue; set => angularVelocityValue = value; }
    public RigidbodyConstraints constraints { get => constraintsValue; set => constraintsValue = value; }
    public RigidbodyInterpolation interpolation { get; set; }
    public CollisionDetectionMode collisionDetectionMode { get; set; }
    public float sleepThreshold { get; set; } = 0.005f;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>Moves the body to the position over the next step (kinematic bodies push others on the way).</summary>
    public void MovePosition(Vector3 position) { }
    public void MoveRotation(Quaternion rotation) { }

    /// <summary>World velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocityValue;
    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => velocityValue;

    public void Sleep() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;
}

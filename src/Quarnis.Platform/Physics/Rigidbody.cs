using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>
/// A simulated body; the colliders on its object and below it (down to another body) form its
/// shape. The body and its transform stay in step both ways: moving the transform by hand moves
/// the body, and each physics step writes the body's pose back.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float massValue = 1f;
    float dragValue;
    float angularDragValue = 0.05f;
    float maxAngularVelocityValue = 7f;
    Vector3 centerOfMassValue;
    bool centerOfMassSet;
    Vector3 inertiaValue = Vector3.One;
    bool inertiaSet;
    bool kinematic;
    bool gravity = true;
    bool detect = true;
    RigidbodyConstraints constraintsValue;

    // Engine state: a copy starts at rest with its own body.
    [NonSerialized] internal RigidBody? body;
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal bool queued;
    [NonSerialized] internal readonly List<Collider> colliders = new();
    [NonSerialized] internal readonly List<WheelCollider> wheels = new();
    [NonSerialized] internal Vector3 velocityValue;
    [NonSerialized] internal Vector3 angularVelocityValue;
    [NonSerialized] internal Vector3 force, torque, linearImpulse, angularImpulse, deltaV, deltaW;
    [NonSerialized] internal bool hasMovePosition, hasMoveRotation;
    [NonSerialized] internal Vector3 movePosition;
    [NonSerialized] internal Quaternion moveRotation;
    [NonSerialized] internal Vector3 com;          // effective centre of mass, body-local
    [NonSerialized] internal Vector3 inertiaDiagonal = Vector3.One;
    [NonSerialized] internal JSymmetricMatrix inverseInertiaLocal;
    [NonSerialized] internal bool massDirty = true;
    [NonSerialized] internal int seenStamp = -1;
    [NonSerialized] internal Vector3 seenPosition;
    [NonSerialized] internal Quaternion seenRotation;
    /// <summary>Velocities at the start of the last few steps, newest first (for the speed of an impact).</summary>
    internal const int History = 4;
    [NonSerialized] internal readonly Vector3[] pastVelocity = new Vector3[History];
    [NonSerialized] internal readonly Vector3[] pastAngularVelocity = new Vector3[History];
    [NonSerialized] internal int groundedWheels;
    [NonSerialized] internal bool sprungDirty = true;

    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Debug.LogWarning($"Mass of {name} must be positive and finite; {value} ignored."); return; }
            massValue = value;
            MarkMass();
        }
    }

    /// <summary>Linear damping: the velocity loses about drag × dt of itself each step.</summary>
    public float drag { get => dragValue; set => dragValue = MathF.Max(0f, value); }
    public float angularDrag { get => angularDragValue; set => angularDragValue = MathF.Max(0f, value); }
    /// <summary>Radians per second.</summary>
    public float maxAngularVelocity { get => maxAngularVelocityValue; set => maxAngularVelocityValue = MathF.Max(0f, value); }

    /// <summary>Centre of mass in the body's local space (unscaled); worked out from the colliders until set.</summary>
    public Vector3 centerOfMass
    {
        get { SyncIfQueued(); return centerOfMassSet ? centerOfMassValue : com; }
        set
        {
            centerOfMassValue = value;
            centerOfMassSet = true;
            MarkMass();
        }
    }

    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        MarkMass();
    }

    public Vector3 worldCenterOfMass
    {
        get
        {
            if (body is not null) return J.V(body.Position);
            return transform.position + Vector3.Transform(centerOfMass, transform.rotation);
        }
    }

    /// <summary>Principal moments of inertia about the local axes (kg·m²); worked out from the colliders until set.</summary>
    public Vector3 inertiaTensor
    {
        get { SyncIfQueued(); return inertiaSet ? inertiaValue : inertiaDiagonal; }
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f)) { Debug.LogWarning($"Inertia of {name} must be positive; {value} ignored."); return; }
            inertiaValue = value;
            inertiaSet = true;
            MarkMass();
        }
    }

    public void ResetInertiaTensor()
    {
        inertiaSet = false;
        MarkMass();
    }

    internal bool CenterOfMassSet => centerOfMassSet;
    internal Vector3 CenterOfMassValue => centerOfMassValue;
    internal bool InertiaSet => inertiaSet;
    internal Vector3 InertiaValue => inertiaValue;

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body is not null) world!.ApplyMotionType(this);
        }
    }

    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    /// <summary>When false the body's colliders meet nothing (rays still see them).</summary>
    public bool detectCollisions { get => detect; set => detect = value; }

    /// <summary>World velocity of the centre of mass, metres per second.</summary>
    public Vector3 velocity
    {
        get => body is not null ? J.V(body.Velocity) : velocityValue;
        set
        {
            if (!IsFinite(value)) return;
            velocityValue = value;
            if (body is not null && !kinematic) world!.SetVelocity(body, J.V(value));
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is not null ? J.V(body.AngularVelocity) : angularVelocityValue;
        set
        {
            if (!IsFinite(value)) return;
            angularVelocityValue = world?.MaskAngular(this, value) ?? value;
            if (body is not null && !kinematic) world!.SetAngularVelocity(body, J.V(angularVelocityValue));
        }
    }

    /// <summary>Position freezes are along world axes; rotation freezes are about the body's own axes, so a frozen roll stays frozen as it turns.</summary>
    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            if (constraintsValue == value) return;
            constraintsValue = value;
            MarkMass();
            if (body is not null) world!.ApplyConstraints(this);
        }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Accepted for compatibility; poses are written once per physics step.</summary>
    public RigidbodyInterpolation interpolation { get; set; }
    /// <summary>Continuous detection is always on for fast bodies; the setting is kept for the game's use.</summary>
    public CollisionDetectionMode collisionDetectionMode { get; set; }
    public float sleepThreshold { get; set; } = 0.005f;

    /// <summary>The body's pose (its transform's origin, not the centre of mass). Setting it moves the body at once.</summary>
    public Vector3 position
    {
        get
        {
            if (body is null) return transform.position;
            return J.V(body.Position) - Vector3.Transform(com, J.Q(body.Orientation));
        }
        set
        {
            transform.position = value;
            world?.PushPose(this);
        }
    }

    public Quaternion rotation
    {
        get => body is not null ? J.Q(body.Orientation) : transform.rotation;
        set
        {
            transform.rotation = value;
            world?.PushPose(this);
        }
    }

    // ---- forces ---------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: this.force += force; break;
            case ForceMode.Acceleration: this.force += force * massValue; break;
            case ForceMode.Impulse: linearImpulse += force; break;
            case ForceMode.VelocityChange: deltaV += force; break;
        }
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);
    public void AddRelativeForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeForce(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: the force on the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: this.torque += torque; break;
            case ForceMode.Impulse: angularImpulse += torque; break;
            // Acceleration and velocity change ignore the inertia.
            case ForceMode.Acceleration: deltaW += torque * Time.fixedDeltaTime; break;
            case ForceMode.VelocityChange: deltaW += torque; break;
        }
        Wake();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);
    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>
    /// Moves the body to the position over the next physics step: a kinematic body sweeps there and
    /// pushes what it meets; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        movePosition = position;
        hasMovePosition = true;
        Wake();
    }

    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
        Wake();
    }

    /// <summary>World velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>World velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(transform.TransformPoint(relativePoint));

    public void Sleep() => body?.SetActivationState(false);
    public void WakeUp() => Wake();
    public bool IsSleeping() => body is not null && !body.IsActive;

    void Wake()
    {
        if (body is not null && !body.IsActive) body.SetActivationState(true);
    }

    // ---- engine side ----------------------------------------------------------------------

    void MarkMass()
    {
        massDirty = true;
        sprungDirty = true;
        world?.MarkMassDirty(this);
    }

    void SyncIfQueued()
    {
        if (queued || massDirty) world?.Sync();
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void EngineEnable() => PhysicsWorld.Of()?.Enqueue(this);

    internal override void EngineDisable() => world?.Remove(this);

    internal override void EngineDestroy() => world?.Remove(this);
}

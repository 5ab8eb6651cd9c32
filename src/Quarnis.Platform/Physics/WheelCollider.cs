using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>
/// A ray-cast wheel. Its hub sits at <see cref="center"/> with the suspension fully compressed
/// and hangs up to <see cref="suspensionDistance"/> below it along the body's down axis. Each
/// physics step it casts from the top of the tyre to the ground, pushes the body with its
/// spring and damper at the contact, drives and steers it with the tyre forces of its friction
/// curves, and turns the wheel from motor, brake and road torque.
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Hub position (suspension fully compressed) in the object's local space.</summary>
    public Vector3 center;
    public float radius = 0.5f;
    /// <summary>Suspension travel in metres.</summary>
    public float suspensionDistance = 0.3f;
    /// <summary>Spring (N/m) and damper (N·s/m); targetPosition is the rest point along the travel: 0 fully compressed, 1 fully extended.</summary>
    public JointSpring suspensionSpring = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    /// <summary>Wheel mass in kg; the wheel's inertia is 0.5·mass·radius².</summary>
    public float mass = 20f;
    /// <summary>Torque (N·m per rad/s) that slows the wheel's spin.</summary>
    public float wheelDampingRate = 0.25f;
    /// <summary>Height above the contact, along the suspension, at which the tyre forces act (lower means less roll and pitch).</summary>
    public float forceAppPointDistance;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    /// <summary>Newton-metres; positive drives forward.</summary>
    public float motorTorque;
    /// <summary>Newton-metres; negative values count as zero.</summary>
    public float brakeTorque;
    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float steerAngle;

    // Simulation state; a copy starts at rest.
    [NonSerialized] float spin;            // rad/s
    [NonSerialized] float spinAngle;       // degrees, for the pose
    [NonSerialized] bool grounded;
    [NonSerialized] bool touching;         // grounded in the last substep
    [NonSerialized] float extension;       // hub distance below the centre, metres
    [NonSerialized] float visualExtension = -1f;
    [NonSerialized] float sprung;
    [NonSerialized] Vector3 attachLocal;   // hub at full compression, body frame relative to the centre of mass
    [NonSerialized] Quaternion rotationLocal = Quaternion.Identity;
    [NonSerialized] Vector3 planePoint, planeNormal;
    [NonSerialized] Collider? groundCollider;
    [NonSerialized] Rigidbody? groundBody;
    [NonSerialized] WheelHit hit;
    [NonSerialized] bool hasPending;
    [NonSerialized] float lastBrake, lastSteer;
    [NonSerialized] Vector3 pendingNormal, pendingTangent, pendingContact, pendingApp;

    /// <summary>
    /// Slips are measured against at least this speed, so they stay finite at rest; kept small so a
    /// tyre near standstill grips like static friction instead of creeping.
    /// </summary>
    const float MinSlipSpeed = 0.1f;
    /// <summary>Metres per second at which a bottomed-out wheel climbs back out of the road.</summary>
    const float MaxPushOut = 2f;

    internal override bool HasShapes => false;

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool onBody) { }

    /// <summary>Revolutions per minute.</summary>
    public float rpm => spin * (60f / (2f * MathF.PI));

    public bool isGrounded => grounded && touching;

    /// <summary>The share of the body's mass resting on this wheel (from the wheels' layout about the centre of mass).</summary>
    public float sprungMass
    {
        get
        {
            if (body is { sprungDirty: true } rb) ComputeSprung(rb);
            return sprung;
        }
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        if (isGrounded)
        {
            hit = this.hit;
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>World position and rotation of the wheel's visual: suspension travel, steering and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var rb = body;
        var up = rb is not null ? Vector3.Transform(Vector3.UnitY, rb.transform.rotation) : t.up;
        float e = visualExtension >= 0f ? visualExtension : ClampedTravel() * Math.Clamp(suspensionSpring.targetPosition, 0f, 1f);
        pos = t.TransformPoint(center) - up * e;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f));
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle * (MathF.PI / 180f));
        quat = Quaternion.Normalize(t.rotation * steer * roll);
    }

    /// <summary>Accepted for compatibility; the wheels work once per physics substep at any speed.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold) { }

    internal void Attached()
    {
        grounded = touching = false;
        visualExtension = -1f;
    }

    float ClampedTravel() => MathF.Max(0f, suspensionDistance);
    float Radius() => MathF.Max(radius, 1e-3f);
    float Inertia() => MathF.Max(0.5f * MathF.Max(mass, 1e-3f) * Radius() * Radius(), 1e-4f);

    // ---- the step -------------------------------------------------------------------------

    /// <summary>Before the solver: find each wheel's ground with a ray.</summary>
    internal static void PrepareBody(PhysicsWorld world, Rigidbody rb, float dt)
    {
        var jb = rb.body!;
        var wheels = rb.wheels;
        // A resting body wakes when it is driven or its controls change (brakes let go on a slope).
        bool changed = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            changed |= wheel.motorTorque != 0f || wheel.brakeTorque != wheel.lastBrake || wheel.steerAngle != wheel.lastSteer;
            wheel.lastBrake = wheel.brakeTorque;
            wheel.lastSteer = wheel.steerAngle;
        }
        if (!jb.IsActive)
        {
            if (!changed) return;
            jb.SetActivationState(true);
        }
        var rot = J.Q(jb.Orientation);
        var inv = Quaternion.Inverse(rot);
        var com = J.V(jb.Position);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var v = J.V(jb.Velocity);
        var w = J.V(jb.AngularVelocity);
        int count = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            var t = wheel.transform;
            var hub = t.TransformPoint(wheel.center);
            wheel.attachLocal = Vector3.Transform(hub - com, inv);
            wheel.rotationLocal = Quaternion.Normalize(inv * t.rotation);
            float r = wheel.Radius();
            float travel = wheel.ClampedTravel();
            var top = hub + up * r;
            // Start higher by what the body falls this step, so a fast drop cannot skip the road.
            float fall = -Vector3.Dot(v + Vector3.Cross(w, top - com), up) * dt;
            float lead = MathF.Max(0f, fall) + 0.05f;
            var origin = top + up * lead;
            float length = lead + 2f * r + travel;
            int mask = world.CollisionMaskOf(wheel.gameObject.layer);
            wheel.grounded = false;
            if (wheel.enabled && world.Raycast(origin, -up, out var ground, length, mask, rb) && Vector3.Dot(ground.normal, up) > 0.05f)
            {
                wheel.grounded = true;
                wheel.planePoint = ground.point;
                wheel.planeNormal = ground.normal;
                wheel.groundCollider = ground.collider;
                var gb = ground.rigidbody;
                wheel.groundBody = gb is not null && !gb.isKinematic && gb.body is not null ? gb : null;
                wheel.extension = ground.distance - lead - 2f * r;
                count++;
            }
            else
            {
                wheel.groundCollider = null;
                wheel.groundBody = null;
            }
        }
        rb.groundedWheels = count;
        if (rb.sprungDirty) ComputeSprung(rb);
    }

    /// <summary>Each solver substep: suspension and tyre forces as impulses, and the wheel's spin.</summary>
    internal static void SubstepBody(PhysicsWorld world, Rigidbody rb, float h)
    {
        var jb = rb.body!;
        if (!jb.IsActive) return;
        ref var data = ref jb.Data;
        var wheels = rb.wheels;
        // A kinematic body answers to no force: its wheels only find the ground. Solved, they would
        // see no mass to move and push whatever they stand on (another bike) as if with infinite mass.
        bool driven = data.MotionType == MotionType.Dynamic;
        int share = Math.Max(1, rb.groundedWheels);
        float gravityUp = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            if (!wheel.grounded || !wheel.enabled) { wheel.touching = false; wheel.SpinFree(h); continue; }
            var rot = J.Q(data.Orientation);
            var com = J.V(data.Position);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            if (gravityUp == 0f) gravityUp = MathF.Max(0f, -Vector3.Dot(world.gravity, up));
            wheel.Substep(ref data, rb, rot, com, up, share, gravityUp, h, driven);
        }
        var invMass = J.V(data.InverseMassVector);
        var invI = data.InverseInertiaWorld;
        var center = J.V(data.Position);
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            if (!wheel.hasPending) continue;
            wheel.hasPending = false;
            ApplyImpulse(ref data, invMass, invI, wheel.pendingNormal, wheel.pendingContact - center);
            ApplyImpulse(ref data, invMass, invI, wheel.pendingTangent, wheel.pendingApp - center);
            if (wheel.groundBody is { body: { } g })
            {
                g.ApplyImpulse(J.V(-wheel.pendingNormal), J.V(wheel.pendingContact), false);
                g.ApplyImpulse(J.V(-wheel.pendingTangent), J.V(wheel.pendingApp), false);
            }
        }
    }

    void Substep(ref RigidBodyData data, Rigidbody rb, Quaternion rot, Vector3 com, Vector3 up, int share, float gravityUp, float h, bool driven)
    {
        var n = planeNormal;
        float upDotN = Vector3.Dot(up, n);
        float r = Radius();
        float travel = ClampedTravel();
        var hub0 = com + Vector3.Transform(attachLocal, rot);
        var top = hub0 + up * r;
        if (upDotN < 0.05f) { touching = false; SpinFree(h); return; }
        float along = Vector3.Dot(planePoint - top, n) / -upDotN; // distance down from the tyre top to the ground
        float e = along - 2f * r;
        if (e > travel) { touching = false; SpinFree(h); return; }
        touching = true;
        extension = e;
        var contact = top - up * along;
        var app = contact + up * forceAppPointDistance;
        if (!driven)
        {
            SpinFree(h);
            hit = new WheelHit { point = contact, normal = n, forwardDir = Vector3.Transform(Vector3.UnitZ, rot * rotationLocal), collider = groundCollider };
            hit.sidewaysDir = Vector3.Cross(n, hit.forwardDir);
            return;
        }

        var v = J.V(data.Velocity);
        var w = J.V(data.AngularVelocity);
        var vGround = groundBody is { body: { } gb } ? J.V(gb.Velocity) + Vector3.Cross(J.V(gb.AngularVelocity), contact - J.V(gb.Position)) : Vector3.Zero;
        var relContact = v + Vector3.Cross(w, contact - com) - vGround;
        var relApp = v + Vector3.Cross(w, app - com) - vGround;
        var invMass = J.V(data.InverseMassVector);
        var invI = data.InverseInertiaWorld;

        // Suspension: the spring holds the sprung mass at the target point of the travel. The push
        // acts along the ground's normal, so what it has to stop is the speed along that normal;
        // the travel runs faster by 1/(up·n), which on a steep face (the back of a bike ahead) is
        // many times the speed the impulse can take away.
        float closing = Vector3.Dot(relContact, n);
        float extendSpeed = closing / upDotN;
        float rest = Math.Clamp(suspensionSpring.targetPosition, 0f, 1f) * travel;
        float massN = PairMass(EffectiveMass(invMass, invI, contact - com, n), share, contact, n);
        float spring = sprung * gravityUp + MathF.Max(0f, suspensionSpring.spring) * (rest - MathF.Max(e, 0f));
        float damper = -MathF.Max(0f, suspensionSpring.damper) * extendSpeed;
        float damperLimit = massN * MathF.Abs(closing) / h; // never more than stops the travel this substep
        damper = Math.Clamp(damper, -damperLimit, damperLimit);
        float load = spring + damper;
        if (e < 0f)
        {
            // Bottomed out: a hard stop that also pushes the wheel back out of the road, no faster
            // than a couple of metres a second so a deep landing does not launch the body.
            float stop = massN * (MathF.Max(0f, -closing) + MathF.Min((-e) * 0.3f / h, MaxPushOut) * upDotN) / h;
            load = MathF.Max(load, 0f) + stop;
        }
        load = MathF.Max(0f, load);

        // Tyre directions on the ground plane.
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f));
        var fwd = Vector3.Transform(Vector3.UnitZ, rot * rotationLocal * steer);
        fwd -= n * Vector3.Dot(fwd, n);
        float fl = fwd.Length();
        fwd = fl > 1e-6f ? fwd / fl : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n));
        var side = Vector3.Cross(n, fwd);
        float vLong = Vector3.Dot(relApp, fwd);
        float vLat = Vector3.Dot(relApp, side);
        float speed = MathF.Max(MathF.Abs(vLong), MinSlipSpeed);
        float massLong = PairMass(EffectiveMass(invMass, invI, app - com, fwd), share, app, fwd);
        float massLat = PairMass(EffectiveMass(invMass, invI, app - com, side), share, app, side);

        // Wheel spin before the road acts: motor, damping, brake.
        float inertia = Inertia();
        float wSpin = spin + h * motorTorque / inertia;
        wSpin /= 1f + h * MathF.Max(0f, wheelDampingRate) / inertia;
        float brake = MathF.Max(0f, brakeTorque);
        float brakeStep = h * brake / inertia;
        bool locked = false;
        float brakeLeft = 0f;
        if (MathF.Abs(wSpin) <= brakeStep)
        {
            locked = brake > 0f;
            brakeLeft = brake - MathF.Abs(wSpin) * inertia / h;
            wSpin = 0f;
        }
        else wSpin -= MathF.Sign(wSpin) * brakeStep;

        // Road force along the tyre, solved with the wheel's and body's response in this substep.
        float longStiff = MathF.Max(0f, forwardFriction.stiffness);
        float latStiff = MathF.Max(0f, sidewaysFriction.stiffness);
        float s0 = (vLong - wSpin * r) / speed;
        float slope = h * (1f / massLong + (locked ? 0f : r * r / inertia)) / speed;
        float fLong = SolveFriction(forwardFriction, load, s0, slope, false);
        float sLat0 = vLat / speed;
        float latSlope = h / massLat / speed;
        float fLat = SolveFriction(sidewaysFriction, load, sLat0, latSlope, true);

        // Both directions share one grip: scale into the friction ellipse.
        float maxLong = MathF.Max(forwardFriction.extremumValue, forwardFriction.asymptoteValue) * longStiff * load;
        float maxLat = MathF.Max(sidewaysFriction.extremumValue, sidewaysFriction.asymptoteValue) * latStiff * load;
        if (maxLong > 0f && maxLat > 0f)
        {
            float k = MathF.Sqrt(fLong * fLong / (maxLong * maxLong) + fLat * fLat / (maxLat * maxLat));
            if (k > 1f) { fLong /= k; fLat /= k; }
        }

        if (locked)
        {
            float roadTorque = -fLong * r;
            if (MathF.Abs(roadTorque) > brakeLeft) wSpin = h * (roadTorque - MathF.Sign(roadTorque) * brakeLeft) / inertia;
        }
        else wSpin -= h * fLong * r / inertia;
        spin = float.IsFinite(wSpin) ? wSpin : 0f;

        // The push on the body (and on a moving ground the other way), applied once every wheel has
        // worked from the same state. The suspension pushes along the ground's normal, so a body
        // pitched on its springs does not creep over flat ground.
        pendingNormal = n * (load * h);
        pendingTangent = (fwd * fLong + side * fLat) * h;
        pendingContact = contact;
        pendingApp = app;
        hasPending = true;

        hit.point = contact;
        hit.normal = n;
        hit.forwardDir = fwd;
        hit.sidewaysDir = side;
        hit.force = load;
        hit.forwardSlip = (vLong - spin * r) / speed;
        hit.sidewaysSlip = MathF.Atan(vLat / speed);
        hit.collider = groundCollider;
    }

    /// <summary>
    /// The friction force (opposing the slip) when the slip this substep ends at s0 + slope·F.
    /// Of the forces that balance the curve, the one with the least slip is taken: a tyre stays on
    /// the grippy side of its peak unless the push on it is more than the peak can hold. Worked in
    /// slip, where the curve's shape is, so the narrow grippy band is never stepped over.
    /// </summary>
    internal static float SolveFriction(in WheelFrictionCurve curve, float load, float s0, float slope, bool angle)
    {
        if (load <= 0f || s0 == 0f || !float.IsFinite(s0) || !(slope > 0f)) return 0f;
        float total = MathF.Abs(s0);
        float es = MathF.Max(curve.extremumSlip, 1e-4f);
        float peak = angle ? MathF.Tan(MathF.Min(es, 1.5f)) : es;
        // Bracket the slip magnitude m left after the force: more force than grip below, less above.
        float a = 0f, b;
        if (total <= peak) b = total;
        else if (Excess(curve, load, total, slope, angle, peak) <= 0f) b = peak;
        else { a = peak; b = total; }
        float m = a == 0f ? GripSide(curve, load, total, slope, angle, es, b) : float.NaN;
        if (float.IsNaN(m))
        {
            for (int it = 0; it < 20; it++)
            {
                float mid = 0.5f * (a + b);
                if (Excess(curve, load, total, slope, angle, mid) > 0f) a = mid; else b = mid;
            }
            m = 0.5f * (a + b);
        }
        return -MathF.Sign(s0) * (total - m) / slope;
    }

    /// <summary>
    /// The balance on the grippy side, below the peak, by Newton's method. There the grip rises and
    /// bends down, so the excess falls and bends up: steps from zero slip climb to the root without
    /// ever passing it. NaN when the curve is not of that shape or the steps do not settle.
    /// </summary>
    static float GripSide(in WheelFrictionCurve curve, float load, float total, float slope, bool angle, float es, float b)
    {
        float k = curve.extremumValue * MathF.Max(0f, curve.stiffness) * load;
        if (!(k > 0f) || !float.IsFinite(k)) return float.NaN;
        float invSlope = 1f / slope;
        float tolerance = 1e-6f * b;
        float m = 0f;
        for (int it = 0; it < 16; it++)
        {
            float s = angle ? MathF.Atan(m) : m;
            float u = s / es;
            float grip = k * (1.5f * u - 0.5f * u * u * u);
            float dGrip = k * 1.5f * (1f - u * u) / es;
            if (angle) dGrip /= 1f + m * m;
            float f = (total - m) * invSlope - grip;
            float step = f / (invSlope + dGrip);
            if (!float.IsFinite(step)) return float.NaN;
            m = MathF.Min(m + MathF.Max(step, 0f), b);
            if (step <= tolerance) return m;
        }
        return float.NaN;
    }

    /// <summary>How much the force that leaves slip <paramref name="m"/> exceeds the grip at that slip.</summary>
    static float Excess(in WheelFrictionCurve curve, float load, float total, float slope, bool angle, float m) =>
        (total - m) / slope - curve.Evaluate(angle ? MathF.Atan(m) : m) * load;

    /// <summary>
    /// This wheel's share of the body's mass along a direction, together with the ground's when
    /// that moves (another bike): the push goes to both, and solved as if the ground stood still
    /// it would part them again as fast as they met.
    /// </summary>
    float PairMass(float bodyMass, int share, Vector3 point, Vector3 dir)
    {
        float k = share / bodyMass;
        if (groundBody is { body: { } g })
        {
            ref var gd = ref g.Data;
            if (gd.MotionType == MotionType.Dynamic)
            {
                float gm = EffectiveMass(J.V(gd.InverseMassVector), gd.InverseInertiaWorld, point - J.V(gd.Position), dir);
                if (gm < 1e9f) k += 1f / gm;
            }
        }
        return 1f / k;
    }

    static float EffectiveMass(Vector3 invMass, in JSymmetricMatrix invI, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        float k = Vector3.Dot(invMass * dir, dir) + Vector3.Dot(rn, J.Mul(invI, rn));
        return k > 1e-9f ? 1f / k : 1e9f;
    }

    static void ApplyImpulse(ref RigidBodyData data, Vector3 invMass, in JSymmetricMatrix invI, Vector3 impulse, Vector3 r)
    {
        JitterInterop.AddVelocities(ref data, invMass * impulse, J.Mul(invI, Vector3.Cross(r, impulse)));
    }

    /// <summary>A wheel off the ground spins from its motor, brake and damping alone.</summary>
    void SpinFree(float h)
    {
        float inertia = Inertia();
        float w = spin + h * motorTorque / inertia;
        w /= 1f + h * MathF.Max(0f, wheelDampingRate) / inertia;
        float brakeStep = h * MathF.Max(0f, brakeTorque) / inertia;
        w = MathF.Abs(w) <= brakeStep ? 0f : w - MathF.Sign(w) * brakeStep;
        spin = float.IsFinite(w) ? w : 0f;
    }

    /// <summary>After the solver: advance the visual spin and travel.</summary>
    internal static void FinishBody(Rigidbody rb, float dt)
    {
        var wheels = rb.wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            wheel.spinAngle = (wheel.spinAngle + wheel.spin * dt * (180f / MathF.PI)) % 360f;
            float travel = wheel.ClampedTravel();
            if (wheel.isGrounded) wheel.visualExtension = Math.Clamp(wheel.extension, 0f, travel);
            else
            {
                if (wheel.visualExtension < 0f) wheel.visualExtension = travel;
                wheel.visualExtension += (travel - wheel.visualExtension) * MathF.Min(1f, dt * 15f);
                wheel.hit = default;
            }
        }
    }

    /// <summary>
    /// Shares the body's mass among its wheels so the loads balance about the centre of mass:
    /// the least-squares split with the load-weighted wheel position at the centre of mass.
    /// </summary>
    static void ComputeSprung(Rigidbody rb)
    {
        rb.sprungDirty = false;
        var wheels = rb.wheels;
        int n = wheels.Count;
        if (n == 0) return;
        float m = rb.mass;
        var jb = rb.body;
        var rot = jb is not null ? J.Q(jb.Orientation) : rb.transform.rotation;
        var com = jb is not null ? J.V(jb.Position) : rb.worldCenterOfMass;
        var inv = Quaternion.Inverse(rot);
        // Rows: sum of loads, x moment, z moment. Solve (A·Aᵀ + εI)·y = (m, 0, 0), loads = Aᵀ·y.
        float s1 = n, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        Span<float> xs = n <= 16 ? stackalloc float[16] : new float[n];
        Span<float> zs = n <= 16 ? stackalloc float[16] : new float[n];
        for (int i = 0; i < n; i++)
        {
            var local = Vector3.Transform(wheels[i].transform.TransformPoint(wheels[i].center) - com, inv);
            xs[i] = local.X;
            zs[i] = local.Z;
            sx += local.X; sz += local.Z;
            sxx += local.X * local.X; sxz += local.X * local.Z; szz += local.Z * local.Z;
        }
        float eps = 1e-4f * (1f + sxx + szz);
        var a = new Matrix3 { m11 = s1 + eps, m12 = sx, m13 = sz, m21 = sx, m22 = sxx + eps, m23 = sxz, m31 = sz, m32 = sxz, m33 = szz + eps };
        Span<bool> all = stackalloc bool[3] { true, true, true };
        var ai = a.InverseOfFree(all);
        float y0 = ai.m11 * m, y1 = ai.m21 * m, y2 = ai.m31 * m;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            float load = MathF.Max(0f, y0 + y1 * xs[i] + y2 * zs[i]);
            wheels[i].sprung = load;
            total += load;
        }
        if (total > 0f)
            for (int i = 0; i < n; i++) wheels[i].sprung *= m / total;
        else
            for (int i = 0; i < n; i++) wheels[i].sprung = m / n;
    }
}

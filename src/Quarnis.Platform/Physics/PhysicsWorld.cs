using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>
/// The physics simulation of a runtime, stepped inside each fixed step. It owns the Jitter world,
/// keeps bodies and colliders in step with their transforms, runs the wheels, and sends the
/// trigger and collision messages after each step.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    internal readonly World world;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Rigidbody> pendingBodies = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<Rigidbody> massDirty = new();
    readonly List<Collider> scratchColliders = new();
    readonly Dictionary<ulong, RigidBodyShape> shapesById = new();
    readonly World.WorldStep preSubStep;
    bool disposed;
    bool stepping;

    /// <summary>Substeps are at most this long; the solver and the wheels both like short ones.</summary>
    const float MaxSubstep = 0.0101f;

    public PhysicsWorld()
    {
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new BroadFilter(this),
            NarrowPhaseFilter = new NarrowFilter(this),
            CcdVelocityThreshold = 2f,
            SolveMode = SolveMode.Deterministic,
        };
        world.ThreadModel = World.ThreadModelType.Regular;
        preSubStep = OnPreSubStep;
        world.PreSubStep += preSubStep;
        meshContacts = MeshContacts;
        world.PreStep += meshContacts;
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPost = SweepPost;
        sweepPre = RayPre;
        ResetLayerMatrix();
        WarmArbiters();
        SizeCcdQueries();
        FillPairPool();
        WarmPenetrationSearch();
        ShrinkPairTable(world.DynamicTree);
    }

    /// <summary>Slots of the broadphase's pair table: a race keeps a few dozen candidate pairs at most.</summary>
    internal const int PairTableSlots = 1024;

    /// <summary>The broadphase's pair table made small while it is nearly empty; see <see cref="JitterInterop.ShrinkPairTable"/>.</summary>
    internal static bool ShrinkPairTable(Jitter2.Collision.DynamicTree tree) => JitterInterop.ShrinkPairTable(tree, PairTableSlots);

    /// <summary>Arbiters Jitter's pool and tables hold before they need to grow.</summary>
    const int WarmArbiterCount = 512;

    /// <summary>
    /// Fills Jitter's arbiter pool and grows its tables up front: a bike scraping along a barrier
    /// makes an arbiter per triangle it touches, and otherwise the first time so many are alive at
    /// once costs allocations in the middle of a race.
    /// </summary>
    void WarmArbiters()
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        var (first, _) = World.RequestId(WarmArbiterCount + 1);
        var made = new Arbiter[WarmArbiterCount];
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < made.Length; i++) world.GetOrCreateArbiter(first + (ulong)i, first + WarmArbiterCount, a, b, out made[i]);
            for (int i = 0; i < made.Length; i++) world.Remove(made[i]);
        }
        world.Remove(a);
        world.Remove(b);
    }

    /// <summary>The current runtime's world, if any.</summary>
    internal static PhysicsWorld? Of() => GameRuntime.Current?.physics;

    public Vector3 gravity
    {
        get => J.V(world.Gravity);
        set => world.Gravity = J.V(value);
    }

    // ---- joining and leaving ----------------------------------------------------------------

    internal void Enqueue(Collider c)
    {
        if (disposed) return;
        c.world = this;
        if (c.queued || c.placed) return;
        c.queued = true;
        pendingColliders.Add(c);
    }

    internal void Enqueue(Rigidbody rb)
    {
        if (disposed) return;
        rb.world = this;
        if (rb.queued || rb.body is not null) return;
        rb.queued = true;
        pendingBodies.Add(rb);
    }

    internal void Remove(Collider c)
    {
        if (c.queued)
        {
            c.queued = false;
            pendingColliders.Remove(c);
        }
        if (c.placed) Detach(c);
        LosePairs(c);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.queued)
        {
            rb.queued = false;
            pendingBodies.Remove(rb);
        }
        var jb = rb.body;
        if (jb is null) return;
        rb.velocityValue = J.V(jb.Velocity);
        rb.angularVelocityValue = J.V(jb.AngularVelocity);
        // Its colliders fall to the next body up, or become static, at the next sync.
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.colliders);
        for (int i = 0; i < rb.wheels.Count; i++) scratchColliders.Add(rb.wheels[i]);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            Detach(c);
            LosePairs(c);
            if (c.running && !c.destroyed) Enqueue(c);
        }
        scratchColliders.Clear();
        rb.colliders.Clear();
        rb.wheels.Clear();
        jb.Tag = null;
        world.Remove(jb);
        rb.body = null;
        bodies.Remove(rb);
        massDirty.Remove(rb);
    }

    internal void Rebuild(Collider c)
    {
        if (c.placed) Detach(c);
        if (c.running && !c.destroyed) Enqueue(c);
    }

    internal void MarkMassDirty(Rigidbody rb)
    {
        if (rb.body is not null && !massDirty.Contains(rb)) massDirty.Add(rb);
    }

    void Detach(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++) shapesById.Remove(c.shapes[i].ShapeId);
        var rb = c.body;
        if (rb is not null)
        {
            if (c is WheelCollider w) { rb.wheels.Remove(w); rb.sprungDirty = true; }
            else
            {
                if (rb.body is not null)
                    for (int i = 0; i < c.shapes.Count; i++) rb.body.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
                rb.colliders.Remove(c);
                rb.massDirty = true;
                MarkMassDirty(rb);
            }
        }
        if (c.staticMesh is not null)
        {
            meshes.Remove(c.staticMesh);
            c.staticMesh = null;
        }
        if (c.staticBody is not null)
        {
            c.staticBody.Tag = null;
            world.Remove(c.staticBody);
            c.staticBody = null;
            statics.Remove(c);
        }
        c.shapes.Clear();
        c.body = null;
        c.placed = false;
    }

    /// <summary>Brings queued bodies and colliders into the world and settles mass properties.</summary>
    internal void Sync()
    {
        if (disposed || (pendingBodies.Count == 0 && pendingColliders.Count == 0 && massDirty.Count == 0)) return;
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            rb.queued = false;
            if (rb.destroyed || !rb.running || rb.body is not null) continue;
            CreateBody(rb);
        }
        pendingBodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.queued = false;
            if (c.destroyed || !c.running || c.placed) continue;
            Place(c);
        }
        pendingColliders.Clear();
        for (int i = 0; i < massDirty.Count; i++) UpdateMass(massDirty[i]);
        massDirty.Clear();
    }

    void CreateBody(Rigidbody rb)
    {
        var t = rb.transform;
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = rb.useGravity;
        jb.EnableCcd = true;
        rb.body = jb;
        bodies.Add(rb);
        rb.com = rb.CenterOfMassSet ? rb.CenterOfMassValue : Vector3.Zero;
        SetPose(jb, J.V(t.position + Vector3.Transform(rb.com, t.rotation)), J.Q(t.rotation));
        ApplyConstraints(rb);
        ApplyMotionType(rb);
        if (!rb.isKinematic)
        {
            jb.Velocity = J.V(rb.velocityValue);
            jb.AngularVelocity = J.V(MaskAngular(rb, rb.angularVelocityValue));
        }
        Seen(rb);
        rb.massDirty = true;
        MarkMassDirty(rb);

        // Colliders below it that belonged to a body higher up, or were static, now belong to it.
        scratchColliders.Clear();
        rb.gameObject.GetComponentsInChildren(false, scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (!c.running || c.body == rb) continue;
            if (c.placed && FindBody(c) == rb) { Detach(c); LosePairs(c); }
            if (!c.placed) Enqueue(c);
        }
        scratchColliders.Clear();
    }

    /// <summary>The nearest body in the world on the collider's object or above it.</summary>
    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed && rb.running && rb.body is not null) return rb;
        }
        return null;
    }

    void Place(Collider c)
    {
        var rb = FindBody(c);
        var ct = c.transform;
        if (c is WheelCollider wheel)
        {
            if (rb is null)
            {
                Debug.LogWarning($"Wheel collider on {c.name} has no rigidbody above it and does nothing.");
                c.placed = true;
                return;
            }
            c.body = rb;
            rb.wheels.Add(wheel);
            rb.sprungDirty = true;
            c.placed = true;
            wheel.Attached();
            return;
        }
        var scale = ct.lossyScale;
        if (rb is not null)
        {
            var bt = rb.transform;
            var inv = Quaternion.Inverse(bt.rotation);
            var relRot = Quaternion.Normalize(inv * ct.rotation);
            var relPos = Vector3.Transform(ct.position - bt.position, inv);
            c.BuildShapes(relPos, relRot, scale, true);
            var jb = rb.body!;
            for (int i = 0; i < c.shapes.Count; i++)
            {
                if (c.shapes[i] is ColliderShape cs) cs.Translation = J.V(cs.basePosition - rb.com);
                jb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            }
            rb.colliders.Add(c);
            c.body = rb;
            rb.massDirty = true;
            MarkMassDirty(rb);
            ApplyMaterial(rb.body!, c);
        }
        else if (c.StaticTriangles(scale) is { } tree)
        {
            // Its triangles stay in their own tree; contacts with them are found in MeshContacts.
            var sb = world.CreateRigidBody();
            sb.Tag = c;
            sb.MotionType = MotionType.Static;
            sb.Position = J.V(ct.position);
            sb.Orientation = J.Q(ct.rotation);
            c.staticBody = sb;
            c.staticMesh = AddMesh(c, tree, sb);
            statics.Add(c);
            ApplyMaterial(sb, c);
            ct.hasChanged = false;
            c.seenPosition = ct.position;
            c.seenRotation = ct.rotation;
        }
        else
        {
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, scale, false);
            if (c.shapes.Count > 0)
            {
                var sb = world.CreateRigidBody();
                sb.Tag = c;
                sb.MotionType = MotionType.Static;
                sb.Position = J.V(ct.position);
                sb.Orientation = J.Q(ct.rotation);
                sb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
                c.staticBody = sb;
                statics.Add(c);
                ApplyMaterial(sb, c);
            }
            ct.hasChanged = false;
            c.seenPosition = ct.position;
            c.seenRotation = ct.rotation;
        }
        c.seenStamp = ct.moveStamp;
        c.seenLayer = c.gameObject.layer;
        for (int i = 0; i < c.shapes.Count; i++) shapesById[c.shapes[i].ShapeId] = c.shapes[i];
        c.placed = true;
    }

    internal void MaterialChanged(Collider c)
    {
        if (!c.placed) return;
        var jb = c.staticBody ?? c.body?.body;
        if (jb is not null) ApplyMaterial(jb, c);
    }

    static void ApplyMaterial(RigidBody jb, Collider c)
    {
        var m = c.sharedMaterial;
        jb.Friction = m is null ? 0.6f : MathF.Max(0f, m.dynamicFriction);
        jb.Restitution = m is null ? 0f : Math.Clamp(m.bounciness, 0f, 1f);
    }

    // ---- mass, constraints, motion type ------------------------------------------------------

    void UpdateMass(Rigidbody rb)
    {
        var jb = rb.body;
        if (jb is null) return;
        rb.massDirty = false;
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.isTrigger) continue;
            for (int s = 0; s < c.shapes.Count; s++)
            {
                if (c.shapes[s] is not ColliderShape cs) continue;
                cs.inner.CalculateMassInertia(out _, out var cc, out float v);
                volume += v;
                weighted += v * (cs.basePosition + Vector3.Transform(J.V(cc), cs.baseRotation));
            }
        }
        var oldCom = rb.com;
        rb.com = rb.CenterOfMassSet ? rb.CenterOfMassValue : volume > 0f ? weighted / volume : Vector3.Zero;

        // Inertia about the centre of mass, in the body's frame.
        Matrix3 inertia = default;
        if (rb.InertiaSet) inertia = Matrix3.Diagonal(rb.InertiaValue);
        else if (volume > 0f)
        {
            float density = rb.mass / volume;
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                if (c.isTrigger) continue;
                for (int s = 0; s < c.shapes.Count; s++)
                {
                    if (c.shapes[s] is not ColliderShape cs) continue;
                    cs.inner.CalculateMassInertia(out var io, out var cc, out float v);
                    var local = Matrix3.From(io) - Matrix3.PointMass(v, J.V(cc)); // about the shape's own centre
                    var rot = Matrix3.Rotation(cs.baseRotation);
                    var about = rot * local * rot.Transposed();
                    var d = cs.basePosition + Vector3.Transform(J.V(cc), cs.baseRotation) - rb.com;
                    inertia += (about + Matrix3.PointMass(v, d)) * density;
                }
            }
        }
        else inertia = Matrix3.Diagonal(new Vector3(0.1f * rb.mass)); // a solid ball half a metre across
        rb.inertiaDiagonal = new Vector3(inertia.m11, inertia.m22, inertia.m33);

        rb.inverseInertiaLocal = LockedInverse(inertia, rb.constraints);
        jb.SetMassInertia(rb.inverseInertiaLocal, 1f / rb.mass, true);

        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            for (int s = 0; s < c.shapes.Count; s++)
                if (c.shapes[s] is ColliderShape cs) cs.Translation = J.V(cs.basePosition - rb.com);
        }
        if (oldCom != rb.com)
        {
            var t = rb.transform;
            jb.Position = J.V(t.position + Vector3.Transform(rb.com, t.rotation));
        }
        rb.sprungDirty = true;
    }

    /// <summary>Inverse inertia with the frozen local rotation axes made infinitely stiff.</summary>
    static JSymmetricMatrix LockedInverse(Matrix3 inertia, RigidbodyConstraints constraints)
    {
        Span<bool> free = stackalloc bool[3];
        free[0] = (constraints & RigidbodyConstraints.FreezeRotationX) == 0;
        free[1] = (constraints & RigidbodyConstraints.FreezeRotationY) == 0;
        free[2] = (constraints & RigidbodyConstraints.FreezeRotationZ) == 0;
        var inv = inertia.InverseOfFree(free);
        return new JSymmetricMatrix(inv.m11, inv.m12, inv.m13, inv.m22, inv.m23, inv.m33);
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        var jb = rb.body;
        if (jb is null) return;
        var c = rb.constraints;
        var axes = MotionAxes.Angular;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) axes |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) axes |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) axes |= MotionAxes.LinearZ;
        jb.AllowedMotion = axes;
        if (jb.MotionType == MotionType.Dynamic) jb.AngularVelocity = J.V(MaskAngular(rb, J.V(jb.AngularVelocity)));
        MarkMassDirty(rb);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var jb = rb.body;
        if (jb is null) return;
        var want = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType == want) return;
        jb.MotionType = want;
        if (want == MotionType.Kinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        jb.SetActivationState(true);
    }

    /// <summary>Removes the parts of an angular velocity about frozen local axes.</summary>
    internal Vector3 MaskAngular(Rigidbody rb, Vector3 w)
    {
        var c = rb.constraints & RigidbodyConstraints.FreezeRotation;
        if (c == 0) return w;
        var rot = rb.body is not null ? J.Q(rb.body.Orientation) : rb.transform.rotation;
        var local = Vector3.Transform(w, Quaternion.Inverse(rot));
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) local.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) local.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) local.Z = 0f;
        return Vector3.Transform(local, rot);
    }

    // ---- poses ------------------------------------------------------------------------------

    /// <summary>The transform was moved by hand: move the body there, keeping its velocity.</summary>
    internal void PushPose(Rigidbody rb)
    {
        var jb = rb.body;
        if (jb is null) return;
        var t = rb.transform;
        var rot = t.rotation;
        if (!IsFinite(t.position) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            // A broken pose would poison the simulation; keep the body where it was.
            Debug.LogWarning($"{rb.name} was moved to an invalid pose; its body stays where it was.");
            WritePose(rb, jb);
            return;
        }
        var position = J.V(t.position + Vector3.Transform(rb.com, rot));
        var orientation = J.Q(rot);
        if (!Nudge(rb, jb, position, orientation)) SetPose(jb, position, orientation);
        Seen(rb);
    }

    /// <summary>A hand move of an awake body smaller than this keeps its contacts (metres, and degrees of turn).</summary>
    const float NudgeDistance = 0.02f, NudgeDegrees = 3f;
    static readonly float NudgeCos = MathF.Cos(NudgeDegrees * 0.5f * MathF.PI / 180f);

    /// <summary>
    /// A small hand move of an awake body (a script squaring a bike up each step): the pose is set
    /// in place, keeping the contacts and what the solver learnt from them, and the collision bounds
    /// follow at the step. Larger moves, and sleeping or kinematic bodies, go through the full move.
    /// </summary>
    static bool Nudge(Rigidbody rb, RigidBody jb, JVector position, JQuaternion orientation)
    {
        if (rb.isKinematic || !jb.IsActive || jb.MotionType != MotionType.Dynamic) return false;
        if ((position - jb.Position).LengthSquared() > NudgeDistance * NudgeDistance) return false;
        var o = jb.Orientation;
        float dot = o.X * orientation.X + o.Y * orientation.Y + o.Z * orientation.Z + o.W * orientation.W;
        if (MathF.Abs(dot) < NudgeCos) return false;
        // The wheels read the inverse inertia in the first substep, before Jitter works it out again.
        JitterInterop.SetPoseInPlace(jb, position, orientation, WorldInverseInertia(rb, orientation));
        return true;
    }

    /// <summary>Places a body in one move: each of Jitter's pose setters refits the broadphase and drops the contacts.</summary>
    static void SetPose(RigidBody jb, JVector position, JQuaternion orientation) => JitterInterop.SetPose(jb, position, orientation);

    static void Seen(Rigidbody rb)
    {
        var t = rb.transform;
        rb.seenStamp = t.moveStamp;
        rb.seenPosition = t.position;
        rb.seenRotation = t.rotation;
    }

    static bool MovedByHand(Rigidbody rb)
    {
        var t = rb.transform;
        if (t.moveStamp != rb.seenStamp) return true;
        return t.parent is not null && (t.position != rb.seenPosition || t.rotation != rb.seenRotation);
    }

    // ---- the step ---------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (disposed || !(dt > 0f) || stepping) return;
        stepping = true;
        try
        {
            Sync();
            SizeIslandsForBodies();
            BeforeStep(dt);
            world.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep));
            inJitterStep = true;
            world.Step(dt, false);
            inJitterStep = false;
            lastStepDt = dt;
            AfterStep(dt);
            CollectContacts();
        }
        catch (Exception e) when (GameRuntime.Current is { } rt && !rt.Options.RethrowExceptions)
        {
            // Reported like a script error: the frame goes on.
            rt.ReportException(e);
            ResetBrokenBodies();
        }
        finally { stepping = inJitterStep = false; }
        DispatchMessages();
    }

    void BeforeStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body!;
            if (MovedByHand(rb)) PushPose(rb);
            for (int c = 0; c < rb.colliders.Count; c++)
            {
                var col = rb.colliders[c];
                int layer = col.gameObject.layer;
                if (layer != col.seenLayer)
                {
                    col.seenLayer = layer;
                    jb.ClearContactCache();
                    jb.SetActivationState(true);
                }
                // A part moved by hand relative to its body is placed again (after this loop).
                if (col.transform != rb.transform && col.transform.moveStamp != col.seenStamp) scratchColliders.Add(col);
            }
            for (int c = 0; c < scratchColliders.Count; c++) Rebuild(scratchColliders[c]);
            scratchColliders.Clear();
            if (rb.isKinematic) PrepareKinematic(rb, jb, dt);
            else PrepareDynamic(rb, jb, dt);
            // A few steps of history: swept contacts slow a body down a step or two before it touches.
            for (int k = Rigidbody.History - 1; k > 0; k--)
            {
                rb.pastVelocity[k] = rb.pastVelocity[k - 1];
                rb.pastAngularVelocity[k] = rb.pastAngularVelocity[k - 1];
            }
            rb.pastVelocity[0] = J.V(jb.Velocity);
            rb.pastAngularVelocity[0] = J.V(jb.AngularVelocity);
        }
        if (pendingColliders.Count > 0) Sync(); // parts moved relative to their body
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.transform;
            int layer = c.gameObject.layer;
            if (layer != c.seenLayer)
            {
                c.seenLayer = layer;
                ForgetContacts();
            }
            if (!t.hasChanged) continue;
            t.hasChanged = false;
            var p = t.position;
            var r = t.rotation;
            if (p == c.seenPosition && r == c.seenRotation) continue;
            if (!IsFinite(p) || !float.IsFinite(r.X + r.Y + r.Z + r.W)) continue;
            c.seenPosition = p;
            c.seenRotation = r;
            c.staticBody!.Position = J.V(p);
            c.staticBody.Orientation = J.Q(r);
            c.staticMesh?.UpdatePose();
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count > 0) WheelCollider.PrepareBody(this, rb, dt);
        }
    }

    void PrepareKinematic(Rigidbody rb, RigidBody jb, float dt)
    {
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        if (rb.hasMovePosition)
        {
            var rot = rb.hasMoveRotation ? rb.moveRotation : J.Q(jb.Orientation);
            var targetCom = rb.movePosition + Vector3.Transform(rb.com, rot);
            jb.Velocity = J.V((targetCom - J.V(jb.Position)) / dt);
        }
        if (rb.hasMoveRotation)
        {
            var delta = Quaternion.Normalize(rb.moveRotation * Quaternion.Inverse(J.Q(jb.Orientation)));
            if (delta.W < 0f) delta = Quaternion.Negate(delta);
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            if (s > 1e-6f && angle > 1e-7f)
                jb.AngularVelocity = J.V(new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt));
            if (!rb.hasMovePosition)
            {
                // Turning about the centre of mass would shift the pivot; keep the pivot still.
                var pivot = J.V(jb.Position) - Vector3.Transform(rb.com, J.Q(jb.Orientation));
                var targetCom = pivot + Vector3.Transform(rb.com, rb.moveRotation);
                jb.Velocity = J.V((targetCom - J.V(jb.Position)) / dt);
            }
        }
        ClearForces(rb);
    }

    void PrepareDynamic(Rigidbody rb, RigidBody jb, float dt)
    {
        if (rb.hasMovePosition || rb.hasMoveRotation)
        {
            var rot = rb.hasMoveRotation ? rb.moveRotation : J.Q(jb.Orientation);
            var pivot = rb.hasMovePosition ? rb.movePosition : J.V(jb.Position) - Vector3.Transform(rb.com, J.Q(jb.Orientation));
            SetPose(jb, J.V(pivot + Vector3.Transform(rb.com, rot)), J.Q(rot));
            rb.hasMovePosition = rb.hasMoveRotation = false;
        }
        bool pushed = rb.force != Vector3.Zero || rb.torque != Vector3.Zero || rb.linearImpulse != Vector3.Zero
            || rb.angularImpulse != Vector3.Zero || rb.deltaV != Vector3.Zero || rb.deltaW != Vector3.Zero;
        if (pushed)
        {
            var v0 = J.V(jb.Velocity);
            var w0 = J.V(jb.AngularVelocity);
            float invMass = 1f / rb.mass;
            v0 += (rb.force * dt + rb.linearImpulse) * invMass + rb.deltaV;
            var invI = WorldInverseInertia(rb, jb);
            w0 += J.Mul(invI, rb.torque * dt + rb.angularImpulse) + MaskAngular(rb, rb.deltaW);
            ClearForces(rb);
            if (!IsFinite(v0) || !IsFinite(w0)) { v0 = Vector3.Zero; w0 = Vector3.Zero; }
            // Like Jitter's setters, these wake the body and clear frozen components.
            SetVelocity(jb, J.V(v0));
            SetAngularVelocity(jb, J.V(w0));
        }
        if (!jb.IsActive) return;
        // Damping and the spin limit only scale what is there, so they work on the raw state and
        // leave the body free to fall asleep.
        var v = J.V(jb.Velocity);
        var w = J.V(jb.AngularVelocity);
        if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
        if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * dt);
        float wl = w.Length();
        if (wl > rb.maxAngularVelocity && wl > 0f) w *= rb.maxAngularVelocity / wl;
        if (!IsFinite(v) || !IsFinite(w)) { v = Vector3.Zero; w = Vector3.Zero; }
        JitterInterop.SetVelocitiesInPlace(jb, J.V(v), J.V(w));
    }

    /// <summary>The last step's length: Jitter sweeps a fast body's collision bounds over it.</summary>
    float lastStepDt;
    bool inJitterStep;

    /// <summary>
    /// Sets a body's linear velocity, as Jitter's setter does. For an awake swept body that setter
    /// also takes every shape out of the broadphase tree and puts it back, which a bike pays several
    /// times a step; when the shapes' new bounds still lie inside their tree boxes the velocity is
    /// written in place and only the bounds are worked out again.
    /// </summary>
    internal void SetVelocity(RigidBody jb, JVector value) => SetVelocity(jb, value, angular: false);

    /// <summary>Sets a body's angular velocity; see <see cref="SetVelocity(RigidBody, JVector)"/>.</summary>
    internal void SetAngularVelocity(RigidBody jb, JVector value) => SetVelocity(jb, value, angular: true);

    void SetVelocity(RigidBody jb, JVector value, bool angular)
    {
        if (!CanWriteInPlace(jb))
        {
            SetWithJitter(jb, value, angular);
            return;
        }
        var axes = jb.AllowedMotion;
        if ((axes & (angular ? MotionAxes.AngularX : MotionAxes.LinearX)) == 0) value.X = 0f;
        if ((axes & (angular ? MotionAxes.AngularY : MotionAxes.LinearY)) == 0) value.Y = 0f;
        if ((axes & (angular ? MotionAxes.AngularZ : MotionAxes.LinearZ)) == 0) value.Z = 0f;
        var old = angular ? jb.AngularVelocity : jb.Velocity;
        if (old != value)
        {
            JitterInterop.SwapVelocityInPlace(jb, value, angular);
            if (!BoundsStayInTree(jb))
            {
                JitterInterop.SwapVelocityInPlace(jb, old, angular);
                SetWithJitter(jb, value, angular);
                return;
            }
        }
        if (!MathHelper.CloseToZero(value)) jb.SetActivationState(true);
    }

    static void SetWithJitter(RigidBody jb, JVector value, bool angular)
    {
        if (angular) jb.AngularVelocity = value;
        else jb.Velocity = value;
    }

    bool CanWriteInPlace(RigidBody jb)
    {
        ref var data = ref jb.Data;
        return !inJitterStep && lastStepDt > 0f && jb.EnableCcd && data.IsActive && data.MotionType == MotionType.Dynamic;
    }

    /// <summary>Works out the body's swept shape bounds again; false when one has left its tree box.</summary>
    bool BoundsStayInTree(RigidBody jb)
    {
        var nodes = world.DynamicTree.Nodes;
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(lastStepDt);
            int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)nodes.Length || !nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) return false;
        }
        return true;
    }

    static void ClearForces(Rigidbody rb) =>
        rb.force = rb.torque = rb.linearImpulse = rb.angularImpulse = rb.deltaV = rb.deltaW = Vector3.Zero;

    /// <summary>World-space inverse inertia (with the rotation freezes) from the body's orientation.</summary>
    internal static JSymmetricMatrix WorldInverseInertia(Rigidbody rb, RigidBody jb) => WorldInverseInertia(rb, jb.Orientation);

    static JSymmetricMatrix WorldInverseInertia(Rigidbody rb, in JQuaternion orientation)
    {
        var r = Matrix3.Rotation(J.Q(orientation));
        var local = Matrix3.From(rb.inverseInertiaLocal);
        var w = r * local * r.Transposed();
        return new JSymmetricMatrix(w.m11, w.m12, w.m13, w.m22, w.m23, w.m33);
    }

    void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count > 0) WheelCollider.SubstepBody(this, rb, h);
        }
    }

    void AfterStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body!;
            if (rb.isKinematic)
            {
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    var rot = rb.hasMoveRotation ? rb.moveRotation : J.Q(jb.Orientation);
                    var pivot = rb.hasMovePosition ? rb.movePosition : J.V(jb.Position) - Vector3.Transform(rb.com, J.Q(jb.Orientation));
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    SetPose(jb, J.V(pivot + Vector3.Transform(rb.com, rot)), J.Q(rot));
                    rb.hasMovePosition = rb.hasMoveRotation = false;
                    WritePose(rb, jb);
                }
                continue;
            }
            if (Broken(jb))
            {
                ResetBroken(rb, jb);
                continue;
            }
            if (jb.IsActive) WritePose(rb, jb);
            if (rb.wheels.Count > 0) WheelCollider.FinishBody(rb, dt);
        }
    }

    /// <summary>A pose or velocity that is no longer a number: Jitter's next step would throw on it, and keep throwing.</summary>
    static bool Broken(RigidBody jb)
    {
        ref var d = ref jb.Data;
        return !float.IsFinite(d.Position.X + d.Position.Y + d.Position.Z)
            || !float.IsFinite(d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W)
            || !float.IsFinite(d.Velocity.X + d.Velocity.Y + d.Velocity.Z)
            || !float.IsFinite(d.AngularVelocity.X + d.AngularVelocity.Y + d.AngularVelocity.Z);
    }

    /// <summary>A body blew up: back where it was seen last, at rest, with fresh contacts and bounds.</summary>
    static void ResetBroken(Rigidbody rb, RigidBody jb)
    {
        Debug.LogWarning($"Physics body {rb.name} left the finite world and was reset.");
        JitterInterop.StopInPlace(jb);
        var t = rb.transform;
        var rot = t.rotation;
        if (!IsFinite(t.position) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) rot = Quaternion.Identity;
        var pos = IsFinite(t.position) ? t.position : Vector3.Zero;
        SetPose(jb, J.V(pos + Vector3.Transform(rb.com, rot)), J.Q(rot));
        WritePose(rb, jb);
    }

    /// <summary>After a step that threw: whatever broke it is reset, so the next step can run.</summary>
    void ResetBrokenBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body is { } jb && Broken(jb)) ResetBroken(bodies[i], jb);
    }

    static void WritePose(Rigidbody rb, RigidBody jb)
    {
        var rot = Quaternion.Normalize(J.Q(jb.Orientation));
        var pos = J.V(jb.Position) - Vector3.Transform(rb.com, rot);
        var t = rb.transform;
        t.SetWorldPoseFromPhysics(pos, rot);
        Seen(rb);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.PreSubStep -= preSubStep;
        world.PreStep -= meshContacts;
        meshes.Clear();
        pairs.Clear();
        pairIndex.Clear();
        world.Dispose();
    }
}

using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>
/// Contacts between bodies and static meshes. The meshes stay out of the physics broadphase; before
/// each solve every awake body's shapes look up the triangles their box touches in the meshes'
/// own trees and register the contacts themselves; a moving shape also sweeps ahead along its
/// velocity and holds a contact where it would first meet each triangle this step.
/// </summary>
internal sealed partial class PhysicsWorld
{
    readonly List<StaticMesh> meshes = new();
    readonly List<int> meshSlots = new(256);
    readonly World.WorldStep meshContacts;

    /// <summary>Room around a shape's box in which triangles are tested (the triangles' own margin).</summary>
    const float MeshMargin = 0.01f;

    // Edge handling, as for the broadphase's triangles: contacts on a shared edge take the face normal.
    const float EdgeThreshold = 0.01f;
    const float EdgeCosAngle = 0.999f;
    const float EdgeProjection = 0.5f;

    StaticMesh AddMesh(Collider c, TriangleTree tree, RigidBody sb)
    {
        var (first, _) = World.RequestId(Math.Max(1, tree.Count));
        var m = new StaticMesh(c, tree, sb, first);
        meshes.Add(m); // ids grow, so the list stays sorted by them
        return m;
    }

    /// <summary>The mesh whose triangles have this contact id, if any.</summary>
    StaticMesh? MeshOfId(ulong id)
    {
        int lo = 0, hi = meshes.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var m = meshes[mid];
            if (id < m.firstId) hi = mid - 1;
            else if (m.OwnsId(id)) return m;
            else lo = mid + 1;
        }
        return null;
    }

    /// <summary>The collider a contact id belongs to: a body's shape or a mesh triangle.</summary>
    Collider? OwnerOfId(ulong id)
    {
        if (shapesById.TryGetValue(id, out var s)) return ((IColliderShape)s).Owner;
        return MeshOfId(id)?.owner;
    }

    void MeshContacts(TimeStep ts)
    {
        if (meshes.Count == 0) return;
        float dt = ts.StepDt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body!;
            if (!jb.IsActive || jb.MotionType != MotionType.Dynamic || !rb.detectCollisions) continue;
            for (int c = 0; c < rb.colliders.Count; c++)
            {
                var col = rb.colliders[c];
                for (int s = 0; s < col.shapes.Count; s++) ShapeAgainstMeshes(col, col.shapes[s], jb, dt);
            }
        }
    }

    void ShapeAgainstMeshes(Collider col, RigidBodyShape shape, RigidBody jb, float dt)
    {
        ref var data = ref jb.Data;
        shape.CalculateBoundingBox(in data.Orientation, in data.Position, out var box);
        var min = J.V(box.Min) - new Vector3(MeshMargin);
        var max = J.V(box.Max) + new Vector3(MeshMargin);

        // A moving shape also looks at what its motion this step could reach.
        var v = J.V(data.Velocity);
        bool sweep = false;
        Vector3 sweptMin = min, sweptMax = max;
        if (jb.EnableCcd && !col.isTrigger)
        {
            // Only the straight-line motion is swept: a spinning bike does not tunnel through the road.
            float speed = v.Length();
            sweep = speed >= world.CcdVelocityThreshold;
            if (sweep)
            {
                sweptMin = Vector3.Min(min, min + v * dt);
                sweptMax = Vector3.Max(max, max + v * dt);
            }
        }

        for (int k = 0; k < meshes.Count; k++)
        {
            var m = meshes[k];
            if (!m.Overlaps(sweptMin, sweptMax) || !ShouldTest(col, m.owner)) continue;
            m.BoxToLocal(sweptMin, sweptMax, out var lmin, out var lmax);
            meshSlots.Clear();
            m.tree.Query(lmin, lmax, meshSlots, m.walk);
            if (meshSlots.Count == 0) continue;
            m.BoxToLocal(min, max, out var tmin, out var tmax);
            ref var md = ref m.body.Data;
            bool trigger = col.isTrigger || m.owner.isTrigger;
            for (int n = 0; n < meshSlots.Count; n++)
            {
                int slot = meshSlots[n];
                m.tree.GetTriangle(slot, out var a, out var b, out var c);
                var tri = new TriangleSupport(a, b, c);
                var lo = Vector3.Min(a, Vector3.Min(b, c));
                var hi = Vector3.Max(a, Vector3.Max(b, c));
                bool near = lo.X <= tmax.X && hi.X >= tmin.X && lo.Y <= tmax.Y && hi.Y >= tmin.Y && lo.Z <= tmax.Z && hi.Z >= tmin.Z;
                if (near && NarrowPhase.MprEpa(in shape, in tri, in data.Orientation, in md.Orientation, in data.Position, in md.Position,
                        out var pA, out var pB, out var normal, out float penetration))
                {
                    if (trigger)
                    {
                        if (penetration >= -1e-4f) { Touch(col, m.owner, true); break; }
                        continue;
                    }
                    if (!FilterEdge(m, slot, shape, tri, jb, ref pA, ref pB, ref normal, ref penetration)) continue;
                    ulong id = m.firstId + (ulong)slot;
                    if (world.EnableAuxiliaryContactPoints)
                    {
                        CollisionManifold manifold = default;
                        manifold.BuildManifold(shape, tri, in data.Orientation, in md.Orientation, in data.Position, in md.Position, in pA, in pB, in normal);
                        world.RegisterContact(shape.ShapeId, id, jb, m.body, in normal, ref manifold);
                    }
                    else world.RegisterContact(shape.ShapeId, id, jb, m.body, in pA, in pB, in normal);
                    continue;
                }
                if (!sweep || trigger) continue;
                // Not touching yet: where would the step's motion first meet it?
                var zero = JVector.Zero;
                if (NarrowPhase.Sweep(in shape, in tri, in data.Orientation, in md.Orientation, in data.Position, in md.Position,
                        in data.Velocity, in zero, out var sA, out var sB, out var sN, out float time) && time > 0f && time <= dt)
                    RegisterSweptContact(m, slot, shape, tri, jb, sA, sB, sN, time);
            }
        }
    }

    /// <summary>
    /// Contacts ahead of a fast shape, where it would meet the triangle after <paramref name="time"/>:
    /// the touching patch worked out there and moved back to where the shape is now. The solver lets
    /// the shape close the gap this step and no more.
    /// </summary>
    void RegisterSweptContact(StaticMesh m, int slot, RigidBodyShape shape, in TriangleSupport tri, RigidBody jb,
        JVector pA, JVector pB, JVector normal, float time)
    {
        ref var data = ref jb.Data;
        ref var md = ref m.body.Data;
        var shift = data.Velocity * time;
        var there = data.Position + shift;
        var touch = pA + shift;
        float penetration = JVector.Dot(normal, pA - pB) * world.CcdRelaxationFactor;
        var n0 = normal;
        if (!FilterEdge(m, slot, shape, tri, jb, ref pA, ref pB, ref normal, ref penetration)) return;
        CollisionManifold manifold = default;
        manifold.BuildManifold(shape, tri, in data.Orientation, in md.Orientation, in there, in md.Position, in touch, in pB, in n0);
        world.GetOrCreateArbiter(shape.ShapeId, m.firstId + (ulong)slot, jb, m.body, out var arbiter);
        var onShape = manifold.ManifoldA;
        var onMesh = manifold.ManifoldB;
        for (int i = 0; i < onShape.Length; i++)
        {
            var a = onShape[i] - shift;
            // Only points still ahead of the triangle: the rest would push the shape out sideways.
            if (JVector.Dot(onMesh[i] - a, normal) < -0.01f) continue;
            world.RegisterContact(arbiter, in a, in onMesh[i], in normal);
        }
    }

    /// <summary>
    /// A contact on or near a triangle edge shared with a neighbour takes the normal of one of the
    /// two faces, so a shape sliding across a seam does not catch on it; contacts pushing into the
    /// back of a face are dropped. The triangle is the second shape of the pair.
    /// </summary>
    bool FilterEdge(StaticMesh m, int slot, RigidBodyShape shape, in TriangleSupport tri, RigidBody jb,
        ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var eval = EvaluateEdge(m, slot, pointB, normal, out var faceNormal, out var neighbourNormal);
        if (eval == EdgeContact.Discard) return false;
        if (eval == EdgeContact.Keep) return true;
        bool speculative = penetration < 0f;
        if (!speculative)
        {
            ref var data = ref jb.Data;
            ref var md = ref m.body.Data;
            if (!NarrowPhase.MprEpa(in shape, in tri, in data.Orientation, in md.Orientation, in data.Position, in md.Position,
                    out pointA, out pointB, out normal, out penetration, 0f))
                return false;
            eval = EvaluateEdge(m, slot, pointB, normal, out faceNormal, out neighbourNormal);
            if (eval == EdgeContact.Discard) return false;
            if (eval == EdgeContact.Keep) return true;
        }
        var n = J.V(normal);
        var mid = 0.5f * (pointA + pointB);
        if (Vector3.Dot(faceNormal, neighbourNormal) > EdgeCosAngle)
        {
            TakeFace(ref pointA, ref pointB, ref normal, ref penetration, speculative, mid, n, faceNormal, neighbourNormal);
            return true;
        }
        var axis = Vector3.Cross(neighbourNormal, faceNormal);
        var projected = n - Vector3.Dot(axis, n) / axis.LengthSquared() * axis;
        if (projected.LengthSquared() < EdgeProjection * EdgeProjection) return false;
        float sideNeighbour = Vector3.Dot(Vector3.Cross(projected, neighbourNormal), axis);
        float sideFace = Vector3.Dot(Vector3.Cross(projected, faceNormal), axis);
        if (!(sideNeighbour <= 0f) || !(sideFace >= 0f))
            TakeFace(ref pointA, ref pointB, ref normal, ref penetration, speculative, mid, n, faceNormal, neighbourNormal);
        return true;
    }

    static void TakeFace(ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration, bool speculative,
        JVector mid, Vector3 n, Vector3 faceNormal, Vector3 neighbourNormal)
    {
        if (!speculative)
        {
            penetration = 0f;
            pointA = pointB = mid;
        }
        normal = J.V(Vector3.Dot(n, neighbourNormal) > Vector3.Dot(n, faceNormal) ? neighbourNormal : faceNormal);
    }

    enum EdgeContact { Keep, Discard, Edge }

    /// <summary>Face and neighbour normals (pointing into the triangle, as the pair's normal does) and where the contact lies.</summary>
    static EdgeContact EvaluateEdge(StaticMesh m, int slot, in JVector contactPoint, in JVector normal, out Vector3 faceNormal, out Vector3 neighbourNormal)
    {
        var tree = m.tree;
        int t = tree.MeshIndex(slot);
        faceNormal = -m.DirectionToWorld(tree.FaceNormal(t));
        neighbourNormal = default;
        var n = J.V(normal);
        if (Vector3.Dot(n, faceNormal) < -EdgeCosAngle) return EdgeContact.Discard;
        m.tree.GetTriangle(slot, out var la, out var lb, out var lc);
        var a = m.ToWorld(la);
        var b = m.ToWorld(lb);
        var c = m.ToWorld(lc);
        var point = J.V(contactPoint);
        var plane = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        point -= Vector3.Dot(point - a, plane) * plane;
        float ab = LineDistanceSquared(point, a, b);
        float ac = LineDistanceSquared(point, a, c);
        float bc = LineDistanceSquared(point, b, c);
        if (MathF.Min(MathF.Min(ab, ac), bc) > EdgeThreshold * EdgeThreshold) return EdgeContact.Keep;
        int neighbour = tree.Neighbour(t, ab < ac && ab < bc ? 2 : ac < bc ? 1 : 0);
        if (neighbour == -1) return EdgeContact.Keep;
        neighbourNormal = -m.DirectionToWorld(tree.FaceNormal(neighbour));
        return EdgeContact.Edge;
    }

    static float LineDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var e = b - a;
        var d = p - a;
        return (d - Vector3.Dot(d, e) / e.LengthSquared() * e).LengthSquared();
    }
}

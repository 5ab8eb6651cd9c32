using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>
/// A shape that takes part in contacts, triggers and ray casts. Below a <see cref="Rigidbody"/>
/// it moves with that body; without one it is static. It joins the world while its object is
/// active and it is enabled.
/// </summary>
public abstract class Collider : Behaviour
{
    bool trigger;
    PhysicMaterial? sharedMat;
    [NonSerialized] bool ownsMaterial;

    // Engine state: a copy makes its own.
    [NonSerialized] internal Rigidbody? body;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? staticBody;
    [NonSerialized] internal StaticMesh? staticMesh;
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new();
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal bool placed;
    [NonSerialized] internal bool queued;
    [NonSerialized] internal int seenStamp = -1;
    [NonSerialized] internal int seenLayer;
    [NonSerialized] internal Vector3 seenPosition;
    [NonSerialized] internal Quaternion seenRotation;

    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider moves with (on its object or a parent), or null when static.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            world?.Sync();
            return body;
        }
    }

    public PhysicMaterial? sharedMaterial
    {
        get => sharedMat;
        set
        {
            sharedMat = value;
            ownsMaterial = false;
            world?.MaterialChanged(this);
        }
    }

    /// <summary>This collider's own material, copied from the shared one the first time it is asked for.</summary>
    public PhysicMaterial material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMat = sharedMat is null ? new PhysicMaterial("Default") : (PhysicMaterial)Instantiate(sharedMat);
                ownsMaterial = true;
                world?.MaterialChanged(this);
            }
            return sharedMat!;
        }
        set
        {
            sharedMat = value;
            ownsMaterial = true;
            world?.MaterialChanged(this);
        }
    }

    /// <summary>World-space box around the collider; empty at the object's position when it is not in the world.</summary>
    public Bounds bounds
    {
        get
        {
            world?.Sync();
            if (staticMesh is { } mesh)
            {
                var mb = new Bounds();
                mb.SetMinMax(mesh.worldMin, mesh.worldMax);
                return mb;
            }
            if (shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var other = shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, other, out box);
            }
            var b = new Bounds();
            b.SetMinMax(J.V(box.Min), J.V(box.Max));
            return b;
        }
    }

    /// <summary>The point on the collider nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        world?.Sync();
        if (staticMesh is { } mesh) return mesh.ToWorld(mesh.tree.ClosestPoint(mesh.ToLocal(position), mesh.walk));
        if (shapes.Count == 0) return position;
        var point = SupportPrimitives.CreatePoint();
        var at = J.V(position);
        var identity = JQuaternion.Identity;
        float best = float.MaxValue;
        Vector3 result = position;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (!shapes[i].Distance(in point, in identity, in at, out _, out var onShape, out _, out float distance))
                return position; // inside
            if (distance < best)
            {
                best = distance;
                result = J.V(onShape);
            }
        }
        return result;
    }

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        world?.Sync();
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        if (staticMesh is { } mesh) return PhysicsWorld.RaycastMesh(mesh, origin, direction / len, maxDistance, ref hitInfo);
        if (shapes.Count == 0) return false;
        var o = J.V(origin);
        var d = J.V(direction / len);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < shapes.Count; i++)
        {
            float lambda;
            Vector3 normal;
            if (!shapes[i].RayCast(o, d, out var n, out lambda)) continue;
            if (n.X == 0f && n.Y == 0f && n.Z == 0f) continue; // starts inside
            normal = J.V(n);
            if (lambda >= best) continue;
            best = lambda;
            PhysicsWorld.FillHit(ref hitInfo, shapes[i], origin, direction / len, lambda, normal);
            found = true;
        }
        return found;
    }

    // ---- engine side ----------------------------------------------------------------------

    /// <summary>Whether this collider contributes shapes (wheels do not).</summary>
    internal virtual bool HasShapes => true;

    /// <summary>
    /// Adds this collider's shapes to <see cref="shapes"/>. The collider's transform sits at
    /// <paramref name="position"/>/<paramref name="rotation"/> in the owning body's frame
    /// (identity when the collider is its own static body).
    /// </summary>
    internal abstract void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool onBody);

    /// <summary>The triangles of a static mesh, when this collider is one (they are kept out of the broadphase).</summary>
    internal virtual TriangleTree? StaticTriangles(Vector3 scale) => null;

    /// <summary>Geometry or settings changed: rebuild the shapes at the next sync.</summary>
    internal void Rebuild()
    {
        if (world is not null && (placed || queued)) world.Rebuild(this);
    }

    internal override void EngineEnable() => PhysicsWorld.Of()?.Enqueue(this);

    internal override void EngineDisable() => world?.Remove(this);

    internal override void EngineDestroy() => world?.Remove(this);
}

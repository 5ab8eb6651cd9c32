using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>
/// A static mesh or terrain collider placed in the world: its triangle tree, the shapeless static
/// body its contacts hold to (pose and material), and a block of contact ids, one per triangle.
/// </summary>
internal sealed class StaticMesh
{
    public readonly Collider owner;
    public readonly TriangleTree tree;
    public readonly RigidBody body;
    /// <summary>Contact id of the triangle in slot 0; slot s has firstId + s.</summary>
    public readonly ulong firstId;
    public readonly TreeWalk walk = new();
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    Quaternion inverse = Quaternion.Identity;
    bool moved;
    public Vector3 worldMin, worldMax;

    public StaticMesh(Collider owner, TriangleTree tree, RigidBody body, ulong firstId)
    {
        this.owner = owner;
        this.tree = tree;
        this.body = body;
        this.firstId = firstId;
        UpdatePose();
    }

    public bool OwnsId(ulong id) => id >= firstId && id < firstId + (ulong)Math.Max(1, tree.Count);

    /// <summary>Reads the pose back from the body after it was placed or moved.</summary>
    public void UpdatePose()
    {
        position = J.V(body.Position);
        rotation = Quaternion.Normalize(J.Q(body.Orientation));
        inverse = Quaternion.Inverse(rotation);
        moved = position != Vector3.Zero || rotation != Quaternion.Identity;
        Transform(tree.Min, tree.Max, rotation, position, out worldMin, out worldMax);
    }

    /// <summary>Whether the mesh sits anywhere but at the origin, unturned (its local space is then world space).</summary>
    public bool Moved => moved;

    public Vector3 ToLocal(Vector3 p) => moved ? Vector3.Transform(p - position, inverse) : p;
    public Vector3 DirectionToLocal(Vector3 d) => moved ? Vector3.Transform(d, inverse) : d;
    public Vector3 ToWorld(Vector3 p) => moved ? Vector3.Transform(p, rotation) + position : p;
    public Vector3 DirectionToWorld(Vector3 d) => moved ? Vector3.Transform(d, rotation) : d;

    /// <summary>A world box as a box in the mesh's local space (grown to hold the turned box).</summary>
    public void BoxToLocal(Vector3 min, Vector3 max, out Vector3 localMin, out Vector3 localMax)
    {
        if (!moved) { localMin = min; localMax = max; return; }
        Transform(min - position, max - position, inverse, Vector3.Zero, out localMin, out localMax);
    }

    public bool Overlaps(Vector3 min, Vector3 max) =>
        worldMin.X <= max.X && worldMax.X >= min.X && worldMin.Y <= max.Y && worldMax.Y >= min.Y && worldMin.Z <= max.Z && worldMax.Z >= min.Z;

    static void Transform(Vector3 min, Vector3 max, Quaternion q, Vector3 offset, out Vector3 outMin, out Vector3 outMax)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(q);
        var reach = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        var c = Vector3.Transform(centre, q) + offset;
        outMin = c - reach;
        outMax = c + reach;
    }
}

/// <summary>One triangle of a static mesh as a convex shape for the collision routines (mesh-local corners).</summary>
internal readonly struct TriangleSupport(Vector3 a, Vector3 b, Vector3 c) : ISupportMappable
{
    readonly JVector a = J.V(a), b = J.V(b), c = J.V(c);

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(a, direction);
        float db = JVector.Dot(b, direction);
        float dc = JVector.Dot(c, direction);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
}

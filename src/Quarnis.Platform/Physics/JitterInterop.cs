using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>Conversions between the engine's math types and Jitter's (same axes, same handedness).</summary>
internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Symmetric 3x3 times vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}

/// <summary>A Jitter shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex collider shape placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Owner { get; }
    /// <summary>Pose relative to the body's transform origin, before the centre-of-mass shift.</summary>
    public Vector3 basePosition;
    public Quaternion baseRotation;
    public readonly RigidBodyShape inner;

    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 position, Quaternion rotation)
        : base(inner, J.V(position), JMatrix.CreateFromQuaternion(J.Q(rotation)))
    {
        Owner = owner;
        this.inner = inner;
        basePosition = position;
        baseRotation = rotation;
    }
}

namespace Quarnis.Platform;

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, towards the receiver.</summary>
    public Vector3 normal;
    /// <summary>Distance between the shapes at the point; negative when they overlap.</summary>
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

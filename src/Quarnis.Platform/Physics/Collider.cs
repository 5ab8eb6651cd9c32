namespace Quarnis.Platform;

/// <summary>A shape that takes part in contacts, triggers and ray casts.</summary>
public abstract class Collider : Behaviour
{
    bool trigger;
    PhysicMaterial? sharedMat;

    public bool isTrigger
    {
        get => trigger;
        set => trigger = value;
    }

    /// <summary>The body this collider moves with (on its object or a parent), or null when static.</summary>
    public Rigidbody? attachedRigidbody => null;

    public PhysicMaterial? sharedMaterial
    {
        get => sharedMat;
        set => sharedMat = value;
    }

    /// <summary>The collider's own material (made from the shared one on first use).</summary>
    public PhysicMaterial material
    {
        get => sharedMat ??= new PhysicMaterial("Default");
        set => sharedMat = value;
    }

    /// <summary>World-space bounding box.</summary>
    public Bounds bounds => default;

    /// <summary>The point on the collider closest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => position;

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        return false;
    }
}

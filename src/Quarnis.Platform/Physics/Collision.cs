namespace Quarnis.Platform;

/// <summary>What a contact message carries.</summary>
public sealed class Collision
{
    public Vector3 relativeVelocity;
    public Collider? collider;
    public GameObject? gameObject;
}

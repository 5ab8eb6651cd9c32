namespace Quarnis.Platform;

/// <summary>What a ray struck.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    /// <summary>The struck triangle of a mesh collider, else -1.</summary>
    public int triangleIndex;
    /// <summary>Barycentric coordinate within the struck triangle.</summary>
    public Vector3 barycentricCoordinate;
    /// <summary>Normalised (0..1) position on a terrain; zero for other colliders.</summary>
    public Vector2 textureCoord;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => rigidbody is { } rb ? rb.transform : collider?.transform;
}

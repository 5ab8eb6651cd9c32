namespace Quarnis.Platform;

public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set => centerValue = value; }
    public float radius { get => radiusValue; set => radiusValue = value; }
}

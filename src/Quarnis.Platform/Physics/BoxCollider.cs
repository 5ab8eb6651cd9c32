namespace Quarnis.Platform;

public sealed class BoxCollider : Collider
{
    Vector3 centerValue;
    Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set => centerValue = value; }
    public Vector3 size { get => sizeValue; set => sizeValue = value; }
}

namespace Quarnis.Platform;

public sealed class CapsuleCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    float heightValue = 2f;
    int directionValue = 1;

    public Vector3 center { get => centerValue; set => centerValue = value; }
    public float radius { get => radiusValue; set => radiusValue = value; }
    /// <summary>Full height including both caps.</summary>
    public float height { get => heightValue; set => heightValue = value; }
    /// <summary>The local axis along the capsule: 0 X, 1 Y, 2 Z.</summary>
    public int direction { get => directionValue; set => directionValue = value; }
}

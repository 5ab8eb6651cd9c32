/*
 * Supplies one Jitter box, scaled and placed in the owner's frame; changing center or size asks
 * Collider to rebuild it.
 */
using Jitter2.Collision.Shapes;

namespace Quarnis.Platform;

public sealed class BoxCollider : Collider
{
    Vector3 centerValue;
    Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; Rebuild(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; Rebuild(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool onBody)
    {
        // Mirrored scales or negative sizes become positive, and the 1e-4 floor keeps flat boxes
        // from reaching zero thickness.
        var s = Vector3.Abs(sizeValue * scale);
        var inner = new BoxShape(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f), MathF.Max(s.Z, 1e-4f));
        shapes.Add(new ColliderShape(this, inner, position + Vector3.Transform(centerValue * scale, rotation), rotation));
    }
}

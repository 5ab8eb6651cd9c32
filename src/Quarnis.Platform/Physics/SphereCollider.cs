/*
 * Adds one sphere shape built from a local centre and radius; setting either calls Rebuild.
 */
using Jitter2.Collision.Shapes;

namespace Quarnis.Platform;

public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; Rebuild(); } }
    public float radius { get => radiusValue; set { radiusValue = value; Rebuild(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool onBody)
    {
        var a = Vector3.Abs(scale);
        // The largest axis wins: radius 0.5 at scale (1, -3, 2) gives 1.5; the floor keeps zero
        // sizes positive.
        float r = MathF.Max(MathF.Abs(radiusValue) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f);
        // Uses the signed scale, so mirroring flips the centre's offset.
        shapes.Add(new ColliderShape(this, new SphereShape(r), position + Vector3.Transform(centerValue * scale, rotation), rotation));
    }
}

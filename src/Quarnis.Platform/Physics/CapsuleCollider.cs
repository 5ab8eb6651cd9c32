/*
 * Turns radius, height and axis into a single Jitter capsule, or a sphere when no straight section
 * remains; each setter requests a rebuild through Collider.
 */
using Jitter2.Collision.Shapes;

namespace Quarnis.Platform;

public sealed class CapsuleCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    float heightValue = 2f;
    int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; Rebuild(); } }
    public float radius { get => radiusValue; set { radiusValue = value; Rebuild(); } }
    /// <summary>Full height including both caps.</summary>
    public float height { get => heightValue; set { heightValue = value; Rebuild(); } }
    /// <summary>The local axis along the capsule: 0 X, 1 Y, 2 Z.</summary>
    public int direction { get => directionValue; set { directionValue = Math.Clamp(value, 0, 2); Rebuild(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool onBody)
    {
        var a = Vector3.Abs(scale);
        float along = directionValue switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        // A round section cannot stretch unevenly, so the larger of the two cross-axis scales sets
        // the radius.
        float across = directionValue switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(MathF.Abs(radiusValue) * across, 1e-4f);
        float h = MathF.Abs(heightValue) * along;
        // Jitter takes the straight part without caps: height 2 and radius 0.5 give 1, while
        // height 0.8 clamps to 0 and yields a sphere.
        float length = MathF.Max(h - 2f * r, 0f);
        // Jitter's capsule lies along Y; turn it onto the chosen axis.
        var axisTurn = directionValue switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape inner = length > 1e-5f ? new CapsuleShape(r, length) : new SphereShape(r);
        // axisTurn is applied before rotation and affects only the shape's orientation; the centre
        // offset uses rotation alone.
        shapes.Add(new ColliderShape(this, inner, position + Vector3.Transform(centerValue * scale, rotation), rotation * axisTurn));
    }
}

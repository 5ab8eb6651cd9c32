/*
 * Stores an origin and a direction that the constructor and the setter both pass through
 * Normalized, so distances along the ray are in world units.
 */
using System.Globalization;

namespace Quarnis.Platform;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    Vector3 dir;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        dir = Normalized(direction);
    }

    public Vector3 origin;

    /// <summary>Always unit length; a zero direction stays zero.</summary>
    public Vector3 direction
    {
        readonly get => dir;
        set => dir = Normalized(value);
    }

    /// <summary>
    /// Negative distances give points behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin + dir * distance;

    static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        // Near-zero lengths, and NaN, which fails the comparison, give zero instead of a bad
        // division; (0, 3, 4) becomes (0, 0.6, 0.8).
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Origin: ({0:F2}, {1:F2}, {2:F2}), Dir: ({3:F2}, {4:F2}, {5:F2})",
            origin.X, origin.Y, origin.Z, dir.X, dir.Y, dir.Z);
}

using Jitter2.LinearMath;

namespace Quarnis.Platform;

/// <summary>A small 3x3 matrix (column vectors) for inertia work.</summary>
internal struct Matrix3
{
    /// <summary>
    /// Row first, then column. A new value is all zeros, not the identity, and Diagonal and
    /// InverseOfFree rely on that for the entries they leave unset.
    /// </summary>
    public float m11, m12, m13, m21, m22, m23, m31, m32, m33;

    public static Matrix3 Diagonal(Vector3 d) => new() { m11 = d.X, m22 = d.Y, m33 = d.Z };

    public static Matrix3 From(in JSymmetricMatrix s) => new()
    {
        m11 = s.M11, m12 = s.M12, m13 = s.M13,
        m21 = s.M12, m22 = s.M22, m23 = s.M23,
        m31 = s.M13, m32 = s.M23, m33 = s.M33,
    };

    /// <summary>Inertia of a point mass at <paramref name="d"/> about the origin: m(|d|²E − ddᵀ).</summary>
    public static Matrix3 PointMass(float m, Vector3 d)
    {
        // With m = 2 and d = (0, 3, 0), dd is 9, so m11 and m33 are 18 and m22 is 0: a point on
        // the Y axis adds nothing about Y.
        float dd = d.LengthSquared();
        return new Matrix3
        {
            m11 = m * (dd - d.X * d.X), m12 = -m * d.X * d.Y, m13 = -m * d.X * d.Z,
            m21 = -m * d.Y * d.X, m22 = m * (dd - d.Y * d.Y), m23 = -m * d.Y * d.Z,
            m31 = -m * d.Z * d.X, m32 = -m * d.Z * d.Y, m33 = m * (dd - d.Z * d.Z),
        };
    }

    /// <summary>
    /// Needs a unit quaternion, as nothing is normalised here; only then is the transpose also the
    /// inverse. A quarter turn about Z (z² = w² = 0.5) gives m12 = -1 and m21 = 1, taking X to Y.
    /// </summary>
    public static Matrix3 Rotation(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return new Matrix3
        {
            m11 = 1 - 2 * (y * y + z * z), m12 = 2 * (x * y - z * w), m13 = 2 * (x * z + y * w),
            m21 = 2 * (x * y + z * w), m22 = 1 - 2 * (x * x + z * z), m23 = 2 * (y * z - x * w),
            m31 = 2 * (x * z - y * w), m32 = 2 * (y * z + x * w), m33 = 1 - 2 * (x * x + y * y),
        };
    }

    public readonly Matrix3 Transposed() => new()
    {
        m11 = m11, m12 = m21, m13 = m31,
        m21 = m12, m22 = m22, m23 = m32,
        m31 = m13, m32 = m23, m33 = m33,
    };

    /// <summary>
    /// Zero-based, unlike the field names: [1, 2] is 5, so m23. Keep both indices within 0..2,
    /// since they are not checked.
    /// </summary>
    public readonly float this[int r, int c] => (r * 3 + c) switch
    {
        0 => m11, 1 => m12, 2 => m13, 3 => m21, 4 => m22, 5 => m23, 6 => m31, 7 => m32, _ => m33,
    };

    /// <summary>
    /// Must number the entries as the indexer does.
    /// </summary>
    void Set(int r, int c, float v)
    {
        switch (r * 3 + c)
        {
            case 0: m11 = v; break;
            case 1: m12 = v; break;
            case 2: m13 = v; break;
            case 3: m21 = v; break;
            case 4: m22 = v; break;
            case 5: m23 = v; break;
            case 6: m31 = v; break;
            case 7: m32 = v; break;
            default: m33 = v; break;
        }
    }

    // Written out: it runs for every body each step (the world inertia).
    public static Matrix3 operator *(in Matrix3 a, in Matrix3 b) => new()
    {
        m11 = a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m21 = a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m31 = a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    public static Matrix3 operator +(in Matrix3 a, in Matrix3 b) => new()
    {
        m11 = a.m11 + b.m11, m12 = a.m12 + b.m12, m13 = a.m13 + b.m13,
        m21 = a.m21 + b.m21, m22 = a.m22 + b.m22, m23 = a.m23 + b.m23,
        m31 = a.m31 + b.m31, m32 = a.m32 + b.m32, m33 = a.m33 + b.m33,
    };

    public static Matrix3 operator -(in Matrix3 a, in Matrix3 b) => a + b * -1f;

    public static Matrix3 operator *(in Matrix3 a, float s) => new()
    {
        m11 = a.m11 * s, m12 = a.m12 * s, m13 = a.m13 * s,
        m21 = a.m21 * s, m22 = a.m22 * s, m23 = a.m23 * s,
        m31 = a.m31 * s, m32 = a.m32 * s, m33 = a.m33 * s,
    };

    /// <summary>
    /// The inverse restricted to the free axes (the others infinitely stiff): the free block of
    /// the matrix inverted, zero elsewhere.
    /// </summary>
    public readonly Matrix3 InverseOfFree(ReadOnlySpan<bool> free)
    {
        // Packs the free axes in ascending order: X and Z free gives idx = {0, 2}, n = 2. The span
        // needs three entries.
        Span<int> idx = stackalloc int[3];
        int n = 0;
        for (int i = 0; i < 3; i++) if (free[i]) idx[n++] = i;
        var result = new Matrix3();
        if (n == 1)
        {
            // A tiny or negative inertia yields 0, so that axis does not respond, instead of a
            // huge or negative inverse.
            float v = this[idx[0], idx[0]];
            result.Set(idx[0], idx[0], v > 1e-12f ? 1f / v : 0f);
        }
        else if (n == 2)
        {
            // Only coupling between the two free axes counts. For the block 2, 1, 1, 2, det is 3
            // and the inverse is 2/3, -1/3, -1/3, 2/3.
            float a = this[idx[0], idx[0]], b = this[idx[0], idx[1]], c = this[idx[1], idx[0]], d = this[idx[1], idx[1]];
            float det = a * d - b * c;
            if (MathF.Abs(det) > 1e-20f)
            {
                result.Set(idx[0], idx[0], d / det);
                result.Set(idx[0], idx[1], -b / det);
                result.Set(idx[1], idx[0], -c / det);
                result.Set(idx[1], idx[1], a / det);
            }
        }
        else if (n == 3)
        {
            float det = m11 * (m22 * m33 - m23 * m32) - m12 * (m21 * m33 - m23 * m31) + m13 * (m21 * m32 - m22 * m31);
            if (MathF.Abs(det) > 1e-20f)
            {
                float inv = 1f / det;
                // Cofactors over the determinant, already transposed, so the order of indices
                // matters even though symmetric input would hide a swap.
                result.m11 = (m22 * m33 - m23 * m32) * inv;
                result.m12 = (m13 * m32 - m12 * m33) * inv;
                result.m13 = (m12 * m23 - m13 * m22) * inv;
                result.m21 = (m23 * m31 - m21 * m33) * inv;
                result.m22 = (m11 * m33 - m13 * m31) * inv;
                result.m23 = (m13 * m21 - m11 * m23) * inv;
                result.m31 = (m21 * m32 - m22 * m31) * inv;
                result.m32 = (m12 * m31 - m11 * m32) * inv;
                result.m33 = (m11 * m22 - m12 * m21) * inv;
            }
        }
        // Still all zeros when no axis is free or the block was near singular.
        return result;
    }
}

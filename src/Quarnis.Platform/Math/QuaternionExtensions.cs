namespace Quarnis.Platform;

/// <summary>
/// Component-engine names on System.Numerics <see cref="Quaternion"/>. Euler angles are
/// (x pitch, y yaw, z roll) in degrees, applied roll first, then pitch, then yaw (Y * X * Z),
/// which is exactly <see cref="Quaternion.CreateFromYawPitchRoll"/>. Built-in statics with the
/// same name win over these (Slerp, Lerp, Inverse, Dot): those take the shortest path but do
/// not clamp t.
/// </summary>
public static class QuaternionExtensions
{
    // Within this cos(pitch) of straight up or down, yaw and roll turn about the same axis and
    // cannot be told apart; reading roll as 0 there keeps the rotation exact to about 0.02°.
    const double GimbalCosPitch = 3e-4;

    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>
        /// CreateFromYawPitchRoll written out with scalar sines: the library's vector sine costs
        /// ten times as much wherever its code is precompiled, and bikes turn wheels every step.
        /// </summary>
        public static Quaternion Euler(float x, float y, float z)
        {
            float h = 0.5f * Mathf.Deg2Rad;
            var (sp, cp) = MathF.SinCos(x * h);
            var (sy, cy) = MathF.SinCos(y * h);
            var (sr, cr) = MathF.SinCos(z * h);
            return new Quaternion(
                cy * sp * cr + sy * cp * sr,
                sy * cp * cr - cy * sp * sr,
                cy * cp * sr - sy * sp * cr,
                cy * cp * cr + sy * sp * sr);
        }

        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        /// <summary>Rotation of angle degrees about axis; identity for a zero axis.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            float len = axis.Length();
            if (len < 1e-8f) return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(axis / len, angle * Mathf.Deg2Rad);
        }

        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.up);

        /// <summary>
        /// Rotation whose forward is the given direction and whose up is as close to upwards as
        /// it can be. Identity for a zero forward; when forward is parallel to upwards the
        /// forward is still met, by the smallest turn from the world forward.
        /// </summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            float forwardLen = forward.Length();
            if (forwardLen < 1e-8f) return Quaternion.Identity;
            Vector3 f = forward / forwardLen;

            Vector3 r = Vector3.Cross(upwards, f);
            float rightLen = r.Length();
            if (rightLen <= 1e-6f * upwards.Length() || rightLen == 0f)
                return Quaternion.FromToRotation(Vector3.forward, f);
            r /= rightLen;
            Vector3 u = Vector3.Cross(f, r);

            // Rows are where x, y and z end up, matching Vector3.Transform's row-vector convention.
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0f,
                u.X, u.Y, u.Z, 0f,
                f.X, f.Y, f.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        /// <summary>The smallest rotation that turns direction from onto direction to.</summary>
        public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
        {
            float fromLen = fromDirection.Length(), toLen = toDirection.Length();
            if (fromLen < 1e-8f || toLen < 1e-8f) return Quaternion.Identity;
            Vector3 a = fromDirection / fromLen, b = toDirection / toLen;
            float d = Vector3.Dot(a, b);
            if (d >= 1f - 1e-7f) return Quaternion.Identity;
            if (d <= -1f + 1e-6f)
            {
                // Opposite directions: any axis at right angles will do; take a stable one.
                Vector3 axis = Vector3.Cross(Vector3.right, a);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
                axis = Vector3.Normalize(axis);
                return new Quaternion(axis, 0f);
            }
            Vector3 c = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(c, 1f + d));
        }

        /// <summary>Angle in degrees, 0..180, of the turn between two rotations.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            Quaternion r = Quaternion.Conjugate(a) * b;
            double v = System.Math.Sqrt((double)r.X * r.X + (double)r.Y * r.Y + (double)r.Z * r.Z);
            double w = System.Math.Abs((double)r.W);
            return (float)(2.0 * System.Math.Atan2(v, w) * (180.0 / System.Math.PI));
        }

        /// <summary>Spherical interpolation along the shorter arc; t may leave 0..1 to extrapolate.</summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            double cos = Quaternion.Dot(a, b);
            double sb = 1.0;
            if (cos < 0) { cos = -cos; sb = -1.0; }
            double wa, wb;
            if (cos > 0.9999)
            {
                // Nearly the same rotation: sin θ is too small to divide by, and a line is exact enough.
                wa = 1.0 - t;
                wb = t * sb;
            }
            else
            {
                double theta = System.Math.Acos(cos);
                double sin = System.Math.Sin(theta);
                wa = System.Math.Sin((1.0 - t) * theta) / sin;
                wb = System.Math.Sin(t * theta) / sin * sb;
            }
            var q = new Quaternion(
                (float)(wa * a.X + wb * b.X),
                (float)(wa * a.Y + wb * b.Y),
                (float)(wa * a.Z + wb * b.Z),
                (float)(wa * a.W + wb * b.W));
            return q.normalized;
        }

        /// <summary>Normalised linear blend along the shorter arc, t not clamped.</summary>
        public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, t);

        /// <summary>Turns from toward to by at most maxDegreesDelta, stopping on to.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle == 0f || maxDegreesDelta >= angle) return to;
            return Quaternion.SlerpUnclamped(from, to, maxDegreesDelta / angle);
        }

        public static Vector3 operator *(Quaternion rotation, Vector3 point) => Vector3.Transform(point, rotation);
    }

    extension(Quaternion q)
    {
        /// <summary>Unit-length copy; identity for a zero quaternion.</summary>
        public Quaternion normalized
        {
            get
            {
                float len = q.Length();
                return len < 1e-12f ? Quaternion.Identity : new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
            }
        }

        /// <summary>
        /// (pitch, yaw, roll) in degrees, each in [0, 360), such that Euler of the result is this
        /// rotation. Looking straight up or down, roll reads as 0 and yaw carries the turn.
        /// </summary>
        public Vector3 eulerAngles
        {
            get
            {
                double len = System.Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
                if (len < 1e-12) return Vector3.Zero;
                double x = q.X / len, y = q.Y / len, z = q.Z / len, w = q.W / len;

                // Columns of the rotation matrix: where forward, right and up end up.
                double fx = 2 * (x * z + w * y), fz = 1 - 2 * (x * x + y * y);
                double sinPitch = 2 * (w * x - y * z);
                double cosPitch = System.Math.Sqrt(fx * fx + fz * fz);

                double pitch, yaw, roll;
                if (cosPitch > GimbalCosPitch)
                {
                    pitch = System.Math.Atan2(sinPitch, cosPitch);
                    yaw = System.Math.Atan2(fx, fz);
                    roll = System.Math.Atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z));
                }
                else
                {
                    pitch = sinPitch > 0 ? System.Math.PI / 2 : -System.Math.PI / 2;
                    roll = 0;
                    yaw = System.Math.Atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z));
                }
                return new Vector3(Wrap360(pitch), Wrap360(yaw), Wrap360(roll));
            }
        }

        /// <summary>Angle in degrees (0..360) and unit axis of this rotation; axis is x for no rotation.</summary>
        public void ToAngleAxis(out float angle, out Vector3 axis)
        {
            Quaternion n = q.normalized;
            double w = System.Math.Clamp((double)n.W, -1.0, 1.0);
            angle = (float)(2.0 * System.Math.Acos(w) * (180.0 / System.Math.PI));
            double s = System.Math.Sqrt(1.0 - w * w);
            axis = s < 1e-6 ? Vector3.right : new Vector3((float)(n.X / s), (float)(n.Y / s), (float)(n.Z / s));
        }
    }

    static float Wrap360(double radians)
    {
        double deg = radians * (180.0 / System.Math.PI);
        deg %= 360.0;
        if (deg < 0) deg += 360.0;
        float f = (float)deg;
        // A hair below 360 rounds up to 360 as a float.
        return f >= 360f ? 0f : f;
    }
}

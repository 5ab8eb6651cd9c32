namespace Quarnis.Platform;

/// <summary>
/// Component-engine names on <see cref="Vector3"/>. Where System.Numerics already has a
/// static of the same name and shape (Lerp, Distance, Dot, Cross, Reflect, Min, Max) the
/// built-in one is what callers get; note its Lerp does not clamp t.
/// </summary>
public static class Vector3Extensions
{
    // Below this length a direction is noise, and normalising it would amplify the noise.
    internal const float NormalizeEpsilon = 1e-5f;
    // Squared-length product below which an angle between two vectors is meaningless.
    internal const float AngleEpsilonSqr = 1e-15f;

    extension(Vector3)
    {
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 forward => new(0f, 0f, 1f);
        public static Vector3 back => new(0f, 0f, -1f);
        public static Vector3 up => new(0f, 1f, 0f);
        public static Vector3 down => new(0f, -1f, 0f);
        public static Vector3 right => new(1f, 0f, 0f);
        public static Vector3 left => new(-1f, 0f, 0f);

        /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is about zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            double lengths = (double)from.LengthSquared() * to.LengthSquared();
            if (lengths < AngleEpsilonSqr) return 0f;
            // atan2 of |cross| and dot stays accurate for nearly parallel vectors, where acos does not.
            double cross = Vector3.Cross(from, to).Length();
            double dot = Vector3.Dot(from, to);
            return (float)(System.Math.Atan2(cross, dot) * (180.0 / System.Math.PI));
        }

        /// <summary>Angle in degrees, signed like a rotation about axis: forward → right about up is +90.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float angle = Vector3.Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
        }

        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            Vector3 to = target - current;
            float dist = to.Length();
            if (dist <= maxDistanceDelta || dist == 0f) return target;
            return current + to / dist * maxDistanceDelta;
        }

        public static Vector3 Project(Vector3 vector, Vector3 onNormal)
        {
            float sqr = onNormal.LengthSquared();
            if (sqr < float.Epsilon * 8f) return Vector3.Zero;
            return onNormal * (Vector3.Dot(vector, onNormal) / sqr);
        }

        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) =>
            vector - Vector3.Project(vector, planeNormal);

        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
        {
            float sqr = vector.LengthSquared();
            if (sqr <= maxLength * maxLength) return vector;
            return vector / MathF.Sqrt(sqr) * maxLength;
        }

        /// <summary>Vector form of <see cref="Mathf.SmoothDamp"/>: no overshoot, velocity carried by ref.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity,
            float smoothTime, float maxSpeed, float deltaTime)
        {
            if (deltaTime <= 0f) return current;
            smoothTime = MathF.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

            Vector3 originalTarget = target;
            Vector3 change = Vector3.ClampMagnitude(current - target, maxSpeed * smoothTime);
            target = current - change;

            Vector3 temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * decay;
            Vector3 output = target + (change + temp) * decay;

            if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
            {
                output = originalTarget;
                currentVelocity = Vector3.Zero;
            }
            return output;
        }
    }

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        /// <summary>Unit vector in v's direction; zero for vectors too short to have one.</summary>
        public Vector3 normalized
        {
            get
            {
                float len = v.Length();
                return len > NormalizeEpsilon ? v / len : Vector3.Zero;
            }
        }

        /// <summary>The (x, y) part.</summary>
        public Vector2 ToVector2() => new(v.X, v.Y);
    }

}

/// <summary>Component-engine names on <see cref="Vector2"/>; built-in statics of the same shape win.</summary>
public static class Vector2Extensions
{
    const float NormalizeEpsilon = Vector3Extensions.NormalizeEpsilon;
    const float AngleEpsilonSqr = Vector3Extensions.AngleEpsilonSqr;

    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
        public static Vector2 up => new(0f, 1f);
        public static Vector2 down => new(0f, -1f);
        public static Vector2 left => new(-1f, 0f);
        public static Vector2 right => new(1f, 0f);

        /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is about zero.</summary>
        public static float Angle(Vector2 from, Vector2 to)
        {
            double lengths = (double)from.LengthSquared() * to.LengthSquared();
            if (lengths < AngleEpsilonSqr) return 0f;
            double cross = (double)from.X * to.Y - (double)from.Y * to.X;
            double dot = (double)from.X * to.X + (double)from.Y * to.Y;
            return (float)(System.Math.Abs(System.Math.Atan2(cross, dot)) * (180.0 / System.Math.PI));
        }

        /// <summary>Angle in degrees, positive counter-clockwise (x toward y).</summary>
        public static float SignedAngle(Vector2 from, Vector2 to)
        {
            float angle = Vector2.Angle(from, to);
            return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
        }

        public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            Vector2 to = target - current;
            float dist = to.Length();
            if (dist <= maxDistanceDelta || dist == 0f) return target;
            return current + to / dist * maxDistanceDelta;
        }

        public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;

        public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
        {
            float sqr = vector.LengthSquared();
            if (sqr <= maxLength * maxLength) return vector;
            return vector / MathF.Sqrt(sqr) * maxLength;
        }
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        public Vector2 normalized
        {
            get
            {
                float len = v.Length();
                return len > NormalizeEpsilon ? v / len : Vector2.Zero;
            }
        }

        /// <summary>(x, y, 0).</summary>
        public Vector3 ToVector3() => new(v.X, v.Y, 0f);
    }

}

public static class Vector4Extensions
{
    extension(Vector4)
    {
        public static Vector4 zero => Vector4.Zero;
        public static Vector4 one => Vector4.One;
    }

    extension(Vector4 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
    }
}

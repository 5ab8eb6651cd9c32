namespace Quarnis.Platform;

/// <summary>
/// The game's shared random source: xorshift128, so a seed gives the same sequence on every
/// machine and every run. Starts from a fixed seed rather than the clock so unseeded runs are
/// repeatable too.
/// </summary>
public static class Random
{
    /// <summary>A saved generator position; assign it back to <see cref="state"/> to replay from there.</summary>
    public readonly record struct State
    {
        internal uint S0 { get; init; }
        internal uint S1 { get; init; }
        internal uint S2 { get; init; }
        internal uint S3 { get; init; }
    }

    const int DefaultSeed = 0x51A7E;

    static uint s0, s1, s2, s3;

    static Random() => InitState(DefaultSeed);

    public static void InitState(int seed)
    {
        // Xorshift's first outputs echo its state, so spread the seed with splitmix64 first;
        // nearby seeds then start far apart.
        ulong z = (ulong)(uint)seed;
        ulong a = SplitMix(ref z), b = SplitMix(ref z);
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s3 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    public static State state
    {
        get => new() { S0 = s0, S1 = s1, S2 = s2, S3 = s3 };
        set
        {
            // A default State is all zero, which xorshift can never leave.
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0)
                throw new ArgumentException("Random state is empty; take one from Random.state.", nameof(value));
            s0 = value.S0; s1 = value.S1; s2 = value.S2; s3 = value.S3;
        }
    }

    static uint NextUInt()
    {
        uint t = s0 ^ (s0 << 11);
        s0 = s1;
        s1 = s2;
        s2 = s3;
        s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
        return s3;
    }

    // [0, 1) from the top 24 bits: as fine as a float can hold.
    static double NextUnit() => (NextUInt() >> 8) * (1.0 / (1 << 24));

    /// <summary>0..1, both ends included.</summary>
    public static float value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint range = (uint)((long)maxExclusive - minInclusive);
        // Reject the few draws that would make low results more likely than high ones.
        uint threshold = (0u - range) % range;
        while (true)
        {
            ulong m = (ulong)NextUInt() * range;
            if ((uint)m >= threshold) return (int)(minInclusive + (long)(m >> 32));
        }
    }

    /// <summary>A float between min and max, both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t = value;
        float r = minInclusive * (1f - t) + maxInclusive * t;
        float lo = MathF.Min(minInclusive, maxInclusive), hi = MathF.Max(minInclusive, maxInclusive);
        return Mathf.Clamp(r, lo, hi);
    }

    /// <summary>A point uniformly inside the unit ball.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point uniformly inside the unit disc.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniformly distributed unit vector.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                float sqr = p.LengthSquared();
                if (sqr <= 1f && sqr > 1e-6f) return p / MathF.Sqrt(sqr);
            }
        }
    }

    /// <summary>A rotation drawn uniformly from all rotations.</summary>
    public static Quaternion rotation
    {
        get
        {
            // Shoemake's method: three uniforms map evenly onto the unit 4-sphere.
            double u1 = NextUnit(), u2 = NextUnit() * 2 * System.Math.PI, u3 = NextUnit() * 2 * System.Math.PI;
            double a = System.Math.Sqrt(1 - u1), b = System.Math.Sqrt(u1);
            return new Quaternion(
                (float)(a * System.Math.Sin(u2)),
                (float)(a * System.Math.Cos(u2)),
                (float)(b * System.Math.Sin(u3)),
                (float)(b * System.Math.Cos(u3)));
        }
    }

    public static Quaternion rotationUniform => rotation;

    static float Signed() => (float)(NextUnit() * 2.0 - 1.0);
}

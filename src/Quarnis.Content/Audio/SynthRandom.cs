namespace Quarnis.Content.Audio;

/// <summary>
/// Seeded random numbers for generated assets. The game's own Random is class-wide state;
/// assets must come out the same on every machine and in any build order, so each one seeds
/// its own generator from its name.
/// </summary>
public struct SynthRandom
{
    ulong state;

    public SynthRandom(ulong seed) => state = seed ^ 0x9E3779B97F4A7C15UL;

    public SynthRandom(string seedText) : this(Hash(seedText)) { }

    /// <summary>FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.</summary>
    public static ulong Hash(string text)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 0x100000001B3UL;
        }
        return h;
    }

    /// <summary>SplitMix64 step.</summary>
    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)((NextULong() >> 33) % (ulong)(max - min));
}

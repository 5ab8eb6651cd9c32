namespace Quarnis;

/// <summary>The edge of a mirror's square reflection texture: 256, 512 or 1024 texels.</summary>
public enum ReflectionQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}

namespace Quarnis.Platform;

/// <summary>What a shader program does (<see cref="Shader.kind"/>); a GPU backend has one program per kind.</summary>
public enum ShaderKind
{
    Lit,
    LitTransparent,
    Unlit,
    UnlitTransparent,
    VertexAlpha,
    Mirror,
    Ghost,
    Sky,
    Particle,
    ParticleAdditive,
    Text,
}

namespace Quarnis.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// A mirror's reflection texture, or the white texture where there is none (no reflection
    /// drawn yet, switched off, or the texture this very pass draws into): then the mirror is
    /// lit as a plain surface.
    /// </summary>
    uint ReflectionTexture(Material m, ShaderKind kind) =>
        kind == ShaderKind.Mirror ? TextureId(m.GetTexture(Shader.ReflectionTexId)) : whiteTexture;
}

namespace Quarnis.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// A mirror's reflection texture on unit 1. Without one (no reflection drawn yet, switched
    /// off, or the texture this very pass draws into) the mirror is lit as a plain surface.
    /// </summary>
    void BindReflection(GpuProgram p, Material m)
    {
        uint id = TextureId(m.GetTexture(Shader.ReflectionTexId));
        GpuProgram.Float(p.hasReflection, id == whiteTexture ? 0f : 1f);
        Bind(1, id);
    }
}

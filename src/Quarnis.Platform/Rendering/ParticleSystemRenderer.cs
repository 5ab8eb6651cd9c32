namespace Quarnis.Platform;

public enum ParticleSystemRenderMode { Billboard = 0, Stretch = 1, HorizontalBillboard = 2, VerticalBillboard = 3 }

/// <summary>Draws the <see cref="ParticleSystem"/> on the same object as quads facing the camera (or stretched along their motion).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
    /// <summary>Stretched particles: length as a multiple of their size.</summary>
    public float lengthScale = 2f;
    /// <summary>Stretched particles: extra length per metre per second.</summary>
    public float velocityScale;

    [NonSerialized] ParticleSystem? system;

    /// <summary>The particle system on the same object.</summary>
    public ParticleSystem? particleSystem
    {
        get
        {
            if (system is null || system.destroyed) system = GetComponent<ParticleSystem>();
            return system;
        }
    }

    internal override void OnAttached()
    {
        if (sharedMaterial is null) sharedMaterial = DefaultMaterial;
    }

    internal override bool HasSomethingToDraw => particleSystem is { particleCount: > 0 };

    public override Bounds bounds => particleSystem?.worldBounds ?? new Bounds(transform.position, Vector3.Zero);

    static Material? defaultMaterial;

    /// <summary>A soft round puff, alpha blended, for systems nobody gave a material.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial is not null) return defaultMaterial;
            const int n = 32;
            var tex = new Texture2D(n, n, TextureFormat.RGBA32, true) { name = "Default-Particle", wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Mathf.Clamp01(1f - d);
                    tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
                }
            tex.Apply();
            defaultMaterial = new Material(Shader.Get("Particles/Alpha Blended")) { name = "Default-Particle", mainTexture = tex };
            return defaultMaterial;
        }
    }
}

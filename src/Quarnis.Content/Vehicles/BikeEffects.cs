namespace Quarnis.Content.Vehicles;

/// <summary>
/// Particle templates for wheels and exhausts: grey tyre smoke, dust of sand, dirt and gravel,
/// flicked-up grass, and the blue-white nitro flame. Short-lived and emitted one at a time by
/// the game (continuous emission off), so they read as puffs behind the wheel.
/// </summary>
public static class BikeEffects
{
    public const string TyreSmoke = "Tyre Smoke";
    public const string SandDust = "Sand Dust";
    public const string DirtDust = "Dirt Dust";
    public const string GravelDust = "Gravel Dust";
    public const string GrassBits = "Grass Bits";
    public const string NitroFlame = "Nitro Flame";

    static Material? soft, flame;

    static Material SoftMaterial()
    {
        if (soft) return soft!;
        soft = new Material(Shader.Find("Particles/Alpha Blended")!) { name = "Soft Particle", mainTexture = TextureLibrary.Shared.GetTexture(TextureNames.SoftParticle) };
        return soft;
    }

    static Material FlameMaterial()
    {
        if (flame) return flame!;
        flame = new Material(Shader.Find("Particles/Additive")!) { name = "Nitro Flame", mainTexture = TextureLibrary.Shared.GetTexture(TextureNames.NitroFlame) };
        return flame;
    }

    static Material? shadow, glow;

    /// <summary>A round patch, opaque in the middle and fading smoothly to nothing at the rim.</summary>
    public static PixelImage SoftDisc(int size = 64, float core = 0.35f)
    {
        var image = new PixelImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float t = Math.Clamp((r - core) / (1f - core), 0f, 1f);
                float a = 1f - t * t * (3f - 2f * t);
                image.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return image;
    }

    static Texture2D? disc;
    static Texture2D Disc() => disc ? disc! : disc = SoftDisc().ToTexture2D("Soft Disc", TextureWrapMode.Clamp);

    /// <summary>The racers' contact shadow: a soft dark patch, blended, shared by every bike.</summary>
    public static Material ContactShadowMaterial()
    {
        if (shadow) return shadow!;
        shadow = new Material(Shader.Find("Unlit/Transparent")!) { name = "Contact Shadow", mainTexture = Disc(), color = new Color(0.02f, 0.02f, 0.03f, 0.8f) };
        return shadow;
    }

    /// <summary>
    /// The brake lamp's glow: a small soft red halo just behind the lamp, facing back, drawn in
    /// the depth test like any surface, so it never lights the road or shows through a wall.
    /// </summary>
    public static GameObject BrakeGlow(Transform parent, Vector3 localPosition, Vector2 size)
    {
        if (!glow)
            glow = new Material(Shader.Find("Unlit/Transparent")!) { name = "Brake Glow", mainTexture = Disc(), color = new Color(1f, 0.2f, 0.12f, 0.55f) };
        var go = new GameObject("Brake Glow");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = new Vector3(size.X, size.Y, 1f);
        go.AddComponent<MeshFilter>().sharedMesh = halo ??= PrimitiveMesh.Quad(1f);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = glow;
        r.castShadows = false;
        return go;
    }

    static Mesh? halo;

    /// <summary>A dust or smoke puff template that rises, grows and fades.</summary>
    public static ParticleSystem Puff(string name, Color colour, float size, float lifetime, float rise, float gravity = 0f)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.loop = true;
        main.playOnAwake = true;
        main.startLifetime = new ParticleSystem.MinMaxCurve(lifetime * 0.7f, lifetime);
        main.startSpeed = new ParticleSystem.MinMaxCurve(rise * 0.5f, rise);
        main.startSize = new ParticleSystem.MinMaxCurve(size * 0.6f, size);
        main.startRotation = new ParticleSystem.MinMaxCurve(0f, 360f);
        main.startColor = new ParticleSystem.MinMaxGradient(colour, colour * new Color(0.85f, 0.85f, 0.85f, 1f));
        main.gravityModifier = gravity;
        main.maxParticles = 120;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var emission = ps.emission;
        emission.enabled = false;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Hemisphere;
        shape.radius = 0.15f;
        var fade = ps.colorOverLifetime;
        fade.enabled = true;
        fade.color = new ParticleSystem.MinMaxGradient(Gradient.FromTo(Color.white, new Color(1f, 1f, 1f, 0f)));
        var grow = ps.sizeOverLifetime;
        grow.enabled = true;
        grow.startMultiplier = 0.6f;
        grow.endMultiplier = 1.8f;
        ps.renderer.sharedMaterial = SoftMaterial();
        return ps;
    }

    // Templates live outside every scene, so the named puffs are made once and shared by every
    // race scene instead of piling up with each build; nothing changes them after they are made.
    // A runtime's shutdown destroys them, and the next runtime makes them again.
    static readonly Dictionary<string, ParticleSystem> shared = new(StringComparer.Ordinal);

    static ParticleSystem Shared(string name, Func<ParticleSystem> make)
    {
        lock (shared)
        {
            if (shared.TryGetValue(name, out var ps) && ps) return ps;
            ps = make();
            shared[name] = ps;
            return ps;
        }
    }

    public static ParticleSystem Smoke() => Shared(TyreSmoke, () => Puff(TyreSmoke, new Color(0.78f, 0.78f, 0.8f, 0.55f), 0.9f, 1.4f, 1.2f));
    public static ParticleSystem Sand() => Shared(SandDust, () => Puff(SandDust, Color.FromHex("#D9A066") * new Color(1f, 1f, 1f, 0.6f), 1.0f, 1.2f, 1.5f));
    public static ParticleSystem Dirt() => Shared(DirtDust, () => Puff(DirtDust, Color.FromHex("#8A6A4A") * new Color(1f, 1f, 1f, 0.6f), 0.9f, 1.1f, 1.5f));
    public static ParticleSystem Gravel() => Shared(GravelDust, () => Puff(GravelDust, Color.FromHex("#9C9386") * new Color(1f, 1f, 1f, 0.6f), 0.7f, 0.9f, 2f, 0.6f));
    public static ParticleSystem Grass() => Shared(GrassBits, () => Puff(GrassBits, Color.FromHex("#5E9E3A") * new Color(1f, 1f, 1f, 0.8f), 0.25f, 0.7f, 3f, 1f));

    /// <summary>A nitro flame emitter pointing backwards out of an exhaust (its +Z).</summary>
    public static GameObject Flame(Transform parent, Vector3 localPosition, float size)
    {
        var go = new GameObject(NitroFlame);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = new ParticleSystem.MinMaxCurve(0.12f, 0.22f);
        main.startSpeed = new ParticleSystem.MinMaxCurve(4f, 7f);
        main.startSize = new ParticleSystem.MinMaxCurve(size * 0.6f, size);
        main.startRotation = new ParticleSystem.MinMaxCurve(0f, 360f);
        main.startColor = new ParticleSystem.MinMaxGradient(Color.FromHex("#BFE3FF"), Color.FromHex("#5AA8FF"));
        main.maxParticles = 60;
        main.simulationSpace = ParticleSystemSimulationSpace.Local;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Cone;
        shape.angle = 8f;
        shape.radius = 0.03f;
        var fade = ps.colorOverLifetime;
        fade.enabled = true;
        fade.color = new ParticleSystem.MinMaxGradient(Gradient.FromTo(Color.white, new Color(0.4f, 0.6f, 1f, 0f)));
        var shrink = ps.sizeOverLifetime;
        shrink.enabled = true;
        shrink.startMultiplier = 1f;
        shrink.endMultiplier = 0.3f;
        ps.renderer.sharedMaterial = FlameMaterial();
        return go;
    }
}

namespace Quarnis.Platform;

/// <summary>
/// A shader by name (<see cref="Find"/>). The programs themselves live in the GPU backend; this
/// side knows their names, their properties, where they sort and how they blend.
/// </summary>
public sealed class Shader : Object
{
    public const int QueueBackground = 1000;
    public const int QueueGeometry = 2000;
    public const int QueueAlphaTest = 2450;
    /// <summary>Queues from here on are blended and drawn back to front.</summary>
    public const int QueueTransparent = 3000;

    /// <summary>The program a GPU backend draws with.</summary>
    public readonly ShaderKind kind;
    internal readonly string[] properties;
    /// <summary>Drawn with alpha blending (and without depth writes).</summary>
    public readonly bool blended;

    Shader(string name, ShaderKind kind, int queue, bool blended, params string[] properties)
    {
        base.name = name;
        this.kind = kind;
        renderQueue = queue;
        this.blended = blended;
        this.properties = properties;
    }

    /// <summary>Where materials with this shader sort: lower draws first; from 2500 on, back to front.</summary>
    public int renderQueue { get; }

    public bool isSupported => true;

    static readonly Dictionary<string, Shader> byName = Build();

    static Dictionary<string, Shader> Build()
    {
        var map = new Dictionary<string, Shader>(StringComparer.Ordinal);
        void Add(Shader s, params string[] aliases)
        {
            map[s.name] = s;
            foreach (var a in aliases) map[a] = s;
        }
        string[] surface = { "_Color", "_MainTex", "_Cull" };
        // Lit: one sun, ambient, distance fog and the pixel lights the quality level allows.
        Add(new Shader("Standard", ShaderKind.Lit, QueueGeometry, false, surface),
            "Diffuse", "Legacy Shaders/Diffuse", "VertexLit", "Legacy Shaders/VertexLit", "Quarnis/Lit");
        Add(new Shader("Transparent/Diffuse", ShaderKind.LitTransparent, QueueTransparent, true, surface),
            "Legacy Shaders/Transparent/Diffuse", "Transparent/VertexLit", "Quarnis/LitTransparent");
        Add(new Shader("Unlit/Color", ShaderKind.Unlit, QueueGeometry, false, surface), "Unlit/Texture", "Quarnis/Unlit");
        Add(new Shader("Unlit/Transparent", ShaderKind.UnlitTransparent, QueueTransparent, true, surface), "Sprites/Default", "Quarnis/UnlitTransparent");
        // Skid marks: vertex alpha fades old marks; drawn just before other transparent things.
        Add(new Shader("Quarnis/Skidmarks", ShaderKind.VertexAlpha, QueueTransparent - 100, true, surface), "Skidmarks", "Custom/Skidmarks");
        Add(new Shader("FX/MirrorReflection", ShaderKind.Mirror, QueueGeometry, false, "_Color", "_MainTex", "_ReflectionTex", "_Cull"), "Quarnis/Mirror");
        Add(new Shader("Quarnis/Ghost", ShaderKind.Ghost, QueueTransparent, true, "_Color", "_MainTex", "_RimColor", "_Cull"), "Ghost");
        Add(new Shader("Skybox/Gradient", ShaderKind.Sky, QueueBackground, false, "_HorizonColor", "_ZenithColor", "_GroundColor", "_Exponent"),
            "Skybox/Procedural", "Quarnis/Sky");
        Add(new Shader("Particles/Alpha Blended", ShaderKind.Particle, QueueTransparent, true, "_Color", "_TintColor", "_MainTex"),
            "Legacy Shaders/Particles/Alpha Blended", "Particles/Standard Unlit");
        Add(new Shader("Particles/Additive", ShaderKind.ParticleAdditive, QueueTransparent, true, "_Color", "_TintColor", "_MainTex"),
            "Legacy Shaders/Particles/Additive");
        Add(new Shader("GUI/Text Shader", ShaderKind.Text, QueueTransparent, true, "_Color", "_MainTex"), "Quarnis/Text");
        return map;
    }

    /// <summary>The shader with this name, or null (with a warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (name is not null && byName.TryGetValue(name, out var s)) return s;
        Debug.LogWarning($"Shader \"{name}\" not found.");
        return null;
    }

    internal static Shader Get(string name) => byName[name];

    internal bool Declares(string property) => Array.IndexOf(properties, property) >= 0;

    // ---- property ids ----------------------------------------------------------------------

    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> idNames = new();

    /// <summary>A number standing for a property name, the same for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = idNames.Count;
            idNames.Add(name);
            ids[name] = id;
            return id;
        }
    }

    internal static string IdName(int id)
    {
        lock (ids) return id >= 0 && id < idNames.Count ? idNames[id] : "";
    }

    // Ids of the properties our shaders declare, for a backend to read materials without names.
    public static readonly int ColorId = PropertyToID("_Color");
    public static readonly int TintColorId = PropertyToID("_TintColor");
    public static readonly int MainTexId = PropertyToID("_MainTex");
    public static readonly int ReflectionTexId = PropertyToID("_ReflectionTex");
    public static readonly int CullId = PropertyToID("_Cull");
    public static readonly int RimColorId = PropertyToID("_RimColor");
    public static readonly int HorizonColorId = PropertyToID("_HorizonColor");
    public static readonly int ZenithColorId = PropertyToID("_ZenithColor");
    public static readonly int GroundColorId = PropertyToID("_GroundColor");
    public static readonly int ExponentId = PropertyToID("_Exponent");
}

namespace Quarnis.Platform;

/// <summary>
/// Three quality levels. Each sets what costs per pixel, per triangle or per particle: the
/// scale the 3D picture is drawn at (then stretched to the window), the number of pixel
/// lights, the share of particles emitted, whether motion blur runs, how near simpler far
/// meshes take over (<see cref="lodBias"/>), whether coarse meshes stand in for the detailed
/// ones (<see cref="coarseMeshes"/>) and how small a far object may look before it is left out
/// (<see cref="smallestDrawn"/>). Each runtime starts at the top level.
/// </summary>
public static class QualitySettings
{
    readonly struct Level(string name, float renderScale, int pixelLights, float particles, bool motionBlur, int antiAliasing, float lodBias, float smallestDrawn, bool coarseMeshes)
    {
        public readonly bool coarseMeshes = coarseMeshes;
        public readonly float lodBias = lodBias;
        public readonly float smallestDrawn = smallestDrawn;
        public readonly string name = name;
        public readonly float renderScale = renderScale;
        public readonly int pixelLights = pixelLights;
        public readonly float particles = particles;
        public readonly bool motionBlur = motionBlur;
        public readonly int antiAliasing = antiAliasing;
    }

    static readonly Level[] levels =
    {
        new("Low", 0.5f, 0, 0.4f, false, 0, 0.6f, 0.006f, true),
        new("Medium", 0.75f, 2, 0.7f, true, 0, 1f, 0.003f, false),
        new("High", 1f, 4, 1f, true, 2, 1.6f, 0.0015f, false),
    };

    static int level;
    static int lights;
    static float scale;
    static float particleShare;
    static bool blur;
    static int msaa;
    static float lod;
    static float smallest;
    static bool coarse;

    static QualitySettings() => Reset();

    internal static void Reset() => Apply(levels.Length - 1);

    static void Apply(int index)
    {
        level = index;
        var l = levels[index];
        lights = l.pixelLights;
        scale = l.renderScale;
        particleShare = l.particles;
        blur = l.motionBlur;
        msaa = l.antiAliasing;
        lod = l.lodBias;
        smallest = l.smallestDrawn;
        coarse = l.coarseMeshes;
    }

    /// <summary>The levels' names, lowest first.</summary>
    public static string[] names
    {
        get
        {
            var n = new string[levels.Length];
            for (int i = 0; i < n.Length; i++) n[i] = levels[i].name;
            return n;
        }
    }

    public static int GetQualityLevel()
    {
        RenderWorld.Sync();
        return level;
    }

    /// <summary>Switches level (clamped to the known ones) and resets the settings it controls.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        RenderWorld.Sync();
        Apply(Math.Clamp(index, 0, levels.Length - 1));
    }

    public static void IncreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(GetQualityLevel() + 1);
    public static void DecreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(GetQualityLevel() - 1);

    /// <summary>Point and spot lights drawn per object (0..4).</summary>
    public static int pixelLightCount
    {
        get { RenderWorld.Sync(); return lights; }
        set { RenderWorld.Sync(); lights = Math.Clamp(value, 0, MaxPixelLights); }
    }

    public const int MaxPixelLights = 4;

    /// <summary>The 3D picture's size relative to the window (0.25..1).</summary>
    public static float renderScale
    {
        get { RenderWorld.Sync(); return scale; }
        set { RenderWorld.Sync(); scale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 1f); }
    }

    /// <summary>The current level's own scale: where an adaptive scale starts and the most it goes up to.</summary>
    public static float levelRenderScale
    {
        get { RenderWorld.Sync(); return levels[level].renderScale; }
    }

    /// <summary>The share of particles emitted over time (0..1); explicit Emit calls are not scaled.</summary>
    public static float particleBudget
    {
        get { RenderWorld.Sync(); return particleShare; }
        set { RenderWorld.Sync(); particleShare = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }
    }

    /// <summary>Whether a camera's <see cref="MotionBlur"/> runs at this level.</summary>
    public static bool motionBlur
    {
        get { RenderWorld.Sync(); return blur; }
        set { RenderWorld.Sync(); blur = value; }
    }

    /// <summary>Multisampling asked of the window when it opens (0, 2, 4 or 8).</summary>
    public static int antiAliasing
    {
        get { RenderWorld.Sync(); return msaa; }
        set { RenderWorld.Sync(); msaa = value; }
    }

    public static int vSyncCount { get; set; }
    public static float shadowDistance { get; set; } = 60f;

    /// <summary>Scales the distances at which simpler far meshes take over (0.1..10; more is finer).</summary>
    public static float lodBias
    {
        get { RenderWorld.Sync(); return lod; }
        set { RenderWorld.Sync(); lod = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 10f); }
    }

    /// <summary>
    /// Objects whose bounds look smaller than this from the camera (radius over distance, about
    /// a pixel at 0.0015) are not drawn: far scenery that would cost triangles and show as specks.
    /// </summary>
    public static float smallestDrawn
    {
        get { RenderWorld.Sync(); return smallest; }
        set { RenderWorld.Sync(); smallest = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 0.1f); }
    }

    /// <summary>
    /// Renderers draw their <see cref="MeshRenderer.coarseMesh"/> instead of the detailed one
    /// (the lowest level: on a slow machine every triangle costs, wherever it is).
    /// </summary>
    public static bool coarseMeshes
    {
        get { RenderWorld.Sync(); return coarse; }
        set { RenderWorld.Sync(); coarse = value; }
    }
}

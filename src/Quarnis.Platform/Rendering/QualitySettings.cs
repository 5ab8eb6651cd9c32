namespace Quarnis.Platform;

/// <summary>
/// Three quality levels. Each sets what costs per pixel or per particle: the scale the 3D
/// picture is drawn at (then stretched to the window), the number of pixel lights, the
/// share of particles emitted, and whether motion blur runs. Each runtime starts at the top level.
/// </summary>
public static class QualitySettings
{
    readonly struct Level(string name, float renderScale, int pixelLights, float particles, bool motionBlur, int antiAliasing)
    {
        public readonly string name = name;
        public readonly float renderScale = renderScale;
        public readonly int pixelLights = pixelLights;
        public readonly float particles = particles;
        public readonly bool motionBlur = motionBlur;
        public readonly int antiAliasing = antiAliasing;
    }

    static readonly Level[] levels =
    {
        new("Low", 0.5f, 0, 0.4f, false, 0),
        new("Medium", 0.75f, 2, 0.7f, true, 0),
        new("High", 1f, 4, 1f, true, 2),
    };

    static int level;
    static int lights;
    static float scale;
    static float particleShare;
    static bool blur;
    static int msaa;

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
    public static float lodBias { get; set; } = 1f;
}

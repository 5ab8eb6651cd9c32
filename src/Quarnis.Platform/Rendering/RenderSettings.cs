namespace Quarnis.Platform;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>The scene's fog, ambient light, sky and sun. Each runtime starts with the defaults.</summary>
public static class RenderSettings
{
    static bool fogOn;
    static Color fogColour;
    static FogMode mode;
    static float density, start, end;
    static Color ambient;
    static float ambientLevel;
    static Material? sky;
    static Light? sunLight;

    static RenderSettings() => Reset();

    internal static void Reset()
    {
        fogOn = false;
        fogColour = new Color(0.5f, 0.5f, 0.5f, 1f);
        mode = FogMode.ExponentialSquared;
        density = 0.01f;
        start = 0f;
        end = 300f;
        ambient = new Color(0.2f, 0.2f, 0.2f, 1f);
        ambientLevel = 1f;
        sky = null;
        sunLight = null;
    }

    /// <summary>
    /// The fog as four numbers a shader can use without a branch: the share of a colour left at
    /// depth d is clamp(x + y·d, 0, 1) · 2^((z + w·d)·d) (<see cref="FogKeep"/>). Linear fog uses
    /// the clamp, exponential fog z and squared exponential fog w; with fog off it is 1 everywhere.
    /// </summary>
    public static Vector4 fogTerms
    {
        get
        {
            RenderWorld.Sync();
            const float Log2E = 1.442695f;
            if (!fogOn) return new Vector4(1f, 0f, 0f, 0f);
            switch (mode)
            {
                case FogMode.Linear:
                    float span = MathF.Max(end - start, 1e-4f);
                    return new Vector4(end / span, -1f / span, 0f, 0f);
                case FogMode.Exponential:
                    return new Vector4(1f, 0f, -density * Log2E, 0f);
                default:
                    return new Vector4(1f, 0f, 0f, -density * density * Log2E);
            }
        }
    }

    /// <summary>The share of a colour the fog leaves at depth d, from <see cref="fogTerms"/>.</summary>
    public static float FogKeep(Vector4 terms, float d) =>
        Math.Clamp(terms.X + terms.Y * d, 0f, 1f) * MathF.Pow(2f, (terms.Z + terms.W * d) * d);

    public static bool fog
    {
        get { RenderWorld.Sync(); return fogOn; }
        set { RenderWorld.Sync(); fogOn = value; }
    }

    /// <summary>Give it the sky's horizon colour so distant things melt into the sky.</summary>
    public static Color fogColor
    {
        get { RenderWorld.Sync(); return fogColour; }
        set { RenderWorld.Sync(); fogColour = value; }
    }

    public static FogMode fogMode
    {
        get { RenderWorld.Sync(); return mode; }
        set { RenderWorld.Sync(); mode = value; }
    }

    /// <summary>For the exponential modes: how quickly fog thickens with distance.</summary>
    public static float fogDensity
    {
        get { RenderWorld.Sync(); return density; }
        set { RenderWorld.Sync(); density = MathF.Max(0f, value); }
    }

    /// <summary>For linear fog: where it starts, in metres from the camera.</summary>
    public static float fogStartDistance
    {
        get { RenderWorld.Sync(); return start; }
        set { RenderWorld.Sync(); start = value; }
    }

    /// <summary>For linear fog: where it is complete.</summary>
    public static float fogEndDistance
    {
        get { RenderWorld.Sync(); return end; }
        set { RenderWorld.Sync(); end = value; }
    }

    /// <summary>Light that reaches every surface, as if from the sky.</summary>
    public static Color ambientLight
    {
        get { RenderWorld.Sync(); return ambient; }
        set { RenderWorld.Sync(); ambient = value; }
    }

    public static Color ambientSkyColor
    {
        get => ambientLight;
        set => ambientLight = value;
    }

    public static float ambientIntensity
    {
        get { RenderWorld.Sync(); return ambientLevel; }
        set { RenderWorld.Sync(); ambientLevel = MathF.Max(0f, value); }
    }

    /// <summary>The sky drawn behind cameras that clear to the skybox (a "Skybox/..." material).</summary>
    public static Material? skybox
    {
        get { RenderWorld.Sync(); return sky; }
        set { RenderWorld.Sync(); sky = value; }
    }

    /// <summary>The light used as the sun; null picks the brightest directional light.</summary>
    public static Light? sun
    {
        get { RenderWorld.Sync(); return sunLight; }
        set { RenderWorld.Sync(); sunLight = value; }
    }

    /// <summary>How much of a surface's colour the fog replaces at a distance, 0..1.</summary>
    public static float FogAmount(float distance)
    {
        RenderWorld.Sync();
        if (!fogOn || distance <= 0f) return 0f;
        float keep = mode switch
        {
            FogMode.Linear => end > start ? Math.Clamp((end - distance) / (end - start), 0f, 1f) : (distance >= end ? 0f : 1f),
            FogMode.Exponential => MathF.Exp(-density * distance),
            _ => MathF.Exp(-(density * distance) * (density * distance)),
        };
        return 1f - keep;
    }
}

using Quarnis.Content.Tracks;

namespace Quarnis.Content.Scenes;

/// <summary>How one race scene is lit and what it sounds like: its sun, ambient, sky, fog and music.</summary>
public sealed class RaceSceneStyle
{
    public required TrackEnvironment Environment { get; init; }
    /// <summary>Pitch and yaw of the sun's rays, degrees.</summary>
    public required Vector2 SunAngles { get; init; }
    public required Color SunColor { get; init; }
    public required float SunIntensity { get; init; }
    public required Color Ambient { get; init; }
    /// <summary>Linear fog, metres from the camera; it ends in the sky's horizon colour.</summary>
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }
    public required string Music { get; init; }

    public EnvironmentStyle Palette => EnvironmentStyle.For(Environment);
    public string SceneName => Palette.SceneName;

    /// <summary>The atmosphere and the sun of a race scene, in the scene being built.</summary>
    public SceneAtmosphere CreateAtmosphere()
    {
        var palette = Palette;
        var atmosphere = new GameObject("Atmosphere").AddComponent<SceneAtmosphere>();
        atmosphere.zenith = palette.SkyTop;
        atmosphere.horizon = palette.SkyHorizon;
        atmosphere.ambient = Ambient;
        atmosphere.fogStart = FogStart;
        atmosphere.fogEnd = FogEnd;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = SunColor;
        sun.intensity = SunIntensity;
        sun.transform.rotation = Quaternion.Euler(SunAngles.X, SunAngles.Y, 0f);
        return atmosphere;
    }
}

namespace Quarnis.Content.Audio;

/// <summary>The cars' engine notes besides the V8 in <see cref="EngineSounds"/>.</summary>
public static class CarEngineSounds
{
    /// <summary>The front-drive hatch: a revvy turbo four, raspier and higher than the V8, with an intake hiss.</summary>
    public static readonly EngineTimbre Hatch = new(
        SoundNames.EngineCarHatch, firingHz: 64,
        harmonics: [1f, 0.55f, 0.5f, 0.3f, 0.26f, 0.16f, 0.12f, 0.07f],
        halfOrderLope: 0.06f, quarterOrderLope: 0f,
        formantHz: 620f, formantGain: 1.3f,
        pulseNoise: 0.14f, pulseNoiseHz: 2200f, pulseSharpness: 3f,
        rumble: 0.07f, jitter: 0.04f, drive: 1.7f);
}

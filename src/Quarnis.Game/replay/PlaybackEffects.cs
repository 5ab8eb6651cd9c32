namespace Quarnis;

/// <summary>What a replayed or ghost vehicle shows without its own physics: the gear for its speed and the nitro.</summary>
public static class PlaybackEffects
{
    /// <summary>
    /// The race's gear for this speed. A vehicle's own shift needs its wheels' turning, which
    /// a placed body does not have.
    /// </summary>
    public static int GearFor(float[] gearSpeeds, float speed, int current)
    {
        int top = gearSpeeds.Length - 1;
        if (top < 1) return current;
        int gear = 1;
        while (gear < top && speed >= gearSpeeds[gear]) gear++;
        return gear;
    }

    /// <summary>The nitro's hiss eased in and out, and a puff from each of its particle systems while on.</summary>
    public static void Nitro(AudioSource? source, ParticleSystem?[] particles, bool silent, bool on, float dt)
    {
        if (!silent) VehicleEffects.EaseNitroSound(source, on, dt);
        if (!on) return;
        for (int i = 0; i < particles.Length; i++)
            if (particles[i] is { } ps) ps.Emit(1);
    }
}

namespace Quarnis.Desktop;

/// <summary>Sounds of the demo, made here as PCM.</summary>
internal static class DemoSounds
{
    /// <summary>
    /// A one-second engine-like hum: a 110 Hz fundamental with a few harmonics and a slow
    /// swell. Every partial fits a whole number of cycles in the second, so it loops seamlessly.
    /// </summary>
    public static AudioClip Hum()
    {
        const int rate = 44100;
        var samples = new float[rate];
        for (int i = 0; i < rate; i++)
        {
            double t = i / (double)rate;
            double v = 0.50 * Math.Sin(2 * Math.PI * 110 * t)
                     + 0.25 * Math.Sin(2 * Math.PI * 220 * t + 0.3)
                     + 0.12 * Math.Sin(2 * Math.PI * 330 * t + 1.1)
                     + 0.06 * Math.Sin(2 * Math.PI * 550 * t + 2.0);
            double swell = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 4 * t);
            samples[i] = (float)(v * swell * 0.45);
        }
        return new AudioClip("Demo hum", samples, 1, rate);
    }

    /// <summary>A short bright chime for the main button.</summary>
    public static AudioClip Chime()
    {
        const int rate = 44100;
        int n = rate / 4;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double env = Math.Exp(-t * 14) * Math.Min(1.0, t * 400);
            samples[i] = (float)(env * 0.35 * (Math.Sin(2 * Math.PI * 1320 * t) + 0.5 * Math.Sin(2 * Math.PI * 1980 * t)));
        }
        return new AudioClip("Demo chime", samples, 1, rate);
    }
}

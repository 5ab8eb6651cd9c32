namespace Quarnis.Content.Audio;

/// <summary>
/// The nitro loop: a hiss that keeps rising. Bands of noise climb through three octaves and
/// fade in at the bottom as they fade out at the top, so the rise never has to fall back and
/// the loop repeats without a seam. Under it a steady burner roar.
/// </summary>
public static class NitroSound
{
    public const float LoopSeconds = 3f;

    public static SoundBuffer Build(string name, int rate)
    {
        var buffer = SoundBuffer.Seconds(LoopSeconds, rate, loop: true);
        int n = buffer.frames;
        var rng = new SynthRandom(name);
        const int layers = 3;
        const float lowHz = 700f, octaves = 3f;

        for (int layer = 0; layer < layers; layer++)
        {
            float offset = (float)layer / layers;
            var white = Dsp.WhiteNoise(n, ref rng);
            float Position(int i) { float p = (float)i / n + offset; return p - MathF.Floor(p); }
            var band = Dsp.FilterLoop(white, rate, i => (lowHz * MathF.Pow(2f, octaves * Position(i)), 7f), FilterKind.Band);
            for (int i = 0; i < n; i++)
            {
                float w = 0.5f - 0.5f * MathF.Cos(Osc.TwoPi * Position(i));
                buffer.data[i] += 5f * band[i] * w;
            }
        }

        var hiss = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, 3500f, 0.7f, FilterKind.High);
        var roar = Dsp.FilterLoop(Dsp.WhiteNoise(n, ref rng), rate, 160f, 0.9f, FilterKind.Low);
        var flutter = new LoopWobble(n, 20, 60, 6, ref rng);
        for (int i = 0; i < n; i++)
        {
            float f = 1f + 0.25f * flutter.At(i);
            buffer.data[i] = (buffer.data[i] + 0.12f * hiss[i] + 1.2f * roar[i]) * f;
        }
        return buffer;
    }
}

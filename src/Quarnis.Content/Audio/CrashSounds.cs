namespace Quarnis.Content.Audio;

/// <summary>One kind of crash: how heavy the hit is and what it is made of.</summary>
public sealed record CrashRecipe(string name, float seconds, float thumpHz, float[] impactTimes, float metal, float plastic, float debris, float scrapeSeconds);

/// <summary>Crash one-shots: a heavy thump with a crunch on top, then parts ringing, debris and a slide.</summary>
public static class CrashSounds
{
    public static readonly CrashRecipe[] Recipes =
    [
        new("Crash1", 1.4f, thumpHz: 46f, impactTimes: [0f], metal: 1f, plastic: 0.5f, debris: 0.8f, scrapeSeconds: 0.3f),
        new("Crash2", 1.3f, thumpHz: 58f, impactTimes: [0f, 0.07f], metal: 0.4f, plastic: 1.2f, debris: 1f, scrapeSeconds: 0.2f),
        new("Crash3", 1.8f, thumpHz: 40f, impactTimes: [0f, 0.14f], metal: 0.8f, plastic: 0.7f, debris: 0.7f, scrapeSeconds: 1.0f),
    ];

    public static SoundBuffer Build(CrashRecipe recipe, int rate)
    {
        var buffer = SoundBuffer.Seconds(recipe.seconds, rate, loop: false);
        var rng = new SynthRandom(recipe.name);
        for (int hit = 0; hit < recipe.impactTimes.Length; hit++)
        {
            int at = (int)(recipe.impactTimes[hit] * rate);
            float weight = hit == 0 ? 1f : 0.7f;
            Thump(buffer, at, recipe.thumpHz * (1f + 0.1f * hit), weight);
            // The crunch: a wide burst of noise riding the thump.
            Dsp.AddGrain(buffer, at, rate / 10, rng.Range(1500f, 2500f), 0.6f, 1.6f * weight, ref rng);
            Dsp.AddGrain(buffer, at, rate / 20, rng.Range(4000f, 6000f), 0.8f, 0.9f * weight, ref rng);
        }

        // Bent metal rings at unrelated frequencies.
        for (int p = 0; p < 8; p++)
        {
            float hz = 260f * MathF.Pow(14f, rng.Next01());
            int at = (int)(rng.Range(0f, 0.03f) * rate);
            float decay = rng.Range(0.12f, 0.45f);
            // Long enough to die away on its own rather than stop.
            Dsp.AddPartial(buffer, at, hz, recipe.metal * rng.Range(0.06f, 0.18f), decay, decay * 7f);
        }

        // Fairings cracking.
        int cracks = (int)(12 * recipe.plastic);
        for (int c = 0; c < cracks; c++)
        {
            int at = (int)(rng.Range(0f, 0.18f) * rate);
            Dsp.AddGrain(buffer, at, rate / rng.Range(300, 900), rng.Range(3000f, 7500f), 2f, 0.6f * rng.Range(0.4f, 1f), ref rng);
        }

        // Debris landing, thinning out.
        int bits = (int)(70 * recipe.debris);
        for (int d = 0; d < bits; d++)
        {
            float t = 0.04f + MathF.Min(recipe.seconds - 0.15f, -0.28f * MathF.Log(1f - 0.999f * rng.Next01()));
            float fade = MathF.Exp(-t * 2.2f);
            Dsp.AddGrain(buffer, (int)(t * rate), rate / rng.Range(80, 300), 700f * MathF.Pow(6f, rng.Next01()), 4f, 0.7f * fade * rng.Range(0.3f, 1f), ref rng);
        }

        if (recipe.scrapeSeconds > 0f) Scrape(buffer, (int)(0.08f * rate), recipe.scrapeSeconds, ref rng);
        buffer.SoftClip(1.4f);
        return buffer;
    }

    /// <summary>The body of the hit: a sine that drops in pitch as it dies away, and a dull knock.</summary>
    static void Thump(SoundBuffer buffer, int at, float hz, float weight)
    {
        int rate = buffer.rate;
        int n = (int)(0.6f * rate);
        float phase = 0f;
        var knock = Svf.Create(180f, 0.7f, rate);
        var rng = new SynthRandom((ulong)at + 17);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float f = hz * (1f + 1.8f * MathF.Exp(-t / 0.035f));
            phase = Osc.Advance(phase, f / rate);
            float env = MathF.Exp(-t / 0.12f) * MathF.Min(1f, t * 1500f);
            float knockEnv = MathF.Exp(-t / 0.03f);
            buffer.Add(at + i, weight * (0.85f * env * Osc.Sine(phase) + 2.5f * knockEnv * knock.Low(rng.NextSigned())));
        }
    }

    /// <summary>Metal sliding on tarmac: rough band noise that grates and fades.</summary>
    static void Scrape(SoundBuffer buffer, int at, float seconds, ref SynthRandom rng)
    {
        int rate = buffer.rate;
        int n = Math.Min((int)(seconds * rate), buffer.frames - at);
        var band = Svf.Create(1900f, 1.4f, rate);
        var grate = Svf.Create(35f, 0.7f, rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float env = MathF.Min(1f, i / (0.03f * rate)) * (1f - t) * (1f - t);
            float rough = 0.6f + 4f * MathF.Abs(grate.Low(rng.NextSigned()));
            buffer.Add(at + i, 0.5f * env * rough * band.Band(rng.NextSigned()));
        }
    }
}

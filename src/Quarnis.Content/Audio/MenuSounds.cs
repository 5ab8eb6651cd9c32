namespace Quarnis.Content.Audio;

/// <summary>Menu clicks and the race-end jingles, played by name.</summary>
public static class MenuSounds
{
    /// <summary>"Button": a crisp, quiet tick.</summary>
    public static SoundBuffer Button(string name, int rate)
    {
        var b = SoundBuffer.Seconds(0.06f, rate, loop: false);
        var rng = new SynthRandom(name);
        Dsp.AddPartial(b, 0, 2300f, 0.8f, 0.008f, 0.05f);
        Dsp.AddPartial(b, 0, 4100f, 0.3f, 0.004f, 0.03f);
        Dsp.AddGrain(b, 0, rate / 600, 6000f, 1f, 0.6f, ref rng);
        return b;
    }

    /// <summary>"mainButton": a confirming two-step blip, up a fifth.</summary>
    public static SoundBuffer MainButton(string name, int rate)
    {
        var b = SoundBuffer.Seconds(0.2f, rate, loop: false);
        float[] soft = [1f, 0f, 0.2f, 0f, 0.06f];
        Tone.Add(b, 0f, Osc.MidiToHz(84), 0.045f, 0.8f, soft, attack: 0.002f, release: 0.015f);
        Tone.Add(b, 0.055f, Osc.MidiToHz(91), 0.07f, 1f, soft, attack: 0.002f, release: 0.06f, decay: 0.08f);
        return b;
    }

    /// <summary>"SelectionSound": a quick upward sweep with a sparkle on top.</summary>
    public static SoundBuffer Selection(string name, int rate)
    {
        var b = SoundBuffer.Seconds(0.4f, rate, loop: false);
        int n = (int)(0.3f * rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float hz = 520f * MathF.Pow(2.8f, MathF.Sqrt(t));
            float env = MathF.Min(1f, i / (0.004f * rate)) * MathF.Exp(-t * 3.5f);
            b.data[i] += env * (Osc.Sine(phase) + 0.25f * Osc.Sine(2f * phase));
            phase = Osc.Advance(phase, hz / rate);
        }
        Tone.Bell(b, 0.12f, Osc.MidiToHz(96), 0.25f, 0.12f);
        return b;
    }

    /// <summary>"winSound": a rising major arpeggio into a bright held chord.</summary>
    public static SoundBuffer Win(string name, int rate)
    {
        var b = SoundBuffer.Seconds(2.0f, rate, loop: false);
        float[] brass = [1f, 0.6f, 0.45f, 0.3f, 0.2f, 0.12f, 0.08f];
        int[] arpeggio = [72, 76, 79];
        for (int i = 0; i < arpeggio.Length; i++)
            Tone.Add(b, i * 0.12f, Osc.MidiToHz(arpeggio[i]), 0.1f, 0.55f, brass, attack: 0.006f, release: 0.05f);
        foreach (int note in (int[])[72, 76, 79, 84])
            Tone.Add(b, 0.38f, Osc.MidiToHz(note), 1.0f, 0.32f, brass, attack: 0.01f, release: 0.45f, decay: 1.4f, vibrato: 0.004f);
        Tone.Bell(b, 0.38f, Osc.MidiToHz(96), 0.3f, 0.5f);
        return b;
    }

    /// <summary>
    /// "failsound": two soft notes falling a minor third. The game also plays it at each new lap,
    /// so it is a gentle marker, not a buzzer.
    /// </summary>
    public static SoundBuffer Fail(string name, int rate)
    {
        var b = SoundBuffer.Seconds(1.0f, rate, loop: false);
        float[] mellow = [1f, 0.15f, 0.25f, 0.04f, 0.06f];
        Tone.Add(b, 0f, Osc.MidiToHz(67), 0.18f, 0.9f, mellow, attack: 0.008f, release: 0.06f);
        Tone.Add(b, 0.22f, Osc.MidiToHz(64), 0.45f, 1f, mellow, attack: 0.008f, release: 0.3f, decay: 0.6f, vibrato: 0.003f);
        return b;
    }
}

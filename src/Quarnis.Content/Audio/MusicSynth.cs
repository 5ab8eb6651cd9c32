/*
 * Turns pattern text into audio by adding each note to one of four buffers, chosen by how the mix
 * treats it: drums stay as they are, bass and pads dip under the kicks, arpeggio and lead stay
 * dry, and a share of those two goes to the echo. Build places the notes first, because Ducking
 * needs the finished list of kicks and Echo the finished send buffer; only then is everything
 * summed. One random generator runs through the drums and then the pads, so an added drum hit also
 * changes the noise and pad phases after it.
 */
namespace Quarnis.Content.Audio;

/// <summary>
/// Renders a <see cref="MusicPiece"/> into a stereo loop. Every voice is written into a circular
/// buffer, and the echo runs round it twice, so tails that cross the end sound at the start and
/// the loop plays on as if it never restarted.
/// </summary>
public static class MusicSynth
{
    public static SoundBuffer Build(MusicPiece piece, int rate)
    {
        int frames = MusicLoops.LoopFrames(piece, rate);
        var drums = new SoundBuffer(frames, 2, rate, loop: true);
        var ducked = new SoundBuffer(frames, 2, rate, loop: true);
        var melodic = new SoundBuffer(frames, 2, rate, loop: true);
        var send = new SoundBuffer(frames, 2, rate, loop: true);
        var rng = new SynthRandom(piece.name);
        int steps = piece.bars * MusicPiece.StepsPerBar;
        // Taken from the rounded frame count rather than from the tempo, so the last beat ends
        // exactly on the buffer's end.
        double framesPerBeat = (double)frames / (piece.bars * MusicPiece.BeatsPerBar);
        float stepSeconds = 60f / piece.bpm / 4f;

        // Swing delays the odd sixteenths only. With Canyon's 0.12, step 1 moves from beat 0.25 to
        // 0.28, which is 15 ms at 120 bpm.
        int StepFrame(int step)
        {
            double beat = step / 4.0;
            if (step % 2 == 1) beat += piece.swing * 0.25;
            return (int)Math.Round(beat * framesPerBeat);
        }
        int BeatFrame(float beat) => (int)Math.Round(beat * framesPerBeat);

        var chords = piece.chords.Select(NoteNames.Chord).ToArray();
        var kicks = new List<int>();

        for (int s = 0; s < steps; s++)
        {
            int bar = s / MusicPiece.StepsPerBar, inBar = s % MusicPiece.StepsPerBar;
            int at = StepFrame(s);
            if (piece.kick[inBar] == 'x') { Kick(drums, at, ref rng); kicks.Add(at); }
            if (piece.snare[inBar] == 'x') Clap(drums, at, ref rng);
            // Steps 2, 6, 10 and 14, halfway between beats, are accented.
            if (piece.hat[inBar] == 'x') Hat(drums, at, inBar % 4 == 2 ? 0.24f : 0.13f, 0.022f, ref rng);
            if (piece.openHat[inBar] == 'x') Hat(drums, at, 0.16f, 0.14f, ref rng);

            char b = piece.bass[inBar];
            if (b is 'r' or 'o' or 'f')
            {
                // Each '-' after a note lengthens it by one step, but never past the bar line.
                // 'r--' holds for three steps, and the 0.85 below leaves a gap before the next
                // note.
                int hold = 1;
                while (inBar + hold < MusicPiece.StepsPerBar && piece.bass[inBar + hold] == '-') hold++;
                // The first note of the chord text is taken as the root, so chords must be written
                // root first. D3 is 50, and 17 % 12 = 5 gives 38, or D2; the second modulo keeps
                // roots below 33 in range too.
                int root = BassRoot(chords[bar][0]);
                int note = b switch { 'o' => root + 12, 'f' => root + 7, _ => root };
                Bass(ducked, at, hold * stepSeconds * 0.85f, Osc.MidiToHz(note));
            }

            char a = piece.arp[inBar];
            if (a is >= '0' and <= '3')
            {
                int[] chord = chords[bar];
                int idx = a - '0';
                // Digits 0 to 2 play a triad's notes an octave up. Digit 3 runs past the triad and
                // gives the root two octaves up, so A3 (57) becomes 81.
                int note = idx < chord.Length ? chord[idx] + 12 : chord[0] + 24;
                float pan = (s % 2 == 0) ? -0.4f : 0.4f;
                Pluck(melodic, send, at, Osc.MidiToHz(note), 0.14f, pan, 0.35f);
            }
        }

        // Held chords: a bar's chord carries on while the next bar repeats it.
        for (int bar = 0; bar < piece.bars;)
        {
            // Chords are compared as text, so a repeat must be spelled the same. Harbour's first
            // two bars become one pad of 3.75 seconds instead of two attacks.
            int length = 1;
            while (bar + length < piece.bars && piece.chords[bar + length] == piece.chords[bar]) length++;
            float seconds = length * MusicPiece.BeatsPerBar * 60f / piece.bpm;
            foreach (int note in chords[bar]) Pad(ducked, BeatFrame(bar * MusicPiece.BeatsPerBar), seconds, Osc.MidiToHz(note), ref rng);
            bar += length;
        }

        foreach (var (beat, beats, midi) in NoteNames.Melody(piece.melody))
            Lead(melodic, send, BeatFrame(beat), beats * 60f / piece.bpm * 0.92f, Osc.MidiToHz(midi), piece.lead);

        var duck = Ducking(frames, rate, kicks);
        // The delays are three quarters and half of a beat, so the repeats stay on the sixteenth
        // grid at any tempo.
        var echo = Echo(send, (int)Math.Round(framesPerBeat * 0.75), (int)Math.Round(framesPerBeat * 0.5), 0.38f);

        var mix = new SoundBuffer(frames, 2, rate, loop: true);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < 2; c++)
            {
                int i = f * 2 + c;
                mix.data[i] = drums.data[i] + ducked.data[i] * duck[f] + melodic.data[i] + 0.55f * echo.data[i];
            }
        mix.SoftClip(1.3f);
        return mix;
    }

    /// <summary>Bass notes sit between A1 and G#2 whatever the chord's voicing.</summary>
    static int BassRoot(int chordRoot) => 33 + (((chordRoot - 33) % 12) + 12) % 12;

    /// <summary>
    /// The pitch falls from 168 Hz towards 48 Hz. Phase is accumulated step by step because the
    /// frequency changes with each sample.
    /// </summary>
    static void Kick(SoundBuffer b, int at, ref SynthRandom rng)
    {
        int rate = b.rate, n = (int)(0.4f * rate);
        float phase = 0f;
        var click = Svf.Create(3000f, 0.7f, rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float hz = 48f + 120f * MathF.Exp(-t / 0.028f);
            phase = Osc.Advance(phase, hz / rate);
            // The decay is still near a tenth at 0.4 seconds, so the last factor fades the final
            // 20 ms to avoid a click.
            float env = MathF.Exp(-t / 0.17f) * MathF.Min(1f, t * 2000f) * MathF.Min(1f, (n - i) / (0.02f * rate));
            float c = i < rate / 250 ? click.High(rng.NextSigned()) * (1f - (float)i / (rate / 250)) : 0f;
            b.Add(at + i, 0.9f * env * Osc.Sine(phase) + 0.25f * c);
        }
    }

    static void Clap(SoundBuffer b, int at, ref SynthRandom rng)
    {
        int rate = b.rate;
        // Three short bursts about 11 ms apart imitate several hands; the longer grain after them
        // is the tail.
        for (int burst = 0; burst < 3; burst++)
            Dsp.AddGrain(b, at + burst * rate / 90, rate / 120, 1300f, 1f, 0.35f, ref rng, pan: 0.05f);
        Dsp.AddGrain(b, at + rate / 40, (int)(0.16f * rate), 1600f, 0.8f, 0.3f, ref rng, pan: 0.05f);
        Dsp.AddPartial(b, at, 195f, 0.18f, 0.05f, 0.15f);
    }

    static void Hat(SoundBuffer b, int at, float amp, float decay, ref SynthRandom rng)
    {
        // Four decay times leave about 2% of the level, and the linear factor in the envelope
        // takes that to zero.
        int rate = b.rate, n = (int)((decay * 4f) * rate);
        var hp = Svf.Create(7500f, 0.8f, rate);
        for (int i = 0; i < n; i++)
        {
            float env = MathF.Exp(-(float)i / (decay * rate)) * MathF.Min(1f, i / (0.0008f * rate)) * (1f - (float)i / n);
            b.AddPanned(at + i, amp * env * hp.High(rng.NextSigned()), 0.3f);
        }
    }

    static void Bass(SoundBuffer b, int at, float seconds, float hz)
    {
        int rate = b.rate, n = (int)((seconds + 0.02f) * rate), hold = (int)(seconds * rate);
        float phase = 0f, dt = hz / rate;
        var lp = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            lp.Set(260f + 1700f * MathF.Exp(-t / 0.07f), 1.6f, rate);
            float env = MathF.Min(1f, t / 0.003f);
            // Fades over the 20 ms that n adds beyond the hold.
            if (i > hold) env *= 1f - (float)(i - hold) / (n - hold);
            float v = Osc.Saw(phase, dt) * 0.7f + 0.6f * Osc.Sine(phase);
            b.Add(at + i, 0.42f * env * lp.Low(v));
            phase = Osc.Advance(phase, dt);
        }
    }

    static void Pad(SoundBuffer b, int at, float seconds, float hz, ref SynthRandom rng)
    {
        int rate = b.rate;
        float attack = 0.3f, release = 0.6f;
        // The release lasts beyond the chord's end, so it overlaps the next chord's attack and the
        // two crossfade.
        int n = (int)((seconds + release) * rate), hold = (int)(seconds * rate);
        for (int voice = 0; voice < 2; voice++)
        {
            // The voices sit about 7 cents below and above the note, one on each side, which gives
            // slow beating and width.
            float detune = voice == 0 ? 0.9958f : 1.0042f, pan = voice == 0 ? -0.5f : 0.5f;
            float phase = rng.Next01(), dt = hz * detune / rate;
            var lp = Svf.Create(1500f, 0.8f, rate);
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / rate;
                float env = MathF.Min(1f, t / attack);
                if (i > hold) env *= 1f - (float)(i - hold) / (n - hold);
                b.AddPanned(at + i, 0.09f * env * lp.Low(Osc.Saw(phase, dt)), pan);
                phase = Osc.Advance(phase, dt);
            }
        }
    }

    static void Pluck(SoundBuffer dry, SoundBuffer send, int at, float hz, float amp, float pan, float sendLevel)
    {
        int rate = dry.rate, n = (int)(0.3f * rate);
        float phase = 0f, dt = hz / rate;
        var lp = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            lp.Set(700f + 3800f * MathF.Exp(-t / 0.05f), 1.1f, rate);
            float env = MathF.Exp(-t / 0.12f) * MathF.Min(1f, t / 0.002f) * (1f - (float)i / n);
            float v = amp * env * lp.Low(Osc.Pulse(phase, dt, 0.3f));
            dry.AddPanned(at + i, v, pan);
            // The echo is fed from the opposite side to the dry note.
            send.AddPanned(at + i, v * sendLevel, -pan);
            phase = Osc.Advance(phase, dt);
        }
    }

    static void Lead(SoundBuffer dry, SoundBuffer send, int at, float seconds, float hz, LeadVoice voice)
    {
        int rate = dry.rate, release = rate / 15;
        int hold = (int)(seconds * rate), n = hold + release;
        float phase = 0f, sub = 0f;
        var lp = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            // Vibrato starts after 0.15 seconds and is full at 0.4, so short notes stay steady.
            float vib = 1f + 0.006f * MathF.Sin(Osc.TwoPi * 5.2f * t) * Math.Clamp((t - 0.15f) * 4f, 0f, 1f);
            float dt = hz * vib / rate;
            float env = MathF.Min(1f, t / 0.008f);
            if (i > hold) env *= 1f - (float)(i - hold) / release;
            float v, cutoff;
            switch (voice)
            {
                case LeadVoice.Square:
                    v = Osc.Pulse(phase, dt, 0.5f) * 0.8f + 0.4f * Osc.Pulse(sub, dt * 0.5f, 0.5f);
                    cutoff = 2600f;
                    break;
                case LeadVoice.Saw:
                    v = Osc.Saw(phase, dt) * 0.7f + 0.5f * Osc.Saw(sub, dt * 1.005f);
                    cutoff = 3200f;
                    break;
                default:
                    v = Osc.Saw(phase, dt);
                    cutoff = 900f + 4200f * MathF.Exp(-t / 0.09f);
                    env *= 0.4f + 0.6f * MathF.Exp(-t / 0.3f);
                    break;
            }
            lp.Set(cutoff, 1f, rate);
            float y = 0.2f * env * lp.Low(v);
            dry.Add(at + i, y);
            send.Add(at + i, y * 0.3f);
            phase = Osc.Advance(phase, dt);
            // The step must match the one passed to the sub oscillator above: half speed for an
            // octave down, or slightly sharp for Saw.
            sub = Osc.Advance(sub, voice == LeadVoice.Saw ? dt * 1.005f : dt * 0.5f);
        }
    }

    /// <summary>Pads and bass dip under each kick, the pumping that makes the loop move.</summary>
    static float[] Ducking(int frames, int rate, List<int> kicks)
    {
        var duck = new float[frames];
        Array.Fill(duck, 1f);
        int n = (int)(0.3f * rate);
        foreach (int k in kicks)
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / rate;
                // Gain starts at 0.89, drops to about 0.46 after 2 ms, and is back to 0.98 by the
                // end of the 0.3 seconds.
                float g = 1f - 0.55f * MathF.Exp(-t / 0.09f) * MathF.Min(1f, t * 400f + 0.2f);
                int f = (k + i) % frames;
                // Taking the minimum keeps overlapping dips from multiplying into a deeper one.
                duck[f] = MathF.Min(duck[f], g);
            }
        return duck;
    }

    /// <summary>A ping-pong echo round the loop; two passes let the feedback settle across the seam.</summary>
    static SoundBuffer Echo(SoundBuffer input, int leftDelay, int rightDelay, float feedback)
    {
        int frames = input.frames;
        var wet = new SoundBuffer(frames, 2, input.rate, loop: true);
        var lp = Svf.Create(3500f, 0.7f, input.rate);
        for (int pass = 0; pass < 2; pass++)
            for (int f = 0; f < frames; f++)
            {
                int fl = (f - leftDelay + frames) % frames, fr = (f - rightDelay + frames) % frames;
                // Each side feeds back from the other. A left note returns on the left after 0.75
                // beat, on the right at 1.5 beats and 0.38 of the level, then on the left at 2
                // beats. Feedback must stay below 1 for this to die away.
                float l = input.data[fl * 2] + feedback * wet.data[fr * 2 + 1];
                float r = input.data[fr * 2 + 1] + feedback * wet.data[fl * 2];
                // Assigned, not added, so the second pass replaces the first instead of doubling
                // it. The filter keeps state between samples, so it can serve only one channel.
                wet.data[f * 2] = lp.Low(l);
                wet.data[f * 2 + 1] = r;
            }
        return wet;
    }
}

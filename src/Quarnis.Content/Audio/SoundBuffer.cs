namespace Quarnis.Content.Audio;

/// <summary>
/// Samples being synthesised, interleaved. A loop buffer is circular: whatever is written past
/// its end lands at its start, so notes and tails that cross the loop point carry on after it
/// and the loop has no seam.
/// </summary>
public sealed class SoundBuffer
{
    public const float SampleStep = 1f / 32767f;

    public SoundBuffer(int frames, int channels, int rate, bool loop)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames));
        this.frames = frames;
        this.channels = channels;
        this.rate = rate;
        this.loop = loop;
        data = new float[frames * channels];
    }

    public static SoundBuffer Seconds(float seconds, int rate, bool loop, int channels = 1) =>
        new((int)MathF.Round(seconds * rate), channels, rate, loop);

    public readonly float[] data;
    public readonly int frames;
    public readonly int channels;
    public readonly int rate;
    public readonly bool loop;

    int Wrap(int frame)
    {
        if (!loop) return frame;
        frame %= frames;
        return frame < 0 ? frame + frames : frame;
    }

    /// <summary>Adds to every channel (mono source, centre).</summary>
    public void Add(int frame, float v)
    {
        frame = Wrap(frame);
        if ((uint)frame >= (uint)frames) return;
        int i = frame * channels;
        for (int c = 0; c < channels; c++) data[i + c] += v;
    }

    /// <summary>Adds a mono source placed by pan (-1 left .. 1 right, equal power).</summary>
    public void AddPanned(int frame, float v, float pan)
    {
        if (channels == 1)
        {
            Add(frame, v);
            return;
        }
        frame = Wrap(frame);
        if ((uint)frame >= (uint)frames) return;
        float a = (pan + 1f) * MathF.PI * 0.25f;
        data[frame * 2] += v * MathF.Cos(a) * 1.41421356f;
        data[frame * 2 + 1] += v * MathF.Sin(a) * 1.41421356f;
    }

    public float Get(int frame, int channel = 0)
    {
        frame = Wrap(frame);
        return (uint)frame < (uint)frames ? data[frame * channels + channel] : 0f;
    }

    public void Mix(SoundBuffer other, float gain)
    {
        if (other.frames != frames || other.channels != channels) throw new ArgumentException("Buffers differ in shape.", nameof(other));
        for (int i = 0; i < data.Length; i++) data[i] += other.data[i] * gain;
    }

    public void SoftClip(float drive)
    {
        for (int i = 0; i < data.Length; i++) data[i] = Osc.SoftClip(data[i], drive);
    }

    /// <summary>
    /// Makes the finished clip: no offset, loud enough to hear, never above <paramref name="peak"/>,
    /// and on the 16-bit grid so the cache stores it exactly.
    /// </summary>
    public float[] Finish(float peak)
    {
        if (loop) RemoveMean();
        else
        {
            BlockDc();
            Fade();
        }
        float max = 0f;
        foreach (float v in data) max = MathF.Max(max, MathF.Abs(v));
        float gain = max > 0f ? peak / max : 0f;
        var result = new float[data.Length];
        for (int i = 0; i < data.Length; i++) result[i] = MathF.Round(data[i] * gain * 32767f) / 32767f;
        return result;
    }

    void RemoveMean()
    {
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            for (int i = c; i < data.Length; i += channels) sum += data[i];
            float mean = (float)(sum / frames);
            for (int i = c; i < data.Length; i += channels) data[i] -= mean;
        }
    }

    void BlockDc()
    {
        float r = 1f - 2f * MathF.PI * 12f / rate;
        for (int c = 0; c < channels; c++)
        {
            float x1 = 0f, y1 = 0f;
            for (int i = c; i < data.Length; i += channels)
            {
                float x = data[i];
                float y = x - x1 + r * y1;
                x1 = x;
                y1 = y;
                data[i] = y;
            }
        }
    }

    /// <summary>One-shots start and end at silence, so a cut-off tail never clicks.</summary>
    void Fade()
    {
        int fadeIn = Math.Min(frames / 4, rate / 1000);
        int fadeOut = Math.Min(frames / 4, rate / 50);
        for (int f = 0; f < fadeIn; f++)
            for (int c = 0; c < channels; c++) data[f * channels + c] *= (float)f / fadeIn;
        for (int f = 0; f < fadeOut; f++)
        {
            float g = (float)f / fadeOut;
            g *= g;
            for (int c = 0; c < channels; c++) data[(frames - 1 - f) * channels + c] *= g;
        }
    }
}

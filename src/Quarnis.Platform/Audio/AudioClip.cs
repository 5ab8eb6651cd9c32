namespace Quarnis.Platform;

/// <summary>Sound as PCM samples made by content code: interleaved floats in -1..1.</summary>
public sealed class AudioClip : Object
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        base.name = name;
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Interleaved samples; shared with the sound backend, so do not change them after playing.</summary>
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public int samplesPerChannel => samples.Length / channels;
    public float length => (float)samplesPerChannel / frequency;
}

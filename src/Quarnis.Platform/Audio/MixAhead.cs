namespace Quarnis.Platform;

/// <summary>
/// What the audio device's thread plays: the mix, kept a little ahead of the device. While the
/// game thread holds the sources (a play, a stop, the poses of a frame) and is itself held up
/// by a busy machine, the device plays the stretch mixed ahead instead of waiting; it waits
/// only once that runs out. The cost is <see cref="AheadFrames"/> of extra latency.
/// </summary>
public sealed class MixAhead(int sampleRate, int aheadFrames = MixAhead.DefaultAheadFrames)
{
    /// <summary>About 32 ms at 48 kHz.</summary>
    public const int DefaultAheadFrames = 1536;
    const int BlockFrames = 256;

    readonly int ahead = Math.Max(0, aheadFrames);
    readonly float[] ring = new float[(Math.Max(0, aheadFrames) + 8192 + BlockFrames) * 2];
    int readFrame, heldFrames;

    public int AheadFrames => ahead;

    /// <summary>Frames mixed and not yet played.</summary>
    public int HeldFrames => heldFrames;

    int Capacity => ring.Length / 2;

    /// <summary>Fills the device's buffer (interleaved stereo).</summary>
    public void Fill(Span<float> stereo)
    {
        int need = stereo.Length / 2;
        if (need > Capacity - ahead - BlockFrames)
        {
            // Larger than the ring was made for: mix straight in, as without a reserve.
            SoundMixer.MixPublished(stereo, sampleRate);
            return;
        }
        // Top up while the sources are free; stop at the first refusal.
        while (heldFrames < need + ahead && MixInto(wait: false)) { }
        // Run dry: wait for the game thread rather than play a gap.
        while (heldFrames < need) MixInto(wait: true);

        int done = 0;
        while (done < need)
        {
            int n = Math.Min(need - done, Capacity - readFrame);
            ring.AsSpan(readFrame * 2, n * 2).CopyTo(stereo.Slice(done * 2, n * 2));
            readFrame = (readFrame + n) % Capacity;
            heldFrames -= n;
            done += n;
        }
    }

    bool MixInto(bool wait)
    {
        int write = (readFrame + heldFrames) % Capacity;
        int n = Math.Min(BlockFrames, Capacity - write);
        var block = ring.AsSpan(write * 2, n * 2);
        if (wait) SoundMixer.MixPublished(block, sampleRate);
        else if (!SoundMixer.TryMixPublished(block, sampleRate)) return false;
        heldFrames += n;
        return true;
    }
}

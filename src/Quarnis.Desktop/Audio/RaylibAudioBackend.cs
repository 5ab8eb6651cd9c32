using Raylib_cs;

namespace Quarnis.Desktop;

/// <summary>
/// Feeds the game's own mix to the audio device through one raylib stream, refilled each frame
/// as the device consumes it. Without a device the game runs silent and sounds still end on time.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>Frames per stream buffer: about 43 ms, so a slow frame does not starve the device.</summary>
    public const int DefaultBlockFrames = 2048;

    readonly int blockFrames;
    readonly float[] block;
    AudioStream stream;
    bool ready;
    bool disposed;

    public RaylibAudioBackend() : this(DefaultBlockFrames) { }

    public RaylibAudioBackend(int blockFrames)
    {
        this.blockFrames = Math.Clamp(blockFrames, 256, 16384);
        block = new float[this.blockFrames * 2];
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(this.blockFrames);
                stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
                ready = Raylib.IsAudioStreamValid(stream);
                if (ready) Raylib.PlayAudioStream(stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
        if (!ready) Debug.LogWarning("No audio device; the game runs without sound.");
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool deviceReady => ready;

    public void Update()
    {
        if (disposed) return;
        if (!ready)
        {
            SoundMixer.Advance(Time.unscaledDeltaTime);
            return;
        }
        // Both buffers may be empty after a long frame; fill what the device has used, no more.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            SoundMixer.Mix(block, SampleRate);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, blockFrames);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!ready) return;
        ready = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

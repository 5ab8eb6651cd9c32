using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarnis.Desktop;

/// <summary>
/// Feeds the game's own mix to the audio device through one raylib stream whose data the
/// device's thread asks for itself, mixed a little ahead: a slow frame, a scene load or a pause
/// of the game thread never leaves it without samples. The game thread only hands the poses
/// over once a frame.
/// Without a device the game runs silent and sounds still end on time.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = 48000;

    // The device's thread finds the mixer through static state: raylib has one audio device.
    static MixAhead? mixAhead;
    static Exception? deviceFault;
    static bool priorityRaised;

    AudioStream stream;
    bool ready;
    bool disposed;
    bool faultReported;

    public RaylibAudioBackend()
    {
        AlsaMessages.Silence();
        try
        {
            // Without a device raylib warns too; the game's own line below is the one a player needs.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ready = Raylib.IsAudioDeviceReady();
            if (ready)
            {
                stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
                ready = Raylib.IsAudioStreamValid(stream);
                if (ready)
                {
                    mixAhead = new MixAhead(SampleRate);
                    deviceFault = null;
                    priorityRaised = false;
                    Raylib.SetAudioStreamCallback(stream, &FillFromDevice);
                    Raylib.PlayAudioStream(stream);
                }
                else Raylib.CloseAudioDevice();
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
        SoundMixer.Publish();
        if (deviceFault is { } fault && !faultReported)
        {
            faultReported = true;
            Debug.LogError("The sound mix failed and the device plays silence: " + fault);
        }
    }

    /// <summary>
    /// Called by raylib on the device's thread for each stretch of the stream it plays. An
    /// exception must not leave here (it would end the process), so a fault turns into silence
    /// and is logged by the game thread.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void FillFromDevice(void* buffer, uint frames)
    {
        if (!priorityRaised)
        {
            priorityRaised = true;
            AudioThreadPriority.RaiseCurrentThread();
        }
        var block = new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue / 2) * 2);
        if (deviceFault is not null || mixAhead is not { } mix)
        {
            block.Clear();
            return;
        }
        try
        {
            mix.Fill(block);
        }
        catch (Exception e)
        {
            block.Clear();
            deviceFault = e;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!ready) return;
        ready = false;
        // Closing the device joins its thread, so no callback runs after this.
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

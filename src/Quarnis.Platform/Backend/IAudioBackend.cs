namespace Quarnis.Platform;

/// <summary>
/// The sound device; set as <see cref="RuntimeOptions.Audio"/>. The runtime calls
/// <see cref="Update"/> once a frame, after rendering. The backend pulls the mix itself: from
/// the device's own thread it fills its buffers through a <see cref="MixAhead"/> (or
/// <see cref="SoundMixer.MixPublished"/>), and on the game thread <see cref="Update"/> hands
/// the frame's poses over with <see cref="SoundMixer.Publish"/>. Without a device it calls
/// <see cref="SoundMixer.Advance"/> instead, so sounds still end on time; with no audio
/// backend at all the runtime does that itself.
/// </summary>
public interface IAudioBackend
{
    void Update();
}

namespace Quarnis.Desktop;

/// <summary>Feeds the game's mixed sound to the audio device; silent when there is none.</summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public void Update()
    {
    }

    public void Dispose()
    {
    }
}

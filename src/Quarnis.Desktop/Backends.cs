namespace Quarnis.Desktop;

/// <summary>The raylib backends, made in one place for the window to hand to the runtime's options.</summary>
internal sealed class Backends : IDisposable
{
    public readonly RaylibRenderer renderer = new();
    public readonly RaylibUiPainter ui = new();
    public readonly RaylibInputBackend input = new();
    public readonly RaylibAudioBackend audio = new();

    public void Dispose()
    {
        renderer.Dispose();
        ui.Dispose();
        audio.Dispose();
    }
}

namespace Quarnis.Desktop;

/// <summary>The raylib backends besides the renderer, made in one place for the window to wire in.</summary>
internal sealed class Backends : IDisposable
{
    public readonly RaylibUiPainter ui = new();
    public readonly RaylibInputBackend input = new();
    public readonly RaylibAudioBackend audio = new();

    public void Dispose() => audio.Dispose();
}

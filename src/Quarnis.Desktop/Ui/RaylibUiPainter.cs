namespace Quarnis.Desktop;

/// <summary>Draws every active screen-space canvas, after the cameras, inside the frame's drawing.</summary>
public sealed class RaylibUiPainter
{
    public void Paint()
    {
    }
}

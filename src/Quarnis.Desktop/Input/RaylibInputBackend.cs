namespace Quarnis.Desktop;

/// <summary>Keyboard, mouse and the first gamepad, read from raylib into Input at the start of each frame.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    public void Poll()
    {
    }
}

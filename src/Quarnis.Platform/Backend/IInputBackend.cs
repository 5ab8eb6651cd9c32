namespace Quarnis.Platform;

/// <summary>
/// The input devices; set as <see cref="RuntimeOptions.Input"/>. The runtime calls
/// <see cref="Poll"/> first thing each frame, before the UI event system and every component.
/// The backend fills an <see cref="InputState"/> (keys by <see cref="KeyCode"/>, mouse position
/// with the origin at the bottom left, scroll, typed characters, the first gamepad's buttons
/// and axes) and hands it to <see cref="Input.Apply"/>; the mouse also acts as the first touch.
/// </summary>
public interface IInputBackend
{
    void Poll();
}

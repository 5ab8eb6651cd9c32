namespace Quarnis.Platform;

/// <summary>
/// Paints the screen-space canvases over the cameras' picture; set as
/// <see cref="RuntimeOptions.UiPainter"/>. Called once a frame, between the render backend's
/// <see cref="IRenderBackend.EndCameras"/> and <see cref="IRenderBackend.EndFrame"/>, so only
/// with a renderer. Reads, public and read-only: each <see cref="Graphic"/>'s rect transform
/// and <see cref="Graphic.drawColor"/>; <see cref="Image"/> (sprite, fill, corners, border),
/// <see cref="RawImage"/>, <see cref="Text"/> with <see cref="Text.GetLayout"/>; a
/// <see cref="Shadow"/> or <see cref="Outline"/> beside a graphic; the field being typed into.
/// </summary>
public interface IUiPainter
{
    /// <summary>
    /// Metrics of the fonts text is painted with; text is laid out with these from the
    /// runtime's start. Null keeps the built-in estimate.
    /// </summary>
    ITextMeasurer? TextMeasurer { get; }

    /// <summary>
    /// Paints the graphics bottom to top (canvas order, then hierarchy order), with a ring
    /// round <paramref name="focus"/>'s target graphic: the control the keyboard or gamepad
    /// is on, or null.
    /// </summary>
    void Paint(ReadOnlySpan<Graphic> graphics, Selectable? focus);
}

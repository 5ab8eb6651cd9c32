namespace Quarnis.Platform;

/// <summary>
/// Clips the graphics below it (its own too) to its rectangle's bounds on the window. Nested
/// masks do not combine: the nearest one clips.
/// </summary>
public sealed class RectMask2D : MonoBehaviour
{
}

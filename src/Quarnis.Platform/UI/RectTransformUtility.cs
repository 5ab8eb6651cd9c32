namespace Quarnis.Platform;

/// <summary>Window points and UI rectangles. Canvases here are screen overlays, so the camera arguments are accepted and ignored.</summary>
public static class RectTransformUtility
{
    /// <summary>True when the window point (pixels, origin bottom left) falls inside the rectangle as drawn.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ContainsScreenPoint(screenPoint);
    }

    /// <summary>The window point in the rectangle's local units (relative to its pivot); false if the rectangle cannot be inverted.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var m = rect.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Where a world point appears in the window (pixels, origin bottom left), seen by a camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}

namespace Quarnis.Platform;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors in its parent's rectangle, a
/// pivot, an offset from the anchors and a size added to the anchors' span. Units are canvas
/// units (the reference resolution); the root canvas maps them to window pixels. The object's
/// local position follows the anchors, and a move of the local position (a tween, a drag)
/// shifts the anchored position by the same amount.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 anchorMinValue = new(0.5f, 0.5f);
    Vector2 anchorMaxValue = new(0.5f, 0.5f);
    Vector2 pivotValue = new(0.5f, 0.5f);
    Vector2 sizeDeltaValue = new(100f, 100f);
    Vector2 anchored;
    Vector2 written;
    bool hasWritten;

    /// <summary>Set while a root canvas drives this rectangle to fill the window.</summary>
    [NonSerialized] internal Canvas? drivingCanvas;

    internal void DriveBy(Canvas canvas)
    {
        drivingCanvas = canvas;
        pivotValue = new Vector2(0.5f, 0.5f);
    }

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { Sync(); anchorMinValue = value; Write(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { Sync(); anchorMaxValue = value; Write(); }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { Sync(); pivotValue = value; Write(); }
    }

    /// <summary>Size beyond the anchors' span; the size itself when both anchors meet.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { Sync(); sizeDeltaValue = value; Write(); }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return anchored; }
        set { anchored = value; Write(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(anchored, localPosition.Z); }
        set
        {
            anchored = new Vector2(value.X, value.Y);
            var lp = localPosition;
            if (lp.Z != value.Z) localPosition = new Vector3(lp.X, lp.Y, value.Z);
            Write();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - offsetMin;
            sizeDeltaValue -= offset;
            anchored += offset * (Vector2.One - pivotValue);
            Write();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - offsetMax;
            sizeDeltaValue += offset;
            anchored += offset * pivotValue;
            Write();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivotValue * size, size);
        }
    }

    Vector2 Size()
    {
        if (drivingCanvas is { } c) return c.canvasSize;
        return ParentSize() * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
    }

    Vector2 ParentSize() => parent is RectTransform p ? p.Size() : Vector2.Zero;

    /// <summary>Where the anchors put the pivot before the anchored offset, in the parent's local units.</summary>
    Vector2 AnchorReference()
    {
        if (parent is not RectTransform p || drivingCanvas is not null) return Vector2.Zero;
        var pr = p.rect;
        var min = pr.min + anchorMinValue * pr.size;
        var max = pr.min + anchorMaxValue * pr.size;
        return min + (max - min) * pivotValue;
    }

    /// <summary>Brings anchored position and local position into agreement; a foreign move of the local position wins.</summary>
    internal void Sync()
    {
        if (drivingCanvas is not null) return;
        var lp = localPosition;
        var here = new Vector2(lp.X, lp.Y);
        var reference = AnchorReference();
        if (hasWritten && here != written) anchored = here - reference;
        var target = reference + anchored;
        if (target != here) localPosition = new Vector3(target, lp.Z);
        written = target;
        hasWritten = true;
    }

    void Write()
    {
        if (drivingCanvas is not null) return;
        var lp = localPosition;
        var target = AnchorReference() + anchored;
        if (target.X != lp.X || target.Y != lp.Y) localPosition = new Vector3(target, lp.Z);
        written = target;
        hasWritten = true;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        int i = (int)axis;
        var parentSize = ParentSize();
        var d = sizeDeltaValue;
        float span = (i == 0 ? parentSize.X * (anchorMaxValue.X - anchorMinValue.X) : parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y));
        if (i == 0) d.X = size - span; else d.Y = size - span;
        sizeDeltaValue = d;
        Write();
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> units in, with a fixed size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Top or Edge.Right;
        float anchor = fromMax ? 1f : 0f;
        var aMin = anchorMinValue;
        var aMax = anchorMaxValue;
        var d = sizeDeltaValue;
        var a = anchored;
        if (horizontal)
        {
            aMin.X = aMax.X = anchor;
            d.X = size;
            a.X = fromMax ? -inset - size * (1f - pivotValue.X) : inset + size * pivotValue.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            d.Y = size;
            a.Y = fromMax ? -inset - size * (1f - pivotValue.Y) : inset + size * pivotValue.Y;
        }
        anchorMinValue = aMin;
        anchorMaxValue = aMax;
        sizeDeltaValue = d;
        anchored = a;
        Write();
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        sizeDeltaValue = new Vector2(-(left + right), -(bottom + top));
        // The pivot sits at the same fraction of the inset rectangle as of the parent's.
        anchored = new Vector2(left * (1f - pivotValue.X) - right * pivotValue.X, bottom * (1f - pivotValue.Y) - top * pivotValue.Y);
        Write();
    }

    /// <summary>Corners in local units: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Pass an array of four corners.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space, which for a screen canvas is window pixels from the bottom left.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The window-pixel box (origin bottom left) that holds the rectangle as drawn.</summary>
    public Rect screenRect
    {
        get
        {
            var r = rect;
            var m = localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
            var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
            var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
            var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>A window point (pixels, origin bottom left) in this rectangle's local units.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), worldToLocalMatrix);
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var r = rect;
        if (!(r.width > 0f) || !(r.height > 0f)) return false;
        var p = ScreenToLocal(screenPoint);
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }
}

namespace Quarnis.Platform;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// The root of a UI drawn over the cameras. A root canvas fills the window: its units are those
/// of <see cref="referenceResolution"/>, scaled to the window by matching width and height
/// (logarithmically, by <see cref="matchWidthOrHeight"/>). Canvases with a higher
/// <see cref="sortingOrder"/> draw on top and take the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Only screen-overlay canvases exist here; other modes draw as overlays too.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 follows the window's width, 1 its height, 0.5 both equally.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Window pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    internal static readonly List<Canvas> enabledCanvases = new();
    static int enableCounter;
    [NonSerialized] internal int enableOrder;
    [NonSerialized] internal bool isRootThisFrame;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Window pixels per canvas unit (of the root canvas for a nested one).</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (!ReferenceEquals(root, this)) return root.scaleFactor;
            if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
                return constantScaleFactor > 0f && float.IsFinite(constantScaleFactor) ? constantScaleFactor : 1f;
            float rw = referenceResolution.X > 0f ? referenceResolution.X : 1920f;
            float rh = referenceResolution.Y > 0f ? referenceResolution.Y : 1080f;
            float m = Mathf.Clamp01(matchWidthOrHeight);
            float logW = MathF.Log2(Screen.width / rw);
            float logH = MathF.Log2(Screen.height / rh);
            return MathF.Pow(2f, logW + (logH - logW) * m);
        }
    }

    /// <summary>The root canvas's size in canvas units: the window divided by the scale.</summary>
    public Vector2 canvasSize
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    internal override void EngineEnable()
    {
        enableOrder = ++enableCounter;
        enabledCanvases.Add(this);
        if (transform is not RectTransform)
            Debug.LogError($"Canvas on \"{name}\" needs a rect transform; create UI objects with UI.CreateObject.");
        // Fill the window at once, so rectangles read right before the first frame.
        else if (isRootCanvas) DriveRoot();
    }

    internal override void EngineDisable()
    {
        enabledCanvases.Remove(this);
        if (transform is RectTransform rt && ReferenceEquals(rt.drivingCanvas, this)) rt.drivingCanvas = null;
    }

    internal override void EngineDestroy()
    {
        enabledCanvases.Remove(this);
    }

    /// <summary>Makes a root canvas's rectangle fill the window at the current scale.</summary>
    internal void DriveRoot()
    {
        if (transform is not RectTransform rt) return;
        rt.DriveBy(this);
        float s = scaleFactor;
        var centre = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (rt.position != centre) rt.position = centre;
        if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
        var scale = new Vector3(s, s, 1f);
        if (rt.parent is not null)
        {
            var ps = rt.parent.lossyScale;
            scale = new Vector3(ps.X != 0f ? s / ps.X : s, ps.Y != 0f ? s / ps.Y : s, 1f);
        }
        if (rt.localScale != scale) rt.localScale = scale;
    }

    internal static void ResetAll()
    {
        enabledCanvases.Clear();
        enableCounter = 0;
    }
}

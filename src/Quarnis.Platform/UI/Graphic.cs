namespace Quarnis.Platform;

/// <summary>
/// Something a canvas draws: an image, a raw texture or text, filling its rect transform.
/// Graphics with <see cref="raycastTarget"/> take the pointer; later siblings draw on top and
/// are hit first.
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    protected Graphic() : base(ComponentRole.Graphic) { }

    Color colorValue = Color.white;

    public virtual Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    /// <summary>False lets the pointer pass through to what lies below.</summary>
    public bool raycastTarget = true;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The canvas this graphic is drawn by.</summary>
    public Canvas? canvas => frameCanvas is { } c && c ? c : GetComponentInParent<Canvas>();

    /// <summary>The rectangle of the nearest <see cref="RectMask2D"/> above it in the last frame, which clips it; null for none.</summary>
    public RectTransform? clipRect => frameClip;

    /// <summary>Index in the last frame's draw order (higher draws later, on top).</summary>
    public int depth => drawIndex;

    // Frame state, rebuilt by each layout pass; a copy starts fresh.
    [NonSerialized] internal Selectable? tintOwner;
    [NonSerialized] internal float visibility = 1f;
    [NonSerialized] internal float groupAlpha = 1f;
    [NonSerialized] internal bool groupBlocksRaycasts = true;
    [NonSerialized] internal Canvas? frameCanvas;
    [NonSerialized] internal RectTransform? frameClip;
    [NonSerialized] internal int drawIndex = -1;
    [NonSerialized] internal bool reportedNoRect;

    /// <summary>The colour as drawn this frame: own colour, the control's state tint, group fades.</summary>
    public Color drawColor
    {
        get
        {
            var c = colorValue;
            if (tintOwner is { } s && s.isActiveAndEnabled && ReferenceEquals(s.targetGraphic, this)) c *= s.currentTint;
            c.a *= groupAlpha * visibility;
            return c;
        }
    }

    /// <summary>True when the window point (pixels, origin bottom left) falls on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform is { } rt && rt.ContainsScreenPoint(screenPoint);

    /// <summary>Hooks for the painter's per-kind drawing.</summary>
    internal abstract GraphicKind kind { get; }
}

internal enum GraphicKind { Image, RawImage, Text }

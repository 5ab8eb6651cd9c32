namespace Quarnis.Platform;

/// <summary>
/// A sprite, or a plain colour, filling its rectangle. A filled image shows only part of
/// itself: a bar by <see cref="FillMethod.Horizontal"/> or vertical fill, a dial by radial
/// fill. Rounded corners and a border-only mode draw the menus' panels and outlined buttons.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    float fillAmountValue = 1f;

    public Sprite? sprite;
    /// <summary>Sliced and tiled images draw stretched, like simple ones.</summary>
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: an OriginHorizontal, OriginVertical, Origin90, Origin180 or Origin360 value.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Radius of rounded corners in canvas units (0 for square corners).</summary>
    public float cornerRadius;
    /// <summary>When above 0, only a border this many canvas units wide is drawn.</summary>
    public float borderWidth;

    /// <summary>Fraction shown when <see cref="type"/> is Filled, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public Texture? mainTexture => sprite?.texture;

    internal override GraphicKind kind => GraphicKind.Image;
}

namespace Quarnis.Platform;

/// <summary>A texture (a render texture too) drawn over its rectangle, with a chosen part of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>The part of the texture shown, as fractions with the origin at the bottom left.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture? mainTexture => texture;

    internal override GraphicKind kind => GraphicKind.RawImage;
}

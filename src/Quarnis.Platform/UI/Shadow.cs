namespace Quarnis.Platform;

/// <summary>Draws its object's graphic once more, offset and tinted, behind it.</summary>
public class Shadow : MonoBehaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units; y up, so (2, -2) falls to the lower right.</summary>
    public Vector2 effectDistance = new(1f, -1f);
    /// <summary>Multiplies the effect's alpha by the graphic's, so it fades with it.</summary>
    public bool useGraphicAlpha = true;
}

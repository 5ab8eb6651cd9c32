namespace Quarnis;

/// <summary>
/// An arrow board whose texture scrolls for ever: sideways, or up and down when it is a front
/// board. One of the renderer's materials scrolls; the other axis keeps the first material's offset.
/// </summary>
public class ArrowPanelAnimation : MonoBehaviour
{
    public float AnimationSpeed = 1f;
    public bool ToLeft;
    public bool backward;
    public bool front;
    public float offset;
    /// <summary>Which of the renderer's materials scrolls.</summary>
    public int indexValue;
    public bool StartAnimation = true;

    Renderer? board;
    Material? first, scrolled;
    int cachedIndex = -1;

    public override void Start() => board = GetComponent<Renderer>();

    public override void Update()
    {
        if (board == null || !Materials()) return;
        offset = Time.time * AnimationSpeed;
        var keep = first!.mainTextureOffset;
        if (front)
        {
            if (backward) offset = -offset;
            scrolled!.mainTextureOffset = new Vector2(keep.X, offset);
        }
        else
        {
            if (ToLeft) offset = -offset;
            scrolled!.mainTextureOffset = new Vector2(offset, keep.Y);
        }
    }

    // The board's own copies of its materials, taken again only when the index changes.
    bool Materials()
    {
        if (cachedIndex == indexValue) return scrolled != null;
        cachedIndex = indexValue;
        var all = board!.materials;
        first = all.Length > 0 ? all[0] : null;
        scrolled = indexValue >= 0 && indexValue < all.Length ? all[indexValue] : null;
        if (first == null || scrolled == null)
        {
            Debug.LogWarning(name + " has no material " + indexValue + " to scroll.");
            scrolled = null;
        }
        return scrolled != null;
    }
}

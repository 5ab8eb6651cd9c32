namespace Quarnis.Content.Scenes;

/// <summary>
/// Keeps the menu's canvases a full 1080 units tall on windows wider than 16:9. Matching width
/// and height equally, a 2560×1080 window gave only 935 units: the cards ran into the button
/// band and the buttons nearly touched them. Up to 16:9 both matches agree, and narrower
/// windows (4:3) keep the equal match, which leaves them 1660 units wide.
/// </summary>
public sealed class MenuCanvasFit : MonoBehaviour
{
    const float WideAspect = 16f / 9f;

    public List<Canvas> canvases = new();
    [NonSerialized] int width, height;

    /// <summary>The match for a window of this size; the canvases are made with it, so tweens start from the right places.</summary>
    public static float MatchFor(int width, int height) =>
        height > 0 && (float)width / height > WideAspect ? 1f : RaceCanvas.MatchWidthOrHeight;

    public override void Awake()
    {
        width = Screen.width;
        height = Screen.height;
    }

    public override void Update()
    {
        if (Screen.width != width || Screen.height != height) Fit();
    }

    void Fit()
    {
        width = Screen.width;
        height = Screen.height;
        float match = MatchFor(width, height);
        foreach (var c in canvases)
            if (c != null) c.matchWidthOrHeight = match;
    }
}

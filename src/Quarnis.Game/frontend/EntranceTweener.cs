namespace Quarnis;

/// <summary>
/// A panel's staggered entrance: items drop in from above, slide in from either side, rise
/// from below or grow from nothing, each list one after another. An empty slot still takes its
/// turn, so the items after it keep their timing.
/// </summary>
public abstract class EntranceTweener : MonoBehaviour
{
    public List<GameObject?> movefrom_obj = new();
    public List<GameObject?> fromLeft_obj = new();
    public List<GameObject?> scalefrom_obj = new();
    public List<GameObject?> fromRight_obj = new();
    public List<GameObject?> fromDown_obj = new();
    /// <summary>How far the drops and slides travel, in world units.</summary>
    public int val = 500;

    public const float ItemTime = 0.5f;
    const float Step = 0.1f;
    const float FirstRise = 1.2f;
    const float FirstFromRight = 0.6f;
    const float StepFromRight = 0.2f;
    const float RightTravel = 1000f;

    /// <summary>Starts every item's tween; the drops begin at firstDrop, the growing items at firstScale.</summary>
    protected void Play(float firstDrop, float firstScale)
    {
        float delay = firstDrop;
        delay = Moves(movefrom_obj, delay, Step, 0f, val, false);
        Moves(fromLeft_obj, delay, Step, -val, 0f, false);
        Grows(scalefrom_obj, firstScale);
        Moves(fromDown_obj, FirstRise, Step, 0f, -val, true);
        Moves(fromRight_obj, FirstFromRight, StepFromRight, RightTravel, 0f, false);
    }

    // Returns the delay the next list would start at.
    float Moves(List<GameObject?>? items, float delay, float step, float dx, float dy, bool logStart)
    {
        if (items == null) return delay;
        foreach (var item in items)
        {
            if (item != null)
            {
                Settle(item.transform);
                if (logStart) Debug.Log(item.name + " :a: " + item.transform.localPosition);
                var p = item.transform.position;
                Tween.MoveFrom(item, Tween.Hash("x", p.X + dx, "y", p.Y + dy, "time", ItemTime, "delay", delay));
            }
            delay += step;
        }
        return delay;
    }

    // A panel shown this frame has not been laid out yet: its items' positions are brought up to
    // date first, or the tween would carry them back to where the layout had not yet put them.
    static void Settle(Transform t)
    {
        for (var at = t; at != null; at = at.parent)
            if (at is RectTransform rt) _ = rt.anchoredPosition;
    }

    static void Grows(List<GameObject?>? items, float delay)
    {
        if (items == null) return;
        foreach (var item in items)
        {
            if (item != null)
                Tween.ScaleFrom(item, Tween.Hash("Scale", Vector3.Zero, "time", ItemTime, "delay", delay, "easetype", EaseType.easeOutBack));
            delay += Step;
        }
    }
}

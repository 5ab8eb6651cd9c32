namespace Quarnis;

public enum DisplayMode
{
    OnlyRankAhead = 0,
    AlwaysDisplay = 1,
}

/// <summary>
/// The floating label above an opponent. The race session creates it and calls
/// <see cref="Initialize"/>; showing and refreshing the texts come with the labels work.
/// </summary>
public class RacerName : MonoBehaviour
{
    public DisplayMode displayMode = DisplayMode.OnlyRankAhead;
    public Transform? target;
    public Statistics? target_stats;
    public Vector3 positionOffset = new(0f, 1.5f, 0.5f);
    public float visibleDistance = 30f;
    public GameObject? player;

    public void Initialize()
    {
        if (target == null) return;
        var t = transform;
        t.position = target.position + positionOffset;
        var euler = t.eulerAngles;
        euler.Y = target.eulerAngles.Y;
        t.eulerAngles = euler;
        t.SetParent(target, true);
        target_stats = target.GetComponent<Statistics>();
        player = GameObject.FindGameObjectWithTag("Player");
    }
}

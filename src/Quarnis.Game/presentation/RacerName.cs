namespace Quarnis;

public enum DisplayMode
{
    OnlyRankAhead = 0,
    AlwaysDisplay = 1,
}

/// <summary>
/// The floating label above an opponent: its rank, name and distance to the player. It shows
/// only while racing, and only for a racer in front of the player's nose and within
/// <see cref="visibleDistance"/>; by default only for the racer ranked directly ahead.
/// </summary>
public class RacerName : MonoBehaviour
{
    public DisplayMode displayMode = DisplayMode.OnlyRankAhead;
    public Transform? target;
    public Statistics? target_stats;
    public TextMesh? racerPosition;
    public TextMesh? racerName;
    public TextMesh? racerDistance;
    public Vector3 positionOffset = new(0f, 1.5f, 0.5f);
    public float visibleDistance = 30f;
    public GameObject? player;

    [NonSerialized] GameObject? statsOf;
    [NonSerialized] Statistics? playerStats;
    // What the texts show now: they are rewritten only when these change.
    [NonSerialized] int shownRank = int.MinValue;
    [NonSerialized] int shownMetres = int.MinValue;
    [NonSerialized] string? shownName;

    // Ranks and whole metres repeat all race long: each text is built once.
    // Made up front: a label meeting a distance for the first time mid-race makes no string.
    static readonly string[] rankTexts = Enumerable.Range(0, 100).Select(Plain).ToArray();
    static readonly string[] metreTexts = Enumerable.Range(0, 1000).Select(m => Plain(m) + "M").ToArray();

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

    public float GetDistanceFromPlayer() => player == null ? float.PositiveInfinity : Vector3.Distance(transform.position, player.transform.position);

    /// <summary>True when the labelled racer is behind the player's nose.</summary>
    public bool IsPlayerAhead() => player != null && target != null && player.transform.InverseTransformPoint(target.position).Z < 0f;

    public override void Update()
    {
        if (player == null || target == null) return;

        float d = GetDistanceFromPlayer();
        bool ahead = d <= visibleDistance && !IsPlayerAhead();
        bool visible = displayMode == DisplayMode.AlwaysDisplay ? ahead : ahead && IsRankedDirectlyAhead();
        if (visible) Display(d);

        var rm = RaceManager.instance;
        SetChildren(visible && rm != null && rm._raceState == RaceState.Racing);
    }

    bool IsRankedDirectlyAhead()
    {
        if (!ReferenceEquals(statsOf, player))
        {
            statsOf = player;
            playerStats = player != null ? player.GetComponent<Statistics>() : null;
        }
        return playerStats != null && target_stats != null && playerStats.rank == target_stats.rank + 1;
    }

    public void Display() => Display(GetDistanceFromPlayer());

    void Display(float distance)
    {
        if (racerPosition != null && target_stats != null && target_stats.rank != shownRank)
        {
            shownRank = target_stats.rank;
            racerPosition.text = RankText(shownRank);
        }
        if (racerName != null && target_stats != null && !ReferenceEquals(target_stats.racerDetails.racerName, shownName))
        {
            shownName = target_stats.racerDetails.racerName;
            racerName.text = shownName;
        }
        if (racerDistance != null)
        {
            // Truncated toward zero: 27.9 reads 27M.
            int metres = (int)distance;
            if (metres != shownMetres)
            {
                shownMetres = metres;
                racerDistance.text = MetreText(metres);
            }
        }
    }

    void SetChildren(bool show)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(show);
    }

    static string RankText(int rank) =>
        rank >= 0 && rank < rankTexts.Length ? rankTexts[rank] : Plain(rank);

    static string MetreText(int metres) =>
        metres >= 0 && metres < metreTexts.Length ? metreTexts[metres] : Plain(metres) + "M";

    static string Plain(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

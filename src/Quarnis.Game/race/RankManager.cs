namespace Quarnis;

/// <summary>
/// The live standings: the table is re-sorted best first every frame, and each racer's
/// <see cref="Statistics.rank"/> is written twice a second. Knocked-out racers sit below the
/// racers still in, latest knock-out first, and keep their last values.
/// </summary>
public class RankManager : MonoBehaviour
{
    public static RankManager? instance;

    public List<Ranker> racerRanks = new();
    public List<ProgressTracker> racerStats = new();
    public int totalRacers;
    public int currentRacers;

    public RankManager()
    {
        for (int k = 0; k < 100; k++) racerRanks.Add(new Ranker());
    }

    static readonly Comparison<Ranker> ByStanding = (a, b) => a.CompareTo(b);

    public override void Awake() => instance = this;

    public override void Start() => InvokeRepeating(nameof(SetCarRank), 0.1f, 0.5f);

    public void RefreshRacerCount()
    {
        var all = FindObjectsOfType<Statistics>();
        totalRacers = all.Length;
        Debug.Log("totalRacers " + totalRacers);

        int live = currentRacers;
        for (int k = 0; k < all.Length; k++)
        {
            var record = all[k];
            var tracker = record.GetComponent<ProgressTracker>();
            if (tracker == null) continue;
            if (record.knockedOut)
            {
                if (racerStats.Remove(tracker)) live = MoveBelowRacersStillIn(record.gameObject, live);
            }
            else if (!racerStats.Contains(tracker)) racerStats.Add(tracker);
        }

        if (racerRanks.Count > totalRacers) racerRanks.RemoveRange(totalRacers, racerRanks.Count - totalRacers);
        currentRacers = racerStats.Count;
    }

    // Puts a newly knocked-out racer's entry just below the racers still in, so the refreshed
    // range holds exactly the racers still in whoever went out (a timed-out racer need not be last).
    int MoveBelowRacersStillIn(GameObject racer, int live)
    {
        int at = -1;
        for (int k = 0; k < racerRanks.Count && k < live; k++)
            if (racerRanks[k].racer == racer) { at = k; break; }
        if (at < 0) return live;
        var entry = racerRanks[at];
        racerRanks.RemoveAt(at);
        live--;
        racerRanks.Insert(live, entry);
        return live;
    }

    public override void Update()
    {
        int n = Math.Min(currentRacers, Math.Min(racerRanks.Count, racerStats.Count));
        for (int k = 0; k < n; k++)
        {
            var tracker = racerStats[k];
            if (tracker == null) continue;
            var entry = racerRanks[k];
            var record = tracker._statistics;
            entry.racer = tracker.gameObject;
            int rank = record != null ? record.rank : 0;
            entry.raceCompletion = tracker.raceCompletion - rank / 10000f;
            entry.speedRecord = record != null ? record.speedRecord : 0f;
        }

        // Best first. Only the racers still in are sorted; the knocked-out tail keeps its order.
        int sorted = Math.Min(currentRacers, racerRanks.Count);
        if (sorted > 1)
        {
            // Through a delegate made once: List.Sort with the default comparer makes a new
            // delegate on every call in the native build.
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(racerRanks)[..sorted].Sort(ByStanding);
            racerRanks.Reverse(0, sorted);
        }
    }

    public void SetCarRank()
    {
        var rm = RaceManager.instance;
        int n = Math.Min(currentRacers, racerRanks.Count);
        for (int k = 0; k < n; k++)
        {
            var racer = racerRanks[k].racer;
            if (racer == null) continue;
            var record = racer.GetComponent<Statistics>();
            if (record == null) continue;
            if (rm != null && rm._raceType == RaceType.Drift)
            {
                var drift = racer.GetComponent<DriftPointController>();
                float points = drift != null ? drift.totalDriftPoints : 0f;
                record.rank = DriftRank(points, rm);
            }
            // A level's time trial places its one racer by the medal of the best lap so far.
            else if (rm != null && rm.LevelTimeTrial) record.rank = rm.Targets.RankOf(record.bestLapCounter);
            else record.rank = k + 1;
        }
    }

    /// <summary>Medal level from the drift score: 1 gold, 2 silver, 3 bronze, 4 below bronze.</summary>
    public static int DriftRank(float points, RaceManager rm)
    {
        if (points >= rm.goldDriftPoints) return 1;
        if (points >= rm.silverDriftPoints) return 2;
        if (points >= rm.bronzeDriftPoints) return 3;
        return 4;
    }
}

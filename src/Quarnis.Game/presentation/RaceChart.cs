namespace Quarnis;

/// <summary>
/// What the results screen's race chart shows, gathered while racing: every racer's position
/// at each lap it completes (lap 0 is its grid position) and the player's speed along its
/// best lap by distance. The buffers are made once when the race starts; racing only writes
/// into them. A knocked-out racer gets one last point, on the lap it went out in, and no more.
/// The setters let a preview or a test fill a chart without a race.
/// </summary>
public class RaceChart : MonoBehaviour
{
    /// <summary>Speed samples over one lap, each the speed last seen in its stretch of the lap.</summary>
    public const int SpeedSamples = 256;
    /// <summary>Laps kept when the race has no lap count (a time trial); later laps are not charted.</summary>
    public const int UnlimitedLapsKept = 50;

    [NonSerialized] string[] names = [];
    [NonSerialized] Statistics?[] racers = [];
    // Racer-major, one column per lap from the grid (0) on; 0 means not recorded.
    [NonSerialized] int[] positions = [];
    [NonSerialized] int[] lastLap = [];
    [NonSerialized] int[] seenLap = [];
    [NonSerialized] bool[] outOfRace = [];
    [NonSerialized] int columns;
    [NonSerialized] int fixedLaps;
    [NonSerialized] int player = -1;
    [NonSerialized] bool recording;

    // The current lap's speeds by distance from where the lap began to be sampled: twice a lap,
    // so the first lap's run-up from the grid fits before its first real metre.
    [NonSerialized] float[] lapSpeeds = [];
    [NonSerialized] float[] bestSpeeds = [];
    [NonSerialized] ProgressTracker? playerProgress;
    [NonSerialized] Motorbike_Controller? playerBike;
    [NonSerialized] Car_Controller? playerCar;
    [NonSerialized] int speedLap;
    [NonSerialized] float lapOrigin;
    [NonSerialized] float bucketLength;
    [NonSerialized] bool hasBest;
    [NonSerialized] float bestTime;
    [NonSerialized] int bestLap;

    /// <summary>Metres of one lap along the route.</summary>
    [NonSerialized] public float lapLength;
    [NonSerialized] public SpeedUnit speedUnit = SpeedUnit.MPH;

    /// <summary>True once the buffers exist (at the race start, or after <see cref="Prepare"/>).</summary>
    public bool prepared => columns > 0;
    public int racerCount => names.Length;
    /// <summary>The player's racer index, or -1.</summary>
    public int playerRacer => player;
    /// <summary>Laps on the chart: the race's lap count, or for a race without one the laps recorded (at least 1).</summary>
    public int laps
    {
        get
        {
            if (fixedLaps > 0) return fixedLaps;
            int most = 1;
            for (int k = 0; k < lastLap.Length; k++) most = Math.Max(most, lastLap[k]);
            return most;
        }
    }

    public bool hasBestLap => hasBest;
    /// <summary>The best lap's time in seconds, and its number (1 = the first lap).</summary>
    public float bestLapTime => bestTime;
    public int bestLapNumber => bestLap;
    /// <summary>The best lap's speeds in the display unit, <see cref="SpeedSamples"/> of them from the line on; empty before a lap is done.</summary>
    public ReadOnlySpan<float> bestLapSpeeds => hasBest ? bestSpeeds : ReadOnlySpan<float>.Empty;

    public string RacerName(int racer) => names[racer];
    public bool IsKnockedOut(int racer) => outOfRace[racer];
    /// <summary>The racer's record while the race runs; null for a chart filled by hand.</summary>
    public Statistics? RacerRecord(int racer) => racers[racer];
    /// <summary>Position (1 = first) after the given lap, 0 where none was recorded.</summary>
    public int PositionAt(int racer, int lap) => lap >= 0 && lap < columns ? positions[racer * columns + lap] : 0;
    /// <summary>The last lap with a recorded position, -1 when none.</summary>
    public int LastRecordedLap(int racer) => lastLap[racer];

    public int IndexOf(Statistics racer) => Array.IndexOf(racers, racer);

    /// <summary>Makes empty buffers for a race; <paramref name="laps"/> of 0 or less means no lap count.</summary>
    public void Prepare(int racerCount, int laps, int playerRacer, float lapLength, SpeedUnit unit)
    {
        racerCount = Math.Max(0, racerCount);
        fixedLaps = laps > 0 ? laps : 0;
        columns = (fixedLaps > 0 ? fixedLaps : UnlimitedLapsKept) + 1;
        names = new string[racerCount];
        Array.Fill(names, "");
        racers = new Statistics?[racerCount];
        positions = new int[racerCount * columns];
        lastLap = new int[racerCount];
        Array.Fill(lastLap, -1);
        seenLap = new int[racerCount];
        outOfRace = new bool[racerCount];
        player = playerRacer >= 0 && playerRacer < racerCount ? playerRacer : -1;
        this.lapLength = float.IsFinite(lapLength) && lapLength > 0f ? lapLength : 0f;
        bucketLength = this.lapLength / SpeedSamples;
        speedUnit = unit;
        lapSpeeds = new float[2 * SpeedSamples];
        Array.Fill(lapSpeeds, float.NaN);
        bestSpeeds = new float[SpeedSamples];
        hasBest = false;
        bestTime = 0f;
        bestLap = 0;
    }

    public void SetRacer(int racer, string name, bool knockedOut = false)
    {
        names[racer] = name;
        outOfRace[racer] = knockedOut;
    }

    /// <summary>Records a position after a lap; laps past what the chart keeps are dropped.</summary>
    public void SetPosition(int racer, int lap, int position)
    {
        if (lap < 0 || lap >= columns) return;
        positions[racer * columns + lap] = position;
        if (lap > lastLap[racer]) lastLap[racer] = lap;
    }

    /// <summary>Sets the best lap's trace, resampled to <see cref="SpeedSamples"/> if it has another length.</summary>
    public void SetBestLap(ReadOnlySpan<float> speeds, float time, int lap)
    {
        if (speeds.IsEmpty) return;
        for (int j = 0; j < SpeedSamples; j++) bestSpeeds[j] = speeds[(int)((long)j * speeds.Length / SpeedSamples)];
        hasBest = true;
        bestTime = time;
        bestLap = lap;
    }

    public override void Update()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        if (!recording)
        {
            if (!rm.raceStarted) return;
            Begin(rm);
        }
        for (int k = 0; k < racers.Length; k++) Track(k);
        SamplePlayer();
    }

    /// <summary>Sizes the buffers for the field and notes the grid, racers in grid order.</summary>
    void Begin(RaceManager rm)
    {
        recording = true;
        var field = FindObjectsOfType<Statistics>();
        var grid = new int[field.Length];
        bool unlimited = rm._raceType == RaceType.TimeTrial;
        for (int k = 0; k < field.Length; k++)
        {
            grid[k] = PositionNow(field[k], k);
            unlimited |= field[k].infiniteLaps;
        }
        Array.Sort(grid, field);

        int playerAt = -1;
        for (int k = 0; k < field.Length; k++)
            if (rm.mainplayer != null ? field[k].gameObject == rm.mainplayer : field[k].CompareTag("Player")) playerAt = k;

        ProgressTracker? progress = null;
        Motorbike_Controller? bike = null;
        Car_Controller? car = null;
        if (playerAt >= 0)
        {
            progress = field[playerAt].GetComponent<ProgressTracker>();
            bike = field[playerAt].GetComponent<Motorbike_Controller>();
            car = bike == null ? field[playerAt].GetComponent<Car_Controller>() : null;
        }
        float length = progress != null && progress.circuit != null ? progress.circuit.Length : 0f;
        var unit = bike != null ? bike._speedUnit : car != null ? car._speedUnit : SpeedUnit.MPH;

        Prepare(field.Length, unlimited ? 0 : rm.totalLaps, playerAt, length, unit);
        for (int k = 0; k < field.Length; k++)
        {
            var s = field[k];
            racers[k] = s;
            SetRacer(k, s.racerDetails.racerName ?? "", false);
            SetPosition(k, 0, grid[k]);
            seenLap[k] = s.lap;
        }
        playerProgress = progress;
        playerBike = bike;
        playerCar = car;
        if (playerAt >= 0)
        {
            speedLap = field[playerAt].lap;
            lapOrigin = progress != null ? progress.progressDistance : 0f;
        }
    }

    void Track(int k)
    {
        var s = racers[k];
        if (s == null || outOfRace[k]) return;
        int lap = s.lap;
        if (lap > seenLap[k])
        {
            int position = PositionNow(s, k);
            for (int done = seenLap[k]; done < lap; done++) SetPosition(k, done, position);
            seenLap[k] = lap;
        }
        if (s.knockedOut)
        {
            // Its last point: where it stood when it went out, on the lap it was riding.
            outOfRace[k] = true;
            SetPosition(k, Math.Max(lap, lastLap[k]), PositionNow(s, k));
        }
    }

    /// <summary>The racer's place in the standings as they stand this frame.</summary>
    static int PositionNow(Statistics s, int fallback)
    {
        var ranks = RankManager.instance;
        if (ranks != null)
        {
            var table = ranks.racerRanks;
            var go = s.gameObject;
            for (int k = 0; k < table.Count; k++)
                if (ReferenceEquals(table[k].racer, go)) return k + 1;
        }
        return s.rank > 0 ? s.rank : fallback + 1;
    }

    void SamplePlayer()
    {
        if (player < 0 || bucketLength <= 0f) return;
        var s = racers[player];
        var progress = playerProgress;
        if (s == null || progress == null) return;
        float at = progress.progressDistance;
        int lap = s.lap;
        if (lap != speedLap)
        {
            if (lap > speedLap) CompleteLap(s, at, lap - 1);
            speedLap = lap;
            lapOrigin = at;
            Array.Fill(lapSpeeds, float.NaN);
        }
        if (s.finishedRace || s.knockedOut) return;
        float bucket = MathF.Floor((at - lapOrigin) / bucketLength);
        if (!(bucket >= 0f && bucket < lapSpeeds.Length)) return;
        float speed = playerBike != null ? playerBike.currentSpeed : playerCar != null ? playerCar.currentSpeed : 0f;
        lapSpeeds[(int)bucket] = MathF.Abs(speed);
    }

    /// <summary>A lap just ended at <paramref name="end"/>: the last lap length of samples before it becomes the best lap if it was faster.</summary>
    void CompleteLap(Statistics s, float end, int lap)
    {
        float time = s.prevLapCounter;
        if (hasBest && !(time < bestTime)) return;
        int shift = (int)MathF.Round((end - lapLength - lapOrigin) / bucketLength);
        int known = -1;
        for (int j = 0; j < SpeedSamples; j++)
        {
            int from = j + shift;
            float v = from >= 0 && from < lapSpeeds.Length ? lapSpeeds[from] : float.NaN;
            bestSpeeds[j] = v;
            if (float.IsNaN(v)) continue;
            // Stretches passed within one frame, or skipped by a respawn, lie on a straight line between their neighbours.
            if (known < 0) for (int g = 0; g < j; g++) bestSpeeds[g] = v;
            else for (int g = known + 1; g < j; g++) bestSpeeds[g] = bestSpeeds[known] + (v - bestSpeeds[known]) * (g - known) / (j - known);
            known = j;
        }
        float tail = known >= 0 ? bestSpeeds[known] : 0f;
        for (int g = known + 1; g < SpeedSamples; g++) bestSpeeds[g] = tail;
        hasBest = true;
        bestTime = time;
        bestLap = lap;
    }
}

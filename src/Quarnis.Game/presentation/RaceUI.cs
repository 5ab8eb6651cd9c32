/*
 * Runs the race screens from three entry points. Start empties the texts, picks the drift or
 * normal panels and opens the panel for the current race state; later state changes reach the
 * panels when UpdateUIPanels is called again. Update first looks for the object tagged Player,
 * then on later frames writes the HUD page of the race type, the part that belongs to the race
 * state, and the gauges with the rider's animation. The "shown" fields remember what a text
 * displays, so code that writes such a text directly leaves its field out of step. Coroutines time
 * the grid wait, the race messages and the drift status.
 */
using System.Collections;

namespace Quarnis;

/// <summary>
/// The race screens: which panel shows in each race state, the heads-up display of every race
/// type (position, laps, times, drift points), the gauges, the starting-grid list, the live
/// standings, the wrong-way warning, the countdown, the timed race messages and the rider's
/// riding animations. The end of the race (results, rewards, bonus, fail screen, pause
/// buttons, fades) is the other half of this class. Every widget may be unset; a write to an
/// unset widget is skipped. Texts redrawn every frame are rewritten only when they change,
/// in place, so racing allocates nothing.
/// </summary>
public partial class RaceUI : MonoBehaviour
{
    /// <summary>
    /// Assigned at the end of Awake, so it is null until a RaceUI has woken; the latest one to wake
    /// replaces the one before.
    /// </summary>
    public static RaceUI? instance;

    /// <summary>One row of the starting grid, the standings or the results.</summary>
    [Serializable]
    public class RacerInfoUI
    {
        /// <summary>
        /// The starting grid fills position, name and vehicleName; the live standings use position
        /// and name; the results fill all five.
        /// </summary>
        public Text? position;
        public Text? name;
        public Text? vehicleName;
        public Text? bestLapTime;
        public Text? totalTime;
    }

    [Serializable]
    public class RacingUI
    {
        public Text? rank;
        public Text? lap;
        public Text? currentLapTime;
        public Text? previousLapTime;
        public Text? bestLapTime;
        public Text? totalTime;
        public Text? countdown;
        public Text? raceInfo;
        public Text? finishedText;
        /// <summary>
        /// The row's visible group is the parent of its name text, which RefreshInRaceStandings
        /// switches on.
        /// </summary>
        public List<RacerInfoUI> inRaceStandings = new();
        /// <summary>0: the player's grid row; 1: the other rows.</summary>
        public Color[] RefColor = [new Color(1f, 0.706f, 0f, 0.85f), new Color(0f, 0f, 0f, 0.55f)];
        public Color playerColor = Color.green;
        public Color normalColor = Color.white;
        public Text? wrongwayText;
        public Image? wrongwayImage;
    }

    /// <summary>
    /// The three medal texts hold the score targets, written once at Start; during the race just
    /// their opacity changes.
    /// </summary>
    [Serializable]
    public class DriftingUI
    {
        public GameObject? driftPanel;
        public Text? totalDriftPoints;
        public Text? currentDriftPoints;
        public Text? driftMultiplier;
        public Text? driftStatus;
        public Text? goldPoints;
        public Text? silverPoints;
        public Text? bronzePoints;
        /// <summary>Fills over the quiet spell after a drift, until the drift is banked.</summary>
        public Image? bankingBar;
    }

    [Serializable]
    public class DriftResults
    {
        public Text? totalPoints;
        public Text? driftRaceTime;
        public Text? bestDrift;
        public Text? longestDrift;
        public Image? gold;
        public Image? silver;
        public Image? bronze;
        /// <summary>The medal's name under it.</summary>
        public Text? medalName;
    }

    [Serializable]
    public class VehicleUI
    {
        public Text? currentSpeed;
        public Text? currentGear;
        public Image? nitroBar;
        public TextMesh? speedText3D;
        public TextMesh? gearText3D;
        public string speedUnit = "";
        public RectTransform? needle;
        public float minNeedleAngle = -20f;
        public float maxNeedleAngle = 220f;
        public float rotationMultiplier = 0.85f;
        public float needleRotation;
    }

    [Serializable]
    public class Rewards
    {
        public Text? rewardCurrency;
        public Text? RacePosTxt;
        public Text? racePosTag;
    }

    public List<Material> skyBoxes = new();
    /// <summary>
    /// Found by Update through the Player tag. UpdateUI returns while it is null, which is what
    /// lets the page methods below use player! without a check.
    /// </summary>
    public Statistics? player;
    public DriftPointController? driftpointcontroller;
    public Image? HintFailImage;
    public GameObject? FailInfoPage;
    public GameObject? startingGridPanel;
    public List<RacerInfoUI> startingGrid = new();
    public GameObject? racePanel;
    public GameObject? pausePanel;
    public RacingUI racingUI = new();
    public DriftingUI driftUI = new();
    public VehicleUI vehicleUI = new();
    public GameObject? failRacePanel;
    public Text? failTitle;
    public Text? failReason;
    public GameObject? raceCompletePanel;
    public GameObject? raceResultsPanel;
    public GameObject? driftResultsPanel;
    public List<RacerInfoUI> raceResults = new();
    public DriftResults driftResults = new();
    public Rewards rewardTexts = new();
    public Text? TotalCurrencytxt;
    public Text? Currentlvltxt;
    /// <summary>The player camera's motion blur; the player's bike sets its amount from nitro and speed.</summary>
    public MotionBlur? MotionObject;
    /// <summary>Air streaks shown with the motion blur.</summary>
    public GameObject? Aireffect;
    public GameObject? replayPanel;
    public Image? progressBar;
    public Image? screenFade;
    /// <summary>
    /// Opacity change per real second: 0.5 takes the start fade 1 / 0.5 = 2 seconds.
    /// </summary>
    public float fadeSpeed = 0.5f;
    public bool fadeOnStart = true;
    public bool fadeOnExit = true;
    public string menuScene = "Menu";
    /// <summary>
    /// Messages that arrived while another was on screen. The text alone is kept, not the duration
    /// or colour it was sent with.
    /// </summary>
    public List<string> raceInfos = new();
    public Motorbike_Controller? Player_biker;
    /// <summary>
    /// The last trigger ChangeAnim asked for; asking for the same name again does not set the
    /// trigger a second time.
    /// </summary>
    public string? PlayingAnim;
    /// <summary>True while the player's bike rolls backwards; the player driver then lets it coast.</summary>
    public static bool Backmoving;
    public static int FailTimes;
    public GameObject? preLCScoreDoublePopup;
    public Text? doubleCoinsTxt;
    /// <summary>
    /// Running figure of the bonus count, raised by 50 a frame in ScoreDoubleAnim until it reaches
    /// TempCoins. A reward of 120 shows 50, 100, 150 and then settles on 120.
    /// </summary>
    public int animatingScore;
    /// <summary>
    /// Set when the bonus is paid, so a second press ends its count without adding currency again.
    /// </summary>
    public bool doubledCoins;
    public bool isSkippedDouble;
    /// <summary>
    /// 100 means the player has a grid row of their own. A lower value is the player's real grid
    /// position, shown in the last usable row.
    /// </summary>
    public int StoredPos = 100;
    public Statistics? _statistics;
    /// <summary>
    /// The amount SetRewardText last worked out; the bonus counts up to it and pays half of it.
    /// </summary>
    public int TempCoins;

    /// <summary>The advertising identifier; a setting of the build, empty on a desktop.</summary>
    public string advertisingId = "";
    /// <summary>
    /// Seconds the starting-grid list stays up before the countdown; the grid's start control
    /// (or Enter) starts it sooner.
    /// </summary>
    public float startingGridTime = 1f;
    /// <summary>The control that starts the countdown from the starting grid, if any.</summary>
    public Button? startFromGridButton;

    [NonSerialized] Car_Controller? playerCar;
    /// <summary>
    /// Shared by the timer, the button and the keys so that the countdown starts once. Nothing in
    /// this class sets it back to false.
    /// </summary>
    [NonSerialized] bool gridCountdownStarted;
    /// <summary>
    /// Built on the first read and then kept, so the race type and scene of that moment decide
    /// which stored time is shown.
    /// </summary>
    [NonSerialized] string? bestTimeKey;
    [NonSerialized] string? bestTimeShown;
    [NonSerialized] int bestTimeLap = -1;
    [NonSerialized] TextMesh? foundSpeed3D, foundGear3D;
    [NonSerialized] bool looked3D;
    // The values the per-frame texts show now, so each is rebuilt only when it changes.
    [NonSerialized] int shownRank = int.MinValue, shownRacers, shownLap = int.MinValue, shownLapOf, shownSpeed = int.MinValue, shownGear = int.MinValue;
    [NonSerialized] long shownLapClock = long.MinValue, shownTotalClock = long.MinValue;
    /// <summary>
    /// Starts at -1 so that the first WritePage counts as a page change and clears the texts its
    /// race type does not use.
    /// </summary>
    [NonSerialized] RaceType shownPage = (RaceType)(-1);
    /// <summary>
    /// NaN compares unequal to every number, itself included, so the first comparison always leads
    /// to a write, even when the score is 0.
    /// </summary>
    [NonSerialized] float shownTotalDrift = float.NaN, shownTotalDriftText = float.NaN, shownCurrentDrift = float.NaN;
    [NonSerialized] int shownMultiplier = int.MinValue;
    /// <summary>
    /// One entry per standings row, used in speed-trap races: the whole-number speed and the racer
    /// that the row's text was last built from.
    /// </summary>
    [NonSerialized] int[] shownTrapSpeed = [];
    [NonSerialized] GameObject?[] shownTrapRacer = [];

    public override void Awake()
    {
        Advertisement.Initialize(advertisingId);
        // An empty list leaves the scene's sky as authored.
        if (skyBoxes.Count > 0)
        {
            // The upper bound is exclusive for integers, so Count itself is never drawn. An empty
            // entry leaves the scene's sky in place.
            var sky = skyBoxes[Random.Range(0, skyBoxes.Count)];
            if (sky != null) RenderSettings.skybox = sky;
        }
        instance = this;
    }

    /// <summary>
    /// ClearUI has to come before UpdateUIPanels: on the starting grid the latter may start the
    /// countdown at once, and clearing afterwards would wipe any text it had already put up.
    /// </summary>
    public override void Start()
    {
        if (fadeOnStart && screenFade != null) StartCoroutine(ScreenFadeOut(fadeSpeed));
        ClearUI();
        ConfigureUiBasedOnRaceType();
        UpdateUIPanels();
        Invoke(nameof(callaferdelay), 3f);
        if (startFromGridButton != null) startFromGridButton.onClick.AddListener(StartFromGrid);
    }

    /// <summary>
    /// Looks the bike up again three seconds after Start, whatever Update found. A player without a
    /// Motorbike_Controller leaves Player_biker null, and the gauges then read the car.
    /// </summary>
    public void callaferdelay()
    {
        var p = FindPlayer();
        if (p != null) Player_biker = p.GetComponent<Motorbike_Controller>();
    }

    static GameObject? FindPlayer() => GameObject.FindGameObjectWithTag("Player");

    public override void Update()
    {
        if (player == null)
        {
            var p = FindPlayer();
            if (p == null) return;
            player = p.GetComponent<Statistics>();
            Player_biker = p.GetComponent<Motorbike_Controller>();
            playerCar = p.GetComponent<Car_Controller>();
            driftpointcontroller = p.GetComponent<DriftPointController>();
            // The frame that finds the player draws nothing, and the HUD starts on the next one.
            // If the tagged object has no Statistics, player stays null and the search repeats
            // next frame.
            return;
        }
        UpdateUI();
        VehicleGUI();
        GridKeys();
    }

    // ---- panels -------------------------------------------------------------------------

    public void UpdateUIPanels()
    {
        // The panels do not watch the race state. Whoever changes _raceState has to call this for
        // the panels to follow, whereas UpdateUI reads the state afresh every frame.
        var rm = RaceManager.instance;
        if (rm == null) return;
        if (rm._raceState is RaceState.Complete or RaceState.KnockedOut) RefreshReplayButtons();
        switch (rm._raceState)
        {
            // No ShowOnly here, so on the grid the panels stay as the scene or the last call left
            // them.
            case RaceState.StartingGrid:
                // One second of the setting belongs to the countdown. At 1 or less nothing is left
                // to wait for; at 5, GridWait holds the list for 4 seconds and then starts a
                // countdown of 1.
                if (startingGridTime <= 1f) StartCountDown(1f);
                else StartCoroutine(GridWait());
                break;
            case RaceState.Racing: ShowOnly(racePanel); break;
            case RaceState.Paused: ShowOnly(pausePanel); break;
            case RaceState.Complete:
                ShowOnly(raceCompletePanel);
                if (raceCompletePanel != null) Advertisement.Show();
                break;
            case RaceState.KnockedOut:
                // Hides all six panels first. The fail panel is switched on last, once its texts
                // are filled in.
                ShowOnly(null);
                if (failRacePanel != null)
                {
                    FailTimes++;
                    Debug.Log(" failed " + FailTimes);
                    // The count therefore rests at 0 or 1: the first failure leaves 1, the second
                    // reaches 2 and returns to 0. Being static, it carries over from one race
                    // scene to the next.
                    if (FailTimes >= 2) FailTimes = 0;
                    // A race lost by its place has no knock-out texts; the screen still says why.
                    bool drift = rm._raceType == RaceType.Drift;
                    // Filled in only when empty, so a title or reason already given through
                    // SetFailRace is kept.
                    if (failTitle != null && failTitle.text.Length == 0) failTitle.text = drift ? "NO MEDAL" : "RACE LOST";
                    if (failReason != null && failReason.text.Length == 0)
                        failReason.text = drift
                            ? "Score " + rm.bronzeDriftPoints.ToString("N0") + " drift points for bronze to take the reward and open the next level."
                            : "Finish in the top three to take the reward and open the next level.";
                    failRacePanel.SetActive(true);
                    Advertisement.Show();
                }
                break;
            case RaceState.Replay: ShowOnly(replayPanel); break;
        }
    }

    /// <summary>
    /// The argument must be one of these six panels to be shown; null hides them all. The results
    /// pages, the bonus popup and the fail info page are not touched here.
    /// </summary>
    void ShowOnly(GameObject? shown)
    {
        SetShown(startingGridPanel, shown);
        SetShown(racePanel, shown);
        SetShown(pausePanel, shown);
        SetShown(failRacePanel, shown);
        SetShown(raceCompletePanel, shown);
        SetShown(replayPanel, shown);
    }

    static void SetShown(GameObject? panel, GameObject? shown)
    {
        if (panel != null) panel.SetActive(ReferenceEquals(panel, shown));
    }

    public void StartCountDown(float time)
    {
        var rm = RaceManager.instance;
        // The flag is raised only after a race manager has been found, so a call that comes too
        // early does not use up the single start.
        if (rm == null || gridCountdownStarted) return;
        gridCountdownStarted = true;
        StartCoroutine(rm.Countdown(time));
    }

    // The grid list stays up a while, or until the player starts.
    IEnumerator GridWait()
    {
        // Measured in scaled time, so the wait stands still while the time scale is 0. Pressing
        // start sets gridCountdownStarted, which ends the loop early, and the StartCountDown below
        // then does nothing.
        float until = Time.time + startingGridTime - 1f;
        while (!gridCountdownStarted && Time.time < until) yield return null;
        StartCountDown(1f);
    }

    /// <summary>The grid's start control: counts down now instead of waiting out the grid.</summary>
    public void StartFromGrid() => StartCountDown(1f);

    void GridKeys()
    {
        var rm = RaceManager.instance;
        // The keys work only when no start button is assigned; with one, its click listener is the
        // way to start early.
        if (rm == null || rm._raceState != RaceState.StartingGrid || gridCountdownStarted || startFromGridButton != null) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space)) StartFromGrid();
    }

    public void RefreshInRaceStandings()
    {
        var ranks = RankManager.instance;
        if (ranks == null || ranks.totalRacers < 2) return;
        Debug.Log("refresh racers");
        var rows = racingUI.inRaceStandings;
        // Switches rows on and hides none: with 8 rows and 4 racers, rows 0 to 3 are activated and
        // the rest stay as they were.
        for (int i = 0; i < rows.Count && i < ranks.totalRacers; i++)
        {
            var parent = rows[i].name != null ? rows[i].name!.transform.parent : null;
            if (parent != null) parent.gameObject.SetActive(true);
        }
    }

    public void SetCountDownText(string value)
    {
        if (racingUI.countdown != null) racingUI.countdown.text = value;
    }

    /// <summary>Empties every text the race fills in, and numbers the standings rows.</summary>
    void ClearUI()
    {
        foreach (var row in startingGrid)
        {
            Clear(row.position);
            Clear(row.name);
            Clear(row.vehicleName);
        }
        for (int i = 0; i < racingUI.inRaceStandings.Count; i++)
        {
            // The row numbers are fixed here once, because ShowInRaceStandings changes their
            // colour but not their text.
            var p = racingUI.inRaceStandings[i].position;
            if (p != null) p.text = NumberText.Of(i + 1);
        }
        foreach (var row in raceResults)
        {
            Clear(row.position);
            Clear(row.name);
            Clear(row.totalTime);
            Clear(row.vehicleName);
            Clear(row.bestLapTime);
        }
        Clear(racingUI.raceInfo);
        Clear(racingUI.countdown);
        Clear(racingUI.finishedText);
        Clear(rewardTexts.rewardCurrency);
        Clear(rewardTexts.RacePosTxt);
    }

    static void Clear(Text? t)
    {
        if (t != null) t.text = "";
    }

    /// <summary>
    /// Called once, from Start. The two results panels are chosen here because ShowOnly does not
    /// touch them, so a race type changed later would keep the earlier choice.
    /// </summary>
    void ConfigureUiBasedOnRaceType()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        bool drift = rm._raceType == RaceType.Drift;
        if (driftUI.driftPanel != null) driftUI.driftPanel.SetActive(drift);
        if (raceResultsPanel != null) raceResultsPanel.SetActive(!drift);
        if (driftResultsPanel != null) driftResultsPanel.SetActive(drift);
        if (!drift) return;
        if (driftUI.goldPoints != null) driftUI.goldPoints.text = rm.goldDriftPoints.ToString("N0");
        if (driftUI.silverPoints != null) driftUI.silverPoints.text = rm.silverDriftPoints.ToString("N0");
        if (driftUI.bronzePoints != null) driftUI.bronzePoints.text = rm.bronzeDriftPoints.ToString("N0");
    }

    // ---- the per-frame HUD --------------------------------------------------------------

    void UpdateUI()
    {
        var rm = RaceManager.instance;
        if (rm == null || player == null) return;
        switch (rm._raceType)
        {
            case RaceType.TimeTrial: TimeTrialUI(rm); break;
            case RaceType.Checkpoints: CheckpointRaceUI(rm); break;
            case RaceType.Elimination: EliminationRaceUI(rm); break;
            case RaceType.Drift: DriftRaceUI(rm); break;
            default: DefaultUI(rm); break;
        }
        // This adds to the page written above, which is refreshed in every state. Paused and
        // KnockedOut add nothing of their own.
        switch (rm._raceState)
        {
            case RaceState.StartingGrid: ShowStartingGrid(); break;
            case RaceState.Racing:
                ShowInRaceStandings(rm);
                WrongwayUI();
                break;
            case RaceState.Complete:
                if (rm._raceType == RaceType.Drift) ShowDriftResults();
                else ShowRaceResults();
                break;
            case RaceState.Replay: ShowReplayUI(); break;
        }
    }

    int CurrentRacers => RankManager.instance != null ? RankManager.instance.currentRacers : 0;

    const string CurrentWord = "Current         ";

    /// <summary>
    /// The race type itself is passed as the page, so two types that share this layout still count
    /// as different pages and force a full rewrite when switched.
    /// </summary>
    void DefaultUI(RaceManager rm) =>
        WritePage(rm._raceType, true, player!.lap, rm.totalLaps, "Lap ", true, CurrentWord, player.lapTimeCounter, true);

    // One racer, so no position; a free time trial has no lap count, a level's has its laps.
    void TimeTrialUI(RaceManager rm) =>
        WritePage(RaceType.TimeTrial, false, player!.lap, rm.totalLaps, "Lap ", rm.LevelTimeTrial, CurrentWord, player.lapTimeCounter, true);

    /// <summary>
    /// The total spans the whole race: 8 checkpoints over 3 laps read "CP 5/24" at the fifth.
    /// Passing false for the totals empties the total and last-lap texts.
    /// </summary>
    void CheckpointRaceUI(RaceManager rm) =>
        WritePage(RaceType.Checkpoints, true, player!.checkpoint, player.checkpoints.Count * rm.totalLaps, "CP ", true, "Time : ", player.lapTimeCounter, false);

    /// <summary>
    /// The clock is the race manager's elimination counter, not the player's lap time.
    /// </summary>
    void EliminationRaceUI(RaceManager rm) =>
        WritePage(RaceType.Elimination, true, player!.lap, rm.totalLaps, "Lap ", true, "Time : ", rm.eliminationCounter, true);

    void DriftRaceUI(RaceManager rm)
    {
        WritePage(RaceType.Drift, false, player!.lap, rm.totalLaps, "Lap ", true, "Time ", player.lapTimeCounter, true);
        var d = driftpointcontroller;
        if (d == null) return;
        // One buffer serves three texts in turn. Each TextBuilder starts again at its beginning,
        // so a text has to be handed to SetText before the next one is built.
        Span<char> buf = stackalloc char[48];
        // The total is remembered twice on purpose: this copy drives the medal lines even when the
        // total text is unset, and shownTotalDriftText drives the text.
        if (d.totalDriftPoints != shownTotalDrift)
        {
            shownTotalDrift = d.totalDriftPoints;
            MarkMedalsReached(rm, d.totalDriftPoints);
        }
        if (driftUI.totalDriftPoints != null && d.totalDriftPoints != shownTotalDriftText)
        {
            shownTotalDriftText = d.totalDriftPoints;
            var b = new TextBuilder(buf);
            // RoundN0 takes 1234.5 to 1235, whereas the default Math.Round would give 1234, so the
            // figure agrees with the "N0" texts of the results.
            b.AppendGrouped(RoundN0(d.totalDriftPoints));
            b.Append(" Pts");
            driftUI.totalDriftPoints.SetText(b.Written);
        }
        if (driftUI.currentDriftPoints != null && d.currentDriftPoints != shownCurrentDrift)
        {
            shownCurrentDrift = d.currentDriftPoints;
            var b = new TextBuilder(buf);
            // With no drift running the builder stays empty, and writing it clears the text.
            if (d.currentDriftPoints > 0f)
            {
                b.Append("+ ");
                b.AppendGrouped(RoundN0(d.currentDriftPoints));
                b.Append(" Pts");
            }
            driftUI.currentDriftPoints.SetText(b.Written);
        }
        if (driftUI.driftMultiplier != null && d.driftMultiplier != shownMultiplier)
        {
            shownMultiplier = d.driftMultiplier;
            var b = new TextBuilder(buf);
            // A multiplier of 1 changes nothing worth showing, so the text is blank below 2; 3
            // reads "x 3".
            if (d.driftMultiplier >= 2)
            {
                b.Append("x ");
                b.Append(d.driftMultiplier);
            }
            driftUI.driftMultiplier.SetText(b.Written);
        }
        if (driftUI.bankingBar != null)
        {
            float banking = d.BankingProgress;
            if (driftUI.bankingBar.fillAmount != banking) driftUI.bankingBar.fillAmount = banking;
        }
    }

    /// <summary>The medal lines the score has reached stand out; the others are dimmed.</summary>
    void MarkMedalsReached(RaceManager rm, float points)
    {
        Dim(driftUI.goldPoints, points >= rm.goldDriftPoints);
        Dim(driftUI.silverPoints, points >= rm.silverDriftPoints);
        Dim(driftUI.bronzePoints, points >= rm.bronzeDriftPoints);
    }

    static void Dim(Text? t, bool reached)
    {
        if (t == null) return;
        var c = t.color;
        // Only the opacity is changed, so the colour set in the scene survives.
        c.a = reached ? 1f : 0.55f;
        t.color = c;
    }

    /// <summary>"N0" rounds half away from zero.</summary>
    static long RoundN0(float v) => (long)Math.Round((double)v, MidpointRounding.AwayFromZero);

    void WriteRank(int rank, int racers)
    {
        var t = racingUI.rank;
        if (t == null || (rank == shownRank && racers == shownRacers)) return;
        shownRank = rank;
        shownRacers = racers;
        // Large enough for any input: "Pos " is 4 characters, an int at most 11, so the longest
        // text is 4 + 11 + 1 + 11 = 27.
        Span<char> buf = stackalloc char[32];
        var b = new TextBuilder(buf);
        b.Append("Pos ");
        b.Append(rank);
        b.Append('/');
        b.Append(racers);
        t.SetText(b.Written);
    }

    // A time trial shows the lap alone: it has no lap count.
    void WriteLap(int lap, int of, string word, bool withCount)
    {
        var t = racingUI.lap;
        // Without a count the total is replaced by -1, so a change in it cannot cause a needless
        // rewrite.
        if (!withCount) of = -1;
        // The word is compared by reference, which works because the callers pass literals. A word
        // put together at run time would be a new object and rewrite the text every frame.
        if (t == null || (lap == shownLap && of == shownLapOf && ReferenceEquals(word, lapWord))) return;
        shownLap = lap;
        shownLapOf = of;
        lapWord = word;
        Span<char> buf = stackalloc char[32];
        var b = new TextBuilder(buf);
        b.Append(word);
        b.Append(lap);
        if (withCount)
        {
            b.Append('/');
            b.Append(of);
        }
        t.SetText(b.Written);
    }

    [NonSerialized] string? lapWord;
    [NonSerialized] string? lapClockWord;

    void WriteLapClock(string word, float seconds)
    {
        var t = racingUI.currentLapTime;
        // The key changes when the minute or the hundredth does, so frames within the same
        // hundredth skip the rewrite.
        long key = ClockKey(seconds);
        if (t == null || (key == shownLapClock && ReferenceEquals(word, lapClockWord))) return;
        shownLapClock = key;
        lapClockWord = word;
        Span<char> buf = stackalloc char[48];
        var b = new TextBuilder(buf);
        b.Append(word);
        AppendTime(ref b, seconds);
        t.SetText(b.Written);
    }

    void WriteTotalClock(float seconds)
    {
        var t = racingUI.totalTime;
        long key = ClockKey(seconds);
        if (t == null || key == shownTotalClock) return;
        shownTotalClock = key;
        Span<char> buf = stackalloc char[48];
        var b = new TextBuilder(buf);
        b.Append("Total ");
        AppendTime(ref b, seconds);
        t.SetText(b.Written);
    }

    /// <summary>
    /// Whole minutes go in the upper 32 bits and total hundredths in the lower: 75.5 seconds gives
    /// 1 above and 7550 below. It has to stay as fine as AppendTime's output, or the clock would
    /// lag behind.
    /// </summary>
    static long ClockKey(float t) => ((long)MathF.Floor(t / 60f) << 32) ^ (uint)(int)(t * 100f);

    /// <summary>The race clock as the race formats it (minutes:seconds:hundredths), without a string.</summary>
    public static void AppendTime(ref TextBuilder b, float seconds)
    {
        // The parts are cut off, not rounded: 75.5 gives 1, 15 and 50, and 59.999 still gives 0,
        // 59 and 99.
        b.Append((int)MathF.Floor(seconds / 60f), 2);
        b.Append(':');
        b.Append((int)seconds % 60, 2);
        b.Append(':');
        b.Append((int)(seconds * 100f) % 100, 2);
    }

    /// <summary>
    /// One race type's page of the shared texts: its rank, lap (or checkpoint) line and clock,
    /// the total and last-lap times where it has them, and the best lap. A text the page leaves
    /// out is emptied when the page first shows.
    /// </summary>
    void WritePage(RaceType page, bool withRank, int lap, int lapOf, string lapWord, bool withLapCount, string clockWord, float clock, bool withTotals)
    {
        if (page != shownPage)
        {
            shownPage = page;
            // Impossible values force the shared texts to be written again, even if the new page
            // has the same numbers under other words.
            shownRank = shownLap = int.MinValue;
            shownLapClock = shownTotalClock = long.MinValue;
            if (!withRank) Clear(racingUI.rank);
            if (!withTotals)
            {
                Clear(racingUI.totalTime);
                Clear(racingUI.previousLapTime);
            }
        }
        if (withRank) WriteRank(player!.rank, CurrentRacers);
        WriteLap(lap, lapOf, lapWord, withLapCount);
        WriteLapClock(clockWord, clock);
        if (withTotals)
        {
            WriteTotalClock(player!.totalTimeCounter);
            SetString(racingUI.previousLapTime, GetPrevLapTime());
        }
        WriteBest();
    }

    void WriteBest()
    {
        // The stored best changes only at a lap end, so the store is read then, not every frame.
        if (racingUI.bestLapTime == null || (bestTimeShown != null && player!.lap == bestTimeLap)) return;
        // The lap is noted before the read so that the next read waits for another lap. The null
        // bestTimeShown is what triggers the very first one.
        bestTimeLap = player!.lap;
        bestTimeShown = GetBestLapTime();
        racingUI.bestLapTime.text = bestTimeShown;
    }

    [NonSerialized] string? prevLapSource;
    [NonSerialized] string? prevLapShown;

    public string GetPrevLapTime()
    {
        var prev = player != null ? player.prevLapTime : null;
        if (string.IsNullOrEmpty(prev)) return "Last --:--:--";
        // The joined string is kept until prevLapTime is a different object. Returning the same
        // object lets SetString skip the write, and no string is built in between.
        if (!ReferenceEquals(prev, prevLapSource))
        {
            prevLapSource = prev;
            prevLapShown = "Last " + prev;
        }
        return prevLapShown!;
    }

    public string GetBestLapTime()
    {
        var rm = RaceManager.instance;
        // Without a race manager the key falls back to the active scene's circuit time.
        bestTimeKey ??= rm != null ? rm.BestTimeKey : PreferenceKeys.BestTime(SceneManager.GetActiveScene().name, RaceType.Circuit);
        return PlayerPrefs.HasKey(bestTimeKey) ? "Best " + PlayerPrefs.GetString(bestTimeKey) : "Best --:--:--";
    }

    // ---- starting grid and standings ----------------------------------------------------

    void ShowStartingGrid()
    {
        var ranks = RankManager.instance;
        if (startingGrid.Count == 0 || ranks == null) return;
        // The last usable row, at index 5 at most: a list of 8 rows gives 5, a list of 4 gives 3.
        int playerRow = Math.Min(5, startingGrid.Count - 1);
        for (int i = 0; i < ranks.totalRacers && i < ranks.racerRanks.Count; i++)
        {
            var racer = ranks.racerRanks[i].racer;
            var s = racer != null ? racer.GetComponent<Statistics>() : null;
            // Stops for this frame when a racer is missing; rows already written stay, and the
            // next frame tries again.
            if (s == null) return;
            bool isPlayer = s.CompareTag("Player");
            // Rank counts from 1 and the row index from 0, so this is true when the player is on
            // the last usable row or beyond it. With 6 rows, rank 9 stores 9 and the row at index
            // 5 becomes the player's.
            if (isPlayer && s.rank > playerRow) StoredPos = s.rank;
            // A grid longer than the list: the racers past the last row are not listed.
            if (i >= startingGrid.Count) continue;
            var row = startingGrid[i];
            SetNumber(row.position, s.rank);
            SetString(row.name, s.racerDetails.racerName);
            SetString(row.vehicleName, s.racerDetails.vehicleName);
            if (isPlayer && s.rank > playerRow) SetString(startingGrid[playerRow].name, s.racerDetails.racerName);
            TintRow(row, isPlayer || (i == playerRow && StoredPos < 100));
        }
        // Must follow the loop, which has just filled this row with the racer who really stands
        // there. Here the player's name and position replace that one's.
        if (StoredPos < 100 && player != null)
        {
            var row = startingGrid[playerRow];
            TintRow(row, true);
            SetString(row.name, player.racerDetails.racerName);
            SetNumber(row.position, StoredPos);
        }
    }

    void TintRow(RacerInfoUI row, bool playerRow)
    {
        // The row's background is the Image on the parent of its name text; without it, or with
        // fewer than two colours, the row keeps its look.
        var parent = row.name != null ? row.name.transform.parent : null;
        var image = parent != null ? parent.GetComponent<Image>() : null;
        var colors = racingUI.RefColor;
        if (image == null || colors.Length < 2) return;
        image.color = playerRow ? colors[0] : colors[1];
    }

    static void SetString(Text? t, string? value)
    {
        // A reference check is cheap enough for every frame. Equal text in a different string
        // object is written again, which costs a write but shows the same; null is written as an
        // empty text.
        if (t != null && !ReferenceEquals(t.text, value)) t.text = value ?? "";
    }

    static void SetNumber(Text? t, int value)
    {
        if (t == null) return;
        var s = NumberText.Of(value);
        // The write is skipped only when NumberText.Of hands back the very string the text already
        // holds.
        if (!ReferenceEquals(t.text, s)) t.text = s;
    }

    void ShowInRaceStandings(RaceManager rm)
    {
        var ranks = RankManager.instance;
        var rows = racingUI.inRaceStandings;
        if (rows.Count == 0 || ranks == null || ranks.totalRacers < 2) return;
        bool trap = rm._raceType == RaceType.SpeedTrap;
        if (trap && shownTrapSpeed.Length < rows.Count)
        {
            // Fresh arrays hold null racers, so each row differs from its record and is written on
            // the first pass.
            shownTrapSpeed = new int[rows.Count];
            shownTrapRacer = new GameObject?[rows.Count];
        }
        for (int i = 0; i < ranks.totalRacers && i < ranks.racerRanks.Count; i++)
        {
            if (i >= rows.Count) break;
            var entry = ranks.racerRanks[i];
            var s = entry.racer != null ? entry.racer.GetComponent<Statistics>() : null;
            if (s == null) return;
            var row = rows[i];
            if (trap && row.name != null)
            {
                int speed = (int)entry.speedRecord;
                // The racer is compared too, because after an overtake the row may hold someone
                // else with the same whole speed. A record moving from 245.2 to 245.8 does not
                // rebuild the name.
                if (speed != shownTrapSpeed[i] || !ReferenceEquals(shownTrapRacer[i], entry.racer))
                {
                    shownTrapSpeed[i] = speed;
                    shownTrapRacer[i] = entry.racer;
                    row.name.text = SpeedTrapName(s.racerDetails.racerName, entry.speedRecord);
                }
            }
            else SetString(row.name, s.racerDetails.racerName);
            var c = s.CompareTag("Player") ? racingUI.playerColor : racingUI.normalColor;
            if (row.position != null) row.position.color = c;
            if (row.name != null) row.name.color = c;
        }
    }

    /// <summary>A speed-trap racer's name with its summed trap speed: "You [245 mph]".</summary>
    public static string SpeedTrapName(string name, float speedRecord) => name + " [" + speedRecord + " mph]";

    void WrongwayUI()
    {
        if (player == null) return;
        bool wrong = player.goingWrongway;
        var t = racingUI.wrongwayText;
        if (t != null)
        {
            // Both values are literals, so the same object comes back every frame and the
            // reference check below holds.
            string want = wrong ? "Wrong Way!" : "";
            if (!ReferenceEquals(t.text, want)) t.text = want;
        }
        if (racingUI.wrongwayImage != null && racingUI.wrongwayImage.enabled != wrong) racingUI.wrongwayImage.enabled = wrong;
    }

    // ---- race messages ------------------------------------------------------------------

    public void ShowRaceInfo(string info, float time, Color color) => StartCoroutine(RaceInfo(info, time, color));

    /// <summary>Shows a message for a while, then fades it; messages sent meanwhile wait their turn.</summary>
    public virtual IEnumerator RaceInfo(string info, float time, Color color) => RaceInfoRoutine(info, time, color);

    IEnumerator RaceInfoRoutine(string info, float time, Color color)
    {
        var t = racingUI.raceInfo;
        if (t == null) yield break;
        // A non-empty text is the sign that a message is running. ClearUI must have emptied it
        // first: text left over from the scene would send every message to the list, with no
        // running message to release them.
        if (t.text.Length > 0)
        {
            raceInfos.Add(info);
            yield break;
        }
        t.text = info;
        color.a = 1f;
        t.color = color;
        yield return new WaitForSeconds(time);
        while (color.a > 0f)
        {
            // Two units a second, so the fade lasts half a second: a message of 2 seconds is gone
            // after about 2.5.
            color.a -= 2f * Time.deltaTime;
            t.color = color;
            yield return null;
        }
        // Emptied before the list is checked; otherwise the next message would find the text in
        // use and put itself back on the list.
        t.text = "";
        CheckRaceInfoList();
    }

    void CheckRaceInfoList()
    {
        if (raceInfos.Count == 0) return;
        // The newest waiting message goes first: if A and then B arrive during another message, B
        // is shown next and A after it, each for 2 seconds in white.
        string next = raceInfos[^1];
        raceInfos.RemoveAt(raceInfos.Count - 1);
        StartCoroutine(RaceInfoRoutine(next, 2f, Color.white));
    }

    [NonSerialized] int driftStatusShowing;

    /// <summary>
    /// A drift result under the drift counter for 2 s. A message that replaced an earlier one
    /// is left alone by the earlier one's timer.
    /// </summary>
    public IEnumerator ShowDriftRaceInfo(string info, Color color)
    {
        var t = driftUI.driftStatus;
        if (t == null) yield break;
        // A ticket for this message. If one starts at 0 s and another at 1 s, the first wakes at 2
        // s, finds the number has moved on and leaves the text; the second clears it at 3 s.
        int mine = ++driftStatusShowing;
        t.text = info;
        t.color = color;
        yield return new WaitForSeconds(2f);
        if (mine == driftStatusShowing) t.text = "";
    }

    public void DisableRacePanelChildren()
    {
        var finished = racingUI.finishedText;
        if (finished == null || racePanel == null) return;
        HideBelow(racePanel.transform, finished.transform);
    }

    // Hides everything below root but the kept object and the path to it.
    static void HideBelow(Transform root, Transform keep)
    {
        for (int k = 0; k < root.childCount; k++)
        {
            var child = root.GetChild(k);
            if (ReferenceEquals(child, keep)) continue;
            // A child that contains the kept object has to stay active, or the kept object would
            // vanish with it, so the search goes down into it and hides its other branches.
            if (keep.IsChildOf(child)) HideBelow(child, keep);
            else child.gameObject.SetActive(false);
        }
    }

    // ---- gauges and the rider's animations ----------------------------------------------

    void VehicleGUI()
    {
        float speed;
        int gear;
        float nitro;
        SpeedUnit unit;
        // The bike takes precedence over the car; with neither, the gauges keep their last values.
        if (Player_biker != null)
        {
            speed = Player_biker.currentSpeed;
            gear = Player_biker.currentGear;
            nitro = Player_biker.nitroCapacity;
            unit = Player_biker._speedUnit;
        }
        else if (playerCar != null)
        {
            speed = playerCar.currentSpeed;
            gear = playerCar.currentGear;
            nitro = playerCar.nitroCapacity;
            unit = playerCar._speedUnit;
        }
        else return;

        // Cut to a whole number, so 59.9 shows 59 and the text is rebuilt only when the whole
        // figure moves.
        int shown = (int)speed;
        bool speedChanged = shown != shownSpeed;
        bool gearChanged = gear != shownGear;
        if (vehicleUI.currentSpeed != null)
        {
            if (speedChanged) vehicleUI.currentSpeed.SetText(SpeedText(shown, unit, stackalloc char[24]));
            if (Player_biker != null) RiderAnimation(Player_biker);
        }
        if (vehicleUI.currentGear != null && gearChanged) vehicleUI.currentGear.text = NumberText.Of(gear);
        if (vehicleUI.needle != null)
        {
            // With the default angles and multiplier, speed 110 gives t = 0.5, scaled to 0.425, so
            // the needle stands at -20 + 240 * 0.425 = 82. The clamp pins it at 220 from a speed
            // of about 259.
            float t = speed / vehicleUI.maxNeedleAngle;
            vehicleUI.needleRotation = Mathf.Lerp(vehicleUI.minNeedleAngle, vehicleUI.maxNeedleAngle, Mathf.Clamp01(t * vehicleUI.rotationMultiplier));
            var e = vehicleUI.needle.localEulerAngles;
            e.Z = -vehicleUI.needleRotation;
            vehicleUI.needle.localEulerAngles = e;
        }
        if (vehicleUI.nitroBar != null) vehicleUI.nitroBar.fillAmount = nitro;

        if (!looked3D)
        {
            // Looked for once: the 3D texts are part of the scene as built.
            looked3D = true;
            if (vehicleUI.speedText3D == null) foundSpeed3D = GameObject.Find("3DSpeedText")?.GetComponent<TextMesh>();
            if (vehicleUI.gearText3D == null) foundGear3D = GameObject.Find("3DGearText")?.GetComponent<TextMesh>();
        }
        // A text assigned in the scene wins over the one found by name.
        var speed3D = vehicleUI.speedText3D ?? foundSpeed3D;
        var gear3D = vehicleUI.gearText3D ?? foundGear3D;
        // Reuses the string the flat speed text was given earlier in this pass, so that write has
        // to stay ahead of this one.
        if (speed3D != null && speedChanged) speed3D.text = vehicleUI.currentSpeed != null ? vehicleUI.currentSpeed.text : new string(SpeedText(shown, unit, stackalloc char[24]));
        if (gear3D != null && gearChanged) gear3D.text = NumberText.Of(gear);
        // Remembered only after the flat and 3D texts have both had their turn.
        shownSpeed = shown;
        shownGear = gear;
    }

    static ReadOnlySpan<char> SpeedText(int speed, SpeedUnit unit, Span<char> buf)
    {
        var b = new TextBuilder(buf);
        b.Append(speed);
        b.Append(unit == SpeedUnit.KPH ? "KPH" : "MPH");
        // The result is a slice of the caller's buffer and is valid only as long as that buffer
        // is.
        return buf[..b.Length];
    }

    void RiderAnimation(Motorbike_Controller bike)
    {
        if (RaceManager.StopAnims) return;
        float speed = bike.currentSpeed;
        // Rolling backwards is tested first, so a lean has no effect on the animation while
        // reversing.
        if (bike.MovingDirection == -1f && speed != 0f)
        {
            Backmoving = true;
            ChangeAnim("BackWardAnim", 1f);
            return;
        }
        Backmoving = false;
        // Leaning outranks the speed bands. Upright, 2 or less gives the one-leg pose, 3 to 10 the
        // pull-away and anything above 10 the driving loop. Between 2 and 3 nothing matches, so
        // 2.5 keeps the current animation.
        if (bike.targetAngle.Z <= -0.1f && speed != 0f) ChangeAnim("leanrightAnim", 0.3f);
        else if (bike.targetAngle.Z >= 0.1f && speed != 0f) ChangeAnim("leanleftAnim", 0.3f);
        else if (speed <= 2f)
        {
            // The one-leg pose is requested only while racing, so a bike standing on the grid
            // keeps the animation it has.
            var rm = RaceManager.instance;
            if (rm != null && rm._raceState == RaceState.Racing) ChangeAnim("OneLegControlAnim", 1f);
        }
        else if (speed >= 3f && speed <= 10f) ChangeAnim("startfromzeroAnim", 1f);
        else if (speed >= 5f) ChangeAnim("driveloopanim", 0.3f);
    }

    /// <summary>Sets a rider-animation trigger once per change, and the playback speed every time.</summary>
    public void ChangeAnim(string AnimToPlay, float SpeedAnim)
    {
        if (Player_biker == null)
        {
            var p = FindPlayer();
            if (p != null) Player_biker = p.GetComponent<Motorbike_Controller>();
        }
        var animator = Player_biker != null ? Player_biker.MyANim : null;
        // RiderAnimation asks again every frame, so without this check the trigger would be set
        // anew each time.
        if (AnimToPlay != PlayingAnim)
        {
            PlayingAnim = AnimToPlay;
            if (animator != null) animator.SetTrigger(AnimToPlay);
        }
        if (animator != null) animator.speed = SpeedAnim;
    }
}

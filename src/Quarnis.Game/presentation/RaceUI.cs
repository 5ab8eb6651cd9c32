using System.Collections;

namespace Quarnis;

/// <summary>
/// The race screens, as far as the race session drives them: panels per race state, the
/// countdown text, timed race messages, the finish banner, the fail texts, the reward payment
/// and the rider-animation trigger. Texts and fill amounts are plain values until the widget
/// toolkit is wired in; a null text stands for an unset widget. Panels are scene objects.
/// </summary>
public class RaceUI : MonoBehaviour
{
    public static RaceUI? instance;

    /// <summary>The in-race texts the race session writes.</summary>
    [Serializable]
    public class RacingUI
    {
        public string? countdown = "";
        public string? raceInfo = "";
        public Color raceInfoColor = Color.white;
        public string? finishedText = "";
    }

    /// <summary>The reward texts of the results screen.</summary>
    [Serializable]
    public class Rewards
    {
        public string? rewardCurrency = "";
        public string? RacePosTxt = "";
        public string? racePosTag = "";
    }

    public GameObject? startingGridPanel;
    public GameObject? racePanel;
    public GameObject? pausePanel;
    public GameObject? failRacePanel;
    public GameObject? raceCompletePanel;
    public GameObject? replayPanel;

    public RacingUI racingUI = new();
    public Rewards rewardTexts = new();
    public string? failTitle = "";
    public string? failReason = "";
    public string? TotalCurrencytxt = "";
    public string? Currentlvltxt = "";

    // The fail hint: a fill-amount image shown through its parent group.
    public float hintFailFill;
    public bool hintFailShown;

    // The full-screen fade image's alpha; null when the scene has no fade image.
    public float? screenFadeAlpha = 0f;
    public float fadeSpeed = 0.5f;
    public bool fadeOnStart = true;

    public List<string> raceInfos = new();
    public Motorbike_Controller? Player_biker;
    /// <summary>The player camera's motion blur; the player's bike sets its amount from nitro and speed.</summary>
    public MotionBlur? MotionObject;
    /// <summary>Air streaks shown with the motion blur.</summary>
    public GameObject? Aireffect;
    public string? PlayingAnim;
    public static int FailTimes;
    /// <summary>True while the player's bike rolls backwards; the player driver then lets it coast.</summary>
    public static bool Backmoving;
    public int TempCoins;

    public override void Awake() => instance = this;

    public override void Start()
    {
        if (fadeOnStart && screenFadeAlpha.HasValue) StartCoroutine(ScreenFadeOut(fadeSpeed));
        ClearUI();
        UpdateUIPanels();
    }

    void ClearUI()
    {
        if (racingUI.raceInfo != null) racingUI.raceInfo = "";
        if (racingUI.countdown != null) racingUI.countdown = "";
        if (racingUI.finishedText != null) racingUI.finishedText = "";
        if (rewardTexts.rewardCurrency != null) rewardTexts.rewardCurrency = "";
        if (rewardTexts.RacePosTxt != null) rewardTexts.RacePosTxt = "";
    }

    public void UpdateUIPanels()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        switch (rm._raceState)
        {
            case RaceState.StartingGrid:
                StartCountDown(1f);
                break;
            case RaceState.Racing: ShowOnly(racePanel); break;
            case RaceState.Paused: ShowOnly(pausePanel); break;
            case RaceState.Complete: ShowOnly(raceCompletePanel); break;
            case RaceState.KnockedOut:
                ShowOnly(null);
                if (failRacePanel != null)
                {
                    FailTimes++;
                    Debug.Log(" failed " + FailTimes);
                    if (FailTimes >= 2) FailTimes = 0;
                    failRacePanel.SetActive(true);
                }
                break;
            case RaceState.Replay: ShowOnly(replayPanel); break;
        }
    }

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

    /// <summary>The pause control: toggles the race manager's pause.</summary>
    public void PauseResume()
    {
        var rm = RaceManager.instance;
        if (rm != null) rm.PauseRace();
    }

    public void StartCountDown(float time)
    {
        var rm = RaceManager.instance;
        if (rm != null) StartCoroutine(rm.Countdown(time));
    }

    public void RefreshInRaceStandings()
    {
        var ranks = RankManager.instance;
        if (ranks != null && ranks.totalRacers >= 2) Debug.Log("refresh racers");
    }

    public void SetCountDownText(string value)
    {
        if (racingUI.countdown != null) racingUI.countdown = value;
    }

    /// <summary>Shows a message for a while, then fades it; messages sent meanwhile wait their turn.</summary>
    public virtual IEnumerator RaceInfo(string info, float time, Color color) => RaceInfoRoutine(info, time, color);

    IEnumerator RaceInfoRoutine(string info, float time, Color color)
    {
        if (racingUI.raceInfo == null) yield break;
        if (racingUI.raceInfo.Length > 0)
        {
            raceInfos.Add(info);
            yield break;
        }
        racingUI.raceInfo = info;
        color.a = 1f;
        racingUI.raceInfoColor = color;
        yield return new WaitForSeconds(time);
        while (color.a > 0f)
        {
            color.a -= 2f * Time.deltaTime;
            racingUI.raceInfoColor = color;
            yield return null;
        }
        racingUI.raceInfo = "";
        CheckRaceInfoList();
    }

    void CheckRaceInfoList()
    {
        if (raceInfos.Count == 0) return;
        string next = raceInfos[^1];
        raceInfos.RemoveAt(raceInfos.Count - 1);
        StartCoroutine(RaceInfoRoutine(next, 2f, Color.white));
    }

    public void DisableRacePanelChildren()
    {
        if (racingUI.finishedText == null || racePanel == null) return;
        var t = racePanel.transform;
        for (int k = 0; k < t.childCount; k++) t.GetChild(k).gameObject.SetActive(false);
    }

    public void SetFinishedText(string word)
    {
        if (racingUI.finishedText != null) racingUI.finishedText = word;
    }

    public void SetFailRace(string title, string reason)
    {
        if (failTitle != null) failTitle = title;
        if (failReason != null) failReason = reason;
    }

    /// <summary>Pays the finishing position's share of the level reward and shows it.</summary>
    public void SetRewardText(int currency, int pos)
    {
        if (rewardTexts.rewardCurrency != null)
        {
            int amount = RewardFor(currency, pos);
            if (pos <= 3) PlayerData.AddCurrency(amount);
            TempCoins = amount;
            rewardTexts.rewardCurrency = "$" + amount;
        }
        Debug.Log("set reward");
        rewardTexts.RacePosTxt = pos.ToString();
        if (rewardTexts.racePosTag != null) rewardTexts.racePosTag = OrdinalSuffix(pos);
        TotalCurrencytxt = "$" + PlayerData.currency.ToString("N0");
        Currentlvltxt = "stage " + MenuManager.CurrentLevel;
    }

    /// <summary>
    /// The position's share of a reward: all of it for 1st, three quarters for 2nd, half for 3rd,
    /// nothing below. Fractions are dropped (truncated toward zero).
    /// </summary>
    public static int RewardFor(int reward, int pos) => pos switch
    {
        > 3 => 0,
        2 => (int)((long)reward * 3 / 4),
        3 => reward / 2,
        _ => reward,
    };

    static string OrdinalSuffix(int pos) => pos switch
    {
        1 or 21 => "st",
        2 or 22 => "nd",
        3 or 23 => "rd",
        _ => "th",
    };

    /// <summary>Sets a rider-animation trigger once per change, and the playback speed every time.</summary>
    public void ChangeAnim(string AnimToPlay, float SpeedAnim)
    {
        if (Player_biker == null)
        {
            var player = GameObject.FindGameObjectWithTag("Player");
            if (player != null) Player_biker = player.GetComponent<Motorbike_Controller>();
        }
        var animator = Player_biker != null ? Player_biker.MyANim : null;
        if (AnimToPlay != PlayingAnim)
        {
            PlayingAnim = AnimToPlay;
            if (animator != null) animator.SetTrigger(AnimToPlay);
        }
        if (animator != null) animator.speed = SpeedAnim;
    }

    /// <summary>Fades the scene in from black; a fade image that is not transparent is left alone.</summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        if (!screenFadeAlpha.HasValue || screenFadeAlpha.Value > 0f) yield break;
        float alpha = 1f;
        screenFadeAlpha = alpha;
        while (alpha > 0f)
        {
            alpha -= Time.deltaTime * speed;
            screenFadeAlpha = MathF.Max(0f, alpha);
            yield return null;
        }
    }
}

using System.Collections;

namespace Quarnis;

// The end of a race on screen: the finish banner, the results and drift results, the reward
// and its texts, the bonus popup, the fail screen and its hint, the pause and end-screen
// buttons, the replay bar and the full-screen fades.
public partial class RaceUI
{
    /// <summary>Most result rows drawn, whatever the number of racers.</summary>
    public const int MaxResultRows = 6;

    /// <summary>The results screen's race chart page, opened from its button; may be unset.</summary>
    public GameObject? raceChartPage;

    [NonSerialized] readonly WaitForEndOfFrame endOfFrame = new();

    /// <summary>The result rows in standings order, at most six; redrawn every frame while complete.</summary>
    public void ShowRaceResults()
    {
        var ranks = RankManager.instance;
        if (raceResults.Count == 0 || ranks == null) return;
        var rm = RaceManager.instance;
        bool trap = rm != null && rm._raceType == RaceType.SpeedTrap;
        int n = Math.Clamp(ranks.totalRacers, 1, MaxResultRows);
        for (int i = 0; i < n && i < raceResults.Count; i++)
        {
            if (i >= ranks.racerRanks.Count) return;
            var entry = ranks.racerRanks[i];
            var s = entry.racer != null ? entry.racer.GetComponent<Statistics>() : null;
            if (s == null) return;
            var row = raceResults[i];
            SetNumber(row.position, s.rank);
            if (trap && row.name != null)
            {
                string want = SpeedTrapName(s.racerDetails.racerName, entry.speedRecord);
                if (row.name.text != want) row.name.text = want;
            }
            else SetString(row.name, s.racerDetails.racerName);
            SetString(row.totalTime, ResultTime(s));
            SetString(row.bestLapTime, string.IsNullOrEmpty(s.bestLapTime) ? "--:--:--" : s.bestLapTime);
            SetString(row.vehicleName, s.racerDetails.vehicleName);
            bool isPlayer = s.CompareTag("Player");
            var c = isPlayer ? racingUI.playerColor : racingUI.normalColor;
            if (row.position != null) row.position.color = c;
            if (row.name != null) row.name.color = c;
        }
    }

    static string ResultTime(Statistics s) => s.knockedOut ? "Knocked Out" : s.finishedRace ? s.totalRaceTime : "Running...";

    [NonSerialized] float shownResultPoints = float.NaN, shownBestDrift = float.NaN, shownLongestDrift = float.NaN;
    [NonSerialized] int shownMedal = int.MinValue;

    /// <summary>The drift results and the medal of the player's rank; texts are rebuilt only when their figures change.</summary>
    public void ShowDriftResults()
    {
        var d = driftpointcontroller;
        if (d == null) return;
        var r = driftResults;
        if (r.totalPoints != null && d.totalDriftPoints != shownResultPoints)
        {
            shownResultPoints = d.totalDriftPoints;
            r.totalPoints.text = "Total Points : " + d.totalDriftPoints.ToString("N0");
        }
        if (r.driftRaceTime != null && player != null) SetString(r.driftRaceTime, DriftRaceTime(player.totalRaceTime));
        if (r.bestDrift != null && d.bestDrift != shownBestDrift)
        {
            shownBestDrift = d.bestDrift;
            r.bestDrift.text = "Best Drift : " + d.bestDrift.ToString("N0") + " pts";
        }
        if (r.longestDrift != null && d.longestDrift != shownLongestDrift)
        {
            shownLongestDrift = d.longestDrift;
            r.longestDrift.text = "Longest Drift : " + d.longestDrift.ToString("0.00") + " s";
        }
        int rank = player != null ? player.rank : 4;
        if (rank == shownMedal) return;
        shownMedal = rank;
        // Below the bronze line (rank 4) the bronze medal still shows.
        if (r.gold != null) r.gold.gameObject.SetActive(rank == 1);
        if (r.silver != null) r.silver.gameObject.SetActive(rank == 2);
        if (r.bronze != null) r.bronze.gameObject.SetActive(rank > 2);
        if (r.medalName != null) r.medalName.text = MedalName(rank);
    }

    /// <summary>What the medal of a drift rank is called under it.</summary>
    public static string MedalName(int rank) => rank switch
    {
        1 => "GOLD MEDAL",
        2 => "SILVER MEDAL",
        3 => "BRONZE MEDAL",
        _ => "NO MEDAL",
    };

    [NonSerialized] string? driftTimeSource, driftTimeShown;

    string DriftRaceTime(string time)
    {
        if (!ReferenceEquals(time, driftTimeSource))
        {
            driftTimeSource = time;
            driftTimeShown = "Time : " + time;
        }
        return driftTimeShown!;
    }

    // ---- the replay ----------------------------------------------------------------------

    /// <summary>The replay bar's speed readout; rewritten only when the speed changes.</summary>
    public Text? replaySpeedText;
    /// <summary>Says whether saving the replay worked; cleared a few seconds later.</summary>
    public Text? replayStatusText;
    /// <summary>Buttons that need a recording (watch, save): out of reach when the race recorded nothing.</summary>
    public List<Button> replayButtons = new();

    [NonSerialized] float shownReplaySpeed = float.NaN;
    [NonSerialized] int statusShown;

    public void ShowReplayUI()
    {
        var replay = ReplayManager.instance;
        if (replay == null) return;
        if (progressBar != null) progressBar.fillAmount = replay.ReplayPercent;
        if (replaySpeedText != null && replay.PlaybackSpeed != shownReplaySpeed)
        {
            shownReplaySpeed = replay.PlaybackSpeed;
            replaySpeedText.text = SpeedLabel(shownReplaySpeed);
        }
    }

    /// <summary>What the speed readout says for a playback speed.</summary>
    public static string SpeedLabel(float speed) => speed switch
    {
        0f => "PAUSED",
        0.25f => "1/4x",
        0.5f => "1/2x",
        1f => "1x",
        2f => "2x",
        4f => "4x",
        -1f => "-1x",
        -2f => "-2x",
        -4f => "-4x",
        _ => speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x",
    };

    /// <summary>The replay buttons of the end screens can be pressed only when there is a recording.</summary>
    public void RefreshReplayButtons()
    {
        var replay = ReplayManager.instance;
        bool any = replay != null && replay.TotalFrames > 0;
        foreach (var b in replayButtons)
            if (b != null) b.interactable = any;
    }

    public void WatchReplay()
    {
        var replay = ReplayManager.instance;
        if (replay != null) replay.ViewReplay();
    }

    public void ReplayPause()
    {
        var replay = ReplayManager.instance;
        if (replay != null && replay.replayState == ReplayState.Playing) replay.PauseReplay();
    }

    public void ReplaySpeed(float speed)
    {
        var replay = ReplayManager.instance;
        if (replay != null && replay.replayState == ReplayState.Playing) replay.AdjustPlaybackSpeed(speed);
    }

    public void ReplayRestart()
    {
        var replay = ReplayManager.instance;
        if (replay != null) replay.RestartReplay();
    }

    public void ReplayExit()
    {
        var replay = ReplayManager.instance;
        if (replay != null) replay.ExitReplay();
    }

    public void ReplayCamera()
    {
        var cams = CameraManager.instance;
        if (cams != null) cams.SwicthBetweenReplayCameras();
    }

    /// <summary>The save button: writes the race to the replays folder and says so.</summary>
    public void SaveReplay()
    {
        var replay = ReplayManager.instance;
        string message;
        if (replay == null) message = "There is no replay of this race to save.";
        else replay.SaveReplay(null, out message);
        if (replayStatusText == null) return;
        replayStatusText.text = message;
        StartCoroutine(ClearStatus(++statusShown));
    }

    IEnumerator ClearStatus(int shown)
    {
        float until = Time.unscaledTime + 4f;
        while (Time.unscaledTime < until) yield return null;
        if (shown == statusShown && replayStatusText != null) replayStatusText.text = "";
    }

    /// <summary>Pays the finishing position's share of the level reward and shows it.</summary>
    public void SetRewardText(int currency, int pos)
    {
        if (rewardTexts.rewardCurrency != null)
        {
            int amount = RewardFor(currency, pos);
            if (pos <= 3) PlayerData.AddCurrency(amount);
            TempCoins = amount;
            rewardTexts.rewardCurrency.text = "$" + amount;
        }
        Debug.Log("set reward");
        if (rewardTexts.RacePosTxt != null) rewardTexts.RacePosTxt.text = NumberText.Of(pos);
        if (rewardTexts.racePosTag != null) rewardTexts.racePosTag.text = OrdinalSuffix(pos);
        if (TotalCurrencytxt != null) TotalCurrencytxt.text = "$" + PlayerData.currency.ToString("N0");
        if (Currentlvltxt != null) Currentlvltxt.text = "stage " + MenuManager.CurrentLevel;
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

    /// <summary>"st", "nd", "rd" or "th" after a position (only 1, 2, 3, 21, 22, 23 take the first three).</summary>
    public static string OrdinalSuffix(int pos) => pos switch
    {
        1 or 21 => "st",
        2 or 22 => "nd",
        3 or 23 => "rd",
        _ => "th",
    };

    public void SetFinishedText(string word)
    {
        if (racingUI.finishedText != null) racingUI.finishedText.text = word;
    }

    public void SetFailRace(string title, string reason)
    {
        if (failTitle != null) failTitle.text = title;
        if (failReason != null) failReason.text = reason;
    }

    /// <summary>Shows or hides the knock-out hint (the fill image's parent group).</summary>
    public void ShowFailHint(bool shown)
    {
        var group = HintFailImage != null ? HintFailImage.transform.parent : null;
        if (group != null) group.gameObject.SetActive(shown);
    }

    public void SetFailHintFill(float fill)
    {
        if (HintFailImage != null) HintFailImage.fillAmount = fill;
    }

    // ---- the bonus -----------------------------------------------------------------------

    public void showPreLCScoreDouble()
    {
        if (doubleCoinsTxt != null) doubleCoinsTxt.text = " " + TempCoins;
        if (preLCScoreDoublePopup != null) preLCScoreDoublePopup.SetActive(true);
    }

    /// <summary>The bonus button: counts the reward up and pays half of it again, once.</summary>
    public void StartScoreDouble() => StartCoroutine(ScoreDoubleAnim());

    public IEnumerator ScoreDoubleAnim()
    {
        bool first = true;
        while (true)
        {
            yield return endOfFrame;
            if (!first)
            {
                animatingScore += 50;
                if (doubleCoinsTxt != null) doubleCoinsTxt.text = NumberText.Of(animatingScore);
            }
            first = false;
            // Paid already (a second press): the count stops at the reward instead of running on.
            if (animatingScore >= TempCoins && doubledCoins) yield break;
            if (animatingScore >= TempCoins && !doubledCoins)
            {
                doubledCoins = true;
                Debug.Log("Exists in this condition ...." + animatingScore + " _" + TempCoins);
                if (doubleCoinsTxt != null) doubleCoinsTxt.text = NumberText.Of(TempCoins);
                PlayerData.AddCurrency(TempCoins / 2);
                if (TotalCurrencytxt != null) TotalCurrencytxt.text = "$" + PlayerData.currency.ToString("N0");
                if (rewardTexts.rewardCurrency != null) rewardTexts.rewardCurrency.text = "$" + TempCoins;
                Invoke(nameof(delayHide), 0.1f);
                Levelcompleteup();
                yield break;
            }
        }
    }

    public void doubleMyScore_Skip()
    {
        if (preLCScoreDoublePopup != null) preLCScoreDoublePopup.SetActive(false);
        Levelcompleteup();
        isSkippedDouble = true;
    }

    public void delayHide()
    {
        if (preLCScoreDoublePopup != null) preLCScoreDoublePopup.SetActive(false);
    }

    public void Levelcompleteup()
    {
        if (raceCompletePanel != null) raceCompletePanel.SetActive(true);
    }

    /// <summary>Opens or closes the results screen's race chart page.</summary>
    public void ToggleRaceChart()
    {
        if (raceChartPage == null) return;
        bool open = !raceChartPage.activeSelf;
        raceChartPage.SetActive(open);
        if (!open) return;
        // Drawn when opened, from what the race recorded.
        var page = raceChartPage.GetComponentInChildren<RaceChartPage>(true);
        var rm = RaceManager.instance;
        var chart = rm != null ? rm.GetComponent<RaceChart>() : null;
        if (page != null && chart != null) page.Draw(chart);
    }

    // ---- pause and leaving ---------------------------------------------------------------

    /// <summary>The pause control: toggles the race manager's pause.</summary>
    public void PauseResume()
    {
        var rm = RaceManager.instance;
        if (rm != null) rm.PauseRace();
    }

    /// <summary>From the pause menu the race ends as lost; from an end screen the menu opens.</summary>
    public void Restart()
    {
        var rm = RaceManager.instance;
        if (rm != null && rm._raceState == RaceState.Paused)
        {
            rm._raceState = RaceState.Racing;
            Debug.Log("-----------------paused restart");
            Time.timeScale = 1f;
            SoundManager.RestoreSavedVolume();
            rm.MakeFaillForcily();
            return;
        }
        if (fadeOnExit && screenFade != null) Debug.Log("---- r a ");
        LeaveRace();
    }

    public void Exit()
    {
        var rm = RaceManager.instance;
        if (rm != null && rm._raceState == RaceState.Paused) PauseResume();
        LeaveRace();
    }

    public void NextLevel() => LeaveRace();

    void LeaveRace()
    {
        // A paused race leaves its time scale behind otherwise, and the menu would stand still.
        Time.timeScale = 1f;
        MenuManager.ComingForLevels = true;
        SceneManager.LoadScene(menuScene);
    }

    // ---- fades ---------------------------------------------------------------------------
    // In real time: the first levels open on a help page that holds the race (time scale 0),
    // and a fade in race time would leave the screen black behind it.

    /// <summary>Fades the scene in from black; a fade image that is not transparent is left alone.</summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        var img = screenFade;
        if (img == null) yield break;
        var c = img.color;
        if (c.a > 0f) yield break;
        c.a = 1f;
        img.color = c;
        img.raycastTarget = true;
        while (c.a > 0f)
        {
            c.a -= Time.unscaledDeltaTime * speed;
            img.color = c.a > 0f ? c : c with { a = 0f };
            yield return null;
        }
        img.raycastTarget = false;
    }

    /// <summary>Fades the screen to black, then loads the scene.</summary>
    public IEnumerator ScreenFadeIn(float speed, bool loadScene, string scene)
    {
        var img = screenFade;
        if (img == null) yield break;
        var c = img.color;
        c.a = 0f;
        img.color = c;
        img.raycastTarget = true;
        while (c.a < 1f)
        {
            c.a += Time.unscaledDeltaTime * speed;
            img.color = c.a < 1f ? c : c with { a = 1f };
            yield return null;
        }
        SceneManager.LoadScene(scene);
    }
}

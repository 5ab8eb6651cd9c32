using System.Collections;

namespace Quarnis;

// The end of a race: the player's finish with its reward and level unlock, knock-outs and the
// fail flow, the elimination clock, the forced defeat, the automatic replay, stopping racers
// and respawning them.
public partial class RaceManager
{
    /// <summary>The player's race is over at this rank (6 for a forced defeat).</summary>
    public void EndRace(int rank)
    {
        StartCoroutine(EndRaceRoutine(rank));
        raceCompleted = true;
        Debug.Log("end race " + rank);
        CalculateRaceRewards(rank);
        StopReplayRecording(rank < 4 ? RaceState.Complete : RaceState.KnockedOut, rank);

        int level = MenuManager.CurrentLevel;
        Debug.Log(level + " unlocked level before " + PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        if (rank <= 3)
        {
            if (WinEffect != null) WinEffect.SetActive(true);
            // Only a podium on the highest open level opens the next one.
            if (level == PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels))
                PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, level + 1);
        }
        Debug.Log(" unlocked level after " + PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
    }

    public IEnumerator EndRaceRoutine(int rank)
    {
        var ui = RaceUI.instance;
        if (ui != null)
        {
            ui.DisableRacePanelChildren();
            ui.SetFinishedText(rank < 4 ? "RACE COMPLETED" : "You lost the race");
        }

        int r = Random.Range(0, 3);
        var sound = SoundManager.instance;
        if (rank < 4)
        {
            if (ui != null)
            {
                if (r == 2) ui.ChangeAnim("actC", 1.5f);
                else if (r == 1) ui.ChangeAnim("actB", 1.5f);
                else ui.ChangeAnim("actA", 1f);
            }
            if (sound != null) sound.PlaySound("winSound", true);
            StopAnims = true;
        }
        else if (sound != null) sound.PlaySound("failsound", true);

        yield return new WaitForSeconds(2f);

        if (mainplayer != null)
        {
            var bike = mainplayer.GetComponent<Motorbike_Controller>();
            if (bike != null && bike.engineAudioSource != null) bike.engineAudioSource.Play();
        }
        sound = SoundManager.instance;
        if (sound != null) sound.PlaySound("SelectionSound", true);

        if (autoStartReplay) AutoStartReplay();

        SwitchRaceState(rank < 4 ? RaceState.Complete : RaceState.KnockedOut);
    }

    /// <summary>The results screen pays the position's share of the level reward.</summary>
    public void CalculateRaceRewards(int pos)
    {
        var ui = RaceUI.instance;
        if (ui != null) ui.SetRewardText(MenuManager.CurrentLevelReward, pos);
    }

    static void StopReplayRecording(RaceState endsOn, int rank)
    {
        var replay = ReplayManager.instance;
        if (replay != null) replay.StopRecording(endsOn, rank);
    }

    public void AutoComplete() => SwitchRaceState(RaceState.Complete);

    public void KnockoutRacer(Statistics? racer)
    {
        if (racer == null) return;
        racer.knockedOut = true;
        Debug.Log("Racer " + racer.tag);

        bool player = racer.CompareTag("Player");
        string suffix = _raceType switch
        {
            RaceType.LapKnockout => " knocked out.",
            RaceType.Elimination => " eliminated.",
            _ => " timed out.",
        };

        if (player)
        {
            racer.AIMode();
            (title, reason) = _raceType switch
            {
                RaceType.LapKnockout => ("KNOCKED OUT", "You were knocked out of the race."),
                RaceType.Elimination => ("ELIMINATED", "You were eliminated from the race."),
                _ => ("TIMED OUT", "You ran out of time."),
            };
            ShowRaceInfo("you" + suffix, 2f);
            StopAnims = true;
            var ui = RaceUI.instance;
            if (ui != null)
            {
                ui.ChangeAnim("OneLegControlAnim", 1f);
                ui.ShowFailHint(true);
            }
            Invoke(nameof(AfterDelayFail), 2f);
            Tween.ValueTo(gameObject, Tween.Hash("from", 0.1f, "to", 1f, "time", 0.5f, "onupdate", nameof(ChangeVal)));
        }

        if (showRaceInfoMessages) ShowRaceInfo(racer.racerDetails.racerName + suffix, 2f);
        // A knocked-out opponent rides on without touching the racers still in.
        if (!player) ChangeLayer(racer.transform, "IgnoreCollision");

        var ranks = RankManager.instance;
        if (ranks != null) ranks.RefreshRacerCount();
    }

    /// <summary>Drives the fail hint: fills in half a second, holds a second, empties in half a second.</summary>
    public void ChangeVal(float newValue)
    {
        var ui = RaceUI.instance;
        if (ui != null) ui.SetFailHintFill(newValue);
        if (newValue == 1f)
            Tween.ValueTo(gameObject, Tween.Hash("from", 0.92f, "to", 0f, "delay", 1f, "time", 0.5f, "onupdate", nameof(ChangeVal)));
        else if (newValue == 0f && ui != null) ui.ShowFailHint(false);
    }

    public void AfterDelayFail()
    {
        SwitchRaceState(RaceState.KnockedOut);
        var ui = RaceUI.instance;
        if (ui != null) ui.SetFailRace(title ?? "", reason ?? "");
        var record = mainplayer != null ? mainplayer.GetComponent<Statistics>() : null;
        StopReplayRecording(RaceState.KnockedOut, record != null ? record.rank : 0);
    }

    public void CalculateEliminationTime()
    {
        if (!raceStarted || _raceState == RaceState.Complete) return;
        eliminationCounter -= Time.deltaTime;
        if (eliminationCounter > 0f) return;
        eliminationCounter = eliminationTime;
        var ranks = RankManager.instance;
        if (ranks != null && ranks.currentRacers > 1) KnockoutRacer(GetLastPlace());
        AllOpponentsEliminated();
    }

    /// <summary>The record of the last racer still in the race.</summary>
    public Statistics? GetLastPlace()
    {
        var ranks = RankManager.instance;
        if (ranks == null) return null;
        int at = ranks.currentRacers - 1;
        if (at < 0 || at >= ranks.racerRanks.Count) return null;
        var racer = ranks.racerRanks[at].racer;
        return racer != null ? racer.GetComponent<Statistics>() : null;
    }

    /// <summary>The player wins an elimination race by being the last one left.</summary>
    public void AllOpponentsEliminated()
    {
        for (int k = eliminationList.Count - 1; k >= 0; k--)
        {
            var racer = eliminationList[k];
            if (racer == null || racer.knockedOut) eliminationList.RemoveAt(k);
        }
        if (eliminationList.Count == 1 && eliminationList[0].CompareTag("Player")) eliminationList[0].FinishRace();
    }

    /// <summary>Ends the race as lost (rank 6), even if the player had already finished.</summary>
    public void MakeFaillForcily()
    {
        if (mainplayer == null) return;
        var record = mainplayer.GetComponent<Statistics>();
        if (record == null) return;
        record.rank = 6;
        record.finishedRace = false;
        record.FinishRace();
    }

    public void AutoStartReplay()
    {
        var replay = ReplayManager.instance;
        if (replay == null || replay.TotalFrames <= 0) return;
        var ui = RaceUI.instance;
        if (ui != null) ui.StartCoroutine(ui.ScreenFadeOut(0.5f));
        _raceState = RaceState.Replay;
        replay.replayState = ReplayState.Playing;
        var cams = CameraManager.instance;
        if (cams != null) cams.ActivateCinematicCamera();
        foreach (var slot in replay.racers)
            if (slot.racer != null) DisableRacerInput(slot.racer.gameObject);
    }

    /// <summary>Stops a racer: drivers and vehicle off, its race over, and the body briefly frozen.</summary>
    public void DisableRacerInput(GameObject racer)
    {
        if (racer == null) return;
        var driver = racer.GetComponent<PlayerControl>();
        if (driver != null) driver.enabled = false;
        var ai = racer.GetComponent<OpponentControl>();
        if (ai != null) ai.enabled = false;
        var record = racer.GetComponent<Statistics>();
        if (record != null && !record.finishedRace) record.finishedRace = true;
        var bike = racer.GetComponent<Motorbike_Controller>();
        if (bike != null) bike.enabled = false;
        // A car left on would keep its last inputs: full throttle into the barrier.
        var car = racer.GetComponent<Car_Controller>();
        if (car != null) car.enabled = false;
        StartCoroutine(MakeStatic(racer));
    }

    public IEnumerator MakeStatic(GameObject racer)
    {
        yield return new WaitForSeconds(1f);
        var body = racer != null ? racer.GetComponent<Rigidbody>() : null;
        if (body == null) yield break;
        body.isKinematic = true;
        yield return new WaitForSeconds(2f);
        if (body != null) body.isKinematic = false;
    }

    public void RespawnRacer(Transform racer, Transform node, float ignoreCollisionTime)
    {
        // A replay shows the race as it was: no respawn of its own.
        if (raceStarted && !ReplayManager.IsPlaying) StartCoroutine(Respawn(racer, node, ignoreCollisionTime));
    }

    /// <summary>Puts a racer back on the route 5 m above a node, passing through other racers for a while.</summary>
    public IEnumerator Respawn(Transform racer, Transform node, float ignoreCollisionTime)
    {
        if (racer == null || node == null) yield break;
        var body = racer.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        racer.SetPositionAndRotation(node.position + Vector3.UnitY * 5f, node.rotation);
        if (!racer.CompareTag("Player")) ChangeLayer(racer, "IgnoreCollision");
        yield return new WaitForSeconds(ignoreCollisionTime);
        if (racer != null) ChangeLayer(racer, "Default");
    }

    /// <summary>Moves every part below the racer to the named layer; the racer's own object keeps its layer.</summary>
    public void ChangeLayer(Transform racer, string LayerName)
    {
        int layer = LayerMask.NameToLayer(LayerName);
        if (layer < 0)
        {
            Debug.LogWarning("No physics layer named " + LayerName);
            return;
        }
        SetLayerBelow(racer, layer);
    }

    static void SetLayerBelow(Transform t, int layer)
    {
        for (int k = 0; k < t.childCount; k++)
        {
            var child = t.GetChild(k);
            child.gameObject.layer = layer;
            SetLayerBelow(child, layer);
        }
    }
}

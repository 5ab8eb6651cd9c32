/*
 * Checks how a race ends for a racer, by finishing, knock-out or forced defeat, and how racers are
 * stopped, respawned and replayed. The tests bring a track past the countdown with StartRace,
 * trigger the event directly and then step time. Payout, banner and messages are expected at once,
 * while the race state and the end panel follow about two seconds later, so checks sit on both
 * sides of that delay. Reward, level and balance travel through static MenuManager fields and
 * PlayerPrefs, which the tests set before loading the track.
 */
namespace Quarnis.Game.Tests;

public class RaceEndTests : GameTest
{
    /// <summary>
    /// Race settings have to go in through the callback, because setup reads them in the first
    /// frame. That frame also spawns the racers, so Drive can only come after it. The ten-second
    /// limit leaves room for a countdown of about seven.
    /// </summary>
    TestTrack StartRace(Action<TestTrack>? configure = null)
    {
        var track = TestTrack.Load(new TestTrack.Options { configure = configure });
        Frames(1);
        track.Drive();
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        return track;
    }

    /// <summary>
    /// Each row gives rank, level raced, highest open level before and after, payout from a reward
    /// of 1000, banner and end state. A new level opens only for a podium on the highest open one:
    /// third on level 2 of 2 opens level 3, second on level 1 of 2 opens nothing, and fourth on
    /// level 2 of 2 opens nothing and pays nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2, 3, 500, "RACE COMPLETED", RaceState.Complete)]    // podium on the highest open level
    [InlineData(3, 1, 2, 2, 500, "RACE COMPLETED", RaceState.Complete)]    // podium on an older level
    [InlineData(1, 5, 5, 6, 1000, "RACE COMPLETED", RaceState.Complete)]
    [InlineData(2, 5, 5, 6, 750, "RACE COMPLETED", RaceState.Complete)]
    [InlineData(4, 2, 2, 2, 0, "You lost the race", RaceState.KnockedOut)]
    public void Finishing_pays_the_share_opens_the_next_level_and_shows_the_end_screen(
        int rank, int level, int unlocked, int unlockedAfter, int paid, string banner, RaceState endState)
    {
        MenuManager.CurrentLevel = level;
        MenuManager.CurrentLevelReward = 1000;
        PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, unlocked);
        // A balance that isn't zero tells adding from overwriting: second place must leave 200 +
        // 750 = 950.
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 200);
        GameObject win = null!;
        var track = StartRace(t =>
        {
            win = new GameObject("Win Effect");
            // Starts inactive, so that finding it active later proves the finish switched it on.
            win.SetActive(false);
            t.rm.WinEffect = win;
        });
        var animator = track.Player.gameObject.AddComponent<Animator>();
        track.Player.GetComponent<Motorbike_Controller>()!.MyANim = animator;
        Seconds(0.5f); // some recorded replay frames
        // The rank is forced with no frame stepped before the finish, so the live ranking can't
        // replace it with the racer's real position.
        track.Player.rank = rank;

        track.Player.FinishRace();

        Assert.True(track.rm.raceCompleted);
        Assert.Equal(unlockedAfter, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        Assert.Equal(200 + paid, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal("$" + paid, track.ui!.rewardTexts.rewardCurrency!.text);
        Assert.Equal(banner, track.ui.racingUI.finishedText!.text);
        Assert.True(log.Contains("end race " + rank));
        Assert.True(log.Contains(level + " unlocked level before " + unlocked));
        Assert.True(log.Contains(" unlocked level after " + unlockedAfter));
        Assert.False(track.ui.racePanel!.transform.GetChild(0).gameObject.activeSelf);
        bool won = rank <= 3;
        Assert.Equal(won, win.activeSelf);
        Assert.Equal(won, RaceManager.StopAnims);
        Assert.Contains(won ? "winSound" : "failsound", track.sound!.played);
        if (won) Assert.Contains(animator.currentTrigger, new[] { "actA", "actB", "actC" });
        Assert.Equal(ReplayState.NONE, track.replay!.replayState);
        Assert.True(track.replay.TotalFrames > 0);

        // The two waits bracket the delay: at 1.9 s the race still counts as running, at 2.1 s the
        // end state must be in place.
        Seconds(1.9f);
        Assert.Equal(RaceState.Racing, track.rm._raceState);
        Seconds(0.2f);
        Assert.Equal(endState, track.rm._raceState);
        Assert.Contains("SelectionSound", track.sound.played);
        Assert.True((won ? track.ui.raceCompletePanel : track.ui.failRacePanel)!.activeSelf);

        // The player's bike is handed to the computer rider.
        Assert.False(track.Player.GetComponent<PlayerControl>()!.enabled);
        Assert.True(track.Player.GetComponent<OpponentControl>()!.enabled);
    }

    /// <summary>
    /// Second place gets three quarters and third gets half. For 1001 that is 750.75 and 500.5, cut
    /// to 750 and 500; for 7 it is 5.25 and 3.5, cut to 5 and 3. Rounding to the nearest would give
    /// 751 and 4 instead.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 750, 500)]
    [InlineData(1001, 1001, 750, 500)]
    [InlineData(7, 7, 5, 3)]
    public void Shares_of_a_reward_are_whole_amounts_with_fractions_dropped(int reward, int first, int second, int third)
    {
        Assert.Equal(first, RaceUI.RewardFor(reward, 1));
        Assert.Equal(second, RaceUI.RewardFor(reward, 2));
        Assert.Equal(third, RaceUI.RewardFor(reward, 3));
        Assert.Equal(0, RaceUI.RewardFor(reward, 4));
        Assert.Equal(0, RaceUI.RewardFor(reward, 11));
    }

    /// <summary>
    /// The sequence is the same for these race types and only the wording differs. The suffix
    /// begins with a space because it is joined straight onto the racer's name or "You".
    /// </summary>
    [Theory]
    [InlineData(RaceType.LapKnockout, "KNOCKED OUT", "You were knocked out of the race.", " knocked out.")]
    [InlineData(RaceType.Elimination, "ELIMINATED", "You were eliminated from the race.", " eliminated.")]
    [InlineData(RaceType.Checkpoints, "TIMED OUT", "You ran out of time.", " timed out.")]
    public void A_knocked_out_player_sees_the_fail_hint_then_the_fail_screen(RaceType type, string title, string reason, string suffix)
    {
        MenuManager.CurrentLevelReward = 1000;
        var track = StartRace(t => t.rm._raceType = type);
        var player = track.Player;
        var ui = track.ui!;

        track.rm.KnockoutRacer(player);

        Assert.True(player.knockedOut);
        Assert.True(log.Contains("Racer Player"));
        // Two separate messages are expected that differ only in the capital letter, and the
        // comparison is case-sensitive.
        Assert.Contains("you" + suffix, ui.messages);
        Assert.Contains("You" + suffix, ui.messages);
        Assert.True(RaceManager.StopAnims);
        Assert.True(player.GetComponent<OpponentControl>()!.enabled);
        Assert.False(player.GetComponent<PlayerControl>()!.enabled);
        Assert.True(ui.HintFailImage!.transform.parent!.gameObject.activeSelf);
        Assert.Equal(0, player.transform.Find("Chassis")!.gameObject.layer); // the player keeps colliding

        // The checks fall at 0.25, 0.55, 1.35, 2.0 and 2.1 s after the knock-out: the hint is
        // still filling at the first, full at the second and third, and empty with its parent
        // hidden at the last. Changing one wait shifts all the later checks.
        Seconds(0.25f);
        Assert.InRange(ui.HintFailImage!.fillAmount, 0.1f, 0.99f);
        Seconds(0.3f);
        Assert.Equal(1f, ui.HintFailImage!.fillAmount);
        Seconds(0.8f); // the hint holds for a second
        Assert.Equal(1f, ui.HintFailImage!.fillAmount);
        Assert.Equal(RaceState.Racing, track.rm._raceState);

        Seconds(0.65f); // 2 s after the knock-out
        Assert.Equal(RaceState.KnockedOut, track.rm._raceState);
        Assert.Equal(title, ui.failTitle!.text);
        Assert.Equal(reason, ui.failReason!.text);
        Assert.True(ui.failRacePanel!.activeSelf);
        Assert.Equal(ReplayState.NONE, track.replay!.replayState);

        Seconds(0.1f);
        Assert.Equal(0f, ui.HintFailImage!.fillAmount);
        Assert.False(ui.HintFailImage!.transform.parent!.gameObject.activeSelf);
        Assert.False(track.rm.raceCompleted);
        Assert.Equal(0, PlayerData.currency);
    }

    [Fact]
    public void With_one_racer_left_the_elimination_clock_restarts_and_knocks_nobody_out()
    {
        var track = StartRace(t =>
        {
            t.rm._raceType = RaceType.Elimination;
            t.rm.totalRacers = 2;
            // Enough laps that the remaining opponent doesn't end the race by finishing within the
            // 65 s.
            t.rm.totalLaps = 50;
        });
        var opponent = TestTrack.Racers().Single(r => !r.CompareTag("Player"));
        track.rm.KnockoutRacer(track.Player);

        Seconds(65f);

        Assert.False(opponent.knockedOut);
        Assert.Equal(1, track.ranks.currentRacers);
        Assert.InRange(track.rm.eliminationCounter, 0f, 30f);
        // The counter runs down from 30 and has lapsed at 30 s and 60 s, so at 65 s about 30 - 5 =
        // 25 is left. The margin of one second covers frame steps.
        Assert.InRange(track.rm.eliminationCounter, 24f, 26f); // restarted at 60 s
    }

    [Fact]
    public void Restart_while_paused_ends_the_race_as_lost()
    {
        MenuManager.CurrentLevelReward = 1000;
        var track = StartRace();
        // First place would earn the full 1000, so a balance of 0 and rank 6 below show that the
        // forced defeat overrides the position held.
        track.Player.rank = 1;
        track.rm.PauseRace();

        // The pause screen's restart: back to racing without a panel switch, then a forced defeat.
        track.rm._raceState = RaceState.Racing;
        // Scaled time must run again, or the delay before the fail screen would not pass.
        Time.timeScale = 1f;
        track.rm.MakeFaillForcily();

        Assert.Equal(6, track.Player.rank);
        Assert.True(log.Contains("end race 6"));
        Assert.Equal(0, PlayerData.currency);
        Seconds(2.1f);
        Assert.Equal(RaceState.KnockedOut, track.rm._raceState);
        Assert.True(track.ui!.failRacePanel!.activeSelf);
    }

    [Fact]
    public void A_stopped_racer_loses_its_drivers_and_is_frozen_for_two_seconds()
    {
        var track = StartRace();
        var racer = track.RacerInSlot(0);
        var body = racer.GetComponent<Rigidbody>()!;
        // Starts out movable, so that a later true can only come from the freeze.
        body.isKinematic = false;

        track.rm.DisableRacerInput(racer.gameObject);

        Assert.False(racer.GetComponent<OpponentControl>()!.enabled);
        Assert.False(racer.GetComponent<Motorbike_Controller>()!.enabled);
        Assert.True(racer.finishedRace);
        // Checks at 0.9, 1.1 and 3.1 s show that the freeze sets in about one second after the
        // call, not at once, and has been lifted two seconds after that.
        Seconds(0.9f);
        Assert.False(body.isKinematic);
        Seconds(0.2f);
        Assert.True(body.isKinematic);
        Seconds(2f);
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void A_respawned_opponent_passes_through_other_racers_for_three_seconds()
    {
        var track = StartRace();
        var respawned = track.RacerInSlot(0);
        var other = track.RacerInSlot(1);
        // With the route drivers off, the two racers move only as the test places and pushes them.
        respawned.GetComponent<RouteDriver>()!.enabled = false;
        other.GetComponent<RouteDriver>()!.enabled = false;
        var counter = respawned.gameObject.AddComponent<ContactCounter>();

        track.rm.RespawnRacer(respawned.transform, track.nodes[5], 3f);
        // The respawn lifts the racer five units above the node, so the other racer must be placed
        // from this raised spot to be on a collision course.
        var spot = track.nodes[5].position + new Vector3(0, 5, 0);
        Assert.Equal(spot, respawned.transform.position);
        var otherBody = other.GetComponent<Rigidbody>()!;

        // Another racer rides through the respawned one: no contact while it is out of the Default layer.
        other.transform.SetPositionAndRotation(spot - respawned.transform.forward * 3f, respawned.transform.rotation);
        otherBody.velocity = respawned.transform.forward * 3f;
        // Starting 3 units behind at 3 units per second, the other racer reaches the respawned one
        // after about a second, so two seconds cover the whole pass.
        Seconds(2f);
        Assert.Equal(0, counter.contacts);
        otherBody.velocity = Vector3.Zero;

        Seconds(1.1f); // 3 s after the respawn the two meet again
        // The same approach is repeated exactly, which leaves the elapsed time as the reason for a
        // different contact count.
        other.transform.SetPositionAndRotation(spot - respawned.transform.forward * 3f, respawned.transform.rotation);
        otherBody.velocity = respawned.transform.forward * 3f;
        Seconds(2f);
        Assert.True(counter.contacts > 0);
    }

    [Fact]
    public void Automatic_replay_plays_behind_the_results()
    {
        var track = StartRace(t => t.rm.autoStartReplay = true);
        // Gives the replay some recorded frames to play.
        Seconds(1f);
        track.Player.rank = 2;
        track.Player.FinishRace();

        Seconds(2.1f);

        Assert.Equal(ReplayState.Playing, track.replay!.replayState);
        Assert.True(track.cameras!.cinematicCamera!.activeSelf);
        Assert.False(track.cameras.playerCamera!.activeSelf);
        Assert.Equal(RaceState.Complete, track.rm._raceState);
        Assert.All(TestTrack.Racers(), r => Assert.False(r.GetComponent<Motorbike_Controller>()!.enabled));
    }
}

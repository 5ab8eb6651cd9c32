/*
 * Records short races on a test track and checks what ReplayManager plays back. Race loads the
 * track, drives the racers, ends the race and waits for the end screen, while a PoseProbe beside
 * the recorder notes the real positions at every recorded step. Truth interpolates those notes at
 * the playhead, and AssertOnRecordedPath compares them with where the racers stand now, so
 * playback is judged against an independent record. Race must run before either helper, since it
 * fills the track and probe fields they read.
 */
namespace Quarnis.Game.Tests;

public class ReplayPlaybackTests : GameTest
{
    /// <summary>Every racer's position at every recorded step, taken beside the recorder.</summary>
    sealed class PoseProbe : MonoBehaviour
    {
        /// <summary>
        /// Assigned just after AddComponent, so it can still be null when the component first
        /// exists.
        /// </summary>
        public ReplayManager? replay;
        public readonly List<Vector3[]> poses = new();

        public override void FixedUpdate()
        {
            // Samples are taken under the same condition as the recording, so index i in poses is
            // recorded step i. Sampling before the start or after the finish would shift every
            // later comparison.
            if (replay == null || replay.replayState != ReplayState.Recording) return;
            // A new array for every step, because the list keeps the reference and a reused one
            // would make all steps look like the last.
            var at = new Vector3[replay.racers.Count];
            for (int k = 0; k < at.Length; k++) at[k] = replay.racers[k].racer!.position;
            poses.Add(at);
        }
    }

    TestTrack track = null!;
    PoseProbe probe = null!;

    /// <summary>
    /// Rides a race of the given length to its end screen. The place is written just before
    /// FinishRace, so it decides between Complete and KnockedOut whatever the real order on the
    /// track. With knockOut the rank argument is not used.
    /// </summary>
    TestTrack Race(float seconds, int rank = 1, bool knockOut = false)
    {
        track = TestTrack.Load();
        Frames(1);
        // Different speeds pull the racers apart, so a mix-up between two of them shows as a wrong
        // position.
        track.Drive(30f, 27f, 24f, 21f);
        probe = new GameObject("Probe").AddComponent<PoseProbe>();
        probe.replay = track.replay;
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        Seconds(seconds);
        if (knockOut) track.rm.KnockoutRacer(track.Player);
        else
        {
            track.Player.rank = rank;
            track.Player.FinishRace();
        }
        RunUntil(() => track.rm._raceState is RaceState.Complete or RaceState.KnockedOut, 5f, "the end screen");
        return track;
    }

    /// <summary>
    /// Where a racer truly was at a fractional frame. At 12.25 it lies a quarter of the way from
    /// pose 12 to pose 13. On the last frame both indices are the same, which keeps the lookup
    /// inside the list.
    /// </summary>
    Vector3 Truth(int racer, double at)
    {
        int a = (int)at;
        int b = Math.Min(a + 1, probe.poses.Count - 1);
        return Vector3.Lerp(probe.poses[a][racer], probe.poses[b][racer], (float)(at - a));
    }

    void AssertOnRecordedPath(float tolerance = 1e-3f)
    {
        var replay = track.replay!;
        for (int k = 0; k < replay.racers.Count; k++)
        {
            var want = Truth(k, replay.Playhead);
            var got = replay.racers[k].racer!.position;
            Assert.True(Vector3.Distance(want, got) < tolerance, $"racer {k} at frame {replay.Playhead:F2}: {got} instead of {want}");
        }
    }

    [Fact]
    public void Playback_puts_every_racer_where_it_was_at_each_step_at_normal_and_slow_speeds()
    {
        Race(4f);
        var replay = track.replay!;
        // One probe sample per recorded frame is what lets Truth use the playhead as an index.
        Assert.Equal(probe.poses.Count, replay.TotalFrames);
        Assert.All(replay.racers, r => Assert.Equal(replay.TotalFrames, r.vehicleState.Count));

        replay.ViewReplay();
        Assert.Equal(RaceState.Replay, track.rm._raceState);
        Assert.True(track.ui!.replayPanel!.activeSelf);
        Assert.True(track.cameras!.cinematicCamera!.activeSelf);
        AssertOnRecordedPath();
        // The racers moved apart during the race, so this checks more than one shared pose.
        Assert.True(Vector3.Distance(replay.racers[0].racer!.position, replay.racers[1].racer!.position) > 1f || replay.TotalFrames < 2);

        double sampledFractions = 0;
        foreach (float speed in new[] { 1f, 0.5f, 0.25f, 2f })
        {
            // Playback starts at speed 1, so the first round needs no call.
            if (speed != 1f) replay.AdjustPlaybackSpeed(speed);
            for (int f = 0; f < 20; f++)
            {
                double before = replay.Playhead;
                Frames(1);
                // The playhead counts recorded steps, not seconds. With a step of 0.02 s, one
                // frame of 1/60 s at half speed moves it by 0.5 / 60 / 0.02, about 0.417 steps.
                Assert.Equal(before + speed * (1f / 60f) / replay.recordStep, replay.Playhead, 3);
                // Counts frames that land clearly between two steps; near a whole step, snapping
                // to the nearest one would pass unnoticed.
                if (replay.Playhead % 1 > 0.1 && replay.Playhead % 1 < 0.9) sampledFractions++;
                AssertOnRecordedPath();
            }
            replay.AdjustPlaybackSpeed(1f);
        }
        // Slow motion lands between recorded steps, and is placed there, not on the nearer step.
        Assert.True(sampledFractions > 10);
    }

    [Fact]
    public void Speed_buttons_pause_and_rewind_follow_the_bar_and_never_index_before_the_start()
    {
        Race(3f);
        var replay = track.replay!;
        replay.ViewReplay();
        Seconds(1f);

        replay.AdjustPlaybackSpeed(2f);
        Assert.Equal(2f, replay.PlaybackSpeed);
        replay.AdjustPlaybackSpeed(2f);
        Assert.Equal(1f, replay.PlaybackSpeed); // the same button again: normal speed

        replay.AdjustPlaybackSpeed(4f);
        replay.PauseReplay();
        Assert.Equal(0f, replay.PlaybackSpeed);
        Assert.Equal(0f, Time.timeScale);
        int held = replay.CurrentFrame;
        // Frames still run while the time scale is 0, so this shows that the pause holds the
        // playhead.
        Frames(30);
        Assert.Equal(held, replay.CurrentFrame);
        replay.PauseReplay();
        Assert.Equal(1f, replay.PlaybackSpeed); // resumes at normal speed, not at 4x
        Assert.Equal(1f, Time.timeScale);

        // Rewinding fast from a few frames in stops at the start and plays forward again.
        replay.AdjustPlaybackSpeed(-4f);
        int lowest = int.MaxValue;
        // About one second has been played, and rewinding at 4x takes back 4/60 s a frame, so the
        // start comes after some 15 frames. The limit of 120 ends the loop if the speed never
        // turns positive.
        for (int f = 0; f < 120 && replay.PlaybackSpeed < 0f; f++)
        {
            Frames(1);
            lowest = Math.Min(lowest, replay.CurrentFrame);
            Assert.True(replay.Playhead >= 0.0);
            AssertOnRecordedPath();
        }
        Assert.Equal(1f, replay.PlaybackSpeed);
        Assert.InRange(lowest, 0, 2);

        Seconds(0.5f);
        replay.RestartReplay();
        Assert.Equal(0, replay.CurrentFrame);
        Assert.Equal(0f, replay.ReplayPercent);
        AssertOnRecordedPath();
    }

    [Theory]
    [InlineData(2, false, RaceState.Complete)]
    [InlineData(5, false, RaceState.KnockedOut)]   // lost on its place
    [InlineData(0, true, RaceState.KnockedOut)]    // knocked out of the race
    public void The_end_of_playback_and_the_exit_go_back_to_the_screen_the_race_ended_on(int rank, bool knockOut, RaceState endState)
    {
        Race(2f, rank, knockOut);
        var replay = track.replay!;
        Assert.Equal(endState, track.rm._raceState);

        replay.ViewReplay();
        replay.AdjustPlaybackSpeed(4f);
        RunUntil(() => replay.replayState != ReplayState.Playing, 10f, "the end of the replay");
        Assert.Equal(endState, track.rm._raceState);
        Assert.Equal(1, log.Count("viewed full replay"));
        // Playback stops on the last frame, index TotalFrames - 1, so the percentage stays just
        // below 1: with 100 frames it ends at 0.99.
        Assert.Equal(replay.TotalFrames - 1, replay.CurrentFrame);
        Assert.Equal((replay.TotalFrames - 1f) / replay.TotalFrames, replay.ReplayPercent, 4);
        Assert.True(track.cameras!.playerCamera!.activeSelf);
        replay.ExitReplay();
        Assert.Equal(1, log.Count("viewed full replay")); // once per viewing

        // Watched again and left by the exit control.
        replay.ViewReplay();
        Seconds(0.3f);
        replay.ExitReplay();
        Assert.Equal(endState, track.rm._raceState);
        Assert.Equal(ReplayState.NONE, replay.replayState);
        // Leaving early counts as a viewing too, under the same log entry.
        Assert.Equal(2, log.Count("viewed full replay"));
    }

    [Fact]
    public void During_playback_no_respawn_moves_a_racer()
    {
        Race(2f);
        var replay = track.replay!;
        replay.ViewReplay();
        // Paused first, so that playback itself does not move the racer and any change of position
        // must come from the respawn.
        replay.PauseReplay();
        var racer = replay.racers[1].racer!;
        var before = racer.position;
        track.rm.RespawnRacer(racer, track.nodes[5], 1f);
        Frames(5);
        Assert.Equal(before, racer.position);
    }

    [Fact]
    public void Nothing_recorded_leaves_the_race_where_it_is()
    {
        // Replay is switched off while the track is being configured, before the race starts, so
        // no frame is recorded and ViewReplay has nothing to show.
        track = TestTrack.Load(new TestTrack.Options { configure = t => t.rm.enableReplay = false });
        Frames(1);
        track.Drive();
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        track.Player.rank = 1;
        track.Player.FinishRace();
        Seconds(2.1f);
        track.replay!.ViewReplay();
        Assert.Equal(RaceState.Complete, track.rm._raceState);
        Assert.Equal(ReplayState.NONE, track.replay.replayState);
        Assert.Null(track.replay.ToRecording());
    }

    [Fact]
    public void Recording_allocates_nothing_per_step()
    {
        // The player and seven opponents fill eight slots, so the recorder is measured with a full
        // field.
        track = TestTrack.Load(new TestTrack.Options { slots = 8, opponentTemplates = 7, configure = t => t.rm.totalRacers = 8 });
        Frames(1);
        track.Drive(30f, 29f, 28f, 27f, 26f, 25f, 24f, 23f);
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        Seconds(1f);
        var replay = track.replay!;
        Assert.Equal(ReplayState.Recording, replay.replayState);
        // The lists get their room up front. A list that outgrows its capacity allocates a larger
        // array, which would break the zero below.
        Assert.True(replay.racers[0].vehicleState.Capacity >= ReplayManager.ExpectedFrames());

        // Warmed up past the runtime's own compiling of the loop, which can land inside the
        // measured stretch on a loaded machine.
        for (int step = 0; step < 500; step++) replay.FixedUpdate();
        // FixedUpdate is called directly, so the measurement covers the recorder's own work and
        // not the rest of the engine's frame.
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int step = 0; step < 1000; step++) replay.FixedUpdate();
        }));
        // Equal counts show that no racer missed a step, which playback by a common frame index
        // depends on.
        Assert.All(replay.racers, r => Assert.Equal(replay.racers[0].vehicleState.Count, r.vehicleState.Count));
    }
}

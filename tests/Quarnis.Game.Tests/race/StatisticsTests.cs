/*
 * Checks what a racer records and suffers during a race: laps, checkpoint time, trap speed, best
 * laps, wrong-way riding, respawns, forced defeat and the change of driver. Most tests call
 * StartRace, which runs the test track until the race is under way; those about the grid load the
 * track themselves. They then set counters, poses or velocities by hand, call the racer's methods
 * or fire triggers, and let simulated time pass. Timed rules are checked just before and just
 * after their limit.
 */
namespace Quarnis.Game.Tests;

public class StatisticsTests : GameTest
{
    /// <summary>
    /// Ticks the runtime directly because it is static. One frame passes before the drivers are set
    /// going, and the wait for the start ends after at most 900 frames, which is 15 simulated
    /// seconds.
    /// </summary>
    static TestTrack StartRace(TestTrack.Options? options = null)
    {
        var track = TestTrack.Load(options);
        GameRuntime.Current!.Tick(1f / 60f);
        track.Drive();
        int frames = 0;
        while (!track.rm.raceStarted && frames++ < 900) GameRuntime.Current.Tick(1f / 60f);
        return track;
    }

    [Fact]
    public void Laps_count_at_the_line_only_after_every_node_and_the_third_one_finishes()
    {
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                t.rm.totalRacers = 1;
                t.rm.playerStartRank = 1;
            },
        });
        Frames(1);
        track.Drive(30f);
        var player = track.Player;
        var driver = player.GetComponent<RouteDriver>()!;

        // A crossing before the nodes are registered, such as the start from behind the line, counts nothing.
        Triggers.Enter(player.gameObject, track.finish);
        Assert.Equal(1, player.lap);
        // The entry fired by hand above is the first crossing and the ride over the line at the
        // start is the second, so crossings 3 to 5 close the three laps.
        RunUntil(() => driver.crossings == 2, 15f, "the start crossing");
        Assert.Equal(1, player.lap);

        var laps = new List<int>();
        for (int crossing = 3; crossing <= 5; crossing++)
        {
            RunUntil(() => driver.crossings == crossing, 20f, "a lap");
            laps.Add(player.lap);
        }

        // The lap number is the lap being ridden, so it moves on to 4 when the third lap ends the
        // race.
        Assert.Equal([2, 3, 4], laps);
        Assert.Single(track.ui!.messages, "Final Lap!");
        Assert.True(player.finishedRace);
        Assert.True(log.Contains("-----fimished race " + player.gameObject));
        Assert.Equal(3, track.sound!.played.Count(p => p == "failsound"));
    }

    [Fact]
    public void A_time_checkpoint_adds_its_time_once_per_lap()
    {
        var track = StartRace(new TestTrack.Options
        {
            checkpoints = { (100f, CheckpointType.TimeCheckpoint), (200f, CheckpointType.Speedtrap) },
            configure = t => t.rm._raceType = RaceType.Checkpoints,
        });
        var player = track.Player;
        var gate = track.checkpoints[0].GetComponent<Collider>()!;
        Assert.Single(player.checkpoints); // the speed trap does not count here

        Seconds(4f);
        // The clock counts down from 10 seconds, so 4 seconds of riding leave 6; the gate then
        // adds 10 and makes it 16.
        Assert.Equal(6f, player.lapTimeCounter, 0.05f);
        Triggers.Enter(player.gameObject, gate);
        Assert.Equal(16f, player.lapTimeCounter, 0.05f);
        Assert.Equal(1, player.checkpoint);
        Assert.Contains("+ 00:10:00", track.ui!.messages);
        Assert.Contains("checkpoint", track.sound!.played);

        Triggers.Enter(player.gameObject, gate);
        Assert.Equal(16f, player.lapTimeCounter, 0.05f);

        player.NewLap();
        Assert.Equal(16f, player.lapTimeCounter, 0.05f); // a count-down clock carries into the next lap
        // The new lap has armed the gate again, so the same entry that was ignored a moment ago
        // now adds another 10 seconds.
        Triggers.Enter(player.gameObject, gate);
        Assert.Equal(26f, player.lapTimeCounter, 0.05f);
        Assert.Equal(2, player.checkpoint);
    }

    [Fact]
    public void A_racer_out_of_time_in_a_checkpoint_race_is_timed_out()
    {
        var track = StartRace(new TestTrack.Options { configure = t => t.rm._raceType = RaceType.Checkpoints });
        // Just past the 10 seconds on the clock; with no checkpoints on the track, nothing can
        // extend it.
        Seconds(10.2f);

        Assert.All(TestTrack.Racers(), r => Assert.True(r.knockedOut));
        Assert.Equal("TIMED OUT", track.rm.title);
        Assert.Contains("you timed out.", track.ui!.messages);
    }

    [Fact]
    public void A_speed_trap_adds_the_bikes_speed()
    {
        var track = StartRace(new TestTrack.Options
        {
            checkpoints = { (100f, CheckpointType.Speedtrap), (200f, CheckpointType.TimeCheckpoint) },
            configure = t => t.rm._raceType = RaceType.SpeedTrap,
        });
        var player = track.Player;
        player.GetComponent<Motorbike_Controller>()!.currentSpeed = 87f;

        Triggers.Enter(player.gameObject, track.checkpoints[0].GetComponent<Collider>()!);
        // The second gate is a time checkpoint, which this race type ignores: the checkpoint count
        // stays 0 and the speed stays at 87.
        Triggers.Enter(player.gameObject, track.checkpoints[1].GetComponent<Collider>()!);

        Assert.Equal(87f, player.speedRecord);
        Assert.Equal(0, player.checkpoint);
        Assert.Contains("+ 87 mph", track.ui!.messages);
        Assert.Contains("speedtrap", track.sound!.played);
    }

    [Fact]
    public void Best_lap_is_kept_in_the_race_and_stored_for_the_player()
    {
        // Ten laps leave room for the four laps closed by hand below without finishing the race.
        var track = StartRace(new TestTrack.Options { configure = t => t.rm.totalLaps = 10 });
        var player = track.Player;
        var opponent = track.RacerInSlot(0);
        string textKey = PreferenceKeys.BestTime(TestTrack.SceneName, RaceType.Circuit), floatKey = PreferenceKeys.BestTimeFloat(TestTrack.SceneName, RaceType.Circuit);

        // No frames pass between setting a clock and closing the lap, so the recorded times can be
        // compared exactly.
        opponent.lapTimeCounter = 20f;
        opponent.NewLap();
        Assert.Equal(20f, opponent.bestLapCounter);
        Assert.False(PlayerPrefs.HasKey(floatKey)); // only the player's laps are stored

        player.lapTimeCounter = 50f;
        player.NewLap();
        Assert.Equal(50f, player.bestLapCounter);
        Assert.Equal("00:50:00", player.bestLapTime);
        Assert.Equal("00:50:00", PlayerPrefs.GetString(textKey));
        Assert.Equal(50f, PlayerPrefs.GetFloat(floatKey));
        Assert.Single(track.ui!.messages, "New best time!");

        player.lapTimeCounter = 50f; // exactly the best: nothing changes
        player.NewLap();
        Assert.Equal(50f, player.bestLapCounter);
        Assert.Single(track.ui.messages, "New best time!");

        player.lapTimeCounter = 55.5f;
        player.NewLap();
        Assert.Equal(50f, player.bestLapCounter);
        // A slower lap still becomes the previous lap, while the best lap and the stored time stay
        // as they were.
        Assert.Equal(55.5f, player.prevLapCounter);

        player.lapTimeCounter = 45.25f;
        player.NewLap();
        Assert.Equal(45.25f, player.bestLapCounter);
        // The last field holds hundredths of a second, so 45.25 is written as 00:45:25.
        Assert.Equal("00:45:25", PlayerPrefs.GetString(textKey));
        Assert.Equal(45.25f, PlayerPrefs.GetFloat(floatKey));
        Assert.Equal(2, track.ui.messages.Count(m => m == "New best time!"));
        Assert.Equal(5, player.lap);
    }

    [Fact]
    public void A_stored_better_time_survives_a_slower_first_lap()
    {
        PlayerPrefs.SetFloat(PreferenceKeys.BestTimeFloat(TestTrack.SceneName, RaceType.Circuit), 40f);
        PlayerPrefs.SetString(PreferenceKeys.BestTime(TestTrack.SceneName, RaceType.Circuit), "00:40:00");
        var track = StartRace();

        track.Player.lapTimeCounter = 50f;
        track.Player.NewLap();

        // The lap of 50 is the best of this race, but it does not beat the stored 40, so the
        // record stays and no message is shown.
        Assert.Equal(50f, track.Player.bestLapCounter);
        Assert.Equal(40f, PlayerPrefs.GetFloat(PreferenceKeys.BestTimeFloat(TestTrack.SceneName, RaceType.Circuit)));
        Assert.DoesNotContain("New best time!", track.ui!.messages);
    }

    [Fact]
    public void Riding_backwards_at_speed_for_a_second_flags_wrong_way()
    {
        var track = TestTrack.Load();
        Frames(2);
        var racer = track.RacerInSlot(3); // the back row, with nobody behind it
        var body = racer.GetComponent<Rigidbody>()!;
        // A kinematic body is not moved by its velocity, so it is made dynamic before one is set.
        body.isKinematic = false;
        // A half turn about the vertical faces the racer against the route, so its own forward
        // speed carries it the wrong way.
        racer.transform.rotation = racer.target!.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        body.velocity = racer.transform.forward * 6f;

        Seconds(0.9f);
        Assert.False(racer.goingWrongway);
        Seconds(0.2f);
        Assert.True(racer.goingWrongway);

        body.velocity = racer.transform.forward * 4f; // too slow to count
        // The flag outlasts the slowdown by one frame and clears on the next.
        Frames(1);
        Assert.True(racer.goingWrongway);
        Frames(1);
        Assert.False(racer.goingWrongway);
    }

    [Fact]
    public void A_racer_on_its_side_for_five_seconds_is_respawned_one_node_back()
    {
        var track = StartRace();
        var racer = track.RacerInSlot(0);
        // The route driver would go on steering the racer and spoil the pose set by hand.
        racer.GetComponent<RouteDriver>()!.enabled = false;
        // Respawning uses the node before the one registered last; one back from node 0 wraps
        // round to the end of the list.
        Assert.Same(track.nodes[^1], racer.lastPassedNode); // it registered node 0 on the grid
        var upright = racer.transform.rotation;
        var onSide = upright * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        racer.transform.rotation = onSide;
        Seconds(4.9f);
        // One upright frame clears the timer, so the 4.9 seconds already spent do not count and
        // the fall below needs its full five seconds.
        racer.transform.rotation = upright;
        Frames(1);
        Assert.Equal(0f, racer.reviveTimer);

        racer.transform.rotation = onSide;
        // A racer is put back five units above the node.
        RunUntil(() => Vector3.Distance(racer.transform.position, track.nodes[^1].position + new Vector3(0, 5, 0)) < 0.01f, 5.2f, "the respawn");
        Assert.True(Quaternion.Dot(track.nodes[^1].rotation, racer.transform.rotation) > 0.9999f);

        var chassis = racer.transform.Find("Chassis")!.gameObject;
        var rider = racer.transform.Find("Chassis/Rider")!.gameObject;
        int ignore = LayerMask.NameToLayer("IgnoreCollision");
        Assert.Equal(ignore, chassis.layer);
        Assert.Equal(ignore, rider.layer);
        // The parts below the racer change layer, but the racer's own object keeps its layer. The
        // parts return to layer 0 about three seconds after the respawn.
        Assert.Equal(0, racer.gameObject.layer);
        Seconds(2.9f);
        Assert.Equal(ignore, chassis.layer);
        Seconds(0.2f);
        Assert.Equal(0, chassis.layer);
        Assert.Equal(0, rider.layer);
    }

    [Theory]
    [InlineData(20f, true, true)]   // beyond the barriers: back on the route after three seconds
    [InlineData(9.5f, true, false)] // against the inside of the barrier: still on the track
    [InlineData(20f, false, false)] // a route that does not say where its barriers stand
    public void A_racer_beyond_the_barriers_for_three_seconds_is_put_back_at_its_last_node(float across, bool routeKnowsBarriers, bool respawned)
    {
        var track = StartRace();
        // The reach holds one value for each node, here 10 to the side of the route: 20 lies
        // beyond it and 9.5 just inside.
        if (routeKnowsBarriers) track.route.barrierReach = Enumerable.Repeat(10f, TestTrack.NodeCount).ToArray();
        var racer = track.RacerInSlot(0);
        racer.GetComponent<RouteDriver>()!.enabled = false;
        // Standing outside the circle of nodes, across from a point 100 m along the route.
        var at = track.route.GetRoutePoint(100f);
        // The circle of nodes is centred on the origin, so the flattened position of a point on it
        // also gives the outward direction.
        var outward = Vector3.Normalize(new Vector3(at.position.X, 0f, at.position.Z));
        racer.transform.position = at.position + outward * across;
        racer.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        // Looked up afresh on each call, so it follows the racer's last node if that changes while
        // the test runs.
        Vector3 Spot() => racer.lastPassedNode!.position + new Vector3(0, 5, 0);

        Seconds(2.9f);
        Assert.True(Vector3.Distance(racer.transform.position, Spot()) > 1f);
        if (respawned)
        {
            RunUntil(() => Vector3.Distance(racer.transform.position, Spot()) < 0.01f, 0.3f, "the respawn");
            Assert.Equal(0f, racer.offTrackTimer);
        }
        else
        {
            // Together with the first wait this makes 5.9 seconds, nearly twice the limit, and the
            // racer must still stand where it was put.
            Seconds(3f);
            Assert.True(Vector3.Distance(racer.transform.position, at.position + outward * across) < 0.01f);
        }
    }

    [Fact]
    public void A_racer_whose_body_the_physics_lost_is_put_back_on_the_route_at_once()
    {
        var track = StartRace();
        var racer = track.RacerInSlot(1);
        racer.GetComponent<RouteDriver>()!.enabled = false;
        // The engine keeps a body from being moved to such a place by hand; a blown-up body gets
        // there by itself. Without its body the racer's transform takes it as the physics would write it.
        Object.DestroyImmediate(racer.GetComponent<Rigidbody>()!);
        racer.transform.position = new Vector3(float.NaN, 0f, 0f);
        Frames(2);
        // Without a body or a running driver nothing moves the racer after the respawn, so the
        // positions can be compared exactly.
        Assert.Equal(racer.lastPassedNode!.position + new Vector3(0, 5, 0), racer.transform.position);
    }

    [Fact]
    public void Respawning_waits_for_the_start()
    {
        var track = TestTrack.Load();
        Frames(1);
        var racer = track.RacerInSlot(0);
        var before = racer.transform.position;
        // The race has not started one frame after loading, so this request must leave the racer
        // on its grid slot.
        track.rm.RespawnRacer(racer.transform, track.nodes[3], 3f);
        Frames(2);
        Assert.Equal(before, racer.transform.position);
    }

    [Fact]
    public void A_forced_defeat_ends_the_players_race_again_as_lost()
    {
        MenuManager.CurrentLevelReward = 1000;
        var track = StartRace();
        var player = track.Player;
        // A win pays the whole level reward of 1000, which gives the defeat below something to
        // leave untouched.
        player.rank = 1;
        player.FinishRace();
        Assert.True(log.Contains("end race 1"));
        Assert.Equal(1000, PlayerData.currency);
        Seconds(0.5f);

        // Ending the race a second time overwrites the winning rank with 6 and shows the lost
        // banner, but the currency is neither paid again nor taken back.
        player.CallForcerfail();

        Assert.Equal(6, player.rank);
        Assert.True(player.finishedRace);
        Assert.True(log.Contains("end race 6"));
        Assert.Equal("You lost the race", track.ui!.racingUI.finishedText!.text);
        Assert.Equal(1000, PlayerData.currency);
        Seconds(2.1f);
        Assert.Equal(RaceState.KnockedOut, track.rm._raceState);
    }

    [Fact]
    public void Switching_a_racer_between_player_and_computer_control()
    {
        var track = StartRace();
        var player = track.Player;

        // The two controls are switched as a pair, so that only one of them drives the racer at a
        // time.
        player.AIMode();
        Assert.False(player.GetComponent<PlayerControl>()!.enabled);
        Assert.True(player.GetComponent<OpponentControl>()!.enabled);

        player.PlayerMode();
        Assert.True(player.GetComponent<PlayerControl>()!.enabled);
        Assert.False(player.GetComponent<OpponentControl>()!.enabled);

        var opponent = track.RacerInSlot(0);
        opponent.PlayerMode(); // an opponent gains a player driver
        Assert.True(opponent.GetComponent<PlayerControl>()!.enabled);
    }
}

namespace Quarnis.Game.Tests;

public class GhostVehicleTests : GameTest
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "quarnis-ghost-" + Guid.NewGuid().ToString("N"));
    TestTrack track = null!;
    GhostVehicle recorder = null!;

    public GhostVehicleTests() => ReplayLibrary.FolderOverride = folder;

    public override void Dispose()
    {
        ReplayLibrary.FolderOverride = null;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    void StartRiding(string layout = "test-layout")
    {
        track = TestTrack.Load(new TestTrack.Options { slots = 1, opponentTemplates = 0, configure = t => t.rm.totalRacers = 1 });
        Frames(1);
        track.Drive(25f);
        // The player's vehicle carries the recorder, as in a time trial, with a waypoint arrow and an engine.
        var player = track.rm.mainplayer!;
        player.AddComponent<WaypointArrow>();
        player.AddComponent<AudioSource>();
        recorder = player.AddComponent<GhostVehicle>();
        recorder.layout = layout;
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        recorder.record = true;
    }

    /// <summary>Rides on for a while and completes a lap of the given time.</summary>
    List<VehicleState> Lap(float seconds, float riding = 0.5f)
    {
        Seconds(riding);
        var frames = new List<VehicleState>(recorder.vehicleState);
        recorder.LapCompleted(seconds);
        return frames;
    }

    GameObject Ghost => track.rm.activeGhostCar!;
    static Vector3 FirstFrameOf(GameObject ghost) => ghost.GetComponent<GhostVehicle>()!.vehicleState[0].Position;

    [Fact]
    public void A_faster_lap_replaces_the_ghost_a_slower_one_keeps_the_best_and_an_equal_one_only_clears_the_recording()
    {
        StartRiding();
        var lap1 = Lap(60f);
        var first = Ghost;
        Assert.Equal(lap1[0].Position, FirstFrameOf(first));
        Assert.Empty(recorder.vehicleState);
        Assert.Equal(lap1.Count, recorder.vehicleStateCache.Count); // clearing the recording kept the best

        var lap2 = Lap(58f);
        Frames(1);
        Assert.True(first == null); // the lap-1 ghost is gone
        var second = Ghost;
        Assert.Equal(lap2[0].Position, FirstFrameOf(second));
        Assert.Equal(58f, recorder.bestLapSeconds);

        Lap(59f);
        Frames(1);
        Assert.True(second == null);
        Assert.Equal(lap2[0].Position, FirstFrameOf(Ghost)); // lap 2 again
        Assert.Equal(lap2.Count, Ghost.GetComponent<GhostVehicle>()!.vehicleState.Count);

        var third = Ghost;
        Lap(58f, riding: 0.1f);
        Assert.Same(third, Ghost); // the ghost rides on
        Assert.Empty(recorder.vehicleState);
        Assert.Equal(lap2.Count, recorder.vehicleStateCache.Count);
    }

    [Fact]
    public void The_ghost_starts_on_its_first_pose_takes_no_part_in_the_race_and_leaves_at_the_end_of_its_lap()
    {
        StartRiding();
        var lap = Lap(30f, riding: 1f);
        var ghost = Ghost;
        var body = ghost.GetComponent<Rigidbody>()!;
        Assert.Equal(lap[0].Position, ghost.transform.position);
        Assert.NotEqual(Vector3.Zero, ghost.transform.position);

        Frames(1);
        Assert.Null(ghost.GetComponent<Statistics>());
        Assert.Null(ghost.GetComponent<ProgressTracker>());
        Assert.False(ghost.CompareTag("Player"));
        Assert.Equal(GhostVehicle.GhostName, ghost.name);
        Assert.All(ghost.GetComponentsInChildren<AudioSource>(true), a => Assert.True(a.mute));
        Assert.False(ghost.GetComponent<WaypointArrow>()!.enabled);
        Assert.True(body.isKinematic);
        Assert.False(body.detectCollisions);
        int ignore = LayerMask.NameToLayer("IgnoreCollision");
        Assert.All(ghost.GetComponentsInChildren<Transform>(true), t => Assert.Equal(ignore, t.gameObject.layer));
        Assert.Single(TestTrack.Racers()); // not ranked: only the player has a record

        // It rides the recorded lap, a frame a step, and is removed before its last frame.
        var gv = ghost.GetComponent<GhostVehicle>()!;
        Seconds(0.3f);
        Assert.Equal(lap[gv.CurrentFrame].Position, ghost.transform.position);
        RunUntil(() => ghost == null, 3f, "the ghost to leave");
        Assert.Null(track.rm.activeGhostCar);
    }

    [Fact]
    public void A_ghost_of_a_leaning_bike_leans_as_the_bike_did()
    {
        StartRiding();
        var chassis = new GameObject("Chassis");
        chassis.transform.SetParent(recorder.transform, false);
        recorder.motorbikeController!.chassis = chassis;
        recorder.motorbikeChassis = chassis.transform;
        for (int k = 0; k < 30; k++)
        {
            chassis.transform.localRotation = Quaternion.Euler(0f, 0f, k);
            Frames(1);
        }
        Assert.Equal(recorder.vehicleState.Count, recorder.motorbikeChassisState.Count);
        var leans = new List<MotorbikeChassisState>(recorder.motorbikeChassisState);
        recorder.LapCompleted(20f);
        var gv = Ghost.GetComponent<GhostVehicle>()!;
        Seconds(0.2f);
        var ghostChassis = gv.motorbikeChassis!;
        Assert.NotSame(chassis.transform, ghostChassis);
        Assert.Equal(leans[gv.CurrentFrame].chassisRot, ghostChassis.localRotation);
    }

    [Fact]
    public void The_best_lap_is_kept_per_layout_and_rides_from_the_first_lap_of_the_next_time_trial()
    {
        StartRiding("harbour-loop");
        var best = Lap(42f);
        Lap(45f);
        Assert.True(File.Exists(ReplayLibrary.GhostPath("harbour-loop")));
        Assert.Null(ReplayLibrary.LoadGhost("forest-run"));

        // A new time trial on the same layout: the kept lap rides as soon as the clock starts.
        StartRiding("harbour-loop");
        Frames(2);
        Assert.Equal(42f, recorder.bestLapSeconds);
        Assert.NotNull(track.rm.activeGhostCar);
        var kept = Ghost.GetComponent<GhostVehicle>()!;
        Assert.Equal(best.Count, kept.vehicleState.Count);
        Assert.True(Vector3.Distance(best[0].Position, kept.vehicleState[0].Position) < 1e-3f);
        // The lap being ridden is recorded as usual meanwhile.
        Assert.NotEmpty(recorder.vehicleState);

        // A slower lap than the kept one brings the kept one back; it is not replaced on disk.
        Lap(50f);
        Assert.Equal(42f, ReplayLibrary.LoadGhost("harbour-loop")!.LapSeconds);
    }
}

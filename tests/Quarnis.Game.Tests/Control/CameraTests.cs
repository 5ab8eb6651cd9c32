/*
 * Drives the camera components with scripted input and checks which camera is active, where it
 * stands and where it looks. A test builds its scene inside a Scene callback, advances it with
 * Frames at 1/60 s a frame, then reads public fields and transforms. PlayerScene fills player,
 * follow and mounts for tests of the chase and mounted views; other tests assemble the manager,
 * trackside, orbit or minimap cameras themselves. Eased movement needs many frames before it is
 * compared, and then within a tolerance, while switches are read after a frame or two or straight
 * after the call.
 */
namespace Quarnis.Game.Tests;

public class CameraTests : ControlTest
{
    /// <summary>
    /// These two are assigned while a scene is built, so a test must build its scene before it
    /// reads them.
    /// </summary>
    GameObject player = null!;
    PlayerCamera follow = null!;
    /// <summary>
    /// Kept in creation order, because tests use the camera's index to look up the mount it should
    /// be standing at. xUnit makes a new instance for each test case, so the list starts empty.
    /// </summary>
    readonly List<Transform> mounts = new();

    /// <summary>An input manager, a player bike facing +Z at the origin with the given mounts, and a player camera.</summary>
    void PlayerScene(params CameraMode[] mountModes)
    {
        // With no modes passed the loop does nothing and the bike has no mounts, which is how the
        // tests of the plain chase view call it.
        Scene(() =>
        {
            new GameObject("Input Manager").AddComponent<InputManager>();
            player = PlayerBike(Vector3.Zero);
            for (int k = 0; k < mountModes.Length; k++)
            {
                // Position and tilt both depend on k, so a view taken from the wrong mount shows
                // up. Mount 2, for example, sits at (0.6, 1.2, 0.2) and is pitched by 10°.
                var mount = Child(player.transform, "Mount " + k, new Vector3(0.3f * k, 1.2f, 0.2f));
                mount.transform.localRotation = Quaternion.Euler(5f * k, 0f, 0f);
                mount.AddComponent<ChildCameraPosition>().mode = mountModes[k];
                mounts.Add(mount.transform);
            }
            var cam = new GameObject("Player Camera");
            cam.AddComponent<Camera>();
            follow = cam.AddComponent<PlayerCamera>();
        });
    }

    /// <summary>
    /// The reading may be a whole turn away from the angle a test names, so compare it through
    /// AssertAngle and not directly.
    /// </summary>
    static float Yaw(Transform t) => t.eulerAngles.Y;

    /// <summary>
    /// DeltaAngle takes the shortest way round, so an actual 270° matches an expected -90°, and
    /// 359.8° is only 0.2° from 0°.
    /// </summary>
    static void AssertAngle(float expected, float actual, float tolerance = 0.5f) =>
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}°");

    // ---- the manager ------------------------------------------------------------------------

    [Fact]
    public void Activation_shows_one_camera_and_carries_the_only_audio_listener_to_it()
    {
        CameraManager manager = null!;
        GameObject grid = null!, chase = null!, cinematic = null!;
        Scene(() =>
        {
            // A listener left on a camera by a designer: the manager keeps only its own.
            grid = new GameObject("Grid Camera", typeof(Camera), typeof(AudioListener));
            chase = new GameObject("Player Camera", typeof(Camera));
            cinematic = new GameObject("Cinematic Camera", typeof(Camera));
            manager = new GameObject("Cameras").AddComponent<CameraManager>();
            manager.startingGridCamera = grid;
            manager.playerCamera = chase;
            manager.cinematicCamera = cinematic;
        });
        Frames(1);
        // Inactive objects are searched too, so a designer's listener that was merely hidden
        // together with its camera would still fail the test.
        var listener = Assert.Single(Object.FindObjectsOfType<AudioListener>(includeInactive: true));
        Assert.Same(manager.audioListener, listener);
        Assert.Equal("AudioListener", listener.name);
        // The order is grid, chase, cinematic, and the loop below filters this same list to find
        // which camera is on.
        Assert.Equal([grid, chase, cinematic], manager.cameraList);

        // The steps run on one scene, so each activation also has to switch off the camera shown
        // by the step before it.
        foreach (var (activate, shown) in new (Action, GameObject)[]
        {
            (manager.ActivateStartingGridCamera, grid), (manager.ActivatePlayerCamera, chase), (manager.ActivateCinematicCamera, cinematic),
        })
        {
            activate();
            Assert.Equal([shown], manager.cameraList.Where(c => c.activeSelf));
            Assert.Same(shown.transform, listener.transform.parent);
            // Parenting alone could keep an old offset; the listener has to sit exactly on the
            // camera that is shown.
            Assert.Equal(Vector3.Zero, listener.transform.localPosition);
            Assert.Same(listener, AudioListener.Active);
        }

        // An unset camera changes nothing.
        manager.cinematicCamera = null;
        // The loop ended with the cinematic camera on. With the field cleared, the call must
        // neither throw nor switch that camera off.
        manager.ActivateCinematicCamera();
        Assert.True(cinematic.activeSelf);
    }

    [Fact]
    public void The_minimap_camera_draws_exactly_while_the_race_is_on()
    {
        GameObject minimap = null!;
        var track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                minimap = new GameObject("Minimap Camera", typeof(Camera));
                t.cameras!.minimapCamera = minimap;
            },
        });
        Frames(1);
        var seen = new List<(RaceState, bool)>();
        void Note()
        {
            // A frame runs before the reading, so each pair shows the minimap after the components
            // have had a chance to react to the new state.
            Frames(1);
            seen.Add((track.rm._raceState, minimap.activeSelf));
        }
        track.rm._raceState = RaceState.StartingGrid;
        Note();
        track.rm._raceState = RaceState.Racing;
        Note();
        // PauseRace is a toggle: the first call takes Racing to Paused and the second takes it
        // back, so the minimap has to go off and come on again.
        track.rm.PauseRace();
        Note();
        track.rm.PauseRace();
        Note();
        track.rm._raceState = RaceState.Complete;
        Note();
        Assert.Equal(
            [(RaceState.StartingGrid, false), (RaceState.Racing, true), (RaceState.Paused, false), (RaceState.Racing, true), (RaceState.Complete, false)],
            seen);
    }

    // ---- the player camera ------------------------------------------------------------------

    [Fact]
    public void The_chase_view_settles_behind_and_above_the_vehicle_and_aims_at_it()
    {
        PlayerScene();
        // The turn makes "behind" mean -X. The expected place, 5 m back and 1.5 m up, is then (-5,
        // 1.5, 0), and an offset fixed to the world's Z axis would fail.
        player.transform.rotation = Quaternion.Euler(0f, 90f, 0f); // facing +X
        // Five seconds, long enough for the easing to bring the camera within 1 cm of its resting
        // place.
        Frames(300);
        var cam = follow.transform.position;
        Assert.Equal(new Vector3(-5f, 1.5f, 0f), cam, new Vector3Comparer(0.01f));
        // The camera aims at a point 0.5 m above the bike's origin, not at the origin itself. A
        // dot product above 0.9999 allows an error of about 0.8°.
        var aim = Vector3.Normalize(new Vector3(0f, 0.5f, 0f) - cam);
        Assert.True(Vector3.Dot(follow.transform.forward, aim) > 0.9999f);
    }

    [Fact]
    public void The_switch_key_with_no_mounts_keeps_the_chase_view()
    {
        PlayerScene();
        Frames(2);
        input.Tap(KeyCode.V);
        Frames(2);
        // Index -1 stands for the chase view. A step through an empty mount list must leave it
        // there, because index 0 would point at a mount that does not exist.
        Assert.Equal((CameraMode.Chase, -1), (follow.cameraMode, follow.index));
        // The same step is made once by direct call, so the result does not depend on the key
        // binding alone.
        follow.SwitchCameras();
        Assert.Equal((CameraMode.Chase, -1), (follow.cameraMode, follow.index));
    }

    [Fact]
    public void The_switch_key_steps_through_the_mounts_and_back_to_chase()
    {
        // The last mount is given Chase on purpose, a mode that does not describe a mounted view.
        PlayerScene(CameraMode.Fixed, CameraMode.FirstPerson, CameraMode.Chase);
        Frames(2);
        Assert.Equal(mounts, follow.fixedCamPosition);

        var seen = new List<(CameraMode, int)>();
        // Four taps for three mounts: the index goes 0, 1, 2 and then back to -1.
        for (int k = 0; k < 4; k++)
        {
            input.Tap(KeyCode.V);
            Frames(2);
            seen.Add((follow.cameraMode, follow.index));
            // The chase view has no mount, and indexing the list with -1 would throw.
            if (follow.index < 0) continue;
            Assert.Equal(mounts[follow.index].position, follow.transform.position, new Vector3Comparer(1e-4f));
            // Only the fixed view must copy the mount's rotation exactly, since first person adds
            // orbit offsets to it. The absolute value is needed because a quaternion and its
            // negative describe the same rotation.
            if (follow.cameraMode == CameraMode.Fixed)
                Assert.True(MathF.Abs(Quaternion.Dot(mounts[follow.index].rotation, follow.transform.rotation)) > 0.99999f);
        }
        // A mount marked with any other mode is a fixed view.
        Assert.Equal([(CameraMode.Fixed, 0), (CameraMode.FirstPerson, 1), (CameraMode.Fixed, 2), (CameraMode.Chase, -1)], seen);
    }

    [Theory]
    [InlineData(new[] { KeyCode.Q }, -90f)]
    [InlineData(new[] { KeyCode.E }, 90f)]
    [InlineData(new[] { KeyCode.C }, 180f)]
    [InlineData(new[] { KeyCode.Q, KeyCode.E }, 180f)] // both sides at once look back
    [InlineData(new KeyCode[0], 0f)]
    public void Look_keys_turn_the_chase_view(KeyCode[] keys, float yaw)
    {
        PlayerScene();
        // The view first settles behind the bike, which faces +Z, so the yaw measured later comes
        // from the keys. The ten seconds after the press let the turn finish to within 1°.
        Frames(60);
        foreach (var k in keys) input.Press(k);
        Frames(600);
        AssertAngle(yaw, Yaw(follow.transform), 1f);
        // The Q and E row is the only one with two keys, and the only one where all three flags
        // may be set together. Adding another pair of keys to the data would break this check.
        Assert.Equal(keys.Length == 2, follow.lookBack && follow.lookLeft && follow.lookRight);

        input.ReleaseAll();
        Frames(600);
        AssertAngle(0f, Yaw(follow.transform), 1f);
    }

    [Fact]
    public void Rolling_backwards_faster_than_2_m_per_s_turns_the_chase_view_round()
    {
        PlayerScene();
        var body = player.GetComponent<Rigidbody>()!;
        Frames(10);
        // The speed starts below the limit, so two seconds without a turn show that rolling back
        // for a long time is not enough. At 3 m/s the flag has to be set within two frames.
        body.velocity = new Vector3(0f, 0f, -1.5f);
        Frames(120);
        Assert.False(follow.lookBack);
        body.velocity = new Vector3(0f, 0f, -3f);
        Frames(2);
        Assert.True(follow.lookBack);
        Assert.True(follow.velocityDir.Z < -2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_person_view_eases_back_ahead_after_a_second_without_orbit_input(bool autoSnap)
    {
        PlayerScene(CameraMode.FirstPerson);
        follow.autoSnapRotation = autoSnap;
        // The pointer is put at the centre of the 1280×720 window before the first frame, so the
        // later move to 820 is a known step of 180 px.
        input.MoveMouse(640f, 360f);
        Frames(2);
        // One tap goes from the chase view to mount 0, the only mount in this scene.
        input.Tap(KeyCode.V);
        Frames(2);
        Assert.Equal(CameraMode.FirstPerson, follow.cameraMode);

        // Mouse to the right looks right; the orbit resets the idle timer.
        input.MoveMouse(820f, 360f);
        Frames(1);
        Assert.Equal(0f, follow.autoSnapTimer);
        Assert.Equal(30f, follow.x, 2); // 180 px × 0.1 × 100°/s × 1/60 s
        float afterOrbit = follow.x;

        // 55 frames are about 0.92 s. The next 60 bring the idle time to about 1.92 s, which
        // leaves roughly 0.9 s for easing, enough to take x from 30° to below 9°.
        Frames(55); // idle, not yet a second
        Assert.Equal(afterOrbit, follow.x);
        Frames(60);
        if (autoSnap) Assert.True(follow.x < 0.3f * afterOrbit, $"x = {follow.x}");
        else Assert.Equal(afterOrbit, follow.x);

        // The view is the mount's rotation turned by the orbit offsets.
        var expected = mounts[0].rotation * Quaternion.Euler(follow.y, follow.x, 0f);
        // Checked for both rows, so it holds with x almost back at zero as well as with x still at
        // 30°.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, follow.transform.rotation)) > 0.99999f);
    }

    /// <summary>
    /// 100 is less than a full turn, so it is only clamped, to 60. -400 becomes -40 and is then
    /// raised to -20, while 370 becomes 10 and stays, as it lies between -20 and 30.
    /// </summary>
    [Theory]
    [InlineData(100f, -60f, 60f, 60f)]
    [InlineData(-400f, -20f, 30f, -20f)] // one turn added, then clamped
    [InlineData(370f, -20f, 30f, 10f)]   // one turn taken off: inside the limits
    [InlineData(-370f, -20f, 30f, -10f)]
    [InlineData(15f, -20f, 30f, 15f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, PlayerCamera.ClampAngle(angle, min, max), 4);

    [Fact]
    public void The_replay_camera_button_goes_player_camera_then_mounts_then_back_trackside()
    {
        CameraManager manager = null!;
        Scene(() =>
        {
            new GameObject("Input Manager").AddComponent<InputManager>();
            // The replay is already playing when the scene opens, as the button tested here
            // belongs to a running replay.
            new GameObject("Race").AddComponent<ReplayManager>().replayState = ReplayState.Playing;
            player = PlayerBike(Vector3.Zero);
            // This mount keeps its default mode, and the second press expects it to appear as a
            // fixed view.
            Child(player.transform, "Mount").AddComponent<ChildCameraPosition>();
            var chase = new GameObject("Player Camera", typeof(Camera));
            follow = chase.AddComponent<PlayerCamera>();
            manager = new GameObject("Cameras").AddComponent<CameraManager>();
            manager.playerCamera = chase;
            manager.cinematicCamera = new GameObject("Cinematic Camera", typeof(Camera), typeof(CinematicCamera));
        });
        // Starts from the trackside view, so the three presses make one full round: chase, mount,
        // trackside.
        manager.ActivateCinematicCamera();
        Frames(2);

        manager.SwicthBetweenReplayCameras();
        // Frames run here so the newly shown player camera can update before the next press. The
        // later presses are checked straight after the call and must take effect at once.
        Frames(2);
        Assert.True(manager.playerCamera!.activeSelf);
        Assert.Equal(CameraMode.Chase, follow.cameraMode);
        manager.SwicthBetweenReplayCameras();
        Assert.Equal(CameraMode.Fixed, follow.cameraMode);
        Assert.True(manager.playerCamera.activeSelf);
        manager.SwicthBetweenReplayCameras();
        // Leaving for the trackside view also puts the mode back to Chase, so the next round
        // starts from the chase view again.
        Assert.Equal(CameraMode.Chase, follow.cameraMode);
        Assert.True(manager.cinematicCamera!.activeSelf);
        Assert.False(manager.playerCamera.activeSelf);
    }

    // ---- trackside, orbit and minimap -------------------------------------------------------

    [Fact]
    public void The_cinematic_camera_always_stands_at_the_closest_position()
    {
        CinematicCamera cinematic = null!;
        Scene(() =>
        {
            player = PlayerBike(Vector3.Zero);
            // The layout's camera points, one nested below another: all are collected in hierarchy order.
            var track = new GameObject("Track").AddComponent<TrackManager>();
            var points = Child(track.transform, "Trackside Cameras");
            track.CinematicCamParent = points;
            var a = Child(points.transform, "A", new Vector3(0f, 5f, -40f));
            Child(a.transform, "A1", new Vector3(0f, 0f, 80f)); // at (0, 5, 40)
            Child(points.transform, "B", new Vector3(40f, 5f, 0f));
            Child(points.transform, "C", new Vector3(0f, 5f, 40f)); // same place as A1: A1 comes first
            var cam = new GameObject("Cinematic Camera", typeof(Camera));
            cinematic = cam.AddComponent<CinematicCamera>();
            // Any designer parent stands in for the current layout's.
            cinematic.CameraPositionsParent = cam.transform;
        });
        Frames(1);
        // The order matters beyond this check, because it decides which position wins when two are
        // equally far away.
        Assert.Equal(["A", "A1", "B", "C"], cinematic.cameraPositions.Select(p => p.name));

        // At the origin every point is equally far, so the first, A, wins. At (19, 0, 21) the
        // squared distance is 19² + 5² + 19² = 747 to A1 and 21² + 5² + 21² = 907 to B, so A1 is
        // chosen.
        foreach (var (at, expected) in new (Vector3, string)[]
        {
            (new(0f, 0f, -30f), "A"), (new(30f, 0f, 0f), "B"), (new(0f, 0f, 30f), "A1"), (new(0f, 0f, 0f), "A"), (new(19f, 0f, 21f), "A1"),
        })
        {
            player.transform.position = at;
            Frames(1);
            Assert.Equal(expected, cinematic.NowInindex);
            // A1 and C share one place, so comparing positions could not tell them apart; the
            // transform itself is compared.
            Assert.Same(cinematic.closestPosition, cinematic.cameraPositions.First(p => p.name == expected));
            // Exact equality after a single frame: the camera jumps to the position and does not
            // glide there.
            Assert.Equal(cinematic.closestPosition!.position, cinematic.transform.position);
            var aim = Vector3.Normalize(at - cinematic.transform.position);
            Assert.True(Vector3.Dot(cinematic.transform.forward, aim) > 0.9999f);
        }
    }

    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(60f, 45f)]
    public void The_cinematic_camera_zooms_in_on_a_near_vehicle(float distance, float fov)
    {
        Camera cam = null!;
        Scene(() =>
        {
            // The only camera point lies at the origin, so distance is also how far the bike is
            // from the camera.
            player = PlayerBike(new Vector3(0f, 0f, distance));
            var go = new GameObject("Cinematic Camera");
            cam = go.AddComponent<Camera>();
            var cinematic = go.AddComponent<CinematicCamera>();
            cinematic.cameraPositions.Add(new GameObject("Point").transform);
        });
        // It keeps zooming while the game is paused.
        Time.timeScale = 0f;
        // Fifteen seconds of unscaled time, for the zoom to settle to one decimal place.
        Frames(900);
        // Restored before the assertion, so a failed comparison does not leave the game clock
        // stopped.
        Time.timeScale = 1f;
        Assert.Equal(fov, cam.fieldOfView, 1);
    }

    [Fact]
    public void The_orbit_camera_circles_the_vehicle_in_unscaled_time()
    {
        OrbitAroundCamera orbit = null!;
        Scene(() =>
        {
            // The bike stands away from the origin, so a camera circling the world's centre would
            // fail.
            player = PlayerBike(new Vector3(10f, 0f, 10f));
            orbit = new GameObject("Grid Camera").AddComponent<OrbitAroundCamera>();
        });
        Time.timeScale = 0f;
        Frames(120);
        Time.timeScale = 1f;
        Assert.Equal(10f, orbit.x, 2); // 2 s × 5°/s
        // The offset of 1 m up and 7 m back is turned by the orbit angle and added to the bike's
        // position. At 10° that gives about (8.78, 1, 3.11).
        var expected = new Vector3(10f, 0f, 10f) + Quaternion.Euler(0f, orbit.x, 0f) * new Vector3(0f, 1f, -7f);
        Assert.Equal(expected, orbit.transform.position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void The_minimap_camera_hovers_over_the_vehicle_and_turns_with_it()
    {
        MinimapFollowTarget minimap = null!;
        Scene(() =>
        {
            player = PlayerBike(new Vector3(30f, 4f, -12f), yaw: 135f);
            minimap = new GameObject("Minimap Camera", typeof(Camera)).AddComponent<MinimapFollowTarget>();
            // The component is given a camera that already looks straight down, and has to keep
            // that pitch while it turns.
            minimap.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
            minimap.followPosition = minimap.followRotation = true;
        });
        for (int k = 0; k < 3; k++) Frames(1);
        // Only X and Z come from the bike. The height is 100 in world space, not 100 above the
        // bike, which would be 104.
        Assert.Equal(new Vector3(30f, 100f, -12f), minimap.transform.position);
        var e = minimap.transform.eulerAngles;
        AssertAngle(90f, e.X, 0.01f);
        AssertAngle(135f, e.Y + e.Z, 0.01f);
        // Straight down, turned with the bike: the bike's heading is up on the map.
        Assert.True(Vector3.Dot(minimap.transform.up, player.transform.forward) > 0.9999f);
    }
}

/// <summary>
/// Compares the straight-line distance between two points, so the tolerance covers the whole vector
/// and not each component.
/// </summary>
sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Two vectors within the tolerance count as equal and must therefore have equal hashes; a
    /// constant is a simple way to guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

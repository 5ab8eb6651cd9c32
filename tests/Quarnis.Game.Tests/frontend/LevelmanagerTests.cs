/*
 * Checks how the level manager turns a level number into a running race: it picks the layout,
 * hands its containers to the race manager, switches the race objects on and holds the first
 * levels behind a help page. Load sets the level and race type, registers a scene built in code,
 * loads it and runs one frame. Those two inputs travel through a static field and PlayerPrefs, so
 * they must be set before the scene loads. The tests then read active flags, containers, the time
 * scale and the log.
 */
namespace Quarnis.Game.Tests;

public class LevelmanagerTests : GameTest
{
    /// <summary>
    /// A race scene with three small layouts (levels 1 to 20 cycle through them), a help frame
    /// with five pages, a minimap camera, and the race manager switched off inside MainContainer.
    /// </summary>
    sealed class Scene
    {
        public Levelmanager lm = null!;
        public RaceManager rm = null!;
        public GameObject main = null!;
        public GameObject frame = null!;
        public readonly List<TrackManager> tracks = new();
        /// <summary>The race manager's path container as it was when the race manager woke.</summary>
        public Transform? pathAtAwake;

        /// <summary>
        /// Levels count from 1, so level 5 reads entry 4, which is the second layout. Levels 0 and
        /// 21 would throw here, so the fallback test uses tracks[0] directly.
        /// </summary>
        public TrackManager TrackOf(int level) => lm.AllMyTracks[level - 1];
    }

    /// <summary>Notes what the race manager had been given when the race objects came to life.</summary>
    sealed class AwakeProbe : MonoBehaviour
    {
        public Action? onAwake;
        public override void Awake() => onAwake?.Invoke();
    }

    /// <summary>
    /// A null raceType leaves the preference unset, which is a different case from storing an empty
    /// string.
    /// </summary>
    Scene Load(int level, string? raceType = null)
    {
        MenuManager.CurrentLevel = level;
        if (raceType is not null) PlayerPrefs.SetString(PreferenceKeys.RaceType, raceType);
        var s = new Scene();
        SceneManager.AddScene("Levels", () =>
        {
            for (int t = 0; t < 3; t++) s.tracks.Add(Track(t));

            s.main = new GameObject("MainContainer");
            // Switched off before the race manager is added, so that component cannot wake until
            // the level manager activates the container. Otherwise it would wake without a path.
            s.main.SetActive(false);
            var rmGo = new GameObject("Race Manager");
            rmGo.transform.SetParent(s.main.transform, false);
            s.rm = rmGo.AddComponent<RaceManager>();
            // The probe sits on the same inactive object, so its callback is in place before Awake
            // runs and records the path container at that moment.
            rmGo.AddComponent<AwakeProbe>().onAwake = () => s.pathAtAwake = s.rm.pathContainer;

            var canvas = new GameObject("Help");
            s.frame = new GameObject("Help Frame");
            s.frame.transform.SetParent(canvas.transform, false);
            s.frame.SetActive(false);

            var mini = new GameObject("Minimap Camera").AddComponent<Camera>();
            mini.orthographic = true;

            var lmGo = new GameObject("Level Manager");
            s.lm = lmGo.AddComponent<Levelmanager>();
            s.lm.MainContainer = s.main;
            s.lm.RaceMObj = s.rm;
            s.lm.MiniCamera = mini;
            // Level 4 wraps to layout 0 and level 20 gives 19 % 3 = 1. One TrackManager therefore
            // serves several levels, and the tests compare layouts by reference.
            for (int n = 1; n <= 20; n++) s.lm.AllMyTracks.Add(s.tracks[(n - 1) % 3]);
            for (int n = 1; n <= 5; n++)
            {
                var page = new GameObject("Help " + n);
                page.transform.SetParent(s.frame.transform, false);
                page.SetActive(false);
                s.lm.HelpPages.Add(page);
            }
        });
        SceneManager.LoadSceneNow("Levels");
        Frames(1);
        return s;
    }

    /// <summary>
    /// Builds a layout that starts inactive, so whichever one is active later was switched on by
    /// the level manager.
    /// </summary>
    static TrackManager Track(int index)
    {
        var root = new GameObject("Track " + index);
        root.SetActive(false);
        var tm = root.AddComponent<TrackManager>();
        GameObject Child(string name, GameObject parent)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            return go;
        }
        tm.mPathContainer = Child("Path", root);
        var route = tm.mPathContainer.AddComponent<WaypointCircuit>();
        var nodes = new Transform[4];
        for (int k = 0; k < 4; k++)
        {
            nodes[k] = Child("Node " + k, tm.mPathContainer).transform;
            // A square whose side grows with the index, so each layout has its own length.
            float side = 10f * (index + 1);
            // Nodes 0 to 3 lie at (0, 0), (side, 0), (side, side) and (0, side), so the loops
            // measure 40, 80 and 120 units. The race distance thus reveals which route was used.
            nodes[k].position = new Vector3(k is 1 or 2 ? side : 0f, 0f, k >= 2 ? side : 0f);
        }
        route.waypointList.items = nodes;
        tm.SpawnPointObj = Child("Grid", root);
        tm.MainChecpointkParent = Child("Checkpoints", root);
        tm.CheckPointObj = Child("Time Checkpoints", tm.MainChecpointkParent);
        tm.SpeedTrapObj = Child("Speed Traps", tm.MainChecpointkParent);
        // Size and position vary with the index, so a minimap camera set from the wrong layout
        // fails the test.
        tm.MiniMapCameraSize = 300 + index;
        tm.MiniCamPos = new Vector3(index, 200f + index, -index);
        return tm;
    }

    /// <summary>
    /// Levels 5 and 6 sit on either side of the limit for help pages, and 20 is the last level with
    /// a layout.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(20, false)]
    public void The_level_layout_is_wired_before_the_race_objects_start_and_the_first_levels_wait_behind_their_help_page(int level, bool helped)
    {
        var s = Load(level);
        var track = s.TrackOf(level);

        Assert.Same(s.lm, Levelmanager.mee);
        Assert.All(s.tracks, t => Assert.Equal(ReferenceEquals(t, track), t.gameObject.activeSelf));
        Assert.Same(track.mPathContainer!.transform, s.rm.pathContainer);
        Assert.Same(track.SpawnPointObj!.transform, s.rm.spawnpointContainer);
        Assert.Same(track.MainChecpointkParent!.transform, s.rm.checkpointContainer);
        // This fails if the path is assigned only after MainContainer is switched on, even though
        // the final state would look the same.
        Assert.Same(track.mPathContainer.transform, s.pathAtAwake);
        // The race manager set itself up on the chosen route: its length is that layout's loop.
        Assert.Equal(track.mPathContainer.GetComponent<WaypointCircuit>()!.distances![^1], s.rm.raceDistance);
        Assert.True(s.main.activeSelf);

        var mini = s.lm.MiniCamera!;
        Assert.Equal(track.MiniMapCameraSize, mini.orthographicSize);
        Assert.Equal(track.MiniCamPos, mini.transform.localPosition);

        Assert.Equal(helped, s.frame.activeSelf);
        // Page n belongs to level n; from level 6 on, every page must stay off.
        for (int n = 1; n <= 5; n++) Assert.Equal(helped && n == level, s.lm.HelpPages[n - 1].activeSelf);
        Assert.Equal(helped ? 0f : 1f, Time.timeScale);
        Assert.True(log.Contains($"{level} race type  : "));
        Assert.True(log.Contains("-----------------------> spwn point....."));

        // Also called where no help is showing, and there it must leave time running.
        s.lm.ClosePop(0);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(s.frame.activeSelf);
    }

    /// <summary>
    /// The match is exact, case included: "speedtrap", an unset type and the other race types all
    /// get the time checkpoints. Level 8 is used because it has no help page.
    /// </summary>
    [Theory]
    [InlineData("SpeedTrap", true)]
    [InlineData("Checkpoints", false)]
    [InlineData("Circuit", false)]
    [InlineData("speedtrap", false)]
    [InlineData(null, false)]
    public void Only_the_markers_the_race_type_counts_are_switched_on(string? raceType, bool traps)
    {
        var s = Load(8, raceType);
        var track = s.TrackOf(8);
        Assert.Equal(traps, track.SpeedTrapObj!.activeSelf);
        Assert.Equal(!traps, track.CheckPointObj!.activeSelf);
        Assert.True(log.Contains("8 race type  : " + (raceType ?? "")));
    }

    /// <summary>
    /// Both values lie just outside the range 1 to 20. Level 0 is below the help limit but has no
    /// page, so time must keep running.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    public void A_level_the_scene_has_no_layout_for_races_on_its_first_layout_and_says_so(int level)
    {
        var s = Load(level);
        Assert.True(s.tracks[0].gameObject.activeSelf);
        Assert.Same(s.tracks[0].mPathContainer!.transform, s.rm.pathContainer);
        Assert.True(s.main.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.StartsWith($"Level {level} has no track layout in this scene", StringComparison.Ordinal));
    }
}

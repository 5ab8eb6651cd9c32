/*
 * Loads race scenes and checks them at three stages: as built, after the first frame has picked a
 * layout, and once the race is running. Most tests go through Load in the base class, which stores
 * the level and its settings, loads the scene and returns the content handed over by the build,
 * before any frame has run. The others load in the background or register scenes with damaged
 * data, to check how a build finishes or fails. Static state such as the screen size and the
 * current level is shared by all of it, so each test sets what it needs.
 */
using System.Text.Json.Nodes;
using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;
using Quarnis.Content.Tests.Tracks;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Scenes;

public sealed class RaceSceneTests : RaceSceneTest
{
    /// <summary>
    /// Taken from the scene list, so a scene added there is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> SceneNames => RaceScenes.All.Select(s => new object[] { s.SceneName });

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_scene_holds_its_layouts_switched_off_and_a_layout_for_every_level(string scene)
    {
        // First throws for a scene no level uses, so each registered scene needs at least one
        // level.
        int level = Levels.Levels.First(l => l.SceneName == scene).Number;
        var c = Load(scene, level);
        var lm = c.Levels;

        // Compares in sequence, so the layouts must also be built in the order the table gives
        // them.
        Assert.Equal(Levels.LayoutsOf(scene), c.Tracks.Select(t => t.Geometry.Layout.Id));
        Assert.All(c.Tracks, t => Assert.Equal(scene, t.Geometry.Style.SceneName));
        Assert.All(c.Tracks, t => Assert.False(t.Root.activeSelf));
        // Fitted for the wheels: a terrain to read layers from, solid colliders on the "Track" layer.
        Assert.All(c.Tracks, t => Assert.Same(t.TerrainData, t.Terrain.GetComponent<Terrain>()!.terrainData));
        // Triggers are exempt because wheels pass through them; only solid colliders have to be on
        // the layer.
        Assert.All(c.Tracks, t => Assert.All(t.Root.GetComponentsInChildren<Collider>(true).Where(k => !k.isTrigger),
            k => Assert.Equal(LayerMask.NameToLayer("Track"), k.gameObject.layer)));
        Assert.Single(Object.FindObjectsOfType<SurfaceManager>(true));
        // Components under an inactive object do not wake, so the race objects wait until the
        // level manager has chosen the layout they will read.
        Assert.False(c.Race.MainContainer.activeSelf);
        Assert.False(c.HelpFrame.activeSelf);

        // One slot for each level of the whole game, not just for those raced in this scene, so a
        // level number can be used as an index directly. Levels that share a layout share its
        // manager: in HarbourCity levels 1 and 7 both race on harbour-loop, so slots 0 and 6 hold
        // the same object.
        Assert.Equal(LevelTable.LevelCount, lm.AllMyTracks.Count);
        for (int n = 1; n <= LevelTable.LevelCount; n++)
            Assert.Same(TrackOf(c, Levels.LayoutFor(scene, n)).Manager, lm.AllMyTracks[n - 1]);

        Assert.Same(c.Race.Manager, lm.RaceMObj);
        Assert.Same(c.Race.MainContainer, lm.MainContainer);
        Assert.Same(c.Race.MinimapCamera, lm.MiniCamera);
        Assert.True(lm.MiniCamera!.orthographic);
        // It only frames the view; the UI draws the square.
        Assert.False(lm.MiniCamera.enabled);
        Assert.Null(lm.MiniCamera.targetTexture);
        // The square is two parents above the image. Its lower anchor at zero ties it to the
        // bottom left corner, and equal sides keep the map unstretched.
        var square = UI.RectOf(c.Race.MinimapImage.transform.parent!.parent!.gameObject);
        Assert.Equal(Vector2.Zero, square.anchorMin);
        Assert.Equal(square.sizeDelta.X, square.sizeDelta.Y);

        // Every race object the start-up needs is inside the container, waiting.
        var main = c.Race.MainContainer;
        // The container is still inactive, so these searches must pass true or they would find
        // nothing.
        Assert.NotNull(main.GetComponentInChildren<RaceManager>(true));
        Assert.NotNull(main.GetComponentInChildren<DataLoader>(true));
        Assert.NotNull(main.GetComponentInChildren<RankManager>(true));
        Assert.NotNull(main.GetComponentInChildren<RaceUI>(true));
        Assert.NotNull(main.GetComponentInChildren<CameraManager>(true));
        Assert.NotNull(main.GetComponentInChildren<SoundManager>(true));
        Assert.NotNull(c.Race.Manager.GetComponent<ReplayManager>());
        // Makes the race take its type, laps and opponents from the stored preferences, the same
        // ones Load writes.
        Assert.True(c.Race.Manager.loadRacePreferences);
        Assert.NotNull(c.Race.Manager.playerCar);
        Assert.NotEmpty(c.Race.Manager.opponentCars);
        Assert.NotNull(c.Race.Sound.defaultSounds.countdownSound);
        Assert.NotNull(c.Race.Sound.defaultSounds.speedTrapSound);

        // One help page per first level, in level order, in the one frame, each closed by its own button.
        Assert.Equal(LevelTable.HelpPageCount, lm.HelpPages.Count);
        // Levels count from 1 and pages from 0, so level n has page n - 1. The levels in this
        // range must each have a Help entry.
        for (int n = 1; n <= LevelTable.HelpPageCount; n++)
        {
            var page = lm.HelpPages[n - 1];
            Assert.Same(c.HelpFrame.transform, page.transform.parent);
            Assert.False(page.activeSelf);
            var texts = page.GetComponentsInChildren<Text>(true).Select(t => t.text).ToList();
            Assert.Contains(Levels[n].Help!.Title, texts);
            Assert.Single(page.GetComponentsInChildren<Button>(true));
        }

        // The first frame wakes the level manager, which then publishes itself as mee.
        Frames(1);
        Assert.Empty(Errors);
        Assert.Same(lm, Levelmanager.mee);
    }

    // Each row: a scene, a level, the layout it must race on there.
    [Theory]
    [InlineData("HarbourCity", 1, "harbour-loop")]
    [InlineData("HarbourCity", 11, "quayside-sprint")]
    [InlineData("HarbourCity", 7, "harbour-loop")]
    [InlineData("DesertCanyon", 3, "mesa-circuit")]
    [InlineData("DesertCanyon", 19, "canyon-run")]
    [InlineData("ForestHills", 16, "lakeside")]
    [InlineData("ForestHills", 20, "pine-ridge")]
    public void A_level_switches_on_only_its_layout_and_the_race_starts_on_it(string scene, int level, string layout)
    {
        var c = Load(scene, level);
        var def = Levels[level];
        // A single frame is enough to choose the layout, wake the container and place the racers,
        // all of which is read below.
        Frames(1);

        var track = TrackOf(c, layout);
        // Compares each layout's active flag with whether it is the expected one, so a second
        // layout left on fails as well as the right one left off.
        Assert.All(c.Tracks, t => Assert.Equal(ReferenceEquals(t, track), t.Root.activeSelf));
        var rm = RaceManager.instance!;
        Assert.Same(c.Race.Manager, rm);
        // The race manager must point at the chosen layout's own path, grid and checkpoints; one
        // left from another layout would send racers along a track that is switched off.
        Assert.Same(track.Manager.mPathContainer!.transform, rm.pathContainer);
        Assert.Same(track.Manager.SpawnPointObj!.transform, rm.spawnpointContainer);
        Assert.Same(track.Manager.MainChecpointkParent!.transform, rm.checkpointContainer);
        Assert.Same(track.TimeTrialStart, rm.timeTrialStartPoint);
        Assert.Equal(track.Route.distances![^1], rm.raceDistance);
        Assert.Equal(track.Manager.MiniMapCameraSize, c.Race.MinimapCamera.orthographicSize);
        Assert.Equal(track.Manager.MiniCamPos, c.Race.MinimapCamera.transform.position);

        // Speed traps and ordinary checkpoints exclude each other: exactly one of the two groups
        // is active, by race type.
        bool traps = def.RaceType == "SpeedTrap";
        Assert.Equal(traps, track.Manager.SpeedTrapObj!.activeInHierarchy);
        Assert.Equal(!traps, track.Manager.CheckPointObj!.activeInHierarchy);

        // The racers stand on this layout: the player on its grid, or at its run-up in a time trial.
        var racers = Object.FindObjectsByType<Statistics>();
        // The extra one is the player.
        Assert.Equal(def.Opponents + 1, racers.Length);
        var player = racers.Single(r => r.CompareTag("Player")).transform.position;
        var starts = def.RaceType == "TimeTrial"
            ? [track.TimeTrialStart.position]
            : track.Manager.SpawnPointObj.transform.Cast<Transform>().Select(s => s.position).ToArray();
        // Half a unit of slack, since the bike has already lived through a frame and need not
        // stand exactly on its marker.
        Assert.Contains(starts, s => Vector3.Distance(s, player) < 0.5f);

        Assert.Equal(level <= LevelTable.HelpPageCount, c.HelpFrame.activeSelf);
        // A level with a help page starts with time stopped; the others run at once.
        Assert.Equal(level <= LevelTable.HelpPageCount ? 0f : 1f, Time.timeScale);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_minimap_shows_the_layout_picture_and_each_racer_where_the_camera_sees_it_at_any_window_size()
    {
        var c = Load("DesertCanyon", 6);
        var mini = c.Race.MinimapCamera;
        var view = mini.GetComponentInChildren<MinimapView>(true)!;
        var snapshot = mini.GetComponent<MinimapSnapshot>()!;
        // It shows once the race is under way, and the camera never draws.
        Frames(60 * 12);
        Assert.True(c.Race.Manager.raceStarted);
        Assert.True(view.isActiveAndEnabled);
        Assert.False(mini.enabled);

        // One picture of the whole racing line, shown under the view.
        Assert.IsType<RenderTexture>(snapshot.picture);
        Assert.True(view.map!.enabled);
        Assert.Same(snapshot.picture, view.map.texture);
        foreach (Transform node in c.Race.Manager.pathContainer!)
        {
            // The snapshot covers a square of centre plus or minus halfSize in X and Z, so a node
            // outside it would be missing from the picture.
            Assert.InRange(node.position.X, snapshot.centre.X - snapshot.halfSize, snapshot.centre.X + snapshot.halfSize);
            Assert.InRange(node.position.Z, snapshot.centre.Z - snapshot.halfSize, snapshot.centre.Z + snapshot.halfSize);
        }
        Assert.False(view.ground!.enabled);

        // The screen size is shared by the whole process, so it is put back even when an assert
        // fails, or later tests would run at the wrong size.
        try
        {
        // One wide, one tall and one larger window, so a position that depends on the window's
        // shape or scale shows up.
        foreach (var (w, h) in new[] { (1280, 720), (800, 1000), (1920, 1080) })
        {
            Screen.SetSize(w, h);
            Frames(3);
            var window = view.window!.rect;
            var pointers = Object.FindObjectsByType<RacerPointer>();
            // Hidden markers are counted here, so there must be one for each racer pointer. The
            // list below takes only the active ones, which are compared by position.
            Assert.Equal(pointers.Length, view.markers!.GetComponentsInChildren<Image>(true).Count(i => i.name == "Marker"));
            var markers = view.markers.GetComponentsInChildren<Image>().Where(i => i.name == "Marker").ToList();
            foreach (var p in pointers)
            {
                // Where the camera would have drawn the pointer, in the square's units from its middle.
                var v = mini.WorldToViewportPoint(p.transform.position);
                // Viewport coordinates run from 0 to 1 across the view. In a window 200 wide, X =
                // 0.75 gives (0.75 - 0.5) * 200 = 50 to the right of the middle.
                var expected = new Vector2((v.X - 0.5f) * window.width, (v.Y - 0.5f) * window.height);
                // Skips racers more than a full window from the middle. Those between half and one
                // window away lie past the edge but must still have a marker in the right place.
                if (MathF.Abs(expected.X) > window.width || MathF.Abs(expected.Y) > window.height) continue;
                // Nothing ties a marker to its racer, so the nearest one is taken and must lie
                // within half a unit.
                var nearest = markers.MinBy(m => Vector2.Distance(m.rectTransform!.anchoredPosition, expected))!;
                Assert.True(Vector2.Distance(nearest.rectTransform!.anchoredPosition, expected) < 0.5f, $"{w}x{h}: no marker at {expected}");
            }
            // The player's marker sits in the middle, pointing up the square as the view turns with the bike.
            var player = markers.MinBy(m => m.rectTransform!.anchoredPosition.Length())!;
            Assert.True(player.rectTransform!.anchoredPosition.Length() < 0.5f);
            Assert.Equal(RacerLabels.PlayerColor.r, player.color.r, 1);
            var up = Vector3.Transform(Vector3.UnitY, player.rectTransform.localRotation);
            // Above 0.99 means the marker leans less than about 8 degrees from straight up.
            Assert.True(up.Y > 0.99f, $"player marker points {up}");
            // The picture is where the camera sees the layout's middle.
            var mid = mini.WorldToViewportPoint(snapshot.centre);
            // The picture's position goes through the same conversion as the markers, so the two
            // stay aligned as the camera moves.
            var at = view.map.rectTransform!.anchoredPosition;
            Assert.True(Vector2.Distance(at, new Vector2((mid.X - 0.5f) * window.width, (mid.Y - 0.5f) * window.height)) < 0.5f);
        }
        }
        finally { Screen.SetSize(1280, 720); }
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_first_level_waits_behind_its_help_page_until_its_button_is_pressed()
    {
        var c = Load("HarbourCity", 1);
        // With the time scale at 0, frames still run but game time stands still, so two seconds'
        // worth must not start the race.
        Frames(120);
        var rm = c.Race.Manager;
        Assert.Equal(0f, Time.timeScale);
        Assert.False(rm.raceStarted);
        Assert.True(c.Levels.HelpPages[0].activeInHierarchy);
        Assert.Same(c.Levels.HelpPages[0].GetComponentInChildren<Button>()!.gameObject, UIEventSystem.currentSelectedGameObject);

        // The start-up ran in order: layout chosen, race objects woken, the grid filled.
        var lines = log.Lines.Select(l => l.message).ToList();
        // The log serves as the record of the start-up order, so these strings must match the
        // messages letter for letter. The two that end alike stay apart because IndexOf compares
        // whole lines.
        int chosen = lines.IndexOf("1 race type  : Circuit");
        int woken = lines.IndexOf("-----------------------> spwn point.....");
        int loaded = lines.IndexOf("Loading Race Type : Circuit");
        int spawned = lines.IndexOf("spwn point.....");
        // A missing line has index -1. The first check rules that out for the first line, and the
        // rising order rules it out for the rest.
        Assert.True(chosen >= 0 && chosen < woken && woken < loaded && loaded < spawned, string.Join(" | ", lines));

        // Closing the page restarts the clock within the click itself; no frame runs before the
        // asserts.
        c.Levels.HelpPages[0].GetComponentInChildren<Button>()!.onClick.Invoke();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(c.HelpFrame.activeSelf);
        // The grid list for six seconds, then "3", "2", "1", "GO!".
        Frames(60 * 12);
        Assert.True(rm.raceStarted);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Loaded_in_the_background_the_scene_reports_progress_and_replaces_the_old_one_when_built()
    {
        var old = new GameObject("Menu stand-in");
        // Set by hand because Load would load the scene at once and not in the background.
        MenuManager.CurrentLevel = 6;
        ContentRegistry.RegisterScenes();
        var op = SceneManager.LoadSceneAsync("DesertCanyon")!;
        var seen = new List<float>();
        // The layouts are shaped off the game thread, so frames run on while it waits.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Limited by real time, not by a frame count, because the worker threads do not keep pace
        // with the frames.
        while (!op.isDone && wall.Elapsed.TotalSeconds < 60)
        {
            Frames(1);
            if (!op.isDone) Assert.True(old != null && old.activeInHierarchy, "the old scene went before the new one was ready");
            seen.Add(op.progress);
        }
        Assert.True(op.isDone);
        // A destroyed object compares equal to null although the variable still holds its
        // reference.
        Assert.True(old == null);
        // Equal to its own sorted copy, so progress may stand still but not fall back.
        Assert.Equal(seen.Order(), seen);
        // Progress below 0.9 is the building stage. Four readings there show that frames went on
        // during the build.
        Assert.True(seen.Count(p => p < 0.9f) >= 4, string.Join(", ", seen.Distinct()));
        Frames(1);
        Assert.True(TrackOf(content!, "canyon-run").Root.activeSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_damaged_layout_or_level_file_gives_its_error_and_builds_nothing()
    {
        var style = RaceScenes.Harbour;
        string damagedLayout = TrackFixtures.Edited("quayside-sprint", r => r["nodes"]![3]!["width"] = 40);
        // Swaps in the damaged text for one layout only; the others load as usual, so the error
        // can come only from the edit.
        TrackLayout Layouts(string id) => id == "quayside-sprint" ? TrackLayoutLoader.Parse(id + ".json", damagedLayout) : TrackLibrary.Load(id);
        SceneManager.AddScene("Damaged layout", () => RaceSceneBuilder.Build(style, () => Levels, Layouts));

        using var stream = typeof(LevelTable).Assembly.GetManifestResourceStream("Levels/levels.json")!;
        var table = JsonNode.Parse(stream)!;
        // The index counts from 0, so this is the seventh entry. 282 leaves 2 when divided by 4,
        // which breaks the rule on whole shares.
        table["levels"]![6]!["reward"] = 282;
        SceneManager.AddScene("Damaged levels", () => RaceSceneBuilder.Build(style, () => LevelTable.Parse("levels.json", table.ToJsonString(), TrackLibrary.Load), TrackLibrary.Load));

        foreach (var (scene, error) in new[]
        {
            ("Damaged layout", "Race scene HarbourCity not built: quayside-sprint.json: nodes[3].width must be between 6 and 30 (it is 40)"),
            ("Damaged levels", "Race scene HarbourCity not built: levels.json: levels[6].reward 282 must be a multiple of 4 so the shares for second and third are whole"),
        })
        {
            // Cleared for each case, so the second does not see the error or content of the first.
            log.Clear();
            content = null;
            SceneManager.LoadSceneNow(scene);
            // The failure is logged and not thrown, even with RethrowExceptions on, and must be
            // the only error.
            Assert.Equal([error], Errors);
            Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
            Assert.Null(content);
            // Two more frames show that nothing from the failed build turns up late.
            Frames(2);
            Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
        }
    }
}

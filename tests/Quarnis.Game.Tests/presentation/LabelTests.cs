/*
 * Checks what floats above the racers and guides the player: name labels, map pointers, the
 * direction arrow and blinking text. Race loads a track with four spawned racers and then stops
 * whatever would move or rank them, so a test sets positions, ranks and race state by hand, runs a
 * frame and looks at the result. Park gives the label tests a known layout with the opponents out
 * of range, and Place then brings one into view. The blinking text needs no race and gets a small
 * scene of its own.
 */
namespace Quarnis.Game.Tests;

public class LabelTests : GameTest
{
    TestTrack track = null!;
    GameObject arrow = null!;

    /// <summary>
    /// A spawned grid of four that holds still where the test puts it: kinematic bodies, frozen
    /// progress, ranks set by hand. The grid faces +Z, so a label sits straight above its racer.
    /// </summary>
    void Race(DisplayMode mode = DisplayMode.OnlyRankAhead, RaceState state = RaceState.Racing)
    {
        // The configure callback supplies the grid size and the label, pointer and arrow objects
        // that the spawned racers are then given.
        track = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                t.rm.totalRacers = 4;
                foreach (var slot in t.slots) slot.rotation = Quaternion.Identity;
                t.rm.racerName = LabelTemplate(mode);
                t.rm.playerPointer = PointerTemplate("Player Pointer");
                t.rm.opponentPointer = PointerTemplate("Opponent Pointer");
                t.playerTemplate.AddComponent<WaypointArrow>();
                // Nothing here hands this object to the WaypointArrow component; the arrow test
                // checks that the component picked it up.
                arrow = new GameObject("WaypointArrow");
            },
        });
        Frames(1);
        // Comes after the first frame, once the repeating rank update is scheduled; left running,
        // it would overwrite the ranks the tests set.
        track.ranks.CancelInvoke();
        foreach (var r in TestTrack.Racers())
        {
            r.GetComponent<ProgressTracker>()!.enabled = false;
            r.GetComponent<Rigidbody>()!.isKinematic = true;
        }
        // Set last and directly on the field, so the state holds whatever the start-up frame did.
        track.rm._raceState = state;
    }

    /// <summary>
    /// Builds the three child texts that Shown and Hidden inspect; the root itself stays active so
    /// the label keeps updating.
    /// </summary>
    static GameObject LabelTemplate(DisplayMode mode)
    {
        var root = GameObject.CreateTemplate("Racer Name");
        var label = root.AddComponent<RacerName>();
        label.displayMode = mode;
        label.racerPosition = Text(root, "Position");
        label.racerName = Text(root, "Name");
        label.racerDistance = Text(root, "Distance");
        return root;
    }

    static TextMesh Text(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        // Texts begin switched off, so a label counts as shown after its own code has turned them
        // on.
        go.SetActive(false);
        return go.AddComponent<TextMesh>();
    }

    static GameObject PointerTemplate(string name)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RacerPointer>();
        return root;
    }

    Statistics Player => track.Player;

    /// <summary>
    /// Sorted by name so that an index means the same racer on each call. The array is rebuilt on
    /// each access, which is why tests that loop keep it in a local.
    /// </summary>
    Statistics[] Opponents => TestTrack.Racers().Where(r => !r.CompareTag("Player")).OrderBy(r => r.name).ToArray();

    /// <summary>
    /// Passing true includes inactive objects, so a hidden label is found too.
    /// </summary>
    static RacerName LabelOf(Statistics racer) => racer.GetComponentInChildren<RacerName>(true)!;

    /// <summary>
    /// Not the opposite of Hidden: a label with some texts on and others off is neither, which is
    /// why tests check both.
    /// </summary>
    static bool Shown(RacerName label) => Enumerable.Range(0, label.transform.childCount).All(i => label.transform.GetChild(i).gameObject.activeSelf);

    static bool Hidden(RacerName label) => Enumerable.Range(0, label.transform.childCount).All(i => !label.transform.GetChild(i).gameObject.activeSelf);

    /// <summary>The player at (0, 1.5, 0) facing +Z, level with the labels; the others parked far away.</summary>
    void Place(Statistics racer, Vector3 position) => racer.transform.SetPositionAndRotation(position, Quaternion.Identity);

    /// <summary>
    /// At x and z of 500 and more the opponents are some 700 m away, far outside label range. The
    /// player stands at 1.5 m, the labels' height, so a racer straight ahead differs from it in z
    /// alone.
    /// </summary>
    void Park()
    {
        Place(Player, new Vector3(0f, 1.5f, 0f));
        int k = 0;
        foreach (var o in Opponents) Place(o, new Vector3(500f + 10f * k++, 0f, 500f));
    }

    [Fact]
    public void Labels_go_to_opponents_only_and_show_rank_name_and_whole_metres_within_range()
    {
        Race(DisplayMode.AlwaysDisplay);
        Assert.Null(Player.GetComponentInChildren<RacerName>(true));
        Assert.All(Opponents, o => Assert.Same(o.transform, LabelOf(o).target));
        Park();
        var o = Opponents[0];
        var label = LabelOf(o);
        Assert.Same(Player.gameObject, label.player);
        o.rank = 2;
        o.racerDetails.racerName = "Mina Okoro";

        // The label rides 1.5 m above its racer, so z + 0.5 is its distance from the player.
        foreach (var (z, shown, metres) in new[] { (29.5f, true, "30M"), (30.5f, false, ""), (27.4f, true, "27M"), (5f, true, "5M") })
        {
            // The range includes its limit: z = 29.5 is exactly 30 m and shown, while 30.5 is 31 m
            // and hidden. Metres are cut, not rounded: z = 27.4 is 27.9 m and reads "27M".
            Place(o, new Vector3(0f, 0f, z));
            Frames(1);
            Assert.Equal(shown, Shown(label));
            // A hidden label's texts are not checked, since they may still hold the previous
            // values.
            if (!shown) { Assert.True(Hidden(label)); continue; }
            Assert.Equal(z + 0.5f, label.GetDistanceFromPlayer(), 4);
            Assert.Equal("2", label.racerPosition!.text);
            Assert.Equal("Mina Okoro", label.racerName!.text);
            Assert.Equal(metres, label.racerDistance!.text);
        }
    }

    [Fact]
    public void Only_the_racer_ranked_directly_ahead_is_labelled_and_only_in_front_of_the_players_nose()
    {
        Race();
        Park();
        Player.rank = 3;
        var o = Opponents;
        o[0].rank = 1;
        o[1].rank = 2;
        o[2].rank = 4;
        // All three stand 10 m ahead and within range, so rank alone decides: the player is third
        // and the racer ranked 2 gets the label.
        for (int k = 0; k < 3; k++) Place(o[k], new Vector3(-3f + 3f * k, 0f, 10f));
        Frames(1);
        Assert.Equal([false, true, false], o.Select(r => Shown(LabelOf(r))));

        // Alongside: the racer's own position decides, not its label's, which sits 0.5 m further on.
        foreach (var (z, shown) in new[] { (0.2f, true), (-0.3f, false), (-5f, false) })
        {
            // At z = -0.3 the label still hangs at 0.2, in front of the player, yet it must be
            // hidden because the racer itself is behind.
            Place(o[1], new Vector3(1.2f, 0f, z));
            Frames(1);
            Assert.Equal(shown, !LabelOf(o[1]).IsPlayerAhead());
            Assert.Equal(shown, Shown(LabelOf(o[1])));
        }

        // Turned round, the player has everyone behind.
        Place(o[1], new Vector3(0f, 0f, 10f));
        // The racer has not moved from z = 10; ahead is judged along the player's own forward
        // direction, not along world Z.
        Player.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        Frames(1);
        Assert.True(Hidden(LabelOf(o[1])));
    }

    [Fact]
    public void Labels_show_only_while_racing()
    {
        Race(DisplayMode.AlwaysDisplay, RaceState.StartingGrid);
        Park();
        var label = LabelOf(Opponents[0]);
        // 8 m ahead is well within range, so the race state is what decides in the loop below.
        Place(Opponents[0], new Vector3(0f, 0f, 8f));
        foreach (var state in new[] { RaceState.StartingGrid, RaceState.Racing, RaceState.Paused, RaceState.Racing, RaceState.Complete, RaceState.KnockedOut, RaceState.Replay })
        {
            // Racing comes up twice, after the grid and after a pause, to show that labels come
            // back and do not just go away.
            track.rm._raceState = state;
            Frames(1);
            Assert.Equal(state == RaceState.Racing, Shown(label));
            Assert.Equal(state != RaceState.Racing, Hidden(label));
        }
    }

    [Fact]
    public void Shown_labels_pointers_and_the_arrow_allocate_nothing_per_frame()
    {
        Race(DisplayMode.AlwaysDisplay);
        Park();
        // The arrow stays hidden until this flag is set, and a hidden arrow would not exercise its
        // turning code.
        track.rm.raceStarted = true;
        var o = Opponents;
        for (int k = 0; k < 3; k++) o[k].rank = k + 1;
        // Looked up once beforehand, because the searches allocate and would spoil the
        // measurement.
        var labels = o.Select(LabelOf).ToArray();
        var pointers = Object.FindObjectsOfType<RacerPointer>();
        var pointing = Player.GetComponent<WaypointArrow>()!;
        // Calls the Update methods directly, so that the rest of the engine's frame stays out of
        // the count. The distance peaks below 28 m, which keeps the labels in range throughout.
        void Ride(int frame)
        {
            // Closing in and dropping back over 20 m, ranks swapping: the texts change often.
            float z = 5f + 20f * MathF.Abs(MathF.Sin(frame * 0.05f));
            for (int k = 0; k < 3; k++) o[k].transform.SetPositionAndRotation(new Vector3(-3f + 3f * k, 0f, z + k), Quaternion.Euler(0f, frame, 0f));
            // Ranks of the first two swap every 40 frames: 1 and 2, then 2 and 1.
            o[0].rank = 1 + frame / 40 % 2;
            o[1].rank = 2 - frame / 40 % 2;
            Player.currentNodeNumber = frame / 50 % TestTrack.NodeCount;
            foreach (var l in labels) l.Update();
            foreach (var p in pointers) p.Update();
            pointing.Update();
        }
        // A warm-up, so that first-use costs such as JIT compilation fall before the measurement.
        for (int f = 0; f < 200; f++) Ride(f);
        // Shows that the measured path is the working one: a hidden label or arrow could skip its
        // work and pass with zero bytes.
        Assert.All(labels, l => Assert.True(Shown(l)));
        Assert.True(arrow.activeSelf);

        // Counts this thread's allocations alone, so background threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 400; f++) Ride(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- pointers -------------------------------------------------------------------------

    static RacerPointer PointerOf(Statistics racer) => Object.FindObjectsOfType<RacerPointer>().Single(p => p.target == racer.transform);

    [Fact]
    public void Every_racer_gets_its_pointer_which_follows_at_the_height_of_its_first_frame()
    {
        Race();
        var pointers = Object.FindObjectsOfType<RacerPointer>();
        // One for each of the four racers, the player included, unlike the labels.
        Assert.Equal(4, pointers.Length);
        Assert.Single(pointers, p => p.name.StartsWith("Player Pointer"));
        var o = Opponents[0];
        var pointer = PointerOf(o);
        float start = o.transform.position.Y;
        Assert.Equal(start + 25f, pointer.wantedHeight, 4);

        // Climbing and leaning into a turn: the pointer keeps its altitude and only the heading.
        o.transform.SetPositionAndRotation(new Vector3(40f, start + 12f, -7f), Quaternion.Euler(-15f, 65f, 30f));
        Frames(1);
        // The racer climbed 12 m and the pointer stayed at start + 25, now 13 m above it: x and z
        // follow while the height is fixed.
        Assert.Equal(new Vector3(40f, start + 25f, -7f), pointer.transform.position);
        var e = pointer.transform.eulerAngles;
        // DeltaAngle, because an angle a hair below zero reads as nearly 360.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.X), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Z), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(65f)]
    [InlineData(180f)]
    [InlineData(-120f)]
    public void An_upside_down_racer_still_gives_its_pointer_a_heading(float yaw)
    {
        Race();
        var o = Opponents[0];
        var pointer = PointerOf(o);
        // Rolled onto its back: a half turn about the bike's own forward. With x and z dropped,
        // this rotation leaves nothing to normalise.
        float h = yaw * Mathf.Deg2Rad / 2f;
        // Yaw (0, sin h, 0, cos h) times a half turn about Z (0, 0, 1, 0) gives (sin h, 0, cos h,
        // 0). Y and W are both zero, so keeping just those two and normalising would divide zero
        // by zero and yield NaN.
        var upsideDown = new Quaternion(MathF.Sin(h), 0f, MathF.Cos(h), 0f);
        o.transform.rotation = upsideDown;
        Frames(1);
        var q = pointer.transform.rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"pointer rotation {q}");
        // Yaw is read back as 0 to 360, so -120 arrives as 240; DeltaAngle treats the two as
        // equal.
        Assert.Equal(0f, Mathf.DeltaAngle(yaw, pointer.transform.eulerAngles.Y), 2);
        Assert.Equal(1f, q.Length(), 4);
    }

    // ---- the direction arrow --------------------------------------------------------------

    [Fact]
    public void The_arrow_shows_from_the_start_to_the_finish_and_turns_level_toward_the_next_node()
    {
        Race(state: RaceState.StartingGrid);
        var player = Player;
        var pointing = player.GetComponent<WaypointArrow>()!;
        Assert.Same(arrow.transform, pointing.waypointArrow);
        Assert.Same(player, pointing._stats);
        Frames(1);
        Assert.False(arrow.activeSelf); // on the grid

        // The race state stays at StartingGrid, so it is raceStarted that brings the arrow up.
        track.rm.raceStarted = true;
        arrow.transform.position = new Vector3(0f, 3f, 0f);
        player.currentNodeNumber = 4;
        // Node 4 lies a quarter turn round the circle, at (0, 0, 64): straight ahead, and below.
        Seconds(4f);
        Assert.True(arrow.activeSelf);
        var e = arrow.transform.eulerAngles;
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Y), 0);
        // The node lies 3 m lower than the arrow, yet the arrow must not tip toward it.
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);

        // It turns at its own pace: a frame after the goal jumps a quarter turn it has not got there.
        player.currentNodeNumber = 0; // at (64, 0, 0): 90° to the right
        Frames(1);
        float y = arrow.transform.eulerAngles.Y;
        // It has begun to turn but is far from 90°, which rules out both a stuck arrow and one
        // that snaps.
        Assert.InRange(y, 0.5f, 10f);
        Seconds(5f);
        Assert.Equal(0f, Mathf.DeltaAngle(90f, arrow.transform.eulerAngles.Y), 0);

        // The component's own switch hides the arrow in mid-race and brings it back without a
        // restart.
        pointing.show = false;
        Frames(1);
        Assert.False(arrow.activeSelf);
        pointing.show = true;
        Frames(1);
        Assert.True(arrow.activeSelf);
        // Completion wins although raceStarted and show are both still true.
        track.rm.raceCompleted = true;
        Frames(1);
        Assert.False(arrow.activeSelf);
    }

    // ---- blinking text --------------------------------------------------------------------

    [Fact]
    public void A_text_with_content_blinks_on_unscaled_time_and_an_empty_one_keeps_its_alpha()
    {
        Text shown = null!, empty = null!;
        // The callback runs when the scene is loaded, so both locals are filled in by LoadSceneNow
        // and not before.
        SceneManager.AddScene("Blink", () =>
        {
            var canvas = UI.CreateCanvas("Canvas");
            shown = UI.CreateText(canvas.transform, "Wrong Way!", color: new Color(1f, 0.2f, 0.1f, 0.7f));
            shown.gameObject.AddComponent<TextAlpha>();
            empty = UI.CreateText(canvas.transform, "", color: new Color(1f, 1f, 1f, 0.7f), name: "Empty");
            empty.gameObject.AddComponent<TextAlpha>();
        });
        SceneManager.LoadSceneNow("Blink");
        // Scaled time now stands still, so a blink driven by it would freeze.
        Time.timeScale = 0f; // paused
        var seen = new List<float>();
        for (int f = 0; f < 90; f++)
        {
            Frames(1);
            // Rises over half a second and falls over the next, colour unchanged.
            Assert.Equal(Mathf.PingPong(Time.unscaledTime * 2f, 1f), shown.color.a, 4);
            // The alpha doubles unscaled time and folds it at 1: 0.25 s gives 0.5, 0.5 s gives 1
            // and 1 s is back at 0.
            Assert.Equal((1f, 0.2f, 0.1f), (shown.color.r, shown.color.g, shown.color.b));
            Assert.Equal(0.7f, empty.color.a);
            seen.Add(shown.color.a);
        }
        // Confirms that the sampled frames covered a full swing, so the check in the loop was not
        // made on one stretch of it.
        Assert.InRange(seen.Min(), 0f, 0.05f);
        Assert.InRange(seen.Max(), 0.95f, 1f);
    }
}

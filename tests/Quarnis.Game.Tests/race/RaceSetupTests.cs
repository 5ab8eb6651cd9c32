/*
 * Checks how the race manager turns its settings into a starting grid: limits on counts and slots,
 * the choice of opponents, their names, and the bikes' top speeds. The tests go through Spawn,
 * which applies the settings while loading a track and then steps the single frame in which setup
 * and spawning happen. Setup writes its corrections back into the same fields, so a field such as
 * totalRacers holds the request before that frame and the result after it.
 */
namespace Quarnis.Game.Tests;

public class RaceSetupTests : GameTest
{
    /// <summary>
    /// The seed is set between loading and the first frame, so the random choices made while
    /// spawning depend on the seed alone, whatever loading may have drawn.
    /// </summary>
    static TestTrack Spawn(Action<TestTrack> configure, int slots = 4, int templates = 3, int seed = 1)
    {
        var track = TestTrack.Load(new TestTrack.Options { slots = slots, opponentTemplates = templates, configure = configure });
        Random.InitState(seed);
        GameRuntime.Current!.Tick(1f / 60f); // first frame: setup and spawn
        return track;
    }

    [Fact]
    public void Racer_count_is_limited_to_the_grid_and_the_selected_slot_to_the_racers()
    {
        var track = Spawn(t =>
        {
            t.rm.totalRacers = 8;
            t.rm._playerSpawnPosition = PlayerSpawnPosition.Selected;
            t.rm.playerStartRank = 7;
        }, slots: 6, templates: 5);

        Assert.Equal(6, track.rm.totalRacers);
        Assert.Equal(6, track.rm.playerStartRank);
        Assert.Equal(6, TestTrack.Racers().Length);
        // Start ranks count from 1 and grid slots from 0, so rank 6 stands in slot 5.
        Assert.Equal(5, track.SlotOf(track.Player));
        // The lines hold the limit, the result and the request. Eight racers and slot 7 both come
        // down to 6, while 3 under a limit of 1000 stays as it is.
        Assert.True(log.Contains("6 total 6 : 8"));
        Assert.True(log.Contains("6 total 6 : 7"));
        Assert.True(log.Contains("1000 total 3 : 3"));
    }

    [Fact]
    public void SetValue_never_gives_less_than_one_within_the_limit()
    {
        var track = Spawn(_ => { });
        Assert.Equal(1, track.rm.SetValue(0, 6));
        Assert.Equal(1, track.rm.SetValue(-3, 6));
        Assert.Equal(6, track.rm.SetValue(9, 6));
        Assert.Equal(4, track.rm.SetValue(4, 6));
    }

    [Fact]
    public void Randomized_player_slot_is_behind_four_opponents_and_within_small_grids()
    {
        var seen12 = new HashSet<int>();
        // Forty seeds make it practically certain that each possible slot turns up, so the set
        // comparison below catches a missing slot as well as one out of range.
        for (int seed = 1; seed <= 40; seed++)
        {
            var track = Spawn(t =>
            {
                t.rm._playerSpawnPosition = PlayerSpawnPosition.Randomized;
                t.rm.totalRacers = 12;
            }, slots: 12, templates: 11, seed: seed);
            seen12.Add(track.rm.playerStartRank);
            Assert.Equal(track.rm.playerStartRank - 1, track.SlotOf(track.Player));
        }
        Assert.Equal([5, 6, 7, 8], seen12.Order());

        for (int seed = 1; seed <= 5; seed++)
        {
            var five = Spawn(t =>
            {
                t.rm._playerSpawnPosition = PlayerSpawnPosition.Randomized;
                t.rm.totalRacers = 5;
            }, slots: 5, templates: 4, seed: seed);
            // With five racers, slot 5 is the only one that has four opponents ahead and is still
            // on the grid, so the seed makes no difference.
            Assert.Equal(5, five.rm.playerStartRank);
        }

        // Fewer than five racers: the player takes the last slot instead of one off the grid.
        var four = Spawn(t => t.rm._playerSpawnPosition = PlayerSpawnPosition.Randomized);
        Assert.Equal(4, four.rm.playerStartRank);
        Assert.Equal(4, TestTrack.Racers().Length);
    }

    [Fact]
    public void Too_few_templates_repeat_opponents_picked_at_random()
    {
        var track = Spawn(t =>
        {
            t.rm.totalRacers = 8;
            t.rm.playerStartRank = 1;
            // Asks for list order on purpose: seven opponents can't come from three templates
            // without repeats, and setup is expected to switch to random picks.
            t.rm._aiSpawnType = AISpawnType.Order;
        }, slots: 8, templates: 3);

        var opponents = TestTrack.Racers().Where(r => !r.CompareTag("Player")).ToList();
        Assert.Equal(7, opponents.Count);
        Assert.True(track.rm.allowDuplicateRacers);
        Assert.Equal(AISpawnType.Randomized, track.rm._aiSpawnType);
        Assert.Equal(3, track.rm.opponentCars.Count); // duplicates leave the templates in the list
        // Seven opponents drawn from three templates must share names, so this holds for any seed.
        Assert.True(opponents.Select(o => o.name).Distinct().Count() < opponents.Count);
    }

    [Fact]
    public void Order_fills_the_slots_with_templates_in_list_order_around_the_player()
    {
        var track = Spawn(t =>
        {
            t.rm.playerStartRank = 2;
            t.rm._aiSpawnType = AISpawnType.Order;
        });

        Assert.Equal("Opponent A", track.RacerInSlot(0).name);
        Assert.Same(track.Player, track.RacerInSlot(1));
        Assert.Equal("Player Bike", track.Player.name);
        Assert.Equal("Opponent B", track.RacerInSlot(2).name);
        Assert.Equal("Opponent C", track.RacerInSlot(3).name);
        // Without duplicates, each template used is taken out of the list, and three opponents use
        // up all three.
        Assert.Empty(track.rm.opponentCars);
    }

    /// <summary>
    /// The numbers are racers requested, racers expected and laps expected. A request for one is
    /// raised to two. A lap knock-out gets one lap fewer than it has racers, 4 giving 3, since each
    /// lap removes one; elimination keeps its three laps.
    /// </summary>
    [Theory]
    [InlineData(RaceType.LapKnockout, 1, 2, 1)]
    [InlineData(RaceType.LapKnockout, 4, 4, 3)]
    [InlineData(RaceType.Elimination, 1, 2, 3)]
    public void Knock_out_races_need_two_racers(RaceType type, int requested, int racers, int laps)
    {
        var track = Spawn(t =>
        {
            t.rm._raceType = type;
            t.rm.totalRacers = requested;
            t.rm.playerStartRank = 1;
        });

        Assert.Equal(racers, track.rm.totalRacers);
        Assert.Equal(laps, track.rm.totalLaps);
        Assert.Equal(racers, TestTrack.Racers().Length);
    }

    [Fact]
    public void Opponents_get_distinct_names_then_numbered_ones_when_the_list_runs_out()
    {
        // Two names for three opponents, so exactly one has to fall back to a numbered name.
        Resources.Register("RacerNames", new TextAsset("Ann\nBob"));
        var pointer = GameObject.CreateTemplate("Pointer");
        pointer.AddComponent<RacerPointer>();
        var label = GameObject.CreateTemplate("Label");
        label.AddComponent<RacerName>();

        var track = Spawn(t =>
        {
            t.rm.playerPointer = pointer;
            t.rm.opponentPointer = pointer;
            t.rm.racerName = label;
            t.rm.aiDifficulty = AiDifficulty.Meduim;
        });

        var names = TestTrack.Racers().Where(r => !r.CompareTag("Player")).Select(r => r.racerDetails.racerName).ToList();
        Assert.Equal(3, names.Count);
        Assert.Equal(3, names.Distinct().Count());
        Assert.Contains("Ann", names);
        Assert.Contains("Bob", names);
        Assert.Single(names, n => n.StartsWith("Racer ", StringComparison.Ordinal));
        Assert.Equal("You", track.Player.racerDetails.racerName);
        // Instantiated objects get "(Clone)" added to their name by default, so spawning has to
        // set the name itself.
        Assert.DoesNotContain(TestTrack.Racers(), r => r.name.Contains("(Clone)"));

        var labels = Object.FindObjectsOfType<RacerName>();
        // Labels go to the three opponents only, while pointers go to all four racers, the player
        // included.
        Assert.Equal(3, labels.Length);
        Assert.All(labels, l => Assert.Same(l.target, l.transform.parent));
        Assert.Equal(4, Object.FindObjectsOfType<RacerPointer>().Length);
        Assert.All(Object.FindObjectsOfType<OpponentControl>(), ai => Assert.Equal(140f, ai.GetComponent<Motorbike_Controller>()!.topSpeed));
        Assert.True(log.Contains("difficulty Meduim"));
    }

    [Fact]
    public void Missing_names_resource_is_reported_and_opponents_are_numbered()
    {
        Spawn(_ => { });
        Assert.True(log.Contains("Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder."));
        Assert.All(TestTrack.Racers().Where(r => !r.CompareTag("Player")), r => Assert.StartsWith("Racer ", r.racerDetails.racerName));
    }

    [Fact]
    public void Without_a_player_vehicle_nothing_spawns_and_no_countdown_runs()
    {
        var track = Spawn(t => t.rm.playerCar = null);
        // Ten seconds outlast the countdown of about seven, so a race that still hasn't started
        // shows that no countdown ran.
        Seconds(10f);

        Assert.True(log.Contains(LogLevel.Error, "Please add a player vehicle!"));
        Assert.Empty(TestTrack.Racers());
        Assert.False(track.rm.raceStarted);
        Assert.Equal(RaceState.StartingGrid, track.rm._raceState);
        Assert.DoesNotContain(log.Lines, l => l.message.StartsWith("mainplayer", StringComparison.Ordinal));
    }

    [Fact]
    public void Preferences_without_a_loader_keep_the_configured_race()
    {
        // The scene has no DataLoader, so the request can only lead to the warning, and the race
        // type stays as configured.
        var track = Spawn(t => t.rm.loadRacePreferences = true);
        Assert.True(log.Contains(LogLevel.Warning, "Add a DataLoader component to your scene to load race preferences!"));
        Assert.Equal(RaceType.Circuit, track.rm._raceType);
    }

    [Fact]
    public void The_player_bike_gets_the_chosen_bikes_top_speed_and_nodes_face_along_the_route()
    {
        var menu = new GameObject("Menu").AddComponent<MenuManager>();
        menu.BikeMaxSpeed.AddRange([120, 185]);
        Object.DontDestroyOnLoad(menu); // the catalogue outlives the menu scene
        MenuManager.mee = menu;
        // The index counts from 0, so 1 picks 185; a top speed of 120 would mean the choice had
        // been ignored.
        PlayerPrefs.SetInt(PreferenceKeys.MVehicleIndex, 1);

        var track = Spawn(_ => { });

        Assert.Equal(185f, track.Player.GetComponent<Motorbike_Controller>()!.topSpeed);
        Assert.Equal(track.route.distances![^1], track.rm.raceDistance);
        for (int k = 0; k < TestTrack.NodeCount; k++)
        {
            var node = track.nodes[k];
            // The modulo makes the last node look towards the first, because the route is a closed
            // loop.
            var next = track.nodes[(k + 1) % TestTrack.NodeCount];
            // Both vectors have length 1, so the product is the cosine of the angle between them,
            // and 0.9999 allows less than one degree of error.
            Assert.True(Vector3.Dot(node.forward, Vector3.Normalize(next.position - node.position)) > 0.9999f);
        }
    }
}

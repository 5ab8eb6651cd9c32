/*
 * Checks what the race screens show by running a test track and reading texts, colours and active
 * objects back. Race supplies the rows, gauges, drift texts and medals that the tests read, and
 * Started builds on it by riding until the race has begun. Tests then set values on the racer,
 * bike, drift controller or race manager, let frames pass and compare. A component that would
 * overwrite such a value is disabled first. Currency, stored times, the level reward and the time
 * scale are static state, and the currency checks rely on a balance that starts at zero.
 */
namespace Quarnis.Game.Tests;

public class RaceUITests : GameTest
{
    static RaceUI.RacerInfoUI Row(Transform parent, string name)
    {
        var row = UI.CreateObject(name, parent);
        // The background sits on the row object and the texts are its children, so tests reach the
        // row colour through name.transform.parent.
        row.AddComponent<Image>();
        return new RaceUI.RacerInfoUI
        {
            position = UI.CreateText(row.transform, "", name: "Position"),
            name = UI.CreateText(row.transform, "", name: "Name"),
            vehicleName = UI.CreateText(row.transform, "", name: "Vehicle"),
            bestLapTime = UI.CreateText(row.transform, "", name: "Best Lap"),
            totalTime = UI.CreateText(row.transform, "", name: "Total"),
        };
    }

    /// <summary>A race with the grid, standings and result rows, the drift and vehicle texts.</summary>
    static TestTrack Race(int racers = 4, int rows = 6, Action<TestTrack>? configure = null) =>
        TestTrack.Load(new TestTrack.Options
        {
            slots = racers,
            opponentTemplates = racers - 1,
            configure = t =>
            {
                var ui = t.ui!;
                t.rm.totalRacers = racers;
                // The row count does not follow the racer count: with the default six rows, a race
                // of eight has more racers than rows.
                for (int i = 0; i < rows; i++)
                {
                    ui.startingGrid.Add(Row(ui.startingGridPanel!.transform, "Grid " + i));
                    ui.raceResults.Add(Row(ui.raceCompletePanel!.transform, "Result " + i));
                    ui.racingUI.inRaceStandings.Add(Row(ui.racePanel!.transform, "Standing " + i));
                }
                var d = ui.driftUI;
                d.totalDriftPoints = UI.CreateText(ui.racePanel!.transform, "", name: "Drift Total");
                d.currentDriftPoints = UI.CreateText(ui.racePanel.transform, "", name: "Drift Current");
                d.driftMultiplier = UI.CreateText(ui.racePanel.transform, "", name: "Drift Multiplier");
                d.driftStatus = UI.CreateText(ui.racePanel.transform, "", name: "Drift Status");
                var r = ui.driftResults;
                r.totalPoints = UI.CreateText(ui.raceCompletePanel!.transform, "", name: "Drift Points");
                r.bestDrift = UI.CreateText(ui.raceCompletePanel.transform, "", name: "Best Drift");
                r.longestDrift = UI.CreateText(ui.raceCompletePanel.transform, "", name: "Longest Drift");
                r.gold = UI.CreateImage(ui.raceCompletePanel.transform, Color.white, "Gold");
                r.silver = UI.CreateImage(ui.raceCompletePanel.transform, Color.white, "Silver");
                r.bronze = UI.CreateImage(ui.raceCompletePanel.transform, Color.white, "Bronze");
                ui.vehicleUI.currentSpeed = UI.CreateText(ui.racePanel.transform, "", name: "Speed");
                ui.vehicleUI.currentGear = UI.CreateText(ui.racePanel.transform, "", name: "Gear");
                ui.vehicleUI.nitroBar = UI.CreateImage(ui.racePanel.transform, Color.white, "Nitro");
                ui.vehicleUI.needle = UI.RectOf(UI.CreateObject("Needle", ui.racePanel.transform));
                // Created before the coin text, which is its child and so is hidden along with the
                // popup.
                ui.preLCScoreDoublePopup = UI.CreateObject("Bonus", ui.raceCompletePanel.transform);
                ui.doubleCoinsTxt = UI.CreateText(ui.preLCScoreDoublePopup.transform, "", name: "Bonus Coins");
                // Runs last, so a test can override any of the values above.
                configure?.Invoke(t);
            },
        });

    /// <summary>
    /// Returns only once the countdown is over and the race is running. Tests that need the
    /// starting grid call Race instead.
    /// </summary>
    TestTrack Started(int racers = 4, Action<TestTrack>? configure = null)
    {
        var track = Race(racers, configure: configure);
        Frames(1);
        track.Drive();
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        return track;
    }

    [Theory]
    [InlineData(1, 1000, "st")]
    [InlineData(2, 750, "nd")]
    [InlineData(3, 500, "rd")]
    [InlineData(4, 0, "th")]
    public void The_reward_is_paid_by_position_and_the_bonus_adds_half_once(int pos, int paid, string tag)
    {
        var track = Race();
        Frames(1);
        var ui = track.ui!;
        // First place pays the whole 1000, second three quarters, third half and fourth nothing.
        ui.SetRewardText(1000, pos);
        Assert.Equal(paid, PlayerData.currency);
        // The reward is written without a thousands separator and the balance with one: $1000
        // against $1,000.
        Assert.Equal("$" + paid, ui.rewardTexts.rewardCurrency!.text);
        Assert.Equal(pos.ToString(), ui.rewardTexts.RacePosTxt!.text);
        Assert.Equal(tag, ui.rewardTexts.racePosTag!.text);
        Assert.Equal("$" + paid.ToString("N0"), ui.TotalCurrencytxt!.text);
        Assert.Equal("stage 1", ui.Currentlvltxt!.text);

        // The bonus is followed for the winner alone, where half of 1000 takes the balance to
        // 1500.
        if (pos != 1) return;
        ui.showPreLCScoreDouble();
        // The leading space is there only until the count has run; afterwards the text is the bare
        // number.
        Assert.Equal(" 1000", ui.doubleCoinsTxt!.text);
        ui.StartScoreDouble();
        Frames(30); // 1000 ÷ 50 steps
        Assert.Equal(1500, PlayerData.currency);
        Assert.Equal("1000", ui.doubleCoinsTxt.text);
        Assert.Equal("$1,500", ui.TotalCurrencytxt.text);
        Frames(10);
        Assert.False(ui.preLCScoreDoublePopup!.activeSelf);
        // The popup has closed by now, but a second call must still leave both the balance and the
        // count as they are.
        ui.StartScoreDouble();
        Frames(30);
        Assert.Equal(1500, PlayerData.currency); // paid once
        Assert.Equal("1000", ui.doubleCoinsTxt.text); // and the count does not run on past the reward
    }

    /// <summary>
    /// The last digit decides the suffix, except that 11, 12 and 13 take "th"; from 21 on the digit
    /// rule applies again.
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(23, "rd")]
    [InlineData(24, "th")]
    public void Positions_take_their_ordinal_suffix(int pos, string suffix) => Assert.Equal(suffix, RaceUI.OrdinalSuffix(pos));

    [Fact]
    public void The_hud_shows_position_lap_and_times_and_writes_each_text_only_when_it_changes()
    {
        var track = Started();
        Frames(2);
        var r = track.ui!.racingUI;
        // The place depends on how the ride goes, so any of the four is accepted; only the format
        // and the total are fixed.
        Assert.Matches(@"^Pos [1-4]/4$", r.rank!.text);
        Assert.Equal("Lap 1/3", r.lap!.text);
        // The clock is running, so only the leading digits can be compared.
        Assert.StartsWith("Current         00:0", r.currentLapTime!.text);
        Assert.StartsWith("Total 00:0", r.totalTime!.text);
        Assert.Equal("Last --:--:--", r.previousLapTime!.text);
        Assert.Equal("Best --:--:--", r.bestLapTime!.text);

        // The clock text is the same string, rewritten in place, frame after frame.
        var clock = r.currentLapTime.text;
        // Copies the characters. Since the clock's string is rewritten in place, a second
        // reference to it would change as well, and the comparison below could never see a
        // difference.
        string before = new string(clock);
        Frames(3);
        Assert.Same(clock, r.currentLapTime.text);
        Assert.NotEqual(before, r.currentLapTime.text);

        // The key joins the scene name and the race type, so it has to name the type this race
        // runs under for the HUD to find the time.
        PlayerPrefs.SetString(PreferenceKeys.BestTime(TestTrack.SceneName, RaceType.Circuit), "00:41:07");
        track.Player.lap = 2; // a lap end reads the stored best again
        Frames(1);
        Assert.Equal("Best 00:41:07", r.bestLapTime.text);
    }

    [Fact]
    public void Gauges_show_speed_with_its_unit_gear_needle_and_nitro()
    {
        var track = Started();
        var bike = track.Player.GetComponent<Motorbike_Controller>()!;
        var v = track.ui!.vehicleUI;
        bike.enabled = false; // hold the readings still
        bike.currentSpeed = 87f;
        bike.currentGear = 3;
        bike.nitroCapacity = 0.4f;
        Frames(1);
        Assert.Equal("87MPH", v.currentSpeed!.text);
        Assert.Equal("3", v.currentGear!.text);
        Assert.Equal(0.4f, v.nitroBar!.fillAmount, 3);
        // Speed is scaled so that 220 reaches 85% of the sweep from -20 to 220. For 87 the
        // fraction is about 0.336, which puts the needle near 60.7 degrees.
        float expected = Mathf.Lerp(-20f, 220f, 87f / 220f * 0.85f);
        Assert.Equal(expected, v.needleRotation, 3);
        bike.currentSpeed = 0f;
        Frames(1);
        Assert.Equal(-20f, v.needleRotation, 3);
        // The needle object turns by the negative of needleRotation, so -20 reads back as 20
        // degrees.
        Assert.Equal(20f, v.needle!.localEulerAngles.Z, 2);
        // Changing the unit changes the label only: the speed is shown as it stands, without
        // conversion.
        bike._speedUnit = SpeedUnit.KPH;
        bike.currentSpeed = 140f;
        Frames(1);
        Assert.Equal("140KPH", v.currentSpeed.text);
    }

    [Theory]
    [InlineData(6, 6, 6)]     // the player 6th of 6: row 5 doubles as its row
    [InlineData(3, 6, 100)]   // within the first five rows: nothing stored
    [InlineData(8, 8, 8)]     // more racers than rows
    public void The_starting_grid_lists_the_racers_and_keeps_a_late_starter_in_view(int start, int racers, int stored)
    {
        var track = Race(racers, rows: 6, configure: t =>
        {
            t.rm.showStartingGrid = true;
            t.rm.playerStartRank = start;
            // Long enough to keep the grid on screen during the one-second wait below.
            t.ui!.startingGridTime = 30f;
        });
        Seconds(1f); // ranks are written twice a second
        Assert.Equal(RaceState.StartingGrid, track.rm._raceState);
        var ui = track.ui!;
        // 100 is the value that stands for nothing stored.
        Assert.Equal(stored, ui.StoredPos);
        var rows = ui.startingGrid;
        // A start beyond sixth falls into the last row: 8 gives index 5, while 3 gives index 2.
        var playerRow = rows[Math.Min(start, 6) - 1];
        Assert.Equal("You", playerRow.name!.text);
        // The row still shows the real place, so an eighth starter reads 8 in the sixth row.
        Assert.Equal(start.ToString(), playerRow.position!.text);
        // RefColor[0] is the background of the player's row and RefColor[1] that of the others.
        Assert.Equal(ui.racingUI.RefColor[0], playerRow.name.transform.parent!.GetComponent<Image>()!.color);
        var other = rows.First(r => r != playerRow);
        Assert.Equal(ui.racingUI.RefColor[1], other.name!.transform.parent!.GetComponent<Image>()!.color);
        Assert.All(rows.Where(r => r != playerRow), r => Assert.NotEqual("You", r.name!.text));

        // The grid waits for the player: Enter starts the countdown.
        ui.StartFromGrid();
        Frames(2);
        Assert.Equal(RaceState.Racing, track.rm._raceState);
    }

    /// <summary>
    /// The default name "You" would also let a search by name succeed. With another name, only the
    /// tag can give the last row the player's colour.
    /// </summary>
    [Fact]
    public void A_player_with_its_own_name_is_still_found_by_its_tag()
    {
        var track = Race(6, configure: t =>
        {
            t.rm.showStartingGrid = true;
            t.rm.playerStartRank = 6;
            t.rm.playerName = "Nadia";
            t.ui!.startingGridTime = 30f;
        });
        Seconds(1f);
        var row = track.ui!.startingGrid[5];
        Assert.Equal("Nadia", row.name!.text);
        Assert.Equal(track.ui.racingUI.RefColor[0], row.name.transform.parent!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Results_list_six_rows_with_knocked_out_running_and_no_best_lap()
    {
        var track = Started(8);
        var racers = TestTrack.Racers();
        // Time for the rank list to be written, since it is read just below.
        Seconds(1f);
        var ranks = track.ranks;
        // Taken by current rank, because result row 0 shows the leader, whichever racer that is.
        var first = ranks.racerRanks[0].racer!.GetComponent<Statistics>()!;
        var second = ranks.racerRanks[1].racer!.GetComponent<Statistics>()!;
        first.finishedRace = true;
        first.knockedOut = true; // knocked out after finishing
        second.finishedRace = true;
        second.bestLapTime = "00:40:00";
        // Set directly while six racers are still riding, so that the "Running..." rows can be
        // seen.
        track.rm._raceState = RaceState.Complete;
        Frames(1);

        var rows = track.ui!.raceResults;
        Assert.Equal(6, rows.Count(r => r.name!.text.Length > 0));
        // Being knocked out takes precedence over having finished, although both flags are set.
        Assert.Equal("Knocked Out", rows[0].totalTime!.text);
        Assert.Equal(second.totalRaceTime, rows[1].totalTime!.text);
        Assert.Equal("00:40:00", rows[1].bestLapTime!.text);
        Assert.Equal("Running...", rows[2].totalTime!.text);
        Assert.Equal("--:--:--", rows[2].bestLapTime!.text);
        Assert.Equal(8, racers.Length);
    }

    /// <summary>
    /// The first message appears at once with its own time and colour. Those sent while it is up
    /// are stacked, and the newest comes off first. A stacked message loses its requested time and
    /// colour, so the 5 and 1 second requests all last about two seconds. The checks fall near 1.6,
    /// 4.1, 6.6 and 9.2 seconds, which leaves room for a short fade after each message.
    /// </summary>
    [Fact]
    public void Queued_messages_show_latest_first_each_for_two_seconds_in_white()
    {
        var track = Started();
        var ui = track.ui!;
        var text = ui.racingUI.raceInfo!;
        ui.ShowRaceInfo("shown", 1f, Color.red);
        ui.ShowRaceInfo("first", 5f, Color.green);
        ui.ShowRaceInfo("second", 5f, Color.green);
        Frames(1);
        Assert.Equal("shown", text.text);
        Assert.Equal(Color.red, text.color);
        Seconds(1.3f); // in the fade
        ui.ShowRaceInfo("third", 1f, Color.red);
        Seconds(0.3f);
        Assert.Equal("third", text.text);
        Assert.Equal(Color.white, text.color);
        Seconds(2.5f);
        Assert.Equal("second", text.text);
        Seconds(2.5f);
        Assert.Equal("first", text.text);
        Seconds(2.6f);
        Assert.Equal("", text.text);
    }

    [Fact]
    public void A_later_drift_message_is_not_cleared_by_an_earlier_ones_timer()
    {
        var track = Started();
        var ui = track.ui!;
        ui.StartCoroutine(ui.ShowDriftRaceInfo("+ 1,200", Color.green));
        Seconds(1f);
        ui.StartCoroutine(ui.ShowDriftRaceInfo("Drift Failed!", Color.red));
        // 2.2 seconds after the first message and 1.2 after the second. The second must still be
        // showing here and be gone a second later, cleared by its own timer.
        Seconds(1.2f);
        Assert.Equal("Drift Failed!", ui.driftUI.driftStatus!.text);
        Seconds(1f);
        Assert.Equal("", ui.driftUI.driftStatus.text);
    }

    [Fact]
    public void Wrong_way_shows_its_warning_while_the_flag_holds()
    {
        var track = Started();
        var ui = track.ui!;
        // Race does not create this icon, so the test adds its own.
        var icon = UI.CreateImage(ui.racePanel!.transform, Color.white, "Wrong Way Icon");
        ui.racingUI.wrongwayImage = icon;
        track.Player.enabled = false; // the flag stays as set
        track.Player.goingWrongway = true;
        Frames(1);
        Assert.Equal("Wrong Way!", ui.racingUI.wrongwayText!.text);
        // The icon is switched through the component's enabled flag, not by deactivating its
        // object.
        Assert.True(icon.enabled);
        track.Player.goingWrongway = false;
        Frames(1);
        Assert.Equal("", ui.racingUI.wrongwayText.text);
        Assert.False(icon.enabled);
    }

    [Fact]
    public void Speed_trap_standings_carry_the_summed_speed()
    {
        var track = Started(configure: t => t.rm._raceType = RaceType.SpeedTrap);
        track.Player.speedRecord = 245f;
        // Standings are refreshed at intervals, so a single frame might still show the old row.
        Seconds(0.6f);
        // The speed is appended to the name, so the row is found by how its text begins.
        var row = track.ui!.racingUI.inRaceStandings.First(r => r.name!.text.StartsWith("You", StringComparison.Ordinal));
        Assert.Equal("You [245 mph]", row.name!.text);
        Assert.Equal(track.ui.racingUI.playerColor, row.name.color);
    }

    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(4, false, false, true)] // below bronze still shows bronze
    public void Drift_results_show_the_points_and_the_medal_of_the_rank(int rank, bool gold, bool silver, bool bronze)
    {
        var track = Started(configure: t => t.rm._raceType = RaceType.Drift);
        var drift = track.Player.GetComponent<DriftPointController>()!;
        var ui = track.ui!;
        // Stops the controller from recalculating the values set below.
        drift.enabled = false;
        drift.totalDriftPoints = 12345.4f;
        drift.bestDrift = 5000f;
        drift.longestDrift = 4.256f;
        drift.driftMultiplier = 1;
        drift.currentDriftPoints = 0f;
        Frames(1);
        Assert.Equal("12,345 Pts", ui.driftUI.totalDriftPoints!.text);
        // With a multiplier of 1 and no points in the current drift, both texts stay blank; the
        // race position is blank as well in a drift race.
        Assert.Equal("", ui.driftUI.currentDriftPoints!.text);
        Assert.Equal("", ui.driftUI.driftMultiplier!.text);
        Assert.Equal("", ui.racingUI.rank!.text);
        drift.driftMultiplier = 3;
        drift.currentDriftPoints = 1234f;
        Frames(1);
        Assert.Equal("x 3", ui.driftUI.driftMultiplier.text);
        Assert.Equal("+ 1,234 Pts", ui.driftUI.currentDriftPoints.text);

        // Keeps the rank set on the next line from being recalculated before the results are
        // drawn.
        track.Player.enabled = false;
        track.Player.rank = rank;
        track.rm._raceState = RaceState.Complete;
        Frames(1);
        var r = ui.driftResults;
        Assert.Equal("Total Points : 12,345", r.totalPoints!.text);
        Assert.Equal("Best Drift : 5,000 pts", r.bestDrift!.text);
        Assert.Equal("Longest Drift : 4.26 s", r.longestDrift!.text);
        // Exactly one medal is active for each rank tested.
        Assert.Equal(gold, r.gold!.gameObject.activeSelf);
        Assert.Equal(silver, r.silver!.gameObject.activeSelf);
        Assert.Equal(bronze, r.bronze!.gameObject.activeSelf);
    }

    [Fact]
    public void Restart_from_pause_ends_the_race_as_lost_and_pays_nothing()
    {
        // A reward has to be on offer, or the zero balance at the end would prove nothing.
        MenuManager.CurrentLevelReward = 1000;
        var track = Started();
        track.rm.PauseRace();
        Assert.Equal(0f, Time.timeScale);
        track.ui!.Restart();
        // Restart has to lift the pause, because the change to the lost state comes after a delay.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(log.Contains("-----------------paused restart"));
        Assert.True(track.rm.raceCompleted);
        // raceCompleted is set at once, but the state and the fail panel follow only after about
        // two seconds.
        Seconds(2.1f);
        Assert.Equal(RaceState.KnockedOut, track.rm._raceState);
        Assert.True(track.ui.failRacePanel!.activeSelf);
        Assert.Equal("RACE LOST", track.ui.failTitle!.text);
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal("$0", track.ui.rewardTexts.rewardCurrency!.text);
    }

    [Fact]
    public void Leaving_a_race_loads_the_menu_and_flags_the_return()
    {
        bool menuBuilt = false;
        // Stands in for the real menu and has to be registered before Exit asks for it by name.
        SceneManager.AddScene("Menu", () => menuBuilt = true);
        var track = Started();
        track.rm.PauseRace();
        track.ui!.Exit();
        Frames(1);
        Assert.True(menuBuilt);
        Assert.True(MenuManager.ComingForLevels);
        // The time scale is global and outlives the scene, so a pause left in force would freeze
        // the menu too.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_transparent_fade_image_fades_the_scene_in_and_an_opaque_one_is_left_alone()
    {
        // The image is assigned during configuration, so it is in place when the UI starts and
        // looks at its alpha.
        var clear = TestTrack.Load(new TestTrack.Options
        {
            configure = t => t.ui!.screenFade = UI.CreateImage(t.ui.transform, new Color(0f, 0f, 0f, 0f), "Fade"),
        });
        Frames(2);
        var fade = clear.ui!.screenFade!;
        // A clear image is first made opaque and then fades over two seconds: close to 1 here,
        // about a half after one second and 0 after two.
        Assert.InRange(fade.color.a, 0.95f, 1f);
        Seconds(1f);
        Assert.InRange(fade.color.a, 0.45f, 0.55f);
        Seconds(1.1f);
        Assert.Equal(0f, fade.color.a);

        // A help page holding the race (time scale 0) does not hold the fade: it runs in real time.
        var held = TestTrack.Load(new TestTrack.Options
        {
            configure = t => t.ui!.screenFade = UI.CreateImage(t.ui.transform, new Color(0f, 0f, 0f, 0f), "Fade"),
        });
        Time.timeScale = 0f;
        Seconds(2.1f);
        Assert.Equal(0f, held.ui!.screenFade!.color.a);
        // Puts the global scale back, so that the opaque case below runs at normal speed.
        Time.timeScale = 1f;

        var opaque = TestTrack.Load(new TestTrack.Options
        {
            configure = t => t.ui!.screenFade = UI.CreateImage(t.ui.transform, new Color(0f, 0f, 0f, 1f), "Fade"),
        });
        // A running fade would have brought the alpha down to about a half by now, so a value of 1
        // shows that none was started.
        Seconds(1f);
        Assert.Equal(1f, opaque.ui!.screenFade!.color.a);
    }
}

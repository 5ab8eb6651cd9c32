/*
 * Checks how the menu moves between screens and what it reads from and writes to the preference
 * store on the way. A test seeds PlayerPrefs or a static flag first, then calls OpenMenu, which
 * builds the scene and runs one frame, and after that calls the public operations of MenuManager
 * and compares state, shown panel and stored keys. MenuManager's static members outlive a scene,
 * so several tests open the menu twice to see what carries over. Fades, tweens and the arrow guard
 * run on game time, so the Seconds and Frames calls between steps are part of what is checked.
 */
namespace Quarnis.Game.Tests;

public class MenuFlowTests : MenuTest
{
    [Fact]
    public void A_fresh_store_opens_on_the_main_screen_with_level_one_open()
    {
        PlayerPrefs.SetInt("Wasp", 1); // left from an old install: the first run clears it

        OpenMenu();

        Assert.Same(menu, MenuManager.mee);
        // The default of -1 tells a stored 0 from a missing key, so this passes only if the reset
        // really wrote the balance. The level flags below use the same trick.
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.Currency, -1));
        Assert.True(log.Contains("Player data has been reset."));
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.LevelFlag(0)));
        for (int i = 1; i < MenuManager.LevelFlagCount; i++) Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.LevelFlag(i), -1));
        // Wasp is the second entry: its leftover flag of 1 must not have unlocked it.
        Assert.Equal([true, false, false], menu.menuVehicles.Select(v => v.unlocked));
        Assert.True(PreferenceKeys.GetFlag("Hornet"));
        Assert.Equal(1, menu.menuTracks.Count(t => t.unlocked));
        Assert.True(menu.menuTracks[0].unlocked);
        Assert.Equal(MenuManager.State.Main, menu.state);
        Assert.Equal("Main", ShownPanels());
        Assert.Equal("$ 0", menu.playerCurrency!.text);
    }

    [Theory]
    [InlineData(4, 3)]   // levels 1-4 open: the track screen opens on level 4
    [InlineData(21, 19)] // the last level won: the count runs one past the list, the screen stays on level 20
    public void The_level_flags_and_the_track_screen_follow_the_open_levels(int open, int preselected)
    {
        // A stored Currency is what marks the store as already in use. With other keys alone, as
        // in the fresh-store test, the first-run reset would run and wipe the level count set on
        // the next line.
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 0);
        PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, open);
        OpenMenu();

        for (int i = 0; i < MenuManager.LevelFlagCount; i++) Assert.Equal(i < open ? 1 : 0, PlayerPrefs.GetInt(PreferenceKeys.LevelFlag(i)));
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.LevelFlag(MenuManager.LevelFlagCount)));

        menu.TrackSelect();
        // With 4 levels open the index is 3, the current level 4 and the reward that track's
        // price, 400. With 21 open the index is held at 19, the last of the twenty tracks, which
        // gives level 20 and 2,000.
        Assert.Equal(preselected, menu.trackIndex);
        Assert.Equal(preselected + 1, MenuManager.CurrentLevel);
        Assert.Equal(menu.menuTracks[preselected].price, MenuManager.CurrentLevelReward);
        Assert.Equal("Level " + (preselected + 1), menu.trackLength!.text);
        Assert.True(Shown(menu.raceButton));
        Assert.False(Shown(menu.buyTrackButton));
    }

    /// <summary>
    /// The result travels through state that outlives the menu scene: TrackSelect leaves level 1 in
    /// the static CurrentLevel, EndRace works with that, and the second OpenMenu builds a new
    /// MenuManager that reads the store. Both menus and the race share one runtime, so a Restart in
    /// between would break the chain.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void A_podium_on_the_highest_open_level_opens_the_next_at_the_next_menu_start(int rank, bool opens)
    {
        OpenMenu();
        menu.TrackSelect();
        Assert.Equal(1, MenuManager.CurrentLevel);

        var race = TestTrack.Load(); // the menu scene is gone
        Frames(2);
        race.rm.EndRace(rank);

        OpenMenu();
        Assert.Equal(opens, menu.menuTracks[1].unlocked);
        Assert.Equal(opens ? 1 : 0, PlayerPrefs.GetInt(PreferenceKeys.LevelFlag(1)));
        menu.TrackSelect();
        Assert.Equal(opens ? 2 : 1, MenuManager.CurrentLevel);
    }

    [Fact]
    public void Screens_change_with_Back_and_Settings()
    {
        // The menu must be open before the table is built, because each entry binds to the
        // MenuManager that the menu field holds at that moment.
        OpenMenu();
        // (operation, state after, panel shown)
        (Action step, MenuManager.State state, string panel)[] steps =
        [
            (menu.Back, MenuManager.State.Main, "Main"),                       // nowhere further back
            (menu.VehicleSelect, MenuManager.State.VehicleSelect, "Vehicles"),
            (menu.Settings, MenuManager.State.Settings, "Settings"),
            (menu.Settings, MenuManager.State.VehicleSelect, "Vehicles"),      // pressed twice: back where it was
            (menu.TrackSelect, MenuManager.State.TrackSelect, "Tracks"),
            (menu.Settings, MenuManager.State.Settings, "Settings"),
            (menu.Back, MenuManager.State.TrackSelect, "Tracks"),              // Back from settings too
            (menu.Back, MenuManager.State.VehicleSelect, "Vehicles"),
            (menu.Customize, MenuManager.State.Customize, "Customize"),
            (menu.Back, MenuManager.State.VehicleSelect, "Vehicles"),
            (menu.Back, MenuManager.State.Main, "Main"),
        ];
        // The rows form one walk: each starts on the screen the row before it left, so a row can't
        // be moved or dropped alone.
        foreach (var (step, state, panel) in steps)
        {
            step();
            Assert.Equal(state, menu.state);
            Assert.Equal(panel, ShownPanels());
        }
        menu.VehicleSelect();
        Assert.Equal("VEHICLE SELECT", menu.menuState!.text);
        // The cart icon is switched through enabled while the arrows are switched through their
        // GameObject, hence the two kinds of check. Customising hides the arrows but keeps the
        // statistics.
        Assert.True(Shown(menu.nextArrow) && Shown(menu.vehicleStats) && !menu.cart!.enabled);
        menu.Customize();
        Assert.Equal("CUSTOMIZE", menu.menuState.text);
        Assert.True(!Shown(menu.nextArrow) && Shown(menu.vehicleStats) && menu.cart.enabled);
    }

    [Fact]
    public void With_the_fade_the_panels_switch_while_the_screen_is_covered()
    {
        // The fade image has to be in place before the menu wakes, so it is made in the configure
        // callback. It shares the panels' parent and starts fully transparent.
        OpenMenu(m =>
        {
            m.fadeOnStart = true;
            m.screenFade = UI.CreateImage(m.mainPanel!.transform.parent!, new Color(0f, 0f, 0f, 0f), "Fade");
        });
        Seconds(2.2f); // the opening fade clears

        menu.VehicleSelect();
        // The state changes at once and the panels follow later, so code that reads state during a
        // fade is ahead of what the player sees.
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Seconds(1f);
        Assert.Equal("Main", ShownPanels()); // still covering
        Assert.True(menu.screenFade!.color.a > 0.3f);
        // This is 2.2 s after the press: the panels have switched and the cover is still at full
        // alpha, so the switch itself can't be seen.
        Seconds(1.2f);
        Assert.Equal("Vehicles", ShownPanels());
        Assert.Equal(1f, menu.screenFade.color.a);

        Seconds(0.5f);  // past the peak, uncovering: another change redraws at once
        menu.Back();
        Assert.Equal("Main", ShownPanels());
        Seconds(2.5f);
        Assert.Equal(0f, menu.screenFade.color.a);
        Assert.Equal("Main", ShownPanels());
    }

    [Fact]
    public void After_a_race_the_menu_opens_on_vehicle_selection_once()
    {
        // The flag is consumed by the first menu that opens. That is why the second OpenMenu
        // below, with nothing set again, must land on the main screen.
        MenuManager.ComingForLevels = true;
        OpenMenu();
        Assert.False(MenuManager.ComingForLevels);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Assert.Equal("Vehicles", ShownPanels());
        Seconds(1.5f); // the entrance tween settles on the stand
        Assert.True(Vector3.Distance(MenuManager.ReturnPosition, display.localPosition) < 1e-4f);

        OpenMenu();
        Assert.Equal(MenuManager.State.Main, menu.state);
    }

    [Fact]
    public void Vehicle_arrows_take_one_press_per_guard_and_both_arrows_wrap()
    {
        OpenMenu();
        menu.VehicleSelect();
        menu.PreviousArrow(); // backwards from the first: the last
        Assert.Equal(2, menu.vehicleIndex);
        Assert.Equal("Falcon", menu.vehicleName!.text);
        // The two waits add up: at 0.3 s after the accepted press the guard still holds, at 0.9 s
        // it has run out. The ignored press in between must not start it anew.
        Seconds(0.3f);
        menu.NextArrow();     // 0.3 s later: ignored
        Assert.Equal(2, menu.vehicleIndex);
        Seconds(0.6f);
        menu.NextArrow();     // forwards from the last: the first
        Assert.Equal(0, menu.vehicleIndex);
        // All three bikes share one display model, so a change of bike shows as a new texture on
        // the same body and rider materials.
        Assert.Same(liveries[0], body.mainTexture);
        Assert.Same(suits[0], rider.mainTexture);

        menu.TrackSelect();
        // From track 0 two steps back give 19 and 18, and three steps forward then give 19, 0 and
        // 1. No time passes between the presses.
        menu.PreviousArrow();
        menu.PreviousArrow(); // the track arrows are never ignored
        Assert.Equal(18, menu.trackIndex);
        for (int i = 0; i < 3; i++) menu.NextArrow();
        Assert.Equal(1, menu.trackIndex);
    }

    [Fact]
    public void Short_texture_lists_and_a_stored_bike_past_the_list_do_not_break_the_menu()
    {
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 0);
        // Three bikes exist, so index 7 must fall back to 0. Currency is stored as well, or the
        // first-run reset would clear this key before it is read.
        PlayerPrefs.SetInt(PreferenceKeys.SelectedVehicle, 7);
        OpenMenu(m =>
        {
            // Only livery 0 is left. Stepping to bike 1 then finds no entry, and the body must
            // still wear livery 0.
            m.BikeMaterial.RemoveRange(1, 2);
            m.PersonMaterial.Clear();
        });
        Assert.Equal(0, menu.vehicleIndex);
        menu.VehicleSelect();
        menu.NextArrow();
        Assert.Equal(1, menu.vehicleIndex);
        Assert.Same(liveries[0], body.mainTexture); // bike 1 has no livery listed: the model keeps its own
        Assert.Equal("Wasp", menu.vehicleName!.text);
    }

    [Fact]
    public void The_statistic_bars_ease_to_the_shown_bike()
    {
        OpenMenu();
        menu.VehicleSelect();
        Seconds(3f);
        // The builder gives bike i a speed of 0.3 * (i + 1), so the bar settles at 0.3 for the
        // first bike and 0.6 for the second. After one frame a jump would already read 0.6,
        // outside the range checked below.
        Assert.Equal(0.3f, menu.speed!.fillAmount, 0.01f);
        Assert.Equal(0.25f, menu.handling!.fillAmount, 0.01f);
        menu.NextArrow();
        Frames(1);
        Assert.InRange(menu.speed.fillAmount, 0.3f, 0.4f); // on its way, not jumped
        Seconds(3f);
        Assert.Equal(0.6f, menu.speed.fillAmount, 0.01f);
    }

    [Fact]
    public void A_drag_on_the_bike_turns_the_bike_and_tells_the_orbit_camera()
    {
        OpenMenu();
        // The camera sits level with the display bike and straight in front of it, so a ray
        // through the screen centre meets the shell's collider.
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        float yaw = display.eulerAngles.Y;
        Frames(30);
        Assert.NotEqual(yaw, display.eulerAngles.Y); // turning by itself

        input.MoveMouse(centre);
        input.PressMouse();
        // The menu sees scripted input when a frame runs, so each change of the mouse needs a
        // frame before its effect can be checked.
        Frames(1);
        Assert.True(menu.raycastTarget);
        Assert.True(MenuManager.draggingModel);
        Assert.False(menu.autoRotateVehicles);

        yaw = display.eulerAngles.Y;
        input.MoveMouse(centre + new Vector2(40f, 0f));
        Frames(1);
        // Forty pixels to the right turn the bike 40 degrees the other way. Repeat brings both
        // angles into one turn first: from a yaw of 10 the target is -30, compared as 330.
        Assert.Equal(Mathf.Repeat(yaw - 40f, 360f), Mathf.Repeat(display.eulerAngles.Y, 360f), 0.5f);

        input.MoveMouse(new Vector2(100f, centre.Y));
        Frames(1);
        input.ReleaseMouse();
        Frames(1);
        Assert.False(MenuManager.draggingModel);
        Assert.True(menu.autoRotateVehicles);
        Assert.Equal(1f, menu.rotateDir); // let go on the left half

        input.MoveMouse(new Vector2(20f, 20f)); // off the bike: a drag there is the camera's
        input.PressMouse();
        Frames(1);
        Assert.False(MenuManager.draggingModel);
        input.ReleaseMouse();
        Frames(1);
    }

    [Fact]
    public void An_idle_menu_allocates_nothing_per_frame()
    {
        OpenMenu();
        menu.VehicleSelect();
        // The statistic bars and entrance tweens must have settled before counting starts. The
        // counter covers the current thread alone, so the check relies on RunFrames doing its work
        // on this one.
        Seconds(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/*
 * Builds the menu scene without a window and plays through it, reading results from the live
 * widgets, the focused object and the stored preferences. Each test calls Open, which loads the
 * scene and returns the live MenuManager, then sends keys with Tap or invokes a button's onClick,
 * and runs frames before it asserts. Input, runtime and log are made anew for each test.
 * Preferences must be written before Open when a test needs the menu to start from them.
 */
using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;

namespace Quarnis.Content.Tests.Scenes;

/// <summary>The "Menu" scene built headless and driven through its own widgets, by keyboard where a player would.</summary>
public sealed class MenuSceneTests : IDisposable
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Handed to the runtime in the constructor, so a key queued here is only seen once frames run.
    /// </summary>
    readonly ScriptedInput input = new();
    readonly GameRuntime runtime;
    readonly CapturingLogSink log = new();

    /// <summary>
    /// RethrowExceptions lets an exception thrown inside a frame fail the test. The runtime is
    /// created first, then the statics are reset and the content registered, so that Open finds the
    /// scene by name.
    /// </summary>
    public MenuSceneTests()
    {
        runtime = new GameRuntime(new RuntimeOptions { Input = input, RethrowExceptions = true });
        Debug.AddSink(log);
        GameStatics.Reset();
        ContentRegistry.RegisterAll();
    }

    /// <summary>
    /// ComingForLevels is static and outlives the runtime, so it is cleared by hand or the next
    /// test would inherit it.
    /// </summary>
    public void Dispose()
    {
        Debug.RemoveSink(log);
        runtime.Dispose();
        MenuManager.ComingForLevels = false;
    }

    /// <summary>
    /// Two frames run before the manager is read, so the widgets and the first focus are in place
    /// for the caller. If the scene failed to set mee, the caller would get null here and fail at
    /// its first use.
    /// </summary>
    MenuManager Open()
    {
        SceneManager.LoadSceneNow(MenuScene.SceneName);
        runtime.RunFrames(2, Dt);
        return MenuManager.mee!;
    }

    void Seconds(float s) => runtime.RunSeconds(s, Dt);

    /// <summary>
    /// Queues the key, then runs two frames so the press and its result are both over before the
    /// caller asserts. Screen changes take longer and need Seconds as well.
    /// </summary>
    void Tap(KeyCode key)
    {
        input.Tap(key);
        runtime.RunFrames(2, Dt);
    }

    static GameObject? Focused => UIEventSystem.currentSelectedGameObject;

    [Fact]
    public void Every_screen_widget_and_level_is_wired()
    {
        var menu = Open();
        Assert.All(new[] { menu.mainPanel, menu.settingsPanel, menu.trackSelectPanel, menu.vehicleSelectPanel, menu.customizePanel, menu.loadingPanel }, Assert.NotNull);
        // Written out by hand: a widget added to MenuManager is checked only once it is listed
        // here.
        object?[] widgets =
        [
            menu.vehicleStats, menu.menuState, menu.playerCurrency, menu.cart, menu.nextArrow, menu.prevArrow, menu.itemPrice, menu.locked,
            menu.loadingBar, menu.screenFade, menu.vehicleName, menu.selectVehicleButton, menu.buyVehicleButton, menu.customizeButton,
            menu.speed, menu.accel, menu.handling, menu.braking, menu.trackName, menu.trackLength, menu.raceType, menu.lapCount, menu.aiCount,
            menu.Levelrewardtxt, menu.bestTime, menu.trackImage, menu.raceButton, menu.buyTrackButton, menu.promptPanel, menu.promptTitle,
            menu.promptText, menu.accept, menu.cancel, menu.colorsPanel, menu.apply, menu.buy, menu.masterVolume, menu.graphicLevel,
            menu.playerName, menu.mobileTouchSteer, menu.mobileTiltSteer, menu.mobileAutoAcceleration, menu.fullScreenToggle, menu.vSyncToggle,
        ];
        Assert.All(widgets, Assert.NotNull);
        Assert.False(menu.promptPanel!.activeSelf);

        // Every button does something; the prompt's two get their actions from Buy.
        var buttons = Object.FindObjectsOfType<Button>(true).Where(b => b != menu.accept && b != menu.cancel).ToList();
        // Assert.All passes on an empty list, so this guards the listener check below. The search
        // includes inactive objects, which brings in the buttons of panels not yet shown.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.onClick.listenerCount > 0, b.name + " does nothing"));
        Assert.All(menu.bodyColors.Concat(menu.rims), item => Assert.NotNull(item.priceText));

        var levels = LevelTable.Shipped.Levels;
        // The counts must match before the loop, which uses one index for both lists.
        Assert.Equal(levels.Count, menu.menuTracks.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            var t = menu.menuTracks[i];
            Assert.Equal(levels[i].Name, t.name);
            Assert.Equal(levels[i].Reward, t.price);
            Assert.Equal(levels[i].Laps, t.laps);
            Assert.Equal(levels[i].Opponents, t.aiCount);
            Assert.Equal(levels[i].RaceType, t.raceType.ToString());
            Assert.True(SceneManager.HasScene(t.sceneName), t.sceneName + " is not a registered scene");
        }
        Assert.Equal(BikeCatalog.Count, menu.menuVehicles.Count);
        // All entries share one model object, so changing bikes means redressing that model rather
        // than swapping objects. The paint test below depends on it.
        Assert.All(menu.menuVehicles, v => Assert.Same(menu.menuVehicles[0].vehicle, v.vehicle));
        Assert.NotNull(Camera.main);
    }

    [Fact]
    public void A_fresh_store_opens_level_one_only()
    {
        var menu = Open();
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        // Level flags count from 0, so flag 0 belongs to level one and flag 1 to level two.
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.LevelFlag(0)));
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.LevelFlag(1)));
        Assert.True(menu.menuTracks[0].unlocked);
        Assert.All(menu.menuTracks.Skip(1), t => Assert.False(t.unlocked));
        Assert.True(menu.menuVehicles[0].unlocked);
        Assert.All(menu.menuVehicles.Skip(1), v => Assert.False(v.unlocked));
        Assert.Equal("$ 0", menu.playerCurrency!.text);
    }

    [Fact]
    public void Each_screen_gives_its_first_control_the_focus_and_Escape_backs_out_one_screen()
    {
        var menu = Open();
        Assert.Equal("Race", Focused?.name);
        Tap(KeyCode.Escape); // nothing to back out of
        Assert.Equal(MenuManager.State.Main, menu.state);

        Tap(KeyCode.Return);
        // Moves between screens get 1.5 seconds, about 90 frames at Dt, before the new state and
        // focus are read.
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Assert.True(menu.vehicleSelectPanel!.activeSelf);
        Assert.Same(menu.selectVehicleButton!.gameObject, Focused);

        // Invoked directly because the focus is on Select, where Return would choose the bike
        // instead.
        menu.customizeButton!.onClick.Invoke();
        runtime.RunFrames(2, Dt);
        Assert.Equal(MenuManager.State.Customize, menu.state);
        Assert.Equal(menu.bodyColors[0].name, Focused?.name);
        Tap(KeyCode.Escape);
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);

        Tap(KeyCode.Return); // Select: chosen, then the levels
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.TrackSelect, menu.state);
        Assert.Same(menu.raceButton!.gameObject, Focused);
        // The table's indexer takes the level number, counted from 1, unlike the zero-based Levels
        // list. The first level is the one offered when only it is open.
        Assert.Equal(LevelTable.Shipped[1].Name, menu.trackName!.text);
        Tap(KeyCode.Escape);
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Tap(KeyCode.Escape);
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.Main, menu.state);
        Assert.Equal("Race", Focused?.name);

        Tap(KeyCode.DownArrow);
        Assert.Equal("Replays", Focused?.name);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Settings", Focused?.name);
        Tap(KeyCode.Return);
        Seconds(0.2f);
        Assert.Equal(MenuManager.State.Settings, menu.state);
        Assert.Same(menu.masterVolume!.gameObject, Focused);
        Tap(KeyCode.Escape);
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.Main, menu.state);

        // Three presses reach Controls only if leaving Settings put the focus back on the first
        // button: Race, Replays, Settings, Controls.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Controls", Focused?.name);
        Tap(KeyCode.Return);
        Assert.Equal("Close", Focused?.name);
        // Escape closes the controls page but must leave the menu on Main, with the focus handed
        // back to Race two frames later.
        Tap(KeyCode.Escape);
        Assert.Equal(MenuManager.State.Main, menu.state);
        runtime.RunFrames(2, Dt);
        Assert.Equal("Race", Focused?.name);
    }

    [Fact]
    public void A_bike_bought_with_the_keyboard_costs_its_price_and_keeps_its_paint_when_another_is_shown()
    {
        // Stored before the scene loads, so the menu opens with 1000 to spend.
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 1000);
        var menu = Open();
        Tap(KeyCode.Return);
        Seconds(1.5f);
        menu.nextArrow!.onClick.Invoke();
        runtime.RunFrames(2, Dt);
        // The second bike, since the first is already unlocked in a fresh store and has nothing to
        // buy.
        var bike = BikeCatalog.Bikes[1];
        Assert.Equal(bike.resourceName, menu.vehicleName!.text);
        Assert.Equal("$ " + bike.price.ToString("N0"), menu.itemPrice!.text);
        Assert.True(menu.locked!.enabled);
        Assert.Same(menu.buyVehicleButton!.gameObject, Focused);

        // The first Return presses the focused Buy button and only opens the prompt; the second
        // presses Accept, which takes the money, stores the ownership flag under the bike's
        // resource name and moves the focus to Select.
        Tap(KeyCode.Return);
        Assert.True(menu.promptPanel!.activeSelf);
        Assert.Same(menu.accept!.gameObject, Focused);
        Tap(KeyCode.Return);
        Assert.False(menu.promptPanel.activeSelf);
        Assert.Equal(1000 - bike.price, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal("$ " + (1000 - bike.price).ToString("N0"), menu.playerCurrency!.text);
        Assert.True(PreferenceKeys.GetFlag(bike.resourceName));
        Assert.False(menu.locked.enabled);
        Assert.Same(menu.selectVehicleButton!.gameObject, Focused);

        // Paint it red (bought through the prompt), show the next bike and come back: still red.
        menu.customizeButton!.onClick.Invoke();
        runtime.RunFrames(2, Dt);
        menu.SelectColor(BikeCatalog.Colours[1].ID);
        runtime.RunFrames(2, Dt);
        var red = BikeCatalog.ColourTexture(1, 1);
        var body = menu.menuVehicles[1].vehicleBody!;
        // The paint shows on the model as soon as it is picked, before it is paid for.
        Assert.Same(red, body.mainTexture);
        // Accept gets its action from Buy, so this order matters. No frame runs between the two
        // calls, so the action must be in place when Buy returns.
        menu.buy!.onClick.Invoke();
        menu.accept.onClick.Invoke();
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        // Both purchases come out of the same 1000, so a colour charged twice or not at all shows
        // up here.
        Assert.Equal(1000 - bike.price - BikeCatalog.Colours[1].price, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        menu.nextArrow.onClick.Invoke();
        Seconds(1f);
        // The shared body now wears the third bike's stock texture, so finding red again below
        // proves the paint was put back and not merely left on.
        Assert.Same(BikeCatalog.BodyTexture(2), body.mainTexture);
        menu.prevArrow!.onClick.Invoke();
        runtime.RunFrames(2, Dt);
        Assert.Same(red, body.mainTexture);
    }

    [Fact]
    public void The_showroom_floor_mirrors_in_the_plane_of_its_top()
    {
        Open();
        var mirror = Assert.Single(Object.FindObjectsOfType<Reflection>());
        var floor = mirror.GetComponent<MeshRenderer>()!;
        // The reflection and the renderer sit on one object, so this holds only if the floor's
        // origin lies on its top face and not in the middle of the slab. With the up vector
        // checked below, that fixes both the height and the tilt of the mirror plane.
        Assert.Equal(floor.bounds.max.Y, mirror.transform.position.Y, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, mirror.transform.up) < 1e-5f);
        Assert.True(floor.sharedMaterial!.HasProperty("_ReflectionTex"));
        Assert.True(mirror.followQualitySettings, "the floor's reflection follows the graphics quality");
    }
}

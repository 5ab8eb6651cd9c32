/*
 * Gives the menu tests a runtime they can step by hand and a complete menu scene built in code.
 * The constructor starts the runtime and the log capture; OpenMenu registers Build as a scene,
 * loads it and runs one frame, after which the menu, display and material fields refer to the
 * newest scene. MenuManager and PlayerData keep static state, so NewRuntime resets it for each
 * run, and Dispose puts back what could reach other tests. Restart changes to a new runtime within
 * one test, optionally on a store file.
 */
namespace Quarnis.Game.Tests;

/// <summary>
/// A fresh runtime with scripted input and an in-memory store, and a small menu scene: the six
/// panels, the texts, buttons and bars the screens write, a prompt, a camera, and three bikes
/// (the first owned from the start, then 500 and 1,000) shown on one display model with a
/// collider, and twenty levels priced 100 per level number.
/// </summary>
public abstract class MenuTest : IDisposable
{
    protected const float Dt = 1f / 60f;
    public const string MenuScene = "Menu Test";

    protected readonly ScriptedInput input = new();
    /// <summary>
    /// Not readonly, because Restart replaces it in the middle of a test.
    /// </summary>
    protected GameRuntime runtime;
    protected readonly CapturingLogSink log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the lookup from before any
    /// menu of this test existed. Dispose puts it back.
    /// </summary>
    readonly Func<int, AiDifficulty?>? difficultyBefore = TrackRecords.difficultyOfLevel;

    protected MenuManager menu = null!;
    protected Transform display = null!;
    protected Material body = null!, rider = null!, rims = null!;
    /// <summary>
    /// Tests compare these by reference, so the tiny size doesn't matter but each must be an
    /// instance of its own.
    /// </summary>
    protected readonly Texture2D[] liveries = [new(2, 2) { name = "Livery 0" }, new(2, 2) { name = "Livery 1" }, new(2, 2) { name = "Livery 2" }];
    protected readonly Texture2D[] suits = [new(2, 2) { name = "Suit 0" }, new(2, 2) { name = "Suit 1" }, new(2, 2) { name = "Suit 2" }];

    protected MenuTest()
    {
        runtime = NewRuntime();
        Debug.AddSink(log);
    }

    GameRuntime NewRuntime()
    {
        var rt = new GameRuntime(new RuntimeOptions { Input = input, RethrowExceptions = true });
        // These statics outlive a runtime. Without the reset, a level or a drag from an earlier
        // test would decide how the next menu opens.
        MenuManager.mee = null;
        MenuManager.CurrentLevel = 1;
        MenuManager.CurrentLevelReward = 1;
        MenuManager.ComingForLevels = false;
        MenuManager.draggingModel = false;
        PlayerData.currency = 0;
        return rt;
    }

    public virtual void Dispose()
    {
        Debug.RemoveSink(log);
        // The runtime goes before the folders, because disposing it closes the store file that
        // lies in one of them.
        runtime.Dispose();
        DeleteFolders();
        TrackRecords.difficultyOfLevel = difficultyBefore;
        MenuManager.ComingForLevels = false;
        MenuManager.draggingModel = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>A new run of the game on the given store file (the old run's store is closed).</summary>
    protected void Restart(string? prefsPath)
    {
        // The old run must close its store before the same file is opened again. The new store is
        // set after NewRuntime, as a new runtime begins with one in memory. The menu field still
        // refers to the old scene until OpenMenu is called.
        runtime.Dispose();
        runtime = NewRuntime();
        if (prefsPath != null) PlayerPrefs.Store = PreferenceStore.Open(prefsPath); // the runtime disposes it
    }

    /// <summary>
    /// A fixed step makes timing repeatable: Seconds(0.9f) is about 54 frames on any machine.
    /// </summary>
    protected void Frames(int n) => runtime.RunFrames(n, Dt);

    protected void Seconds(float s) => runtime.RunSeconds(s, Dt);

    /// <summary>Builds the menu scene and runs its first frame; <paramref name="configure"/> runs before it wakes.</summary>
    protected MenuManager OpenMenu(Action<MenuManager>? configure = null, int levels = 20)
    {
        // The scene is registered anew on each call, so this call's configure and levels are used
        // even though the name stays the same.
        SceneManager.AddScene(MenuScene, () => Build(configure, levels));
        SceneManager.LoadSceneNow(MenuScene);
        // The first frame lets the components start, so callers get a menu that has already read
        // the store and drawn its screen.
        Frames(1);
        return menu;
    }

    void Build(Action<MenuManager>? configure, int levels)
    {
        var go = new GameObject("Menu Manager");
        // Inactive until the end of this method. An active object would wake the manager on
        // AddComponent, before its lists and panels are filled in.
        go.SetActive(false);
        menu = go.AddComponent<MenuManager>();

        var camera = new GameObject("Menu Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 1f, -6f);

        display = new GameObject("Display Bike").transform;
        display.position = new Vector3(0f, 1f, 0f);
        var shell = new GameObject("Shell");
        shell.transform.SetParent(display, false);
        // The collider sits on a child of the display, so a pointer hit has to be traced from the
        // shell to the bike that turns.
        shell.AddComponent<BoxCollider>().size = new Vector3(2f, 1.2f, 1f);

        var shader = Shader.Find("Unlit/Color")!;
        // One set of materials serves all three bikes. Which livery is showing can therefore be
        // read from body.mainTexture, and a test that needs separate paint must give a bike its
        // own material.
        body = new Material(shader) { name = "Body" };
        rider = new Material(shader) { name = "Rider" };
        rims = new Material(shader) { name = "Rims" };
        string[] names = ["Hornet", "Wasp", "Falcon"];
        int[] prices = [0, 500, 1000];
        for (int i = 0; i < names.Length; i++)
        {
            menu.menuVehicles.Add(new MenuVehicle
            {
                name = names[i], resourceName = names[i], vehicle = display, price = prices[i], unlocked = i == 0,
                vehicleBody = body, PersonBody = rider, VehicleRims = rims,
                speed = 0.3f * (i + 1), acceleration = 0.5f, handling = 0.25f * (i + 1), braking = 0.4f,
            });
            // The three lists run parallel to menuVehicles: entry i belongs to bike i. Bike 1, for
            // example, gets Livery 1, Suit 1 and a top speed of 120.
            menu.BikeMaterial.Add(liveries[i]);
            menu.PersonMaterial.Add(suits[i]);
            menu.BikeMaxSpeed.Add(100 + 20 * i);
        }
        for (int i = 0; i < levels; i++)
        {
            // The remainders vary the tracks without a table. Index 4 is level 5: price 500, Race
            // Scene 1, race type 4, difficulty 4, 3 laps and 3 opponents.
            menu.menuTracks.Add(new MenuTrack
            {
                name = "Track " + (i + 1), sceneName = "Race Scene " + (i % 3), price = 100 * (i + 1),
                raceType = (RaceType)(i % 7), aiDifficulty = (AiDifficulty)(i % 8), laps = 2 + i % 3, aiCount = 3 + i % 4,
            });
        }

        var canvas = UI.CreateCanvas("Menu Canvas").transform;
        GameObject Panel(string name) => UI.CreateObject(name, canvas);
        Text Label(string name) => UI.CreateText(canvas, "", name: name);
        Button Press(string name) => UI.CreateButton(canvas, name);
        Image Bar(string name) => UI.CreateImage(canvas, Color.white, name);

        menu.mainPanel = Panel("Main");
        menu.settingsPanel = Panel("Settings");
        menu.trackSelectPanel = Panel("Tracks");
        menu.vehicleSelectPanel = Panel("Vehicles");
        menu.customizePanel = Panel("Customize");
        menu.loadingPanel = Panel("Loading");
        menu.vehicleStats = Panel("Stats");
        menu.menuState = Label("Title");
        menu.playerCurrency = Label("Currency");
        menu.itemPrice = Label("Price");
        menu.vehicleName = Label("Vehicle Name");
        menu.trackName = Label("Track Name");
        menu.trackLength = Label("Track Length");
        menu.raceType = Label("Race Type");
        menu.lapCount = Label("Laps");
        menu.aiCount = Label("Opponents");
        menu.Levelrewardtxt = Label("Reward");
        menu.bestTime = Label("Best Time");
        menu.cart = Bar("Cart");
        menu.locked = Bar("Padlock");
        menu.loadingBar = Bar("Loading Bar");
        menu.trackImage = Bar("Track Image");
        menu.speed = Bar("Speed");
        menu.accel = Bar("Acceleration");
        menu.handling = Bar("Handling");
        menu.braking = Bar("Braking");
        menu.nextArrow = Press("Next");
        menu.prevArrow = Press("Previous");
        menu.selectVehicleButton = Press("Select");
        menu.buyVehicleButton = Press("Buy Vehicle");
        menu.customizeButton = Press("Customize");
        menu.raceButton = Press("Race");
        menu.buyTrackButton = Press("Buy Track");
        menu.promptPanel = Panel("Prompt");
        // The prompt starts hidden so that a shown one proves Buy opened it.
        menu.promptPanel.SetActive(false);
        menu.promptTitle = Label("Prompt Title");
        menu.promptText = Label("Prompt Text");
        menu.accept = Press("Accept");
        menu.cancel = Press("Cancel");
        menu.fadeOnStart = false; // tests that look at the fades switch them on

        // Runs after all the wiring and right before activation, so it can replace anything set
        // above and the manager wakes with the result.
        configure?.Invoke(menu);
        go.SetActive(true);
    }

    /// <summary>
    /// Looks at the object's own flag, not its parents', so a button can count as shown even while
    /// its screen is hidden.
    /// </summary>
    protected static bool Shown(GameObject? panel) => panel != null && panel.activeSelf;

    protected static bool Shown(Button? button) => button != null && button.gameObject.activeSelf;

    /// <summary>The screen panels that are shown, by name.</summary>
    protected string ShownPanels()
    {
        // Two panels open at once would give a list such as "Main,Tracks", so comparing with a
        // single name also proves that the others are hidden. The prompt and the statistics are
        // not screens and are left out.
        var shown = new List<string>();
        foreach (var p in new[] { menu.mainPanel, menu.settingsPanel, menu.trackSelectPanel, menu.vehicleSelectPanel, menu.customizePanel, menu.loadingPanel })
            if (Shown(p)) shown.Add(p!.name);
        return string.Join(",", shown);
    }

    protected void Fund(int amount)
    {
        // The balance exists twice, in the store and as a copy in PlayerData, and both are set so
        // that they agree.
        PlayerPrefs.SetInt(PreferenceKeys.Currency, amount);
        PlayerData.currency = amount;
    }

    /// <summary>Steps the vehicle screen to bike i, waiting out the arrows' guard.</summary>
    protected void ShowVehicle(int i)
    {
        // Steps forward only and relies on the wrap: from bike 2 to bike 1 it goes by way of 0. A
        // press the guard ignores is simply repeated after the wait. An index outside the list
        // would loop for ever.
        while (menu.vehicleIndex != i)
        {
            menu.NextArrow();
            Seconds(0.9f);
        }
    }

    readonly List<string> folders = new();

    /// <summary>A store file in a folder of its own, deleted once the test's runtime has closed it.</summary>
    protected string TempStoreFile()
    {
        // The random part keeps tests that run side by side out of each other's store.
        string folder = Path.Combine(Path.GetTempPath(), "quarnis-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        folders.Add(folder);
        return Path.Combine(folder, "prefs.db");
    }

    void DeleteFolders()
    {
        foreach (var f in folders)
        {
            // A folder that is still in use is left behind, so cleaning up does not fail a test
            // that passed. Exceptions other than IOException still surface.
            try { Directory.Delete(f, recursive: true); }
            catch (IOException) { }
        }
    }
}

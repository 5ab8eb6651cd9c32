/*
 * Builds a plain one-panel menu and runs it. Register ties Build to the scene name; Build makes
 * the widgets and stores them in the fields of a MenuPlaceholderScreen, whose Start later picks
 * the level and wires the buttons. Step changes the level and Show redraws everything that depends
 * on it. Race passes the choice on through MenuManager's static members and PlayerPrefs, then
 * starts loading the race scene, and Update reports the progress.
 */
using Quarnis.Content.Levels;

namespace Quarnis.Content.Scenes;

/// <summary>
/// The "Menu" scene until the front end is built: the game's name, the level to race with its
/// race type and layout, the wallet, and buttons to race it (again), step between the open
/// levels and quit. Leaving a race comes back here.
/// </summary>
public static class MenuPlaceholder
{
    /// <summary>
    /// The same name as MenuScene.SceneName, so code that loads "Menu" by name does not depend on
    /// which builder is registered.
    /// </summary>
    public const string SceneName = "Menu";

    public static void Register() => SceneManager.AddScene(SceneName, Build);

    static void Build()
    {
        var cam = new GameObject("Menu Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromHex("#1E2A36");
        new GameObject("Menu Listener").AddComponent<AudioListener>();

        var canvas = UI.CreateCanvas("Menu Canvas");
        // Added while its widget fields are still null. That works because it first reads them in
        // Start, which runs after Build has filled them.
        var screen = canvas.gameObject.AddComponent<MenuPlaceholderScreen>();

        var title = UI.CreateText(canvas.transform, "QUARNIS", 150, TextAnchor.MiddleCenter, UI.Amber, "Title");
        title.fontStyle = FontStyle.Bold;
        title.gameObject.AddComponent<Outline>().effectDistance = new Vector2(3f, -3f);
        // Anchor and pivot are both top centre, so y is the distance from the canvas's top edge
        // down to the title's top edge.
        UI.RectOf(title.gameObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1400f, 180f), new Vector2(0.5f, 1f));

        var panel = UI.CreatePanel(canvas.transform, "Menu Panel");
        UI.RectOf(panel.gameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(900f, 640f));

        screen.levelText = UI.CreateText(panel.transform, "", 54, TextAnchor.MiddleCenter, UI.LightText, "Level");
        screen.levelText.fontStyle = FontStyle.Bold;
        UI.RectOf(screen.levelText.gameObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(840f, 70f), new Vector2(0.5f, 1f));
        screen.detailText = UI.CreateText(panel.transform, "", 34, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.8f), "Details");
        UI.RectOf(screen.detailText.gameObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -115f), new Vector2(840f, 50f), new Vector2(0.5f, 1f));
        screen.walletText = UI.CreateText(panel.transform, "", 34, TextAnchor.MiddleCenter, UI.Amber, "Wallet");
        UI.RectOf(screen.walletText.gameObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, -165f), new Vector2(840f, 50f), new Vector2(0.5f, 1f));

        // These y values are button centres: Race at -280 with height 80 covers -240 to -320,
        // clear of the wallet line that ends at -215.
        screen.race = Button(panel.transform, "Race", true, -280f);
        screen.next = Button(panel.transform, "Next level", false, -380f);
        screen.previous = Button(panel.transform, "Previous level", false, -470f);
        screen.quit = Button(panel.transform, "Quit", false, -560f);
        // Kept so that Start can reword the button after a race.
        screen.raceLabel = screen.race.GetComponentInChildren<Text>(true);

        screen.loadingText = UI.CreateText(canvas.transform, "", 40, TextAnchor.MiddleCenter, UI.LightText, "Loading");
        UI.RectOf(screen.loadingText.gameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(1000f, 60f), new Vector2(0.5f, 0f));

        var first = canvas.gameObject.AddComponent<SelectOnEnable>();
        first.target = screen.race;
    }

    static Button Button(Transform parent, string label, bool primary, float y)
    {
        var b = UI.CreateButton(parent, label, primary);
        // The pivot is the button's middle while the anchor is the panel's top edge, hence centres
        // in y.
        UI.RectOf(b.gameObject).Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(520f, 80f), new Vector2(0.5f, 0.5f));
        return b;
    }
}

/// <summary>The placeholder menu's behaviour: which level is chosen, and starting its race as Play would.</summary>
public class MenuPlaceholderScreen : MonoBehaviour
{
    /// <summary>
    /// Each use of these widgets checks for null, so the behaviour also runs with some of them left
    /// out.
    /// </summary>
    public Text? levelText, detailText, walletText, loadingText, raceLabel;
    public Button? race, previous, next, quit;

    /// <summary>
    /// Counts from 1, as the level table's indexer is used here, and stays within 1 to LevelCount.
    /// </summary>
    [NonSerialized] int level;
    /// <summary>
    /// Null until a load has started; Race uses it to ignore further presses and Update to know
    /// when to show progress.
    /// </summary>
    [NonSerialized] AsyncOperation? loading;

    /// <summary>
    /// Read from the store on each use. A stored 0 counts as 1, and anything above LevelCount as
    /// LevelCount, so there is at least one level to race.
    /// </summary>
    static int HighestOpen => Math.Clamp(PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels), 1, LevelTable.LevelCount);

    public override void Start()
    {
        bool back = MenuManager.ComingForLevels;
        // The flag is static and outlives the scene, so it is cleared once read; otherwise a later
        // visit would also say "Race again".
        MenuManager.ComingForLevels = false;
        MenuManager.OpenFirstLevel();
        level = Math.Clamp(MenuManager.CurrentLevel, 1, LevelTable.LevelCount);
        if (raceLabel != null) raceLabel.text = back ? "Race again" : "Race";
        race?.onClick.AddListener(Race);
        previous?.onClick.AddListener(() => Step(-1));
        next?.onClick.AddListener(() => Step(1));
        quit?.onClick.AddListener(Application.Quit);
        Show();
    }

    void Step(int by)
    {
        // Stops at the ends instead of wrapping: stepping back from level 1 stays on 1.
        level = Math.Clamp(level + by, 1, HighestOpen);
        Show();
    }

    void Show()
    {
        // Stays null if the table cannot be read. The screen then says "No levels" and Race is
        // disabled, but the wallet and the other buttons are still updated.
        LevelDefinition? def = null;
        try
        {
            def = LevelTable.Shipped[level];
        }
        catch (Tracks.TrackDataException e)
        {
            Debug.LogError("The level table cannot be read: " + e.Message);
        }
        if (levelText != null) levelText.text = def is null ? "No levels" : "Level " + level + ": " + def.Name;
        // Opponents leaves out the player, hence the + 1: 3 laps, 5 opponents and a reward of 1500
        // read "3 laps · 6 racers · $1,500" in an English culture.
        if (detailText != null && def is not null)
            detailText.text = def.RaceType + " · " + def.Laps + (def.Laps == 1 ? " lap · " : " laps · ") + (def.Opponents + 1) + " racers · $" + def.Reward.ToString("N0");
        if (walletText != null) walletText.text = "Wallet $" + PlayerPrefs.GetInt(PreferenceKeys.Currency).ToString("N0");
        if (previous != null) previous.interactable = level > 1;
        if (next != null) next.interactable = level < HighestOpen;
        // Steps that lead nowhere are dimmed, so the focus highlight stays on what can be used.
        Dim(previous);
        // Dim reads interactable, so both calls must follow the assignments above.
        Dim(next);
        if (race != null) race.interactable = def is not null;
    }

    static void Dim(Button? b)
    {
        if (b == null) return;
        // Changes the alpha alone and sets it both ways, so a label dimmed earlier returns to full
        // strength when its button is usable again.
        foreach (var t in b.GetComponentsInChildren<Text>(true)) t.color = t.color with { a = b.interactable ? 1f : 0.35f };
    }

    /// <summary>As Play does: the level's settings into the store, then its race scene.</summary>
    public void Race()
    {
        if (loading != null) return;
        LevelDefinition def;
        try
        {
            // Looked up before anything is written, so a failed read leaves the stored race
            // settings as they were.
            def = LevelTable.Shipped[level];
        }
        catch (Tracks.TrackDataException e)
        {
            Debug.LogError("The level table cannot be read: " + e.Message);
            return;
        }
        // The choice and settings are written before the load begins, so they are in place when
        // the race scene starts.
        MenuManager.CurrentLevel = level;
        MenuManager.CurrentLevelReward = def.Reward;
        PlayerPrefs.SetString(PreferenceKeys.RaceType, def.RaceType);
        PlayerPrefs.SetString(PreferenceKeys.AiDifficulty, def.AiDifficulty);
        PlayerPrefs.SetInt(PreferenceKeys.Laps, def.Laps);
        PlayerPrefs.SetInt(PreferenceKeys.Opponents, def.Opponents);
        // A null result leaves the guard at the top open, so Race can be pressed again after a
        // failed start.
        loading = SceneManager.LoadSceneAsync(def.SceneName);
        if (loading == null) Debug.LogError("No race scene named " + def.SceneName);
    }

    public override void Update()
    {
        // The cast drops the fraction: a progress of 0.678 shows as 67 %.
        if (loading != null && loadingText != null) loadingText.text = "Loading " + (int)(loading.progress * 100f) + " %";
    }
}

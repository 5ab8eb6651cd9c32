/*
 * Runs the real menu scene over a private replay folder and works it with key taps. The
 * constructor points ReplayLibrary at the folder before any menu opens; tests save their replays
 * there, and Open then walks from the main screen to the list. Tests follow the browser's rows,
 * pages and focus, and check what choosing a replay does to MenuManager and ReplayLauncher. These
 * keep static state that outlives the runtime, so Dispose resets it.
 */
using Quarnis.Content.Scenes;

namespace Quarnis.Content.Tests.Scenes;

/// <summary>The menu's Replays screen over a folder of saved replays, driven by keyboard.</summary>
public sealed class MenuReplaysTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly ScriptedInput input = new();
    readonly GameRuntime runtime;
    /// <summary>
    /// Only the path is made here. Tests that need files create the folder, so the empty-list test
    /// runs with it missing.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "quarnis-menu-replays-" + Guid.NewGuid().ToString("N")[..8]);

    public MenuReplaysTests()
    {
        runtime = new GameRuntime(new RuntimeOptions { Input = input, RethrowExceptions = true });
        GameStatics.Reset();
        ContentRegistry.RegisterAll();
        ReplayLibrary.FolderOverride = folder;
    }

    public void Dispose()
    {
        runtime.Dispose();
        ReplayLibrary.FolderOverride = null;
        ReplayLauncher.Cancel();
        ReplayBrowser.ReturnToList = false;
        MenuManager.ComingForLevels = false;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Builds the smallest recording the tests need: one player with two frames, matching
    /// FrameCount. The day sets the place in the newest-first list; the end state and rank set the
    /// result text.
    /// </summary>
    static ReplayRecording Race(int day, int level, string layout, RaceState end, int rank)
    {
        var rec = new ReplayRecording
        {
            Date = new DateTime(2026, 3, day, 12, 0, 0, DateTimeKind.Utc),
            Level = level,
            Scene = "HarbourCity",
            Layout = layout,
            RaceType = RaceType.Circuit,
            Laps = 1,
            EndState = end,
            PlayerRank = rank,
            FrameCount = 2,
        };
        var racer = new RecordedRacer { Name = "You", Vehicle = "Bike", Model = "Player", IsPlayer = true };
        racer.Frames.Add(new VehicleState { Rotation = Quaternion.Identity });
        racer.Frames.Add(new VehicleState { Position = Vector3.UnitZ, Rotation = Quaternion.Identity });
        rec.Racers.Add(racer);
        return rec;
    }

    ReplayBrowser Open()
    {
        SceneManager.LoadSceneNow(MenuScene.SceneName);
        runtime.RunFrames(2, Dt);
        // Passing true also finds inactive objects, which is needed because the browser is looked
        // up before it is opened.
        var browser = Object.FindObjectsOfType<ReplayBrowser>(true).Single();
        Tap(KeyCode.DownArrow);
        Assert.Equal("Replays", Focused?.name);
        Tap(KeyCode.Return);
        Assert.True(browser.IsOpen);
        return browser;
    }

    /// <summary>
    /// Runs two frames after the tap, so that the menu has handled it before the test looks at the
    /// result.
    /// </summary>
    void Tap(KeyCode key)
    {
        input.Tap(key);
        runtime.RunFrames(2, Dt);
    }

    static GameObject? Focused => UIEventSystem.currentSelectedGameObject;

    /// <summary>
    /// Joins the cells of a row, so that one string comparison checks their text and order.
    /// </summary>
    static string Row(ReplayBrowser b, int r) => string.Join(" | ", b.rowTexts[r].Select(t => t.text));

    [Fact]
    public void An_empty_or_missing_folder_says_so_and_Escape_goes_back_to_the_main_screen()
    {
        var browser = Open();
        Assert.Equal(ReplayBrowser.EmptyText, browser.message!.text);
        Assert.All(browser.rows, r => Assert.False(r.gameObject.activeSelf));
        Assert.False(MenuManager.mee!.mainPanel!.activeSelf);
        Assert.Equal("REPLAYS", MenuManager.mee.menuState!.text);
        // With no rows to select, the focus falls on Back.
        Assert.Same(browser.back!.gameObject, Focused);

        Tap(KeyCode.Escape);
        Assert.False(browser.IsOpen);
        Assert.True(MenuManager.mee.mainPanel.activeSelf);
        Assert.Equal(MenuManager.State.Main, MenuManager.mee.state);
        Assert.Equal("", MenuManager.mee.menuState.text);
    }

    [Fact]
    public void Saved_replays_are_listed_newest_first_in_pages_a_damaged_file_left_out_and_a_row_opens_its_level_and_comes_back()
    {
        Directory.CreateDirectory(folder);
        // Two more than a page, saved out of date order.
        for (int d = 1; d <= MenuCanvas.ReplayRows + 2; d++)
        {
            // With six rows to a page this is d * 3 % 8 + 1, which gives days 4, 7, 2, 5, 8, 3, 6,
            // 1. Each day comes once because 3 and 8 share no factor; a page size that makes the
            // sum divisible by 3 would repeat days. The day is also used as the level, so a row
            // shows which recording it holds.
            int day = d * 3 % (MenuCanvas.ReplayRows + 2) + 1;
            ReplayLibrary.Save(Race(day, day, "harbour-loop", day == 1 ? RaceState.KnockedOut : RaceState.Complete, day == 1 ? 6 : 1), "race " + d);
        }
        File.WriteAllBytes(Path.Combine(folder, "broken" + ReplayFile.ReplayExtension), [1, 2, 3, 4, 5]);

        var browser = Open();
        Assert.Equal("", browser.message!.text);
        // The five-byte broken file is not counted among the entries.
        Assert.Equal(MenuCanvas.ReplayRows + 2, browser.Entries.Count);
        Assert.Equal(2, browser.PageCount);
        // The recording is dated in UTC and the row shows local time, so the expected hour is
        // converted too.
        Assert.Equal("2026-03-08 " + new DateTime(2026, 3, 8, 12, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString("HH:mm") + " | Level 8 | harbour-loop | 1st", Row(browser, 0));
        Assert.Same(browser.rows[0].gameObject, Focused);
        Assert.Equal("Page 1 of 2", browser.pageText!.text);

        // Down to the last row, on to Back, right to the next page.
        for (int i = 0; i < MenuCanvas.ReplayRows; i++) Tap(KeyCode.DownArrow);
        Assert.Same(browser.back!.gameObject, Focused);
        Tap(KeyCode.RightArrow);
        Assert.Same(browser.nextPage!.gameObject, Focused);
        Tap(KeyCode.Return);
        // Page counts from 0, while the label counts from 1.
        Assert.Equal(1, browser.Page);
        Assert.Equal("Page 2 of 2", browser.pageText.text);
        // Eight replays less the six on the first page leave two rows here, days 2 and 1.
        Assert.True(browser.rows[1].gameObject.activeSelf);
        Assert.False(browser.rows[2].gameObject.activeSelf);
        Assert.EndsWith("| Level 1 | harbour-loop | Lost, 6th", Row(browser, 1));
        // The next page button has no further to go, so the list takes the focus.
        Assert.Same(browser.rows[0].gameObject, Focused);

        int before = MenuManager.CurrentLevel;
        // The focused row is the day 2 replay of level 2. The current level must start as
        // something else, or the checks for its change and its return would prove nothing.
        Assert.NotEqual(2, before);
        var showroom = Camera.main!;
        Tap(KeyCode.Return);
        Assert.False(browser.IsOpen);
        Assert.Equal(MenuManager.State.Loading, MenuManager.mee!.state);
        Assert.False(showroom.enabled); // covered by the loading screen
        Assert.Equal(2, MenuManager.CurrentLevel);
        Assert.Equal(2, ReplayLauncher.Pending?.Level);

        // Leaving the replay comes back to the menu, which leaving a race opens on vehicle selection.
        MenuManager.ComingForLevels = true;
        SceneManager.LoadSceneNow(MenuScene.SceneName);
        runtime.RunFrames(3, Dt);
        var again = Object.FindObjectsOfType<ReplayBrowser>(true).Single();
        Assert.True(again.IsOpen);
        Assert.Equal(MenuManager.State.Main, MenuManager.mee!.state);
        Assert.False(MenuManager.mee.vehicleSelectPanel!.activeSelf);
        Assert.Same(again.rows[0].gameObject, Focused);
        // Playing the replay changed the current level only for a while; the player's own choice
        // is back.
        Assert.Equal(before, MenuManager.CurrentLevel);
    }

    [Fact]
    public void A_file_spoilt_after_listing_is_refused_with_its_reason_and_the_list_stays()
    {
        Directory.CreateDirectory(folder);
        string path = ReplayLibrary.Save(Race(2, 3, "harbour-loop", RaceState.Complete, 2), "only");
        var browser = Open();
        Assert.EndsWith("| Level 3 | harbour-loop | 2nd", Row(browser, 0));

        // The file is cut to ten bytes after Open has listed it, so the failure comes when the row
        // is chosen and not while listing.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..10]);
        Tap(KeyCode.Return);
        Assert.True(browser.IsOpen);
        Assert.Contains("only" + ReplayFile.ReplayExtension, browser.message!.text);
        Assert.Equal(MenuManager.State.Main, MenuManager.mee!.state);
        // The refused replay leaves nothing pending, and the menu has not gone on to loading.
        Assert.Null(ReplayLauncher.Pending);
    }
}

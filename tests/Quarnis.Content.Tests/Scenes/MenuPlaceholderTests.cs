/*
 * Drives the placeholder menu screen by invoking its buttons' click events and running frames.
 * Each test sets the stored preferences and MenuManager statics it needs, and only then calls
 * Open, which loads the scene and returns its screen. The statics outlive a runtime, so they are
 * set before each test and put back after it.
 */
using Quarnis.Content.Scenes;

namespace Quarnis.Content.Tests.Scenes;

public sealed class MenuPlaceholderTests : IDisposable
{
    readonly GameRuntime runtime = new(new RuntimeOptions { RethrowExceptions = true });

    public MenuPlaceholderTests()
    {
        MenuManager.CurrentLevel = 1;
        MenuManager.ComingForLevels = false;
        MenuPlaceholder.Register();
    }

    public void Dispose()
    {
        MenuManager.ComingForLevels = false;
        MenuManager.CurrentLevel = 1;
        runtime.Dispose();
    }

    MenuPlaceholderScreen Open()
    {
        SceneManager.LoadSceneNow(MenuPlaceholder.SceneName);
        runtime.RunFrames(2);
        return Object.FindObjectOfType<MenuPlaceholderScreen>()!;
    }

    [Fact]
    public void Back_from_a_race_it_offers_the_same_level_again_and_the_open_ones_around_it()
    {
        PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 3);
        MenuManager.CurrentLevel = 2;
        MenuManager.ComingForLevels = true;
        var menu = Open();
        // Opening the menu uses up the flag, so a later visit does not count as coming from a
        // race.
        Assert.False(MenuManager.ComingForLevels);
        Assert.Equal("Race again", menu.raceLabel!.text);
        Assert.StartsWith("Level 2: ", menu.levelText!.text);
        // Level 2 with three levels unlocked has an open neighbour on both sides.
        Assert.True(menu.next!.interactable);
        Assert.True(menu.previous!.interactable);
        menu.next.onClick.Invoke();
        Assert.StartsWith("Level 3: ", menu.levelText.text);
        Assert.False(menu.next.interactable); // level 4 is not open yet
    }

    [Fact]
    public void A_fresh_store_opens_level_one_and_Race_starts_it_as_Play_would()
    {
        var menu = Open();
        Assert.Equal("Race", menu.raceLabel!.text);
        // Opening the menu on an empty store also writes the first unlocked level.
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.UnlockedLevels));
        Assert.False(menu.next!.interactable);
        bool built = false;
        var level = Quarnis.Content.Levels.LevelTable.Shipped[1];
        SceneManager.AddScene(level.SceneName, () => built = true);
        menu.race!.onClick.Invoke();
        runtime.RunFrames(3);
        Assert.True(built);
        Assert.Equal(level.RaceType, PlayerPrefs.GetString(PreferenceKeys.RaceType));
        Assert.Equal(level.Laps, PlayerPrefs.GetInt(PreferenceKeys.Laps));
        Assert.Equal(level.Reward, MenuManager.CurrentLevelReward);
    }
}

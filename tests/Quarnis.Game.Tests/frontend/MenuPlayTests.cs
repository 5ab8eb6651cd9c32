/*
 * Follows a choice from the menu into a race: what Play stores, how the loading bar moves, and
 * which speed and textures the race takes over. The race scene replaces the menu scene, so the
 * choice crosses over through PlayerPrefs, static members of MenuManager and MenuCatalogue. Tests
 * that really load a race call RegisterRaceScenes before Play, because the menu looks the scene up
 * by name. One test leaves the scene out to see the menu recover.
 */
using System.Collections;

namespace Quarnis.Game.Tests;

public class MenuPlayTests : MenuTest
{
    readonly List<float> barFills = new();

    // A race scene that takes a few frames to build, so the loading bar has something to show.
    void RegisterRaceScenes()
    {
        // The three names are the ones the scene builder hands out to its tracks with i % 3, so
        // each track finds a scene.
        for (int i = 0; i < 3; i++)
            SceneManager.AddScene("Race Scene " + i, Stages);
    }

    static IEnumerator Stages()
    {
        new GameObject("Race Stub");
        // The yields spread the build over several steps, and their values rise, so a bar that
        // follows them can only grow.
        yield return 0.3f;
        yield return 0.6f;
        yield return 0.9f;
    }

    [Fact]
    public void Play_stores_the_race_and_races_the_owned_bike_chosen_last_not_the_one_browsed()
    {
        RegisterRaceScenes();
        // 600 pays for the Wasp at 500. Three open levels make the track screen start on level 3,
        // and one step back gives level 2.
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 600);
        PlayerPrefs.SetInt(PreferenceKeys.UnlockedLevels, 3);
        OpenMenu();
        menu.VehicleSelect();
        ShowVehicle(1);
        menu.Buy();
        menu.accept!.onClick.Invoke();
        menu.ChooseVehicle();
        menu.VehicleSelect();
        ShowVehicle(2); // looking at a bike not owned
        menu.TrackSelect();
        menu.PreviousArrow(); // level 2

        menu.Play();
        Assert.Equal(MenuManager.State.Loading, menu.state);
        Assert.Equal("Loading", ShownPanels());
        // Index 1 is the bike confirmed with ChooseVehicle. The Falcon on display at index 2 is
        // not owned and must not leak into the stored race.
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.SelectedVehicle));
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.MVehicleIndex));
        Assert.Equal("Wasp", PlayerPrefs.GetString(PreferenceKeys.PlayerVehicle));
        var track = menu.menuTracks[1];
        Assert.Equal(track.raceType.ToString(), PlayerPrefs.GetString(PreferenceKeys.RaceType));
        Assert.Equal(track.aiDifficulty.ToString(), PlayerPrefs.GetString(PreferenceKeys.AiDifficulty));
        Assert.Equal(track.aiCount, PlayerPrefs.GetInt(PreferenceKeys.Opponents));
        Assert.Equal(track.laps, PlayerPrefs.GetInt(PreferenceKeys.Laps));
        Assert.Equal(2, MenuManager.CurrentLevel);

        // The image is kept in a local because the loop goes on until the menu has been destroyed.
        var bar = menu.loadingBar!;
        // Nothing here sets menu to null: a destroyed engine object compares equal to null, which
        // is how the end of loading is seen. The limit of ten frames turns a load that never ends
        // into a failed assert.
        for (int k = 0; k < 10 && menu != null; k++)
        {
            barFills.Add(bar.fillAmount);
            Frames(1);
        }
        Assert.True(menu == null, "the race scene replaces the menu");
        Assert.Equal(track.sceneName, SceneManager.GetActiveScene().name);
        Assert.Contains(barFills, f => f > 0f && f < 1f);
        // Comparing the list with its sorted self checks that the bar never moves backwards, while
        // equal neighbours are allowed.
        Assert.Equal(barFills.OrderBy(f => f), barFills);
    }

    [Fact]
    public void A_track_scene_that_does_not_exist_leaves_the_choice_stored_and_the_menu_usable()
    {
        // The name must be changed before the menu wakes. RegisterRaceScenes is not called here,
        // so Play finds nothing to load and has to return from the loading screen, with the race
        // settings already written.
        OpenMenu(m => m.menuTracks[0].sceneName = "No Such Scene");
        menu.TrackSelect();
        menu.Play();
        Assert.Equal(MenuManager.State.TrackSelect, menu.state);
        Assert.Equal("Tracks", ShownPanels());
        Assert.Equal(nameof(RaceType.Circuit), PlayerPrefs.GetString(PreferenceKeys.RaceType));
        Assert.Equal("Hornet", PlayerPrefs.GetString(PreferenceKeys.PlayerVehicle));
    }

    [Fact]
    public void The_chosen_bike_reaches_the_race_after_the_menu_scene_is_gone()
    {
        RegisterRaceScenes();
        var fittedBody = new Texture2D(2, 2) { name = "Fitted Paint" };
        var fittedRims = new Texture2D(2, 2) { name = "Fitted Rims" };
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 1000);
        OpenMenu(m =>
        {
            // Wasp wears its own paint and rims, fitted in an earlier run.
            var wasp = m.menuVehicles[1];
            // The Wasp gets materials of its own here. On the shared ones the next bike shown
            // would replace the fitted texture.
            wasp.vehicleBody = new Material(body) { name = "Wasp Body", mainTexture = fittedBody };
            wasp.VehicleRims = new Material(rims) { name = "Wasp Rims", mainTexture = fittedRims };
            PlayerPrefs.SetInt(PreferenceKeys.CurrentBodyColor("Wasp"), 2);
            PlayerPrefs.SetInt(PreferenceKeys.CurrentRim("Wasp"), 1);
        });
        menu.VehicleSelect();
        ShowVehicle(1);
        menu.Buy();
        menu.accept!.onClick.Invoke();
        menu.ChooseVehicle();
        menu.TrackSelect();
        menu.Play();
        for (int k = 0; k < 10 && menu != null; k++) Frames(1);
        Assert.True(menu == null && MenuManager.mee == null, "the menu is gone");

        // These are separate copies, so a fitted texture found on them can only have been put
        // there by the race, not left over from the menu.
        var raceBody = new Material(body) { name = "Race Body" };
        var raceRider = new Material(rider) { name = "Race Rider" };
        var raceRims = new Material(rims) { name = "Race Rims" };
        var race = TestTrack.Load(new TestTrack.Options
        {
            configure = t =>
            {
                t.rm.BikeMaterial = raceBody;
                t.rm.PersonMaterial = raceRider;
                t.rm.RimMaterial = raceRims;
            },
        });
        Frames(2);

        var player = TestTrack.Racers().Single(r => r.CompareTag("Player"));
        // The builder lists top speeds of 100 + 20 * i, so bike 1 must race at 120.
        Assert.Equal(120f, player.GetComponent<Motorbike_Controller>()!.topSpeed);
        Assert.Same(fittedBody, raceBody.mainTexture);
        Assert.Same(suits[1], raceRider.mainTexture);
        Assert.Same(fittedRims, raceRims.mainTexture);
        Assert.Equal(MenuCatalogue.menuTracks[MenuManager.CurrentLevel - 1].aiDifficulty, TrackRecords.AiDifficultyOf(MenuManager.CurrentLevel));
        Assert.NotNull(race.rm);
    }

    [Fact]
    public void A_bike_races_in_its_livery_or_in_the_paint_committed_to_it()
    {
        OpenMenu();
        PlayerPrefs.SetInt(PreferenceKeys.MVehicleIndex, 0);
        Assert.Same(liveries[0], MenuCatalogue.BodyTexture(0));
        // The shared rim material was given no texture, so there is none to pass on.
        Assert.Null(MenuCatalogue.RimTexture(0));
        Assert.Null(MenuCatalogue.BodyTexture(9)); // an index past the lists gives nothing, not a crash
        Assert.False(MenuCatalogue.TryTopSpeed(9, out _));

        // Paint committed to a bike is what it races in, whatever the shared display shows later.
        var paint = new Texture2D(2, 2) { name = "Paint" };
        MenuCatalogue.FitBody(2, paint);
        menu.VehicleSelect();
        menu.NextArrow();
        // The paint belongs to bike 2 while the display has moved to bike 1, so the two lookups
        // must differ: one comes from the catalogue, the other from the shared material.
        Assert.Same(paint, MenuCatalogue.BodyTexture(2));
        Assert.Same(liveries[1], body.mainTexture);

        Restart(null); // a new game: the old catalogue does not leak into it
        Assert.Empty(MenuCatalogue.menuVehicles);
        Assert.False(MenuCatalogue.TryTopSpeed(0, out _));
        OpenMenu();
        // The livery textures belong to the test and survive the restart, but the fitted paint
        // must be gone, so bike 2 is back in its listed livery.
        Assert.Same(liveries[2], MenuCatalogue.BodyTexture(2));
    }
}

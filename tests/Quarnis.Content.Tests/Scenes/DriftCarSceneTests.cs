namespace Quarnis.Content.Tests.Scenes;

/// <summary>The race scenes put the player in the drift car for drift events, and on the chosen bike otherwise.</summary>
public class DriftCarSceneTests : RaceSceneTest
{
    [Fact]
    public void The_drift_level_puts_the_player_in_the_drift_car_with_its_scorer_camera_and_arrow()
    {
        var c = Load("ForestHills", 20);
        Frames(30);
        var player = c.Race.Manager.mainplayer!;
        Assert.NotNull(player.GetComponent<Car_Controller>());
        Assert.Null(player.GetComponent<Motorbike_Controller>());
        Assert.NotNull(player.GetComponent<DriftPointController>());
        Assert.Equal(Propulsion.RWD, player.GetComponent<Car_Controller>()!._propulsion);
        Assert.Equal(InputTypes.Desktop, player.GetComponent<PlayerControl>()!.inputType);
        Assert.NotNull(player.GetComponent<WaypointArrow>()!.waypointArrow);
        Assert.Equal(Vehicles.RaceVehicles.ChaseDistance, Object.FindObjectOfType<PlayerCamera>(true)!.distance);
        Assert.Single(Object.FindObjectsOfType<Statistics>());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_drift_race_chosen_in_the_settings_is_driven_in_the_car_too_and_a_circuit_race_on_the_bike()
    {
        // The settings store the race type the race then loads: a drift race on a circuit level.
        var c = Load("ForestHills", 12);
        Frames(5);
        Assert.NotNull(c.Race.Manager.mainplayer!.GetComponent<Motorbike_Controller>());
        Assert.Null(Object.FindObjectOfType<Car_Controller>());

        PlayerPrefs.SetString(PreferenceKeys.RaceType, nameof(RaceType.Drift));
        content = null;
        SceneManager.LoadSceneNow("ForestHills");
        Frames(5);
        Assert.NotNull(content!.Race.Manager.mainplayer!.GetComponent<Car_Controller>());
        Assert.Empty(Errors);
    }
}

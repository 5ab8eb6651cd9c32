using Quarnis.Content.Controls;
using Quarnis.Content.Scenes;

namespace Quarnis.Content.Vehicles;

/// <summary>
/// Fits a race with its cars: built only when the race turns out to be driven in cars (a drift
/// event), fitted for the player like the bike they stand in for, and owned by the race's scene.
/// </summary>
public static class RaceVehicles
{
    public const float ChaseDistance = 6.8f;
    public const float ChaseHeight = 2.1f;

    public static RaceVehicleChoice Fit(RaceManager rm, bool alwaysCars = false)
    {
        var choice = rm.gameObject.AddComponent<RaceVehicleChoice>();
        choice.alwaysCars = alwaysCars;
        choice.buildCars = owner => Build(rm, owner);
        return choice;
    }

    static (GameObject player, List<GameObject> opponents) Build(RaceManager rm, GameObject owner)
    {
        var player = CarTemplates.Player();
        var bike = rm.playerCar;
        // The bike's direction arrow and choice of controls carry over to the car.
        var arrow = player.AddComponent<WaypointArrow>();
        var bikeArrow = bike != null ? bike.GetComponent<WaypointArrow>() : null;
        if (bikeArrow != null) arrow.waypointArrow = bikeArrow.waypointArrow;
        var bikeDriver = bike != null ? bike.GetComponent<PlayerControl>() : null;
        PlayerBikeControls.Apply(player, bikeDriver != null ? bikeDriver.inputType == InputTypes.Mobile : TouchControls.OnScreenControlsChosen);
        SceneTemplates.Own(player, owner);
        // A car is longer and wider than a bike: the chase view sits further back and higher.
        var chase = Object.FindObjectOfType<PlayerCamera>(true);
        if (chase != null)
        {
            chase.distance = ChaseDistance;
            chase.height = ChaseHeight;
        }
        // A race of one (every drift event) needs no opponents.
        var opponents = rm.totalRacers > 1 ? SceneTemplates.Own(CarTemplates.Opponents(), owner) : new List<GameObject>();
        return (player, opponents);
    }
}

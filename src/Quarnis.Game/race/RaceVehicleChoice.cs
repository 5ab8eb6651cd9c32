namespace Quarnis;

/// <summary>
/// Which kind of vehicle a race is driven in: drift events in cars (the only vehicle that
/// scores drift points), every other race on the chosen bike. Asked by the race controller
/// just before it spawns, once the race type is known; the cars are built only then, so a
/// bike race never pays for them.
/// </summary>
public class RaceVehicleChoice : MonoBehaviour
{
    /// <summary>Drive cars whatever the race type (headless races of cars).</summary>
    public bool alwaysCars;

    /// <summary>Builds the player's car and the computer drivers' cars for the race that owns <c>GameObject</c>.</summary>
    [NonSerialized] public Func<GameObject, (GameObject player, List<GameObject> opponents)>? buildCars;

    public static bool DrivesCars(RaceType type) => type == RaceType.Drift;

    /// <summary>Puts cars in place of the bikes when the race is driven in cars; true when it did.</summary>
    public bool Apply(RaceManager rm)
    {
        if (buildCars == null || !(alwaysCars || DrivesCars(rm._raceType))) return false;
        var (player, opponents) = buildCars(gameObject);
        rm.playerCar = player;
        rm.opponentCars = opponents;
        Debug.Log("The race is driven in cars: " + player.name);
        return true;
    }
}

/*
 * Checks that a race's bikes give way to cars when the race is a drift or the component's flag
 * asks for cars, and stay otherwise. The theory supplies race type, flag and expected answer, and
 * the test puts manager and choice on one inactive object, applies the choice and reads the
 * vehicles back from the manager.
 */
namespace Quarnis.Game.Tests;

public class RaceVehicleChoiceTests : GameTest
{
    public static TheoryData<RaceType, bool, bool> Races => new()
    {
        { RaceType.Drift, false, true },
        { RaceType.Circuit, false, false },
        { RaceType.TimeTrial, false, false },
        { RaceType.Elimination, false, false },
        { RaceType.Circuit, true, true },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void Only_drift_races_or_a_race_asked_for_in_cars_swap_the_bikes_for_cars(RaceType type, bool alwaysCars, bool cars)
    {
        // Held off, so the race does not start: only the choice is asked.
        var holder = new GameObject("Race");
        holder.SetActive(false);
        var rm = holder.AddComponent<RaceManager>();
        rm._raceType = type;
        var bike = new GameObject("Bike");
        rm.playerCar = bike;
        rm.opponentCars = [new GameObject("Opponent Bike")];
        var choice = holder.AddComponent<RaceVehicleChoice>();
        choice.alwaysCars = alwaysCars;
        int built = 0;
        // The stub stands in for real car building and counts its calls, so a case that keeps its
        // bikes also proves no cars were built.
        choice.buildCars = owner =>
        {
            built++;
            Assert.Same(holder, owner);
            return (new GameObject("Car"), [new GameObject("Opponent Car")]);
        };
        Assert.Equal(cars, choice.Apply(rm));
        Assert.Equal(cars ? 1 : 0, built);
        Assert.Equal(cars ? "Car" : "Bike", rm.playerCar!.name);
        Assert.Equal(cars ? "Opponent Car" : "Opponent Bike", Assert.Single(rm.opponentCars).name);
    }
}

namespace Quarnis;

/// <summary>One bike the menu offers, in the designers' order; its position is the bike's index.</summary>
[Serializable]
public class MenuVehicle
{
    public string name = "";
    /// <summary>Shown as the bike's name, stored as the chosen bike, and its ownership key.</summary>
    public string resourceName = "";
    /// <summary>The model the menu turns; record 0's model is the display model every bike is shown on.</summary>
    public Transform? vehicle;
    public int price;
    /// <summary>Owned; true in the designers' data means owned from the start.</summary>
    public bool unlocked;
    public Material? PersonBody;
    public Material? vehicleBody;
    public Material? VehicleRims;
    /// <summary>Targets of the statistic bars, 0 to 1.</summary>
    public float speed, acceleration, handling, braking;
}

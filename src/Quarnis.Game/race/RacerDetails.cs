namespace Quarnis;

/// <summary>Who a racer is: shown in the standings and results.</summary>
[Serializable]
public class RacerDetails
{
    public string racerName = "";
    public string vehicleName = "";
}

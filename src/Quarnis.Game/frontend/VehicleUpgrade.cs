namespace Quarnis;

/// <summary>A performance upgrade's stat changes. Nothing offers one yet; the record keeps the shape for it.</summary>
[Serializable]
public class VehicleUpgrade
{
    public string vehicle_name = "";
    public float speed;
    public float acceleration;
    public float handling;
    public float braking;
}

namespace Quarnis.Content.Vehicles;

/// <summary>
/// How a catalogue bike rides: the controller settings that differ between bikes. Top speed is
/// in the controller's display unit (miles per hour), as the race hands it over.
/// </summary>
public sealed record BikeRide(int topSpeed, float engineTorque, float boost, float brakeForce, float brakeTorque,
    float maxSteerAngle, float steerHelper, float traction)
{
    /// <summary>Puts these settings on a bike's controller (before its first frame, so the gears follow the top speed).</summary>
    public void ApplyTo(Motorbike_Controller bike)
    {
        bike.topSpeed = topSpeed;
        bike.engineTorque = engineTorque;
        bike.boost = boost;
        bike.brakeForce = brakeForce;
        bike.brakeTorque = brakeTorque;
        bike.maxSteerAngle = maxSteerAngle;
        bike.steerHelper = steerHelper;
        bike.traction = traction;
    }
}

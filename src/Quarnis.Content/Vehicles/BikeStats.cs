namespace Quarnis.Content.Vehicles;

/// <summary>
/// A bike's four statistic bars, 0 to 1, worked out from the settings it rides with, so the
/// bars always tell how it rides: top speed; the time to 100 km/h that its push and rear-wheel
/// drive give; the distance its brakes stop it in from 100 km/h; and how closely its path
/// follows its heading in a turn. Each figure is placed on a fixed scale, so adding a bike
/// never moves another's bars.
/// </summary>
public readonly record struct BikeStats(float speed, float acceleration, float handling, float braking)
{
    const float Mass = BikeTemplates.Mass;
    const float Hundred = 100f / 3.6f;
    /// <summary>What share of the rear wheel's torque reaches the road as push (the rest spins the tyre), measured flat out.</summary>
    const float DriveShare = 0.35f;
    /// <summary>The most the rear tyre pushes with, whatever the torque.</summary>
    const float DriveGrip = 1150f;
    /// <summary>What share of the brakes' pull the bike shows as deceleration, measured from full stops.</summary>
    const float BrakeShare = 0.685f;

    public static BikeStats Of(BikeRide ride) => new(
        Scale(ride.topSpeed, 100f, 190f),
        Scale(EstimatedZeroToHundred(ride), 4f, 1.5f),
        Mathf.Clamp01(0.85f * Scale(PathFollowing(ride), 1.4f, 3.4f) + 0.15f * Scale(ride.traction, 0.3f, 0.9f)),
        Scale(EstimatedStoppingDistance(ride), 22f, 8f));

    /// <summary>Seconds from standing to 100 km/h: the constant push plus the rear tyre's share of the torque, over the mass.</summary>
    public static float EstimatedZeroToHundred(BikeRide ride)
    {
        float push = ride.boost + MathF.Min(DriveShare * ride.engineTorque / BikeModel.WheelRadius, DriveGrip);
        return Hundred / MathF.Max(0.1f, push / Mass);
    }

    /// <summary>Metres to stop from 100 km/h under full brake.</summary>
    public static float EstimatedStoppingDistance(BikeRide ride)
    {
        float deceleration = BrakeShare * (ride.brakeForce + ride.brakeTorque / BikeModel.WheelRadius) / Mass;
        return Hundred * Hundred / (2f * MathF.Max(0.1f, deceleration));
    }

    /// <summary>
    /// How many times its own turn the bike's path turns: each step the path takes back
    /// <see cref="BikeRide.steerHelper"/> of the heading change it missed, a geometric series.
    /// </summary>
    public static float PathFollowing(BikeRide ride) => 1f / MathF.Max(0.05f, 1f - ride.steerHelper);

    /// <summary>Where <paramref name="value"/> lies from <paramref name="low"/> (0) to <paramref name="high"/> (1), clamped; high may be below low.</summary>
    static float Scale(float value, float low, float high) => Mathf.Clamp01((value - low) / (high - low));
}

namespace Quarnis.Content.Vehicles;

/// <summary>
/// One car as designed: its name and model, shape, paint and driver's colours, engine sound,
/// and the values its driving model takes.
/// </summary>
public sealed record CarDesign
{
    public required string name { get; init; }
    public required string model { get; init; }
    public int number { get; init; }
    public Propulsion propulsion { get; init; }
    public required Color primary { get; init; }
    public required Color secondary { get; init; }
    public Color rim { get; init; } = Color.FromHex("#C8CDD4");
    public required Color suit { get; init; }
    public required Color helmet { get; init; }
    public string engineSound { get; init; } = "";
    public bool wing { get; init; }

    // Shape, metres.
    public float length { get; init; } = 4.2f;
    public float width { get; init; } = 1.8f;
    public float wheelbase { get; init; } = 2.6f;
    public float track { get; init; } = 1.56f;
    public float wheelRadius { get; init; } = 0.33f;
    public float tyreWidth { get; init; } = 0.24f;
    public float beltHeight { get; init; } = 0.82f;
    public float roofHeight { get; init; } = 1.3f;
    public float cabinFront { get; init; } = 0.6f;
    public float cabinBack { get; init; } = -1.05f;
    public float rearRake { get; init; } = 0.35f;

    // Driving.
    public float mass { get; init; } = 1200f;
    /// <summary>Centre of mass above the ground and along the car (negative: towards the rear).</summary>
    public float comHeight { get; init; } = 0.42f;
    public float comZ { get; init; }
    public float engineTorque { get; init; } = 800f;
    public float brakeTorque { get; init; } = 2000f;
    public float handbrakeTorque { get; init; } = 6000f;
    public float maxSteerAngle { get; init; } = 30f;
    public float steerAtTopSpeed { get; init; } = 1f;
    public float topGearTorqueShare { get; init; } = 1f;
    public float topSpeed { get; init; } = 150f;
    public float boost { get; init; } = 100f;
    public float brakeForce { get; init; } = 15000f;
    public float antiRoll { get; init; } = 8000f;
    public float downforce { get; init; } = 50f;
    public float steerHelper { get; init; } = 0.8f;
    public float traction { get; init; } = 0.5f;
    public WheelFrictionCurve frontGrip { get; init; } = WheelFrictionCurve.DefaultSideways;
    public WheelFrictionCurve rearGrip { get; init; } = WheelFrictionCurve.DefaultSideways;
    /// <summary>Along the tyre: a peak well above the default, so full throttle from rest lays rubber without going up in smoke.</summary>
    public WheelFrictionCurve forwardGrip { get; init; } = new() { extremumSlip = 0.4f, extremumValue = 1.25f, asymptoteSlip = 0.9f, asymptoteValue = 0.85f, stiffness = 1f };
}

namespace Quarnis;

public enum ReplayState
{
    Recording = 0,
    Playing = 1,
    NONE = 2,
}

/// <summary>One recorded physics step of a racer.</summary>
[Serializable]
public struct VehicleState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float Throttle;
    public float Brake;
    public float Handbrake;
    public float Steer;
    /// <summary>What the bike showed at this step besides its pose: skids, nitro, brake light (<see cref="RecordedEffects"/>).</summary>
    public byte Effects;
}

/// <summary>Bits of <see cref="VehicleState.Effects"/>.</summary>
public static class RecordedEffects
{
    public const byte FrontSkid = 1;
    public const byte RearSkid = 2;
    public const byte Nitro = 4;
    public const byte BrakeLight = 8;
    /// <summary>The racer was in the scene at this step; a racer gone from the race stands still.</summary>
    public const byte Present = 16;
}

/// <summary>The motorbike chassis's lean at one recorded step.</summary>
[Serializable]
public struct MotorbikeChassisState
{
    public Quaternion chassisRot;
}

/// <summary>One racer's recording slot.</summary>
[Serializable]
public class Racer
{
    public Transform? racer;
    public List<VehicleState> vehicleState = new();
    public Car_Controller? carController;
    public Motorbike_Controller? motorbikeController;
    public Transform? motorbikeChassis;
    public List<MotorbikeChassisState> motorbikeChassisState = new();
    [NonSerialized] public Rigidbody? body;
    [NonSerialized] public RiderVisuals? visuals;
    [NonSerialized] public CarVisuals? carVisuals;
}

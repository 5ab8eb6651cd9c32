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
}

/// <summary>
/// Records every racer once per physics step from the start signal until the player's race
/// ends. This holds the recording side the race session drives; playback and the viewer's
/// controls come with the replay work.
/// </summary>
public class ReplayManager : MonoBehaviour
{
    public static ReplayManager? instance;

    public ReplayState replayState = ReplayState.NONE;
    public List<Racer> racers = new();
    public int CurrentFrame;
    public int TotalFrames;
    public float ReplayPercent;
    public int PlaybackSpeed = 1;

    public ReplayManager()
    {
        for (int k = 0; k < 100; k++) racers.Add(new Racer());
    }

    public override void Awake() => instance = this;

    public void GetRacersAndStartRecording(Statistics[] allRacers)
    {
        int n = Math.Min(allRacers.Length, racers.Count);
        if (racers.Count > n) racers.RemoveRange(n, racers.Count - n);
        for (int k = 0; k < n; k++)
        {
            var slot = racers[k];
            var go = allRacers[k].gameObject;
            slot.racer = go.transform;
            slot.carController = go.GetComponent<Car_Controller>();
            slot.motorbikeController = go.GetComponent<Motorbike_Controller>();
            if (slot.motorbikeController != null && slot.motorbikeController.chassis != null)
                slot.motorbikeChassis = slot.motorbikeController.chassis.transform;
        }
        replayState = ReplayState.Recording;
    }

    public int GetTotalFrames() => racers.Count > 0 ? racers[0].vehicleState.Count : 0;

    public override void FixedUpdate()
    {
        if (replayState == ReplayState.Recording) Record();
    }

    void Record()
    {
        for (int k = 0; k < racers.Count; k++)
        {
            var slot = racers[k];
            if (slot.racer == null) continue;
            var t = slot.racer;
            var body = slot.racer.GetComponent<Rigidbody>();
            var state = new VehicleState
            {
                Position = t.position,
                Rotation = t.rotation,
                Velocity = body != null ? body.velocity : Vector3.Zero,
                AngularVelocity = body != null ? body.angularVelocity : Vector3.Zero,
            };
            if (slot.carController != null)
            {
                var car = slot.carController;
                state.Throttle = car.motorInput;
                state.Brake = car.brakeInput;
                state.Handbrake = car.handbrakeInput;
                state.Steer = car.steerInput;
                slot.vehicleState.Add(state);
            }
            if (slot.motorbikeController != null)
            {
                var bike = slot.motorbikeController;
                state.Throttle = bike.motorInput;
                state.Brake = bike.brakeInput;
                state.Handbrake = 0f;
                state.Steer = bike.steerInput;
                slot.vehicleState.Add(state);
                if (slot.motorbikeChassis != null)
                    slot.motorbikeChassisState.Add(new MotorbikeChassisState { chassisRot = slot.motorbikeChassis.localRotation });
            }
        }
    }
}

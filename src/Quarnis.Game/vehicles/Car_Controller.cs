namespace Quarnis;

/// <summary>
/// The car's vehicle interface: the motorbike's fields plus a handbrake. The driving model
/// comes with the car work.
/// </summary>
public class Car_Controller : MonoBehaviour
{
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
    public float topSpeed = 150f;
    public float currentSpeed;
    public int currentGear;
    public bool controllable;
    public bool usingNitro;
    public float nitroCapacity = 1f;
    public float motorInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
}

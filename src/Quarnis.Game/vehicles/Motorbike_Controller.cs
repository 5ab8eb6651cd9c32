namespace Quarnis;

public enum SpeedUnit
{
    MPH = 0,
    KPH = 1,
}

/// <summary>
/// The motorbike's vehicle interface: the fields drivers, the race session, recorders and
/// screens read and write. The driving model itself comes with the drivetrain work.
/// </summary>
public class Motorbike_Controller : MonoBehaviour
{
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
    public float topSpeed = 150f;
    public float currentSpeed;
    public Animator? MyANim;
    public int currentGear;
    public AudioSource? engineAudioSource;
    public bool IsAi = true;
    public bool controllable;
    public bool usingNitro;
    public float MovingDirection;
    public GameObject? chassis;
    public float nitroCapacity = 1f;
    public float motorInput;
    public float brakeInput;
    public float steerInput;
    public Quaternion targetAngle = new(0f, 0f, 0f, 0f);
}

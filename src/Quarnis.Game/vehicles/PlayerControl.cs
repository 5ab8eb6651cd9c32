namespace Quarnis;

public enum InputTypes
{
    Desktop = 0,
    Mobile = 1,
    /// <summary>Reads the on-screen controls, exactly like <see cref="Mobile"/>.</summary>
    Automatic = 2,
}

public enum MobileSteerType
{
    TiltToSteer = 0,
    TouchSteer = 1,
}

/// <summary>
/// The player's driver: every frame turns the keyboard, the gamepad or the on-screen controls
/// into the bike's throttle, brake, steering and nitro, and passes pause and respawn requests
/// to the race session. The race session switches it off when the computer takes over.
/// </summary>
public class PlayerControl : MonoBehaviour
{
    public InputTypes inputType = InputTypes.Automatic;
    public Car_Controller? car_controller;
    public Motorbike_Controller? bike_controller;
    public MobileSteerType mobileSteerType = MobileSteerType.TiltToSteer;
    public bool autoAcceleration;
    /// <summary>
    /// Metres per second up to which full steering turns the front wheel through the bike's whole
    /// range. Faster, full steering shrinks as 1/speed, which keeps the sideways pull of a held
    /// key about the same at any speed: a bike at speed turns hard on a few degrees, and a key
    /// or stick held all the way would throw it across the road, or slide the front tyre.
    /// </summary>
    public float fullLockSpeed = 7f;
    /// <summary>The least share of the range full steering keeps, however fast the bike goes.</summary>
    public float fastSteerShare = 0.08f;
    /// <summary>
    /// The car's speed (metres per second) up to which full steering keeps the whole range; faster
    /// it shrinks as 1/speed² to <see cref="carFastSteerShare"/>. The sideways pull of a turn grows
    /// with speed² at one angle, so a held key then asks about the same grip at any speed and
    /// turns the car instead of spinning it. Steering into a slide keeps the whole range, to catch it.
    /// </summary>
    public float carFullLockSpeed = 9f;
    public float carFastSteerShare = 0.04f;

    public override void Awake()
    {
        car_controller = GetComponent<Car_Controller>();
        bike_controller = GetComponent<Motorbike_Controller>();
    }

    public override void Start()
    {
        if (InputManager.instance == null)
        {
            Debug.LogError("No Input Manager Found! Please Create an Input Manager by going to Window/Quarnis/RaceComponents");
            enabled = false;
            return;
        }
        autoAcceleration = PlayerPrefs.GetString(PreferenceKeys.AutoAcceleration) == "True";
        if (inputType != InputTypes.Desktop && MobileControlManager.instance != null)
            MobileControlManager.instance.UpdateControls(this);
    }

    public override void Update()
    {
        var inputs = InputManager.instance;
        if (inputs == null) return;
        if (inputType == InputTypes.Desktop)
        {
            if (inputs.inputDevice == InputDevice.XboxController) GamepadReading(inputs.xboxControllerInput);
            else KeyboardReading(inputs.keyboardInput);
        }
        else TouchReading(inputs.mobileInput);
    }

    void KeyboardReading(KeyboardInput k)
    {
        float vertical = Input.GetAxis(k.verticalAxis);
        float accel = autoAcceleration ? 1f : Mathf.Clamp01(vertical);
        float brake = Mathf.Clamp01(-vertical);
        float handbrake = Mathf.Clamp01(Input.GetAxis(k.handbrakeAxis));
        float steer = Mathf.Clamp(Input.GetAxis(k.horizontalAxis), -1f, 1f);
        steer *= SpeedShare(steer);
        bool nitro = Input.GetKey(k.nitroKey);
        SendInputs(accel, brake, steer, handbrake, nitro);

        if (Input.GetKeyDown(k.pauseKey) && RaceManager.instance != null) RaceManager.instance.PauseRace();
        if (Input.GetKeyDown(k.respawnKey)) Respawn();
    }

    void GamepadReading(XboxControllerInput x)
    {
        float accel = autoAcceleration ? 1f : Mathf.Clamp01(Input.GetAxis(x.verticalAxis));
        float brake = Mathf.Clamp01(Input.GetAxis(x.negativeVerticalAxis));
        float steer = Mathf.Clamp(Input.GetAxis(x.horizontalAxis), -1f, 1f);
        steer *= SpeedShare(steer);
        float handbrake = Input.GetButton(x.handbrakeButton) ? 1f : 0f;
        bool nitro = Input.GetButton(x.nitroButton);
        SendInputs(accel, brake, steer, handbrake, nitro);

        if (Input.GetButtonDown(x.pauseButton) && RaceManager.instance != null) RaceManager.instance.PauseRace();
        if (Input.GetButton(x.respawnButton)) Respawn();
    }

    void TouchReading(MobileInput m)
    {
        float steer;
        if (mobileSteerType == MobileSteerType.TouchSteer)
            steer = m.steerRight != null && m.steerLeft != null ? m.steerRight.inputValue - m.steerLeft.inputValue : 0f;
        // Tilt in g; the bike limits its own steering angle. A desktop has no accelerometer.
        else steer = Input.acceleration.X;
        steer *= SpeedShare(steer);

        // The throttle drops to 0 the moment the button is let go; the brake ramps down.
        float accel = autoAcceleration ? 1f : m.accelerate != null && m.accelerate.buttonPressed ? m.accelerate.inputValue : 0f;
        float brake = m.brake != null ? m.brake.inputValue : 0f;
        float handbrake = m.handBrake != null ? m.handBrake.inputValue : 0f;
        bool nitro = m.nitro != null && m.nitro.buttonPressed;
        SendInputs(accel, brake, steer, handbrake, nitro);
    }

    /// <summary>
    /// The share of the bike's steering range that full steering gives at this speed: 1 up to
    /// <see cref="fullLockSpeed"/>, then falling as 1/speed to <see cref="fastSteerShare"/>.
    /// </summary>
    public float SteerShare(float metresPerSecond)
    {
        float v = MathF.Abs(metresPerSecond);
        if (!(v > fullLockSpeed)) return 1f;
        return Math.Clamp(fullLockSpeed / v, Math.Clamp(fastSteerShare, 0f, 1f), 1f);
    }

    float SpeedShare(float steer)
    {
        if (bike_controller != null) return bike_controller.SpeedFactor > 0f ? SteerShare(bike_controller.ExactSpeed / bike_controller.SpeedFactor) : 1f;
        return car_controller != null ? CarSteerShare(car_controller, steer) : 1f;
    }

    /// <summary>
    /// The share of the car's steering range that <paramref name="steer"/> gets: the whole range
    /// up to <see cref="carFullLockSpeed"/> or when it steers into a slide of more than 5°
    /// (counter-steer), else falling as 1/speed² to <see cref="carFastSteerShare"/>.
    /// </summary>
    public float CarSteerShare(Car_Controller car, float steer)
    {
        float slip = car.SlipAngle;
        if (steer != 0f && MathF.Abs(slip) > 5f && MathF.Sign(steer) == MathF.Sign(slip)) return 1f;
        var v = car.LocalVelocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (!(speed > carFullLockSpeed)) return 1f;
        float share = carFullLockSpeed / speed;
        return Math.Clamp(share * share, Math.Clamp(carFastSteerShare, 0f, 1f), 1f);
    }

    /// <summary>
    /// Writes the bike's inputs. Without throttle the bike gets a light 0.1 brake, which slows it
    /// rolling forwards and backs it up from a standstill, and nothing once it rolls backwards.
    /// </summary>
    public void SendInputs(float accel, float brake, float steer, float handbrake, bool nitro)
    {
        if (bike_controller != null)
        {
            if (accel > 0f)
            {
                bike_controller.motorInput = accel;
                bike_controller.brakeInput = brake;
            }
            else
            {
                bike_controller.motorInput = 0f;
                bike_controller.brakeInput = RaceUI.Backmoving ? 0f : 0.1f;
            }
            bike_controller.steerInput = steer;
            bike_controller.usingNitro = nitro;
        }
        if (car_controller != null)
        {
            car_controller.motorInput = brake > 0f ? 0f : accel;
            car_controller.brakeInput = brake;
            car_controller.steerInput = steer;
            car_controller.handbrakeInput = handbrake;
            car_controller.usingNitro = nitro;
        }
    }

    /// <summary>Asks the race session to put this racer back on the route at the last node it passed.</summary>
    public void Respawn()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        var record = GetComponent<Statistics>();
        if (record == null || record.lastPassedNode == null) return;
        rm.RespawnRacer(transform, record.lastPassedNode, 3f);
    }
}

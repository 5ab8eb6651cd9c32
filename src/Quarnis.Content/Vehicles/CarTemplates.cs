using Quarnis.Content.Audio;

namespace Quarnis.Content.Vehicles;

/// <summary>
/// The cars as templates, built like the bikes: a root with its rigid body, driver (computer
/// or player), <see cref="Car_Controller"/>, racer record and progress tracker; a body
/// collider; four wheel colliders with <see cref="Wheels"/> and skid sound; and the visible
/// car with its driver and steering wheel.
/// </summary>
public static class CarTemplates
{
    public const float SuspensionTravel = 0.2f;
    /// <summary>Ray height of the computer driver's sensors: above the bonnet of a car ahead.</summary>
    public const float SensorHeight = 0.6f;
    public const string PlayerName = "Player Car";

    /// <summary>A light rear-drive coupé with a wing: drifts under the handbrake and catches with counter-steer.</summary>
    public static readonly CarDesign Drift = new()
    {
        name = "Kestrel RS",
        model = "Kestrel RS",
        number = 86,
        propulsion = Propulsion.RWD,
        primary = Color.FromHex("#F2C230"),
        secondary = Color.FromHex("#1C1F24"),
        rim = Color.FromHex("#2C2F36"),
        suit = Color.FromHex("#1C1F24"),
        helmet = Color.FromHex("#F2C230"),
        engineSound = SoundNames.EngineCar,
        wing = true,
        length = 4.25f,
        roofHeight = 1.28f,
        mass = 1150f,
        comHeight = 0.42f,
        comZ = -0.05f,
        engineTorque = 1300f,
        topGearTorqueShare = 0.55f,
        handbrakeTorque = 6000f,
        maxSteerAngle = 34f,
        steerAtTopSpeed = 0.4f,
        topSpeed = 125f,
        boost = 300f,
        antiRoll = 12000f,
        frontGrip = new WheelFrictionCurve { extremumSlip = 0.2f, extremumValue = 1.1f, asymptoteSlip = 0.5f, asymptoteValue = 0.85f, stiffness = 1f },
        rearGrip = new WheelFrictionCurve { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.6f, asymptoteValue = 0.8f, stiffness = 1f },
    };

    /// <summary>A front-drive hot hatch: planted, understeers gently, quick off the line.</summary>
    public static readonly CarDesign Hatch = new()
    {
        name = "Volta GTi",
        model = "Volta GTi",
        number = 14,
        propulsion = Propulsion.FWD,
        primary = Color.FromHex("#2E6FD8"),
        secondary = Color.FromHex("#F2F2F2"),
        suit = Color.FromHex("#17325E"),
        helmet = Color.FromHex("#F2F2F2"),
        engineSound = SoundNames.EngineCarHatch,
        length = 3.95f,
        width = 1.75f,
        wheelbase = 2.5f,
        track = 1.5f,
        wheelRadius = 0.31f,
        tyreWidth = 0.22f,
        beltHeight = 0.86f,
        roofHeight = 1.42f,
        cabinFront = 0.75f,
        cabinBack = -1.55f,
        rearRake = 0.1f,
        mass = 1100f,
        comHeight = 0.45f,
        comZ = 0.15f,
        engineTorque = 800f,
        maxSteerAngle = 32f,
        steerAtTopSpeed = 0.4f,
        topSpeed = 130f,
        boost = 300f,
        antiRoll = 10000f,
        // The traction bonus goes to the driven fronts: the rears get as much of their own, or
        // the car would be looser at the back than the drift car and weave at speed.
        rearGrip = new WheelFrictionCurve { extremumSlip = 0.2f, extremumValue = 1.6f, asymptoteSlip = 0.5f, asymptoteValue = 1.2f, stiffness = 1f },
    };

    public static IReadOnlyList<CarDesign> All { get; } = [Drift, Hatch];

    /// <summary>Opponents' paint: the two cars in other colours, each easy to tell apart.</summary>
    static readonly (Color paint, Color second, Color suit)[] OpponentPaints =
    [
        (Color.FromHex("#D83A34"), Color.FromHex("#F2F2F2"), Color.FromHex("#F2F2F2")),
        (Color.FromHex("#3FAE4A"), Color.FromHex("#1C1F24"), Color.FromHex("#1C1F24")),
        (Color.FromHex("#7B3FC4"), Color.FromHex("#F2C230"), Color.FromHex("#3A1F63")),
        (Color.FromHex("#F07A1A"), Color.FromHex("#2C2F36"), Color.FromHex("#2C2F36")),
        (Color.FromHex("#1FA7A0"), Color.FromHex("#F2F2F2"), Color.FromHex("#0E4F4B")),
        (Color.FromHex("#E0468E"), Color.FromHex("#1C1F24"), Color.FromHex("#1C1F24")),
        (Color.FromHex("#F2F2F2"), Color.FromHex("#D83A34"), Color.FromHex("#D83A34")),
    ];

    /// <summary>The player's car: the drift car unless another is named.</summary>
    public static GameObject Player(CarDesign? design = null) => Build(design ?? Drift, player: true);

    /// <summary>Seven computer-driven cars, the two models taken in turn, each in its own paint.</summary>
    public static List<GameObject> Opponents()
    {
        var list = new List<GameObject>();
        for (int i = 0; i < OpponentPaints.Length; i++)
        {
            var (paint, second, suit) = OpponentPaints[i];
            var basis = i % 2 == 0 ? Drift : Hatch;
            var design = basis with
            {
                name = "Opponent " + basis.model + " " + (i + 1),
                primary = paint,
                secondary = second,
                suit = suit,
                helmet = paint,
                number = 20 + 7 * i,
            };
            list.Add(Build(design, player: false));
        }
        return list;
    }

    /// <summary>The look of a car without its physics, for the showroom and the showcase.</summary>
    public static GameObject Display(CarDesign design)
    {
        var root = new GameObject("Display " + design.name);
        var parts = CarModel.Build(root.transform, design, new CarModel.Materials(design));
        parts.brakeLights.SetActive(false);
        parts.nitro.SetActive(false);
        return root;
    }

    public static GameObject Build(CarDesign design, bool player)
    {
        var root = GameObject.CreateTemplate(player ? PlayerName : design.name);
        if (player) root.tag = "Player";
        var t = root.transform;

        var body = root.AddComponent<Rigidbody>();
        body.mass = design.mass;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;

        // The driver comes before the car: a computer driver's difficulty sets the top speed
        // before the car builds its gears from it.
        if (player) root.AddComponent<PlayerControl>();
        else root.AddComponent<OpponentControl>().sensorHeight = SensorHeight;
        var car = root.AddComponent<Car_Controller>();
        root.AddComponent<Statistics>().racerDetails = new RacerDetails { racerName = design.name, vehicleName = design.model };
        root.AddComponent<ProgressTracker>();

        var shape = Child(t, "Body Collider", Vector3.Zero);
        var box = shape.AddComponent<BoxCollider>();
        // Clear of the road by the height of the bumpers: a box that grazes the road mesh makes
        // contacts every step, and the body needs none there (the wheels carry it).
        float bottom = 0.4f;
        box.center = new Vector3(0f, (bottom + design.roofHeight) * 0.5f, 0f);
        box.size = new Vector3(design.width, design.roofHeight - bottom, design.length);

        float x = design.track * 0.5f, z = design.wheelbase * 0.5f;
        var fl = WheelCollider(t, "FL Wheel Collider", new Vector3(-x, 0f, z), design, design.frontGrip);
        var fr = WheelCollider(t, "FR Wheel Collider", new Vector3(x, 0f, z), design, design.frontGrip);
        var rl = WheelCollider(t, "RL Wheel Collider", new Vector3(-x, 0f, -z), design, design.rearGrip);
        var rr = WheelCollider(t, "RR Wheel Collider", new Vector3(x, 0f, -z), design, design.rearGrip);

        var parts = CarModel.Build(t, design, new CarModel.Materials(design));

        var engine = Child(t, "Engine Sound", new Vector3(0f, 0.5f, design.propulsion == Propulsion.FWD ? 1.3f : 1.1f)).AddComponent<AudioSource>();
        engine.playOnAwake = false;
        engine.volume = 0.75f;
        var nitroSource = Child(t, "Nitro Sound", new Vector3(0.5f, 0.3f, -design.length * 0.5f)).AddComponent<AudioSource>();
        nitroSource.playOnAwake = false;
        nitroSource.volume = 0f;

        car._propulsion = design.propulsion;
        car.FL_Wheel = parts.frontLeft;
        car.FR_Wheel = parts.frontRight;
        car.RL_Wheel = parts.rearLeft;
        car.RR_Wheel = parts.rearRight;
        car.FL_WheelCollider = fl;
        car.FR_WheelCollider = fr;
        car.RL_WheelCollider = rl;
        car.RR_WheelCollider = rr;
        car.engineTorque = design.engineTorque;
        car.brakeTorque = design.brakeTorque;
        car.handbrakeTourque = design.handbrakeTorque;
        car.maxSteerAngle = design.maxSteerAngle;
        car.steerAtTopSpeed = design.steerAtTopSpeed;
        car.topGearTorqueShare = design.topGearTorqueShare;
        car.topSpeed = design.topSpeed;
        car.boost = design.boost;
        car.brakeForce = design.brakeForce;
        car.antiRollAmount = design.antiRoll;
        car.downforce = design.downforce;
        car.steerHelper = design.steerHelper;
        car.traction = design.traction;
        car.centerOfMass = new Vector3(0f, design.comHeight, design.comZ);
        car.steeringWheel = parts.steeringWheel;
        car.brakelightGroup = parts.brakeLights;
        car.nitroGroup = parts.nitro;
        car.engineAudioSource = engine;
        car.nitroAudioSource = nitroSource;
        car.engineSound = SoundLibrary.Shared.Get(design.engineSound.Length > 0 ? design.engineSound : SoundNames.EngineCar);
        car.nitroSound = SoundLibrary.Shared.Get(SoundNames.Nitro);
        foreach (string crash in SoundNames.Crashes) car.crashSounds.Add(SoundLibrary.Shared.Get(crash));
        car.enableNitro = true;
        car.enableSlipstream = true;
        car.slipstreamRayHeight = 0.7f;
        return root;
    }

    static WheelCollider WheelCollider(Transform root, string name, Vector3 at, CarDesign design, WheelFrictionCurve sideways)
    {
        // The hub with the springs fully compressed: at rest the springs hold it half way down
        // the travel, a wheel's radius above the road.
        var go = Child(root, name, at + new Vector3(0f, design.wheelRadius + SuspensionTravel * 0.5f, 0f));
        var wheel = go.AddComponent<WheelCollider>();
        wheel.radius = design.wheelRadius;
        wheel.suspensionDistance = SuspensionTravel;
        wheel.suspensionSpring = new JointSpring { spring = 25000f, damper = 2000f, targetPosition = 0.5f };
        wheel.forwardFriction = design.forwardGrip;
        wheel.sidewaysFriction = sideways;
        // Tyre forces act a little below the centre of mass: the body leans in a corner but the
        // sideways push cannot lever it over.
        wheel.forceAppPointDistance = design.comHeight * 0.6f;
        var skid = go.AddComponent<AudioSource>();
        skid.playOnAwake = false;
        skid.volume = 0f;
        go.AddComponent<Wheels>().wheelCollider = wheel;
        return wheel;
    }

    static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }
}

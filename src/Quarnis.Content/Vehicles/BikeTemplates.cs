namespace Quarnis.Content;

/// <summary>
/// The racing bikes as templates: the player's bike and the opponents', each a root with its
/// rigid body, rider (computer or player), <see cref="Motorbike_Controller"/>, racer record and
/// progress tracker; body colliders; front and rear wheel colliders with <see cref="Wheels"/>
/// and skid sound; and the visible bike with its leaning chassis and rider.
/// </summary>
public static class BikeTemplates
{
    /// <summary>Bike and rider together.</summary>
    public const float Mass = 300f;
    /// <summary>Hubs of both wheel colliders above the ground with the springs fully compressed.</summary>
    public const float WheelColliderHeight = BikeModel.WheelRadius + 0.1f;
    public const float SuspensionTravel = 0.2f;
    /// <summary>Low and a little behind the middle: the bike sits on its tyres and does not tip onto its nose.</summary>
    public static readonly Vector3 CentreOfMass = new(0f, 0.32f, -0.05f);
    /// <summary>
    /// Ray height of the computer rider's sensors: the bike's pivot is at the road and its body
    /// collider starts 0.33 m up, so rays from the pivot would skim the road and pass under other bikes.
    /// </summary>
    public const float SensorHeight = 0.7f;

    public static GameObject Player()
    {
        var bike = Build(BikeLivery.Player, player: true);
        // Only the player's own bike turns the direction arrow.
        bike.AddComponent<WaypointArrow>();
        return bike;
    }

    public static List<GameObject> Opponents()
    {
        var list = new List<GameObject>();
        foreach (var livery in BikeLivery.Opponents) list.Add(Build(livery, player: false));
        return list;
    }

    public static GameObject Build(BikeLivery livery, bool player)
    {
        var root = GameObject.CreateTemplate(livery.name);
        if (player) root.tag = "Player";
        var t = root.transform;

        var body = root.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;

        // The rider comes before the bike: the engine starts components in order, so a computer
        // rider's difficulty sets the top speed before the bike builds its gears from it.
        if (player) root.AddComponent<PlayerControl>();
        else root.AddComponent<OpponentControl>().sensorHeight = SensorHeight;
        var bike = root.AddComponent<Motorbike_Controller>();
        root.AddComponent<Statistics>().racerDetails = new RacerDetails { racerName = livery.name, vehicleName = livery.model };
        root.AddComponent<ProgressTracker>();

        // The shape the bike meets others with: below the root, so respawn layer changes reach it,
        // and not on the leaning chassis, so it never has to be rebuilt.
        var shape = Child(t, "Body Collider", Vector3.Zero);
        var box = shape.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.86f, -0.02f);
        box.size = new Vector3(0.5f, 1.06f, 1.86f);

        var front = WheelCollider(t, "Front Wheel Collider", BikeModel.HubZ, out var frontWheel);
        var rear = WheelCollider(t, "Rear Wheel Collider", -BikeModel.HubZ, out var rearWheel);
        rear.forwardFriction = new WheelFrictionCurve { extremumSlip = 0.3f, extremumValue = 1.4f, asymptoteSlip = 0.8f, asymptoteValue = 0.8f, stiffness = 1f };

        var materials = new BikeModel.Materials(livery);
        var parts = BikeModel.Build(t, livery, materials);
        var animator = RiderModel.Build(parts.chassis.transform, BikeModel.Seat, livery, materials.rider);

        var engine = Child(t, "Engine Sound", new Vector3(0f, 0.5f, 0f)).AddComponent<AudioSource>();
        engine.playOnAwake = false;
        engine.volume = 0.2f;
        var nitroSource = Child(t, "Nitro Sound", new Vector3(0.19f, 0.5f, -0.9f)).AddComponent<AudioSource>();
        nitroSource.playOnAwake = false;
        nitroSource.volume = 0f;

        bike.IsAi = !player;
        bike.frontWheelTransform = parts.frontWheel;
        bike.rearWheelTransform = parts.rearWheel;
        bike.frontWheelCollider = front;
        bike.rearWheelCollider = rear;
        bike.centerOfMass = CentreOfMass;
        bike.MyANim = animator;
        bike.chassis = parts.chassis;
        bike.handlebars = parts.handlebars;
        bike.brakelightGroup = parts.brakeLights;
        bike.nitroGroup = parts.nitro;
        bike.engineAudioSource = engine;
        bike.nitroAudioSource = nitroSource;
        bike.engineSound = SoundLibrary.Shared.Get(player ? SoundNames.EngineBike : SoundNames.EngineBikeOpponent);
        bike.nitroSound = SoundLibrary.Shared.Get(SoundNames.Nitro);
        foreach (string crash in SoundNames.Crashes) bike.crashSounds.Add(SoundLibrary.Shared.Get(crash));
        bike.enableNitro = true;
        bike.enableSlipstream = true;
        // Out of the bike's own body, at the height of the bike ahead.
        bike.slipstreamRayHeight = 0.8f;

        frontWheel.wheelCollider = front;
        rearWheel.wheelCollider = rear;
        return root;
    }

    static WheelCollider WheelCollider(Transform root, string name, float z, out Wheels wheels)
    {
        var go = Child(root, name, new Vector3(0f, WheelColliderHeight, z));
        var wheel = go.AddComponent<WheelCollider>();
        wheel.radius = BikeModel.WheelRadius;
        wheel.suspensionDistance = SuspensionTravel;
        wheel.suspensionSpring = new JointSpring { spring = 60000f, damper = 4500f, targetPosition = 0.5f };
        // Tyre forces act near the centre of mass, so braking and power do not pitch the bike over.
        wheel.forceAppPointDistance = CentreOfMass.Y - 0.05f;
        var skid = go.AddComponent<AudioSource>();
        skid.playOnAwake = false;
        skid.volume = 0f;
        wheels = go.AddComponent<Wheels>();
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

namespace Quarnis.Content.Vehicles;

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
    /// <summary>The player's bike's name, whichever bike it is.</summary>
    public const string PlayerName = "Player Bike";

    /// <summary>The player's bike: the catalogue's first, in its own colours.</summary>
    public static GameObject Player() => Player(0, -1, -1);

    /// <summary>
    /// The player's bike as catalogue bike <paramref name="catalogIndex"/> rides and looks, in
    /// body colour and rims by their positions in the catalogue's lists (outside them, the
    /// bike's own). The race raises the top speed itself from the menu's table; it is the same.
    /// </summary>
    public static GameObject Player(int catalogIndex, int colourIndex, int rimIndex)
    {
        var entry = BikeCatalog.At(catalogIndex) ?? throw new ArgumentOutOfRangeException(nameof(catalogIndex), catalogIndex, $"Vehicle indices run from 0 to {BikeCatalog.Count - 1}.");
        var materials = new BikeModel.Materials(entry.livery, BikeCatalog.ColourTexture(colourIndex, catalogIndex),
            BikeCatalog.SuitTexture(catalogIndex), BikeCatalog.RimTexture(rimIndex, catalogIndex));
        var bike = Build(entry.livery, player: true, materials);
        entry.ride.ApplyTo(bike.GetComponent<Motorbike_Controller>()!);
        // Only the player's own bike turns the direction arrow.
        bike.AddComponent<WaypointArrow>();
        return bike;
    }

    /// <summary>
    /// The player's bike as the store says: the bike under "MVehicleIndex" with the colour and
    /// rims fitted to it. A bike index outside the catalogue, or a bike neither free nor bought,
    /// races the first bike; a fitted position outside its list wears the bike's own.
    /// </summary>
    public static GameObject SelectedPlayer()
    {
        var (bike, colour, rim) = Selection();
        return Player(bike, colour, rim);
    }

    /// <summary>What <see cref="SelectedPlayer"/> builds: vehicle index, colour and rim positions (−1 for the bike's own).</summary>
    public static (int bike, int colour, int rim) Selection()
    {
        int index = PlayerPrefs.GetInt(PreferenceKeys.MVehicleIndex);
        var entry = BikeCatalog.At(index);
        if (entry is null)
        {
            Debug.LogWarning("Vehicle index " + index + " is not in the catalogue of " + BikeCatalog.Count + " bikes; racing the " + BikeCatalog.Bikes[0].resourceName + ".");
            index = 0;
            entry = BikeCatalog.Bikes[0];
        }
        else if (!entry.unlocked && !PreferenceKeys.GetFlag(entry.resourceName))
        {
            Debug.LogWarning(entry.resourceName + " is not owned; racing the " + BikeCatalog.Bikes[0].resourceName + ".");
            index = 0;
            entry = BikeCatalog.Bikes[0];
        }
        return (index, Fitted(PreferenceKeys.CurrentBodyColor(entry.resourceName), BikeCatalog.Colours.Count, "colour"),
            Fitted(PreferenceKeys.CurrentRim(entry.resourceName), BikeCatalog.Rims.Count, "rim"));
    }

    static int Fitted(string key, int count, string what)
    {
        if (!PlayerPrefs.HasKey(key)) return -1;
        int at = PlayerPrefs.GetInt(key);
        if (at >= 0 && at < count) return at;
        Debug.LogWarning("The fitted " + what + " " + at + " under \"" + key + "\" is not in the list of " + count + "; the bike wears its own.");
        return -1;
    }

    /// <summary>
    /// Re-dresses a built bike (a template, a copy, or the menu's display model) as catalogue
    /// bike <paramref name="catalogIndex"/> in a colour and rims: its bodywork, suit and rim
    /// materials take the textures. Those materials are shared with the bike's template and
    /// copies, as the race expects of the player's bike.
    /// </summary>
    public static void ApplyLivery(GameObject bike, int catalogIndex, int colourIndex, int rimIndex)
    {
        var m = BikeModel.FindMaterials(bike);
        if (m.body != null) m.body.mainTexture = BikeCatalog.ColourTexture(colourIndex, catalogIndex);
        if (m.rider != null) m.rider.mainTexture = BikeCatalog.SuitTexture(catalogIndex);
        if (m.rim != null) m.rim.mainTexture = BikeCatalog.RimTexture(rimIndex, catalogIndex);
    }

    /// <summary>
    /// The look of a bike without its physics: bike and rider on a stand, the rider in
    /// <paramref name="pose"/>, for the menu's display model and the showcase. Re-dress it with
    /// <see cref="ApplyLivery"/>.
    /// </summary>
    public static GameObject Display(int catalogIndex, int colourIndex, int rimIndex, string pose = RiderPoses.OneLegControl)
    {
        var entry = BikeCatalog.At(catalogIndex) ?? throw new ArgumentOutOfRangeException(nameof(catalogIndex), catalogIndex, $"Vehicle indices run from 0 to {BikeCatalog.Count - 1}.");
        var root = new GameObject("Display Bike");
        var materials = new BikeModel.Materials(entry.livery, BikeCatalog.ColourTexture(colourIndex, catalogIndex),
            BikeCatalog.SuitTexture(catalogIndex), BikeCatalog.RimTexture(rimIndex, catalogIndex));
        var parts = BikeModel.Build(root.transform, materials);
        // Standing still: no brake lamp, no flames.
        parts.brakeLights.SetActive(false);
        parts.nitro.SetActive(false);
        var animator = RiderModel.Build(parts.chassis.transform, BikeModel.Seat, materials.rider);
        AddRiderIK(animator, parts);
        animator.SetTrigger(pose);
        return root;
    }

    public static List<GameObject> Opponents()
    {
        var list = new List<GameObject>();
        foreach (var livery in BikeLivery.Opponents) list.Add(Build(livery, player: false));
        return list;
    }

    public static GameObject Build(BikeLivery livery, bool player) => Build(livery, player, new BikeModel.Materials(livery));

    static GameObject Build(BikeLivery livery, bool player, BikeModel.Materials materials)
    {
        var root = GameObject.CreateTemplate(player ? PlayerName : livery.name);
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
        root.AddComponent<ContactShadow>().material = BikeEffects.ContactShadowMaterial();

        // The shape the bike meets others with: below the root, so respawn layer changes reach it,
        // and not on the leaning chassis, so it never has to be rebuilt.
        var shape = Child(t, "Body Collider", Vector3.Zero);
        var box = shape.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.86f, -0.02f);
        box.size = new Vector3(0.5f, 1.06f, 1.86f);

        var front = WheelCollider(t, "Front Wheel Collider", BikeModel.HubZ, out var frontWheel);
        var rear = WheelCollider(t, "Rear Wheel Collider", -BikeModel.HubZ, out var rearWheel);
        rear.forwardFriction = new WheelFrictionCurve { extremumSlip = 0.3f, extremumValue = 1.4f, asymptoteSlip = 0.8f, asymptoteValue = 0.8f, stiffness = 1f };

        var parts = BikeModel.Build(t, materials);
        var animator = RiderModel.Build(parts.chassis.transform, BikeModel.Seat, materials.rider);
        AddRiderIK(animator, parts);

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

    /// <summary>Distance ahead of the rider's head of the point the head looks at.</summary>
    public const float LookAhead = 4f;

    /// <summary>
    /// Puts the rider's IK on: hand targets on the grips and foot targets on the pegs where the
    /// riding pose has the wrists and ankles (so at rest the reach changes nothing), a look
    /// target ahead of the head, and the reference hands for the fingers.
    /// </summary>
    static IKRacer AddRiderIK(Animator animator, BikeModel.Parts parts)
    {
        var rider = animator.transform;
        var rest = RiderRig.WorldPose(RiderPoses.Riding);
        Transform Target(Transform on, string name, HumanBodyBones bone)
        {
            var t = new GameObject(name).transform;
            t.SetParent(on, false);
            var (joint, rotation) = rest[bone];
            t.position = rider.TransformPoint(joint);
            t.rotation = rider.rotation * rotation;
            return t;
        }
        var ik = animator.gameObject.AddComponent<IKRacer>();
        ik.seatPosition = rider.localPosition;
        ik.leftHandTarget = Target(parts.leftGrip, "Left Hand Target", HumanBodyBones.LeftHand);
        ik.rightHandTarget = Target(parts.rightGrip, "Right Hand Target", HumanBodyBones.RightHand);
        ik.leftFootTarget = Target(parts.leftPeg, "Left Foot Target", HumanBodyBones.LeftFoot);
        ik.rightFootTarget = Target(parts.rightPeg, "Right Foot Target", HumanBodyBones.RightFoot);
        var look = new GameObject("Driver Look Target").transform;
        look.SetParent(parts.chassis.transform, false);
        var head = rest[HumanBodyBones.Head];
        look.position = rider.TransformPoint(head.joint + Vector3.Transform(new Vector3(0f, 0.15f, LookAhead), head.rotation));
        ik.driverLookTarget = look;
        ik.initialDriverLookX = look.localPosition.X;
        ik.leftHandRef = RiderModel.BuildHandReference(rider, left: true);
        ik.rightHandRef = RiderModel.BuildHandReference(rider, left: false);
        return ik;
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

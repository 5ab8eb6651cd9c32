namespace Quarnis.Content.Vehicles;

/// <summary>
/// The visible bike, built in the chassis's space (ground at y = 0, +Z forward): bodywork painted
/// by its livery's texture, frame, engine and exhaust, the steering head with fork and bars, two
/// wheels with tyres and rims, brake lights and the nitro flames. The chassis leans about the
/// line where the tyres meet the road.
/// </summary>
public static class BikeModel
{
    public const float WheelRadius = 0.32f;
    public const float HubZ = 0.70f;
    /// <summary>Where the steering turns: straight above the front hub.</summary>
    public static readonly Vector3 SteeringHead = new(0f, 1.0f, HubZ);
    /// <summary>The rider's origin on the seat.</summary>
    public static readonly Vector3 Seat = new(0f, 0.85f, -0.15f);

    static readonly Color Dark = Color.FromHex("#24262B");
    static readonly Color Metal = Color.FromHex("#9AA0A8");
    static readonly Color Engine = Color.FromHex("#3F4249");
    static readonly Color Tyre = Color.FromHex("#1A1B1E");
    static readonly Color Lamp = Color.FromHex("#FFF6D8");

    /// <summary>The parts the controller and the rider need to find.</summary>
    public sealed class Parts
    {
        public GameObject chassis = null!;
        public GameObject handlebars = null!;
        public Transform frontWheel = null!, rearWheel = null!;
        public GameObject brakeLights = null!;
        public GameObject nitro = null!;
        public Transform leftGrip = null!, rightGrip = null!, leftPeg = null!, rightPeg = null!;
    }

    /// <summary>
    /// The bike's materials: the painted bodywork and the rider's suit (each one texture from its
    /// livery), the rims, everything else coloured by its vertices, and the brake lamp.
    /// </summary>
    public sealed class Materials
    {
        public readonly Material body, parts, rider, rim, brakeLight;

        public Materials(BikeLivery livery) : this(livery, BikeTextures.Body(livery), BikeTextures.Suit(livery), BikeTextures.StockRim(livery)) { }

        public Materials(BikeLivery livery, Texture2D bodyTexture, Texture2D suitTexture, Texture2D rimTexture)
        {
            body = Lit(BodyMaterialPrefix + livery.name, Color.white);
            body.mainTexture = bodyTexture;
            parts = Lit("Bike Parts", Color.white);
            rider = Lit(RiderMaterialPrefix + livery.name, Color.white);
            rider.mainTexture = suitTexture;
            rim = new Material(Shader.Find("Transparent/Diffuse")!) { name = RimMaterialPrefix + livery.name, color = Color.white };
            rim.mainTexture = rimTexture;
            brakeLight = Unlit("Brake Light", Color.FromHex("#FF2A1A"));
        }
    }

    /// <summary>A built bike's painted materials, found by their renderers' names; null where a part is missing.</summary>
    public static (Material? body, Material? rider, Material? rim) FindMaterials(GameObject bike)
    {
        Material? body = null, rider = null, rim = null;
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.sharedMaterial;
            if (m == null) continue;
            if (body == null && r.gameObject.name == "Bodywork") body = m;
            else if (rim == null && r.gameObject.name == "Rim") rim = m;
            else if (rider == null && m.name.StartsWith(RiderMaterialPrefix, StringComparison.Ordinal)) rider = m;
        }
        return (body, rider, rim);
    }

    public const string BodyMaterialPrefix = "Bike Body ";
    public const string RiderMaterialPrefix = "Rider ";
    public const string RimMaterialPrefix = "Rim ";

    static Material Lit(string name, Color c) => new(Shader.Find("Standard")!) { name = name, color = c };
    static Material Unlit(string name, Color c) => new(Shader.Find("Unlit/Color")!) { name = name, color = c };

    static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    public static Parts Build(Transform root, Materials m)
    {
        var parts = new Parts();
        var chassis = Child(root, "Chassis", Vector3.Zero);
        parts.chassis = chassis;
        var c = chassis.transform;

        // The painted shell: tank, nose fairing, belly fairing and tail read the livery's picture
        // by where they face; the seat, the belly pan and the tail's top plate read its swatches,
        // and the number boards on the tail its plate.
        var body = new LowPolyMesh()
            .WithUv(LiveryUv.Body)
            .TaperZ(new(0f, 0.93f, -0.08f), new(0.34f, 0.2f), new(0f, 0.99f, 0.36f), new(0.3f, 0.22f))
            .TaperZ(new(0f, 0.86f, 0.32f), new(0.44f, 0.42f), new(0f, 0.9f, 0.86f), new(0.22f, 0.3f))
            .TaperZ(new(0f, 0.6f, 0.3f), new(0.44f, 0.26f), new(0f, 0.62f, 0.72f), new(0.3f, 0.18f))
            .TaperZ(TailFrom, TailFromSize, TailTo, TailToSize)
            .WithUv(LiveryUv.Seat)
            .TaperZ(new(0f, 0.88f, -0.05f), new(0.28f, 0.07f), new(0f, 0.95f, -0.5f), new(0.2f, 0.07f))
            .WithUv(LiveryUv.Belly)
            .TaperZ(new(0f, 0.34f, -0.15f), new(0.3f, 0.08f), new(0f, 0.42f, 0.45f), new(0.34f, 0.1f))
            .Box(new(0f, 1.0f, -0.72f), new(0.16f, 0.03f, 0.16f));
        NumberBoards(body, -0.6f, -0.38f);
        Draw(Child(c, "Bodywork", Vector3.Zero), body.Build("Bodywork"), m.body);

        // Mechanical parts, coloured per vertex.
        var mech = new LowPolyMesh();
        mech.WithColor(Engine).Box(new(0f, 0.5f, 0.05f), new(0.3f, 0.3f, 0.46f));
        mech.WithColor(Engine).Box(new(0f, 0.7f, 0.1f), new(0.24f, 0.14f, 0.3f));
        mech.WithColor(Dark).Bar(new(-0.12f, 0.95f, 0.62f), new(-0.13f, 0.55f, -0.25f), 0.07f);
        mech.WithColor(Dark).Bar(new(0.12f, 0.95f, 0.62f), new(0.13f, 0.55f, -0.25f), 0.07f);
        mech.WithColor(Metal).Bar(new(-0.11f, 0.46f, -0.22f), new(-0.11f, WheelRadius, -HubZ), 0.06f);
        mech.WithColor(Metal).Bar(new(0.11f, 0.46f, -0.22f), new(0.11f, WheelRadius, -HubZ), 0.06f);
        mech.WithColor(Metal).Bar(new(0.17f, 0.36f, 0.15f), new(0.19f, 0.5f, -0.8f), 0.085f);
        mech.WithColor(Dark).Box(new(0.19f, 0.5f, -0.84f), new(0.11f, 0.11f, 0.08f));
        mech.WithColor(Dark).Bar(new(0f, 0.88f, -0.55f), new(0f, 0.6f, -0.95f), 0.05f);
        mech.WithColor(Dark).Box(new(0f, 0.55f, -0.98f), new(0.18f, 0.14f, 0.015f));
        mech.WithColor(Lamp).Box(new(0f, 0.92f, 0.865f), new(0.15f, 0.07f, 0.02f));
        mech.WithColor(Color.FromHex("#5A0E0A")).Box(new(0f, 0.99f, -0.87f), new(0.12f, 0.05f, 0.02f));
        mech.WithColor(Color.FromHex("#2A3440")).TaperZ(new(0f, 1.1f, 0.62f), new(0.26f, 0.02f), new(0f, 1.22f, 0.5f), new(0.22f, 0.02f));
        mech.WithColor(Dark).Box(new(-0.21f, 0.42f, 0.02f), new(0.1f, 0.03f, 0.04f));
        mech.WithColor(Dark).Box(new(0.21f, 0.42f, 0.02f), new(0.1f, 0.03f, 0.04f));
        Draw(Child(c, "Frame", Vector3.Zero), mech.Build("Frame"), m.parts);

        parts.rearWheel = Wheel(c, "Rear Wheel", new(0f, WheelRadius, -HubZ), 0.18f, m).transform;
        parts.frontWheel = Wheel(c, "Front Wheel", new(0f, WheelRadius, HubZ), 0.13f, m).transform;

        // Steering: fork and bars turn about the vertical through the front hub.
        var bars = Child(c, "Handlebars", SteeringHead);
        parts.handlebars = bars;
        var steer = new LowPolyMesh();
        float hubBelow = WheelRadius - SteeringHead.Y;
        steer.WithColor(Metal).Bar(new(-0.09f, 0.02f, 0f), new(-0.09f, hubBelow, 0f), 0.055f);
        steer.WithColor(Metal).Bar(new(0.09f, 0.02f, 0f), new(0.09f, hubBelow, 0f), 0.055f);
        steer.WithColor(Dark).Box(new(0f, 0.02f, 0f), new(0.26f, 0.05f, 0.1f));
        steer.WithColor(Dark).Bar(new(-0.09f, 0.03f, 0f), new(-0.3f, 0.05f, -0.25f), 0.04f);
        steer.WithColor(Dark).Bar(new(0.09f, 0.03f, 0f), new(0.3f, 0.05f, -0.25f), 0.04f);
        steer.WithColor(Tyre).Bar(new(-0.3f, 0.05f, -0.25f), new(-0.38f, 0.05f, -0.26f), 0.05f);
        steer.WithColor(Tyre).Bar(new(0.3f, 0.05f, -0.25f), new(0.38f, 0.05f, -0.26f), 0.05f);
        steer.WithColor(Dark).Box(new(0f, -0.38f, 0.05f), new(0.16f, 0.03f, 0.5f)); // mudguard
        Draw(Child(bars.transform, "Fork", Vector3.Zero), steer.Build("Fork"), m.parts);
        parts.leftGrip = Child(bars.transform, "Left Grip", new(-0.34f, 0.05f, -0.25f)).transform;
        parts.rightGrip = Child(bars.transform, "Right Grip", new(0.34f, 0.05f, -0.25f)).transform;
        parts.leftPeg = Child(c, "Left Peg", new(-0.21f, 0.43f, -0.13f)).transform;
        parts.rightPeg = Child(c, "Right Peg", new(0.21f, 0.43f, -0.13f)).transform;

        // Brake lights: a bright lamp and a small halo round it, shown while braking. No point
        // light: without shadows it lit the road as a wide disc and shone through walls, and
        // every pixel near a braking bike paid for it.
        var brake = Child(c, "Brake Lights", Vector3.Zero);
        parts.brakeLights = brake;
        Draw(Child(brake.transform, "Brake Lamp", Vector3.Zero), new LowPolyMesh().Box(new(0f, 0.99f, -0.875f), new(0.13f, 0.055f, 0.02f)).Build("Brake Lamp"), m.brakeLight);
        // The quad faces -Z, backwards, towards whoever follows.
        BikeEffects.BrakeGlow(brake.transform, new(0f, 0.99f, -0.9f), new(0.42f, 0.26f));

        // Nitro: flames out of the exhaust, each child an emitter.
        var nitro = Child(c, "Nitro", new(0.19f, 0.5f, -0.88f));
        parts.nitro = nitro;
        BikeEffects.Flame(nitro.transform, Vector3.Zero, 0.32f);
        BikeEffects.Flame(nitro.transform, new(0f, 0f, -0.05f), 0.2f).name = "Nitro Core";

        return parts;
    }

    static readonly Vector3 TailFrom = new(0f, 0.9f, -0.24f), TailTo = new(0f, 1.0f, -0.86f);
    static readonly Vector2 TailFromSize = new(0.3f, 0.16f), TailToSize = new(0.14f, 0.1f);

    /// <summary>Boards on both flanks of the tail between z0 and z1, standing just proud of it.</summary>
    static void NumberBoards(LowPolyMesh mesh, float z0, float z1)
    {
        (Vector3 centre, Vector2 size) At(float z)
        {
            float t = (z - TailFrom.Z) / (TailTo.Z - TailFrom.Z);
            var centre = Vector3.Lerp(TailFrom, TailTo, t);
            var size = Vector2.Lerp(TailFromSize, TailToSize, t);
            return (new Vector3(0f, centre.Y - 0.004f, z), new Vector2(size.X + 0.012f, size.Y * 0.78f));
        }
        var (c0, s0) = At(z0);
        var (c1, s1) = At(z1);
        mesh.WithUv(LiveryUv.Board(z0, c0.Y, s0.Y, z1, c1.Y, s1.Y)).TaperZ(c0, s0, c1, s1);
    }

    static GameObject Wheel(Transform chassis, string name, Vector3 hub, float width, Materials m)
    {
        var wheel = Child(chassis, name, hub);
        var tyre = new LowPolyMesh();
        tyre.WithColor(Tyre).PrismX(Vector3.Zero, WheelRadius, width, 18);
        tyre.WithColor(Metal).PrismX(Vector3.Zero, 0.05f, width + 0.05f, 8);
        tyre.WithColor(Metal).PrismX(new(-width * 0.5f - 0.01f, 0f, 0f), 0.15f, 0.008f, 12);
        Draw(wheel, tyre.Build(name + " Tyre"), m.parts);
        // The rim picture on both faces, just proud of the tyre's sidewalls.
        var rim = new LowPolyMesh()
            .DiscX(new(width * 0.5f + 0.004f, 0f, 0f), WheelRadius * 0.84f, 18, 1f)
            .DiscX(new(-width * 0.5f - 0.004f, 0f, 0f), WheelRadius * 0.84f, 18, -1f);
        Draw(Child(wheel.transform, "Rim", Vector3.Zero), rim.Build(name + " Rim"), m.rim);
        return wheel;
    }
}

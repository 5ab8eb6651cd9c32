/*
 * Turns a CarDesign's measurements and colours into a hierarchy of child objects under a given
 * root, with meshes and renderers but no colliders or physics. A caller first makes a Materials
 * from the design, then passes it with the root to Build, which adds bodywork, trim, wheels,
 * driver, steering wheel, brake lights and nitro in turn. Child places each object, Draw gives it
 * a mesh and material, and Wheel does both for one wheel. Build hands back a Parts holding the
 * transforms and groups that move or switch at run time.
 */
namespace Quarnis.Content.Vehicles;

/// <summary>
/// The visible car, built in the car's space (ground at y = 0, +Z forward): a flat-shaded
/// two-tone body with a race number stripe, glass, bumpers and lamps, four wheels, the driver
/// in a helmet at a steering wheel, brake lights and nitro flames from the exhaust.
/// </summary>
public static class CarModel
{
    static readonly Color Dark = Color.FromHex("#24262B");
    static readonly Color Metal = Color.FromHex("#9AA0A8");
    static readonly Color Tyre = Color.FromHex("#1A1B1E");
    static readonly Color Glass = Color.FromHex("#2A3440");
    static readonly Color Lamp = Color.FromHex("#FFF6D8");
    /// <summary>
    /// Dull red for the lamps at rest; the bright red comes from the separate brake lamp mesh laid
    /// over them.
    /// </summary>
    static readonly Color TailLamp = Color.FromHex("#5A0E0A");

    /// <summary>The parts the controller needs to find.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Each is null until Build sets it. The wheels' pivots are their hubs, so a local rotation
        /// spins or steers them in place.
        /// </summary>
        public Transform frontLeft = null!, frontRight = null!, rearLeft = null!, rearRight = null!;
        public Transform steeringWheel = null!;
        /// <summary>
        /// Build leaves this group and the nitro group active, so the caller decides when they
        /// show.
        /// </summary>
        public GameObject brakeLights = null!;
        public GameObject nitro = null!;
    }

    /// <summary>Body (vertex-coloured, the livery's two tones), the wheels and the driver's suit.</summary>
    public sealed class Materials
    {
        /// <summary>
        /// The body has a material to itself; trim, wheels, driver, helmet and steering wheel all
        /// draw with parts, so a change to that one shows on all of them.
        /// </summary>
        public readonly Material body, parts, brakeLight;

        public Materials(CarDesign design)
        {
            // White leaves the colours painted into the mesh by WithColor untinted.
            body = new Material(Shader.Find("Standard")!) { name = BodyMaterialPrefix + design.name, color = Color.white };
            parts = new Material(Shader.Find("Standard")!) { name = "Car Parts", color = Color.white };
            brakeLight = new Material(Shader.Find("Unlit/Color")!) { name = "Brake Light", color = Color.FromHex("#FF2A1A") };
        }
    }

    public const string BodyMaterialPrefix = "Car Body ";

    static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Assigns the shared mesh and material, so objects given the same material keep using one
    /// instance instead of a copy each.
    /// </summary>
    static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>
    /// The fixed offsets below assume car-like proportions. The cabin must be longer than rearRake
    /// + 0.55, or the roof's front edge falls behind its back edge; the defaults give 1.65 m
    /// against 0.90 m.
    /// </summary>
    public static Parts Build(Transform root, CarDesign s, Materials m)
    {
        var parts = new Parts();
        float hw = s.width * 0.5f;
        float nose = s.length * 0.5f, tail = -s.length * 0.5f;
        // The hull's underside follows the wheel size: a 0.33 m radius puts it about 0.18 m up.
        float sill = s.wheelRadius * 0.55f;
        float belt = s.beltHeight;

        // Body: a lower hull tapering to the nose and the tail, the hood and deck, the cabin.
        var body = new LowPolyMesh();
        // Three pieces meet end to end, so the 0.5 and 0.7 must match wherever they appear. A 4.2
        // m car has its tail taper from -2.1 to -1.6, the box to 1.4 and the nose taper to 2.1,
        // where the top edge has dropped 0.12 m.
        body.WithColor(s.primary)
            .TaperZ(new(0f, (sill + belt) * 0.5f, tail), new(s.width - 0.08f, belt - sill - 0.06f), new(0f, (sill + belt) * 0.5f, tail + 0.5f), new(s.width, belt - sill))
            .Box(new(0f, (sill + belt) * 0.5f, (tail + 0.5f + nose - 0.7f) * 0.5f), new(s.width, belt - sill, nose - 0.7f - tail - 0.5f))
            .TaperZ(new(0f, (sill + belt) * 0.5f, nose - 0.7f), new(s.width, belt - sill), new(0f, (sill + belt) * 0.5f - 0.05f, nose), new(s.width - 0.18f, belt - sill - 0.14f));
        // Flared arches over the driven wheels read at a glance.
        body.WithColor(s.secondary)
            .Box(new(-hw - 0.02f, belt - 0.1f, s.wheelbase * 0.5f), new(0.06f, 0.12f, s.wheelRadius * 2.4f))
            .Box(new(hw + 0.02f, belt - 0.1f, s.wheelbase * 0.5f), new(0.06f, 0.12f, s.wheelRadius * 2.4f))
            .Box(new(-hw - 0.02f, belt - 0.1f, -s.wheelbase * 0.5f), new(0.06f, 0.12f, s.wheelRadius * 2.4f))
            .Box(new(hw + 0.02f, belt - 0.1f, -s.wheelbase * 0.5f), new(0.06f, 0.12f, s.wheelRadius * 2.4f));
        // Cabin: glass house from the windscreen's foot to the rear screen.
        float roof = s.roofHeight;
        float cabinFront = s.cabinFront, cabinBack = s.cabinBack;
        // A thin ledge round the foot of the windows, 0.02 m wider on each side than the glass
        // above it.
        body.WithColor(Glass)
            .TaperZ(new(0f, belt + 0.02f, cabinBack), new(s.width - 0.16f, 0.04f), new(0f, belt + 0.02f, cabinFront), new(s.width - 0.16f, 0.04f));
        // Eight corners: the rear four, then the front four, both in the order lower left, lower
        // right, upper right, upper left. The roof edge is pulled in by rearRake behind and 0.55
        // in front, so the default cabin from -1.05 to 0.6 has its roof from -0.7 to 0.05.
        body.WithColor(Glass).Block([
            new(-hw + 0.1f, belt, cabinBack), new(hw - 0.1f, belt, cabinBack), new(hw - 0.22f, roof, cabinBack + s.rearRake), new(-hw + 0.22f, roof, cabinBack + s.rearRake),
            new(-hw + 0.1f, belt, cabinFront), new(hw - 0.1f, belt, cabinFront), new(hw - 0.22f, roof, cabinFront - 0.55f), new(-hw + 0.22f, roof, cabinFront - 0.55f)]);
        // The panel lies on the glass from roof to roof + 0.04, which is exactly where the roof
        // stripe's underside starts.
        body.WithColor(s.primary).TaperZ(new(0f, roof + 0.02f, cabinBack + s.rearRake), new(s.width - 0.46f, 0.04f), new(0f, roof + 0.02f, cabinFront - 0.55f), new(s.width - 0.46f, 0.04f));
        // A stripe over hood, roof and deck with the race number's white roundel on each door.
        body.WithColor(s.secondary)
            .Box(new(0f, belt + 0.005f, (cabinFront + nose) * 0.5f), new(0.36f, 0.02f, nose - cabinFront - 0.05f))
            .Box(new(0f, roof + 0.045f, (cabinBack + s.rearRake + cabinFront - 0.55f) * 0.5f), new(0.36f, 0.01f, cabinFront - 0.55f - cabinBack - s.rearRake))
            .Box(new(0f, belt + 0.005f, (cabinBack + tail) * 0.5f), new(0.36f, 0.02f, cabinBack - tail - 0.05f));
        // Each plate's inner face lies on the door and its outer face 0.01 m outside it.
        body.WithColor(Color.FromHex("#F2F2F2"))
            .Box(new(-hw - 0.005f, (sill + belt) * 0.5f + 0.03f, 0.05f), new(0.01f, 0.3f, 0.42f))
            .Box(new(hw + 0.005f, (sill + belt) * 0.5f + 0.03f, 0.05f), new(0.01f, 0.3f, 0.42f));
        if (s.wing)
        {
            // The blade's underside is at belt + 0.16, the height the two struts reach from the
            // deck.
            body.WithColor(s.secondary).Box(new(0f, belt + 0.18f, tail + 0.2f), new(s.width - 0.1f, 0.04f, 0.3f));
            body.WithColor(Dark).Box(new(-hw + 0.3f, belt + 0.08f, tail + 0.22f), new(0.04f, 0.16f, 0.1f));
            body.WithColor(Dark).Box(new(hw - 0.3f, belt + 0.08f, tail + 0.22f), new(0.04f, 0.16f, 0.1f));
        }
        Draw(Child(root, "Car Bodywork", Vector3.Zero), body.Build("Car Body"), m.body);

        // Bumpers, splitter, lamps and exhaust.
        var trim = new LowPolyMesh();
        trim.WithColor(Dark).Box(new(0f, sill + 0.04f, nose - 0.02f), new(s.width - 0.1f, 0.14f, 0.1f));
        trim.WithColor(Dark).Box(new(0f, sill + 0.04f, tail + 0.02f), new(s.width - 0.06f, 0.16f, 0.1f));
        // The lowest piece of the body, reaching down to sill - 0.09: about 0.09 m of clearance on
        // 0.33 m wheels, and none once the radius is under about 0.16 m.
        trim.WithColor(Dark).Box(new(0f, sill - 0.06f, 0f), new(s.width - 0.1f, 0.06f, s.length - 0.4f));
        trim.WithColor(Lamp).Box(new(-hw + 0.24f, belt - 0.1f, nose - 0.01f), new(0.3f, 0.1f, 0.04f));
        trim.WithColor(Lamp).Box(new(hw - 0.24f, belt - 0.1f, nose - 0.01f), new(0.3f, 0.1f, 0.04f));
        trim.WithColor(TailLamp).Box(new(-hw + 0.22f, belt - 0.1f, tail + 0.01f), new(0.3f, 0.09f, 0.04f));
        trim.WithColor(TailLamp).Box(new(hw - 0.22f, belt - 0.1f, tail + 0.01f), new(0.3f, 0.09f, 0.04f));
        // The nitro group below repeats this x and y and sits 0.02 m behind the pipe's mouth, so
        // move both together.
        trim.WithColor(Metal).Bar(new(hw - 0.35f, sill + 0.02f, tail + 0.3f), new(hw - 0.35f, sill + 0.02f, tail - 0.06f), 0.09f);
        Draw(Child(root, "Trim", Vector3.Zero), trim.Build("Car Trim"), m.parts);

        // A hub one wheel radius up rests the tyre on y = 0. With the default track and tyre width
        // the tyre's outer face is flush with the body side, 0.78 + 0.12 = 0.9 m.
        parts.frontLeft = Wheel(root, "FL Wheel", new(-s.track * 0.5f, s.wheelRadius, s.wheelbase * 0.5f), s, m);
        parts.frontRight = Wheel(root, "FR Wheel", new(s.track * 0.5f, s.wheelRadius, s.wheelbase * 0.5f), s, m);
        parts.rearLeft = Wheel(root, "RL Wheel", new(-s.track * 0.5f, s.wheelRadius, -s.wheelbase * 0.5f), s, m);
        parts.rearRight = Wheel(root, "RR Wheel", new(s.track * 0.5f, s.wheelRadius, -s.wheelbase * 0.5f), s, m);

        // The driver, seated on the left, hands on the wheel.
        float seatX = -0.36f, seatZ = cabinBack + 0.75f;
        var driver = new LowPolyMesh();
        // Sat low, the helmet between the belt line and the roof.
        float shoulder = belt + (s.roofHeight - belt) * 0.15f;
        driver.WithColor(s.suit).TaperY(new(seatX, shoulder - 0.5f, seatZ), new(0.4f, 0.26f), new(seatX, shoulder + 0.04f, seatZ + 0.05f), new(0.42f, 0.24f));
        var shoulderL = new Vector3(seatX - 0.18f, shoulder, seatZ + 0.07f);
        var shoulderR = new Vector3(seatX + 0.18f, shoulder, seatZ + 0.07f);
        // Shared by the arms and the steering wheel object, so the hands meet the rim wherever the
        // cabin puts the seat. The arms are part of the driver's mesh and stay still when the
        // wheel turns.
        var wheelAt = new Vector3(seatX, belt - 0.02f, seatZ + 0.55f);
        driver.WithColor(s.suit).Bar(shoulderL, wheelAt + new Vector3(-0.14f, 0.02f, -0.04f), 0.09f);
        driver.WithColor(s.suit).Bar(shoulderR, wheelAt + new Vector3(0.14f, 0.02f, -0.04f), 0.09f);
        driver.WithColor(Dark).Bar(new(seatX, shoulder + 0.04f, seatZ + 0.05f), new(seatX, shoulder + 0.12f, seatZ + 0.05f), 0.1f);
        Draw(Child(root, "Driver", Vector3.Zero), driver.Build("Car Driver"), m.parts);
        // The helmet on its own object, named as the rider's head, so the first-person mount finds it.
        var head = Child(root, "Head", new(seatX, shoulder + 0.26f, seatZ + 0.05f));
        var helmet = new LowPolyMesh();
        // Modelled round the head's pivot, 0.13 m up and down. Its top is shoulder + 0.39, so it
        // clears the roof only while roof and belt are more than about 0.46 m apart; the defaults,
        // 0.48 m apart, leave about 0.02 m.
        helmet.WithColor(s.helmet).Box(Vector3.Zero, new(0.26f, 0.26f, 0.28f));
        helmet.WithColor(s.helmet).Box(new(0f, 0.02f, 0f), new(0.3f, 0.18f, 0.24f));
        helmet.WithColor(Glass).Box(new(0f, 0.02f, 0.13f), new(0.22f, 0.08f, 0.04f));
        Draw(head, helmet.Build("Car Driver Helmet"), m.parts);

        // The steering wheel turns about its column: built in the column's plane.
        var wheel = Child(root, "Steering Wheel", wheelAt);
        // The resting tilt. Steering has to be combined with this rotation, because overwriting it
        // would stand the wheel upright.
        wheel.transform.localRotation = Quaternion.Euler(10f, 0f, 0f);
        parts.steeringWheel = wheel.transform;
        var rim = new LowPolyMesh();
        const float r = 0.17f;
        rim.WithColor(Dark).Bar(new(-r, -r * 0.6f, 0f), new(-r, r * 0.6f, 0f), 0.035f)
            .Bar(new(r, -r * 0.6f, 0f), new(r, r * 0.6f, 0f), 0.035f)
            .Bar(new(-r * 0.8f, r * 0.7f, 0f), new(r * 0.8f, r * 0.7f, 0f), 0.035f)
            .Bar(new(-r * 0.8f, -r * 0.7f, 0f), new(r * 0.8f, -r * 0.7f, 0f), 0.035f)
            .Bar(new(-r, 0f, 0f), new(r, 0f, 0f), 0.025f);
        // A coloured mark at the top of the rim makes its turning visible.
        rim.WithColor(s.secondary).Box(new(0f, r * 0.7f, -0.005f), new(0.03f, 0.04f, 0.04f));
        Draw(Child(wheel.transform, "Steering Rim", Vector3.Zero), rim.Build("Steering Wheel"), m.parts);

        // Brake lights: bright lamps and a red glow on the road behind, shown while braking.
        var brake = Child(root, "Brake Lights", Vector3.Zero);
        parts.brakeLights = brake;
        // No colours are painted here, as the unlit material supplies the red. The lamps reach
        // 0.005 m further back than the dull tail lamps, so they cover them when shown.
        var lamps = new LowPolyMesh()
            .Box(new(-hw + 0.22f, belt - 0.1f, tail - 0.005f), new(0.28f, 0.08f, 0.02f))
            .Box(new(hw - 0.22f, belt - 0.1f, tail - 0.005f), new(0.28f, 0.08f, 0.02f));
        Draw(Child(brake.transform, "Brake Lamp", Vector3.Zero), lamps.Build("Car Brake Lamp"), m.brakeLight);
        // A child of the brake group, so switching the group takes the lamps and this light
        // together.
        var glow = Child(brake.transform, "Brake Glow", new(0f, belt - 0.1f, tail - 0.4f)).AddComponent<Light>();
        glow.type = LightType.Point;
        glow.color = Color.FromHex("#FF3020");
        glow.intensity = 1.4f;
        glow.range = 4f;

        var nitro = Child(root, "Nitro", new(hw - 0.35f, sill + 0.02f, tail - 0.08f));
        parts.nitro = nitro;
        BikeEffects.Flame(nitro.transform, Vector3.Zero, 0.36f);
        // Set 0.05 m further back than the first flame, and renamed so the two can be told apart.
        BikeEffects.Flame(nitro.transform, new(0f, 0f, -0.05f), 0.22f).name = "Nitro Core";
        return parts;
    }

    static Transform Wheel(Transform root, string name, Vector3 hub, CarDesign s, Materials m)
    {
        var wheel = Child(root, name, hub);
        var tyre = new LowPolyMesh();
        // Tyre, rim, spoke and hub are each wider than the last, so no side faces coincide and
        // flicker: 0.24, 0.26, 0.27 and 0.28 m by default. The spoke's 1.1 radii stay inside the
        // rim's 1.24 across.
        tyre.WithColor(Tyre).PrismX(Vector3.Zero, s.wheelRadius, s.tyreWidth, 16);
        tyre.WithColor(s.rim).PrismX(Vector3.Zero, s.wheelRadius * 0.62f, s.tyreWidth + 0.02f, 10);
        tyre.WithColor(Metal).PrismX(Vector3.Zero, 0.06f, s.tyreWidth + 0.04f, 6);
        // A spoke across the rim shows the wheel turning.
        tyre.WithColor(Dark).Box(Vector3.Zero, new(s.tyreWidth + 0.03f, s.wheelRadius * 1.1f, 0.05f));
        Draw(wheel, tyre.Build(name + " Tyre"), m.parts);
        return wheel.transform;
    }
}

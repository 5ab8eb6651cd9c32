/*
 * Builds a fixed test scene in code and registers it by name with the scene manager. Build sets
 * the sky, fog, sun and main camera, then calls a helper for each group of objects, most of which
 * go through Shape and Lit. BuildMonitor leaves its render texture in MonitorTexture, which Build
 * then passes to DemoUi.Build together with the camera and the title, so the panel has to be built
 * last.
 */
namespace Quarnis.Desktop;

/// <summary>
/// The backends' proving ground (`play --scene demo`): lit and see-through shapes on a bit of
/// road, a smoke plume, 3D text, a second camera drawing into a texture shown on a screen in the
/// world, under a gradient sky with fog melting into its horizon.
/// </summary>
internal static class DemoScene
{
    public const string Name = "demo";

    // Harbour palette.
    public static readonly Color Sky = Color.FromHex("#8EC9F5");
    /// <summary>
    /// Used for the lower sky and the fog alike, so that distant ground fades into the sky without
    /// an edge.
    /// </summary>
    public static readonly Color Horizon = Color.FromHex("#E9F4FF");
    public static readonly Color Asphalt = Color.FromHex("#3A3D42");
    public static readonly Color KerbRed = Color.FromHex("#D83A34");
    public static readonly Color KerbWhite = Color.FromHex("#F2F2F2");
    public static readonly Color Sea = Color.FromHex("#2E7FB8");
    public static readonly Color Grass = Color.FromHex("#5E9E3A");
    public static readonly Color Pine = Color.FromHex("#2F6B2F");
    public static readonly Color Amber = Color.FromHex("#FFB400");

    public static void Register() => SceneManager.AddScene(Name, Build);

    static void Build()
    {
        RenderSettings.skybox = new Material(Shader.Find("Skybox/Gradient")!) { name = "Sky" };
        RenderSettings.skybox.SetColor("_ZenithColor", Sky);
        RenderSettings.skybox.SetColor("_HorizonColor", Horizon);
        RenderSettings.skybox.SetColor("_GroundColor", Horizon);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // Linear fog runs from none at 25 to full at 95, so something at 60 is half hidden. Full
        // fog comes well before the camera's far plane at 400, which keeps that cut out of sight.
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = 95f;
        RenderSettings.fogColor = Horizon;
        RenderSettings.ambientLight = Color.FromHex("#AFC4D6");

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = Color.FromHex("#FFF1D9");
        sun.intensity = 0.85f;
        sun.transform.rotation = Quaternion.Euler(48f, -32f, 0f);

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        // The widget panel covers the left third, so the view looks a little left of the scene.
        camera.transform.position = new Vector3(-2.4f, 3.4f, -10.5f);
        camera.transform.LookAt(new Vector3(-1.6f, 1.3f, 2f));
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 400f;
        camera.AddComponent<MotionBlur>().blurAmount = 0.25f;

        BuildGround();
        BuildShapes();
        BuildTrees();
        BuildSmoke();
        BuildMonitor();

        var title = new GameObject("Title").AddComponent<TextMesh>();
        title.text = "QUARNIS";
        title.anchor = TextAnchor.MiddleCenter;
        title.alignment = TextAlignment.Center;
        title.characterSize = 0.14f;
        title.fontSize = 80;
        title.color = Amber;
        title.transform.position = new Vector3(0.8f, 4.6f, 8f);

        // Needs BuildMonitor to have run, since that is what sets MonitorTexture; the
        // null-forgiving mark relies on this order.
        DemoUi.Build(cam, title, MonitorTexture!);
    }

    /// <summary>
    /// Makes a new material on each call, so callers that want to share one, as the kerbs and trees
    /// do, keep the result.
    /// </summary>
    static Material Lit(Color c, string name) => new(Shader.Find("Standard")!) { name = name, color = c };

    /// <summary>
    /// Without a scale the object keeps its default one. The object is returned so that the caller
    /// can turn it, give it a parent or add a Spin.
    /// </summary>
    static GameObject Shape(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (scale is { } s) go.transform.localScale = s;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    static void BuildGround()
    {
        Shape("Grass", PrimitiveMesh.Plane(220f, 4), Lit(Grass, "Grass"), Vector3.Zero);
        // Lifted 0.01 above the grass, because two surfaces at the same height would flicker
        // through each other.
        Shape("Road", PrimitiveMesh.Plane(1f), Lit(Asphalt, "Asphalt"), new Vector3(0f, 0.01f, 20f), new Vector3(7f, 1f, 80f));
        var kerbMesh = PrimitiveMesh.Cube();
        var red = Lit(KerbRed, "Kerb red");
        var white = Lit(KerbWhite, "Kerb white");
        for (int i = 0; i < 40; i++)
        {
            // Blocks 2 long set 2 apart meet end to end, with centres from -18 to 60, and the
            // colour changes with each. At 0.8 wide and centred 3.9 out, they start at 3.5, the
            // edge of the road of width 7. Half the height of 0.12 puts their undersides on the
            // ground.
            float z = -18f + i * 2f;
            var m = i % 2 == 0 ? red : white;
            Shape("Kerb", kerbMesh, m, new Vector3(-3.9f, 0.06f, z), new Vector3(0.8f, 0.12f, 2f));
            Shape("Kerb", kerbMesh, m, new Vector3(3.9f, 0.06f, z), new Vector3(0.8f, 0.12f, 2f));
        }
    }

    static void BuildShapes()
    {
        var ball = Shape("Ball", PrimitiveMesh.Sphere(1f, 1), Lit(KerbRed, "Red"), new Vector3(-2f, 1.1f, 3f));
        ball.AddComponent<Spin>().degreesPerSecond = new Vector3(0f, 25f, 0f);
        Shape("Pillar", PrimitiveMesh.Cylinder(0.55f, 2.6f, 7), Lit(Amber, "Amber"), new Vector3(2.4f, 1.3f, 4.5f));
        var box = Shape("Crate", PrimitiveMesh.Cube(1.3f), Lit(KerbWhite, "White"), new Vector3(0.6f, 0.65f, 1.2f));
        box.transform.rotation = Quaternion.Euler(0f, 28f, 0f);
        // Rests on the crate: that one is 1.3 high and reaches 1.3, and half of 0.8 above it is
        // 1.7.
        var top = Shape("Crate top", PrimitiveMesh.Cube(0.8f), Lit(Sea, "Blue"), new Vector3(0.6f, 1.7f, 1.2f));
        top.AddComponent<Spin>().degreesPerSecond = new Vector3(0f, -40f, 0f);

        var glass = new Material(Shader.Find("Transparent/Diffuse")!) { name = "Glass", color = new Color(0.35f, 0.7f, 0.95f, 0.45f) };
        // Culling is off so that the pane's far faces are drawn too and show through the near
        // ones.
        glass.SetFloat("_Cull", (float)CullMode.Off);
        var pane = Shape("Glass", PrimitiveMesh.Cube(1f), glass, new Vector3(-1.1f, 1.25f, 0.2f), new Vector3(1.6f, 2.5f, 0.08f));
        pane.transform.rotation = Quaternion.Euler(0f, -15f, 0f);
    }

    static void BuildTrees()
    {
        var trunk = PrimitiveMesh.Cylinder(0.18f, 1.2f, 6);
        var crown = PrimitiveMesh.Sphere(1f, 0);
        var bark = Lit(Color.FromHex("#7A5A3A"), "Bark");
        var leaves = Lit(Pine, "Pine");
        var spots = new[] { new Vector3(-9, 0, 6), new Vector3(-12, 0, 14), new Vector3(11, 0, 12), new Vector3(14, 0, 21), new Vector3(-7, 0, 24), new Vector3(8, 0, 30), new Vector3(-15, 0, 35), new Vector3(16, 0, 42) };
        for (int i = 0; i < spots.Length; i++)
        {
            // Sizes cycle through 1, 1.25 and 1.5. The heights below are multiplied by the same
            // factor to keep the trees on the ground: at 1.5 the trunk is 1.8 tall and its centre
            // sits at 0.9.
            float s = 1f + (i % 3) * 0.25f;
            Shape("Trunk", trunk, bark, spots[i] + new Vector3(0, 0.6f * s, 0), new Vector3(s, s, s));
            Shape("Crown", crown, leaves, spots[i] + new Vector3(0, 1.9f * s, 0), new Vector3(1.1f * s, 1.5f * s, 1.1f * s));
        }
    }

    static void BuildSmoke()
    {
        var smoke = new GameObject("Smoke");
        smoke.transform.position = new Vector3(4.6f, 0.2f, 1.5f);
        smoke.transform.rotation = Quaternion.Euler(-90f, 0f, 0f); // emit upwards
        var ps = smoke.AddComponent<ParticleSystem>();
        // The modules taken from the system write through to it, so setting their properties is
        // enough and nothing is assigned back.
        var main = ps.main;
        main.startLifetime = new ParticleSystem.MinMaxCurve(2.2f, 3.2f);
        main.startSpeed = new ParticleSystem.MinMaxCurve(0.8f, 1.4f);
        main.startSize = new ParticleSystem.MinMaxCurve(0.5f, 0.9f);
        main.startColor = new Color(0.85f, 0.86f, 0.88f, 0.75f);
        main.startRotation = new ParticleSystem.MinMaxCurve(0f, 360f);
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var em = ps.emission;
        em.rateOverTime = 14f;
        var shape = ps.shape;
        shape.angle = 12f;
        shape.radius = 0.25f;
        var col = ps.colorOverLifetime;
        col.enabled = true;
        var fade = new Gradient();
        // Opacity climbs from nothing to its peak in the first 15% of a particle's life, then
        // falls to nothing at the end, so puffs neither pop in nor vanish at once. For a life of
        // 2.2 s the peak comes at 0.33 s.
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(0.8f, 0.8f, 0.82f), 1f) },
                     new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.15f), new GradientAlphaKey(0f, 1f) });
        col.color = fade;
        var size = ps.sizeOverLifetime;
        size.enabled = true;
        size.startMultiplier = 0.6f;
        size.endMultiplier = 2.2f;
        // Runs the plume 3 s ahead, about 42 particles at 14 a second, so that it already stands
        // in the first frame. Simulate leaves the system paused, hence the Play after it.
        ps.Simulate(3f);
        ps.Play();
    }

    /// <summary>Render texture shared with the UI panel; made once per scene build.</summary>
    public static RenderTexture? MonitorTexture { get; private set; }

    /// <summary>
    /// Creates a new texture for each scene build and replaces the one in MonitorTexture. The same
    /// texture is the second camera's target and the screen material's picture.
    /// </summary>
    static void BuildMonitor()
    {
        var rt = new RenderTexture(384, 256, 16) { name = "Monitor" };
        MonitorTexture = rt;
        var camGo = new GameObject("Monitor Camera");
        camGo.transform.position = new Vector3(7f, 6f, -3f);
        camGo.transform.LookAt(new Vector3(0f, 1f, 3f));
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = rt;
        // Cameras of lower depth draw first, so the texture is filled before the main camera, left
        // at its default depth, shows it.
        cam.depth = -1f;
        cam.fieldOfView = 50f;
        cam.farClipPlane = 150f;

        var frame = Shape("Monitor frame", PrimitiveMesh.Cube(), Lit(Color.FromHex("#24262B"), "Frame"), new Vector3(5.6f, 2.6f, 5.2f), new Vector3(3.2f, 2.2f, 0.2f));
        frame.transform.rotation = Quaternion.Euler(0f, 22f, 0f);
        var screen = new Material(Shader.Find("Unlit/Texture")!) { name = "Monitor screen", mainTexture = rt };
        var quad = Shape("Monitor screen", PrimitiveMesh.Quad(1f), screen, Vector3.Zero);
        // Once parented, the quad's position and scale count in units of the frame's own scale. At
        // -0.51 of a depth of 0.2 it sits 0.102 from the centre, just 0.002 in front of the
        // frame's face at 0.1, which keeps the two from flickering. Its size comes to 0.92 × 3.2 =
        // 2.944 by 0.9 × 2.2 = 1.98, leaving a rim of frame around it.
        quad.transform.SetParent(frame.transform, false);
        quad.transform.localPosition = new Vector3(0f, 0f, -0.51f);
        quad.transform.localScale = new Vector3(0.92f, 0.9f, 1f);
    }
}

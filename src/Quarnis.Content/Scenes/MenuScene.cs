namespace Quarnis.Content.Scenes;

/// <summary>
/// The "Menu" scene: a lit showroom (floor, back wall with a scrolling arrow band, soft key,
/// fill and rim lights) with the display bike on a slowly turning stand, the orbiting camera,
/// and the menu's screens over it. The menu controller is made switched off, handed its bikes,
/// levels and widgets, and switched on last, so it wakes with its lists in place.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "Menu";
    /// <summary>Seconds a screen change takes to cover (and to uncover) the screen.</summary>
    public const float FadeSpeed = 3.5f;
    /// <summary>Degrees a second the stand turns.</summary>
    public const float TurnSpeed = 14f;

    static readonly Vector3 StandTop = new(0f, 0.32f, 0f);

    public static void Register() => SceneManager.AddScene(SceneName, Build);

    /// <summary>What the scene is made of, for the canvas builder and the tests.</summary>
    public sealed class Parts
    {
        public required MenuManager Menu { get; init; }
        public required MenuCamera Camera { get; init; }
        public required Transform Display { get; init; }
        public required Material Body { get; init; }
        public required Material Rider { get; init; }
        public required Material Rims { get; init; }
    }

    static void Build()
    {
        ContentRegistry.RegisterResources();
        Time.timeScale = 1f;
        var go = new GameObject("Menu Manager");
        go.SetActive(false);
        var menu = go.AddComponent<MenuManager>();
        menu.fadeSpeed = FadeSpeed;
        menu.rotateSpeed = TurnSpeed;
        menu.rotateDir = -1f;

        Lights();
        Room();
        ShowroomCars.Park();
        var (display, found) = DisplayBike();
        var camera = Camera(display);
        // The display model is built with all three; a missing one is a fault in the bike model.
        var m = (body: found.body ?? throw new InvalidOperationException("The display bike has no bodywork material."),
            rider: found.rider ?? throw new InvalidOperationException("The display bike has no rider material."),
            rim: found.rim ?? throw new InvalidOperationException("The display bike has no rim material."));

        MenuBikes.Fill(menu, display, m.body, m.rider, m.rim);
        MenuLevels.Fill(menu.menuTracks);

        var parts = new Parts { Menu = menu, Camera = camera, Display = display, Body = m.body, Rider = m.rider, Rims = m.rim };
        MenuCanvas.Build(parts);

        var dresser = go.AddComponent<DisplayDresser>();
        dresser.menu = menu;
        dresser.body = m.body;
        dresser.rims = m.rim;
        var previews = go.AddComponent<TrackPreviews>();
        previews.menu = menu;
        previews.layouts.AddRange(MenuLevels.Layouts());
        go.AddComponent<MenuFirstFrame>();
        go.AddComponent<MenuStateLog>().menu = menu;

        var reminder = new GameObject("Reminder").AddComponent<testAdss>();
        reminder.localNotifList.AddRange([
            "Your bike is warmed up. One more race?",
            "New levels are waiting on the track list.",
            "Your rivals have been practising. Come and beat them!",
        ]);

        go.SetActive(true);
    }

    static void Lights()
    {
        RenderSettings.fog = false;
        RenderSettings.skybox = null;
        RenderSettings.ambientLight = Color.FromHex("#4A525E");

        // A soft warm key from the front left, a cool fill from the right and a rim from behind.
        var key = new GameObject("Key Light").AddComponent<Light>();
        key.type = LightType.Directional;
        key.color = Color.FromHex("#FFF1DE");
        key.intensity = 0.75f;
        key.transform.rotation = Quaternion.Euler(40f, 35f, 0f);
        Point("Fill Light", new Vector3(3.2f, 2.6f, -2.4f), Color.FromHex("#BFD8FF"), 0.9f, 9f);
        Point("Rim Light", new Vector3(-2.5f, 3.0f, 2.6f), Color.FromHex("#FFD08A"), 1.1f, 8f);
        Point("Stand Light", new Vector3(0f, 4.2f, 0f), Color.FromHex("#FFFFFF"), 0.9f, 7f);
    }

    static void Point(string name, Vector3 at, Color color, float intensity, float range)
    {
        var l = new GameObject(name).AddComponent<Light>();
        l.type = LightType.Point;
        l.color = color;
        l.intensity = intensity;
        l.range = range;
        l.transform.position = at;
    }

    static Material Lit(string name, Color c) => new(Shader.Find("Standard")!) { name = name, color = c };

    static GameObject Solid(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>How much of the showroom floor's colour is its reflection.</summary>
    public const float FloorReflectivity = 0.3f;

    static void Room()
    {
        var room = new GameObject("Showroom").transform;
        // A glossy floor, its top at the object's height so the plane through it is the mirror's.
        var gloss = new Material(Shader.Find("FX/MirrorReflection")!) { name = "Showroom Floor", color = Color.FromHex("#22252B") with { a = FloorReflectivity } };
        Solid("Floor", new LowPolyMesh().Box(new Vector3(0f, -0.05f, 4f), new Vector3(40f, 0.1f, 30f)).Build("Floor"), gloss, room)
            .AddComponent<Reflection>().reflectionQuality = ReflectionQuality.Medium;
        Solid("Back Wall", new LowPolyMesh().Box(new Vector3(0f, 4f, 7f), new Vector3(40f, 8f, 0.3f)).Build("Back Wall"), Lit("Showroom Wall", Color.FromHex("#4A525E")), room);
        Solid("Left Wall", new LowPolyMesh().Box(new Vector3(-9f, 4f, 0f), new Vector3(0.3f, 8f, 16f)).Build("Left Wall"), Lit("Showroom Side", Color.FromHex("#343A43")), room);
        Solid("Right Wall", new LowPolyMesh().Box(new Vector3(9f, 4f, 0f), new Vector3(0.3f, 8f, 16f)).Build("Right Wall"), Lit("Showroom Side", Color.FromHex("#343A43")), room);
        // Dark skirting and a warm strip light along the wall.
        Solid("Skirting", new LowPolyMesh().Box(new Vector3(0f, 0.15f, 6.8f), new Vector3(40f, 0.3f, 0.2f)).Build("Skirting"), Lit("Skirting", Color.FromHex("#1C1F24")), room);
        var strip = new Material(Shader.Find("Unlit/Color")!) { name = "Strip Light", color = Color.FromHex("#FFB400") };
        Solid("Strip Light", new LowPolyMesh().Box(new Vector3(0f, 3.3f, 6.84f), new Vector3(40f, 0.06f, 0.02f)).Build("Strip"), strip, room);

        // The arrow band over the stand: chevrons that run along for ever.
        var band = new Material(Shader.Find("Unlit/Transparent")!) { name = "Arrow Band", color = Color.white };
        band.mainTexture = ChevronTexture();
        band.mainTextureScale = new Vector2(24f, 1f);
        var board = Solid("Arrow Band", new LowPolyMesh().WithUv((p, _) => new Vector2((p.X + 6f) / 12f, (p.Y - 2.35f) * 2f)).Box(new Vector3(0f, 2.6f, 6.82f), new Vector3(12f, 0.5f, 0.02f)).Build("Arrow Band"), band, room);
        var arrows = board.AddComponent<ArrowPanelAnimation>();
        arrows.AnimationSpeed = 0.25f;
        arrows.ToLeft = true;

        // The round plinth; its top turns with the bike.
        var dark = Lit("Plinth", Color.FromHex("#1E2126"));
        var edge = new Material(Shader.Find("Unlit/Color")!) { name = "Plinth Edge", color = Color.FromHex("#FFB400") };
        var plinth = Solid("Plinth", new LowPolyMesh().PrismX(Vector3.Zero, 1.75f, 0.22f, 40).Build("Plinth"), dark, room);
        plinth.transform.SetPositionAndRotation(new Vector3(0f, 0.11f, 0f), Quaternion.Euler(0f, 0f, 90f));
        // Kept under the plinth's top face, so the two never fight for the same pixels.
        var ring = Solid("Plinth Ring", new LowPolyMesh().PrismX(Vector3.Zero, 1.8f, 0.16f, 40).Build("Plinth Ring"), edge, room);
        ring.transform.SetPositionAndRotation(new Vector3(0f, 0.1f, 0f), Quaternion.Euler(0f, 0f, 90f));
    }

    static Texture2D ChevronTexture()
    {
        const int w = 64, h = 32;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A chevron pointing left, 18 pixels thick.
                int d = (x + Math.Abs(y - h / 2)) % w;
                bool on = d < 18;
                int i = (y * w + x) * 4;
                px[i] = 255; px[i + 1] = 180; px[i + 2] = 0; px[i + 3] = (byte)(on ? 70 : 0);
            }
        return new PixelImage(w, h, px).ToTexture2D("Chevrons", TextureWrapMode.Repeat);
    }

    /// <summary>
    /// The model every bike is shown on: the stand's turning top holding the bike, which rolls in
    /// when another bike is shown, with a collider for dragging it round. It rests where the menu
    /// puts it back after a race.
    /// </summary>
    static (Transform display, (Material? body, Material? rider, Material? rim)) DisplayBike()
    {
        var mount = new GameObject("Display Mount").transform;
        mount.position = StandTop - MenuManager.ReturnPosition;
        var turn = new GameObject("Display Stand").transform;
        turn.SetParent(mount, false);
        turn.localPosition = MenuManager.ReturnPosition;

        int shown = Math.Clamp(PlayerPrefs.GetInt(PreferenceKeys.SelectedVehicle), 0, BikeCatalog.Count - 1);
        var bike = BikeTemplates.Display(shown, -1, -1);
        bike.transform.SetParent(turn, false);
        bike.transform.localRotation = Quaternion.Euler(0f, -90f, 0f);
        var grip = bike.AddComponent<BoxCollider>();
        grip.center = new Vector3(0f, 0.85f, 0f);
        grip.size = new Vector3(0.7f, 1.7f, 2.2f);

        var top = Solid("Turntable", new LowPolyMesh().PrismX(Vector3.Zero, 1.6f, 0.06f, 40).Build("Turntable"), Lit("Turntable", Color.FromHex("#2A2E35")), turn);
        top.transform.SetLocalPositionAndRotation(new Vector3(0f, -0.02f, 0f), Quaternion.Euler(0f, 0f, 90f));
        return (turn, BikeModel.FindMaterials(bike));
    }

    static MenuCamera Camera(Transform display)
    {
        var go = new GameObject("Menu Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromHex("#15181D");
        go.AddComponent<AudioListener>();
        var focus = new GameObject("Camera Target").transform;
        focus.position = StandTop + new Vector3(0f, 0.55f, 0f);
        var orbit = go.AddComponent<MenuCamera>();
        orbit.target = focus;
        orbit.xSpeed = orbit.ySpeed = 12f;
        orbit.distance = 6.4f;
        // Starting where it eases to, so the first frame already frames the bike.
        orbit.x = -4f;
        orbit.y = 16f;
        orbit.distanceMin = 3f;
        orbit.distanceMax = 8f;
        orbit.yMinLimit = 3f;
        orbit.yMaxLimit = 45f;
        return orbit;
    }
}

namespace Quarnis.Content.Scenes;

/// <summary>
/// What hangs on and around the racers: the name label above an opponent, the minimap pointers
/// (the player's amber and bigger, the opponents' light blue) and the player's direction arrow,
/// low in the middle of the player camera's view.
/// </summary>
public static class RacerLabels
{
    public const string MinimapLayer = "Minimap";
    public const string ArrowName = "WaypointArrow";

    /// <summary>Above the rider's helmet, so the label never covers the bike.</summary>
    public static readonly Vector3 LabelOffset = new(0f, 1.95f, 0f);

    /// <summary>
    /// Metres above the racer's starting height: above the tallest scenery and the hills a lap
    /// climbs, and still well below the minimap camera. The opponents' sit higher: drawn over the
    /// player's bigger one, a racer alongside stays in sight and the player's arrow shows round it.
    /// </summary>
    public const float OpponentPointerHeight = 160f;
    public const float PlayerPointerHeight = 150f;

    /// <summary>
    /// Pointer lengths in metres. The minimap shows some 600 to 1000 m across in a square a few
    /// hundred pixels wide, so a pointer needs tens of metres to be a handful of pixels.
    /// </summary>
    public const float PlayerPointerLength = 100f;
    public const float OpponentPointerLength = 60f;

    /// <summary>In the player camera: low in the middle of the picture, below the bike in the chase and fixed views.</summary>
    public static readonly Vector3 ArrowPosition = new(0f, -0.95f, 2.1f);

    public static readonly Color PlayerColor = UI.Amber;
    public static readonly Color OpponentColor = Color.FromHex("#3CC8FF");
    /// <summary>The dark rim round a pointer.</summary>
    public static readonly Color PointerRim = Color.FromHex("#101418");

    /// <summary>
    /// Gives the race manager its label and pointer templates and puts the direction arrow in the
    /// player camera, wired to the player's bike template.
    /// </summary>
    public static void Fit(RaceManager race, Camera playerCamera)
    {
        // Made per build with their own meshes and materials, so they go with the race's scene.
        var scene = race.gameObject;
        race.racerName = SceneTemplates.Own(NameLabel(), scene);
        race.playerPointer = SceneTemplates.Own(Pointer("Player Pointer", PlayerColor, PlayerPointerLength, PlayerPointerHeight), scene);
        race.opponentPointer = SceneTemplates.Own(Pointer("Opponent Pointer", OpponentColor, OpponentPointerLength, OpponentPointerHeight), scene);

        var arrow = Arrow(playerCamera.transform);
        // The camera is off until the start, so the bike's search by name finds nothing then:
        // the arrow is set on the template, and the copies share it.
        var pointing = race.playerCar != null ? race.playerCar.GetComponent<WaypointArrow>() : null;
        if (pointing != null) pointing.waypointArrow = arrow.transform;
    }

    /// <summary>
    /// Position (big), name and distance, white on a dark translucent strip, read from behind
    /// the racer. The children start hidden; the label shows them while it has something to say.
    /// </summary>
    public static GameObject NameLabel()
    {
        var root = GameObject.CreateTemplate("Racer Name");
        var label = root.AddComponent<RacerName>();
        label.positionOffset = LabelOffset;

        var backing = new Material(Shader.Find("Unlit/Transparent")!) { name = "Racer Name Backing", color = new Color(0.04f, 0.05f, 0.07f, 0.55f) };
        Panel(root.transform, "Name Backing", backing, new Vector3(0f, 0.24f, 0.02f), new Vector2(2.3f, 0.5f));
        Panel(root.transform, "Position Backing", backing, new Vector3(0f, 0.84f, 0.02f), new Vector2(0.66f, 0.66f));

        label.racerPosition = Line(root.transform, "Position", 0.52f, new Vector3(0f, 0.84f, 0f), TextAnchor.MiddleCenter, Color.white);
        label.racerName = Line(root.transform, "Name", 0.24f, new Vector3(0f, 0.36f, 0f), TextAnchor.MiddleCenter, Color.white);
        label.racerDistance = Line(root.transform, "Distance", 0.2f, new Vector3(0f, 0.12f, 0f), TextAnchor.MiddleCenter, UI.Amber);
        return root;
    }

    static void Panel(Transform parent, string name, Material material, Vector3 centre, Vector2 size)
    {
        var go = HiddenChild(parent, name, centre);
        go.transform.localScale = new Vector3(size.X, size.Y, 1f);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Quad();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
        r.receiveShadows = false;
    }

    static TextMesh Line(Transform parent, string name, float height, Vector3 at, TextAnchor anchor, Color color)
    {
        var text = HiddenChild(parent, name, at).AddComponent<TextMesh>();
        text.characterSize = height;
        text.anchor = anchor;
        text.alignment = TextAlignment.Center;
        text.color = color;
        return text;
    }

    static GameObject HiddenChild(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.SetActive(false);
        return go;
    }

    /// <summary>A flat arrow pointing along +Z with a dark rim, seen from above by the minimap camera only.</summary>
    public static GameObject Pointer(string name, Color color, float length, float height)
    {
        var root = GameObject.CreateTemplate(name);
        root.layer = LayerMask.NameToLayer(MinimapLayer);
        root.AddComponent<RacerPointer>().height = height;

        var rim = new LowPolyMesh().WithColor(PointerRim);
        ArrowShape(rim, length * 1.22f, -length * 0.02f, 0.6f);
        Draw(root.transform, "Rim", rim.Build(name + " Rim"), Unlit(name + " Rim"), -1f);
        var face = new LowPolyMesh().WithColor(color);
        ArrowShape(face, length, 0f, 0.6f);
        Draw(root.transform, "Face", face.Build(name), Unlit(name), 0f);
        return root;
    }

    /// <summary>A broad head and a short tail, centred on the pivot, so it turns about the racer's position.</summary>
    static void ArrowShape(LowPolyMesh m, float length, float z, float thickness)
    {
        float tailLength = length * 0.38f, headLength = length - tailLength;
        float back = z - length * 0.5f, neck = back + tailLength, tip = z + length * 0.5f;
        m.Box(new Vector3(0f, 0f, (back + neck) * 0.5f + 0.01f * length), new Vector3(length * 0.34f, thickness, tailLength + 0.02f * length));
        m.TaperZ(new Vector3(0f, 0f, neck), new Vector2(length * 0.8f, thickness), new Vector3(0f, 0f, tip), new Vector2(length * 0.02f, thickness));
    }

    static Material Unlit(string name) => new(Shader.Find("Unlit/Color")!) { name = name, color = Color.white };

    static void Draw(Transform parent, string name, Mesh mesh, Material material, float y)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, y, 0f);
        go.layer = parent.gameObject.layer;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
        r.receiveShadows = false;
    }

    /// <summary>
    /// The player's direction arrow: a chunky amber arrow, a little see-through, that the bike's
    /// <see cref="WaypointArrow"/> turns toward the next route node and shows while racing.
    /// </summary>
    public static GameObject Arrow(Transform playerCamera)
    {
        var go = new GameObject(ArrowName);
        go.transform.SetParent(playerCamera, false);
        go.transform.localPosition = ArrowPosition;
        var mesh = new LowPolyMesh().WithColor(Color.white);
        // 0.4 m long at two metres: under a tenth of the picture's width.
        mesh.Box(new Vector3(0f, 0f, -0.1f), new Vector3(0.09f, 0.04f, 0.2f));
        mesh.TaperZ(new Vector3(0f, 0f, -0.01f), new Vector2(0.25f, 0.04f), new Vector3(0f, 0f, 0.2f), new Vector2(0.01f, 0.04f));
        var material = new Material(Shader.Find("Transparent/Diffuse")!) { name = "Waypoint Arrow", color = new Color(PlayerColor.r, PlayerColor.g, PlayerColor.b, 0.7f) };
        go.AddComponent<MeshFilter>().sharedMesh = mesh.Build("Waypoint Arrow");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
        r.receiveShadows = false;
        // Hidden until the race starts; the bike's arrow component shows it then.
        go.SetActive(false);
        return go;
    }
}

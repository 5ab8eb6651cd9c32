namespace Quarnis.Desktop;

/// <summary>
/// The renderer's other features in four viewports (`play --scene render-check`): top left, a
/// mirror under a cube (reflection camera, oblique clip plane, mirrored culling); top right, an
/// orthographic view of a ghost-shaded ball and live skid marks; bottom left, two coloured
/// pixel lights in the dark; bottom right, a camera that clears only depth drawing a cube over
/// the solid colour another camera cleared to.
/// </summary>
internal static class RenderCheckScene
{
    public const string Name = "render-check";

    public static void Register() => SceneManager.AddScene(Name, Build);

    static Material Lit(Color c) => new(Shader.Find("Standard")!) { color = c };

    static GameObject Shape(string name, Mesh mesh, Material m, Vector3 at, int layer, Vector3? scale = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        if (scale is { } s) go.transform.localScale = s;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    static Camera View(string name, Rect rect, Vector3 at, Vector3 lookAt, int mask, float depth = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.rect = rect;
        cam.cullingMask = mask;
        cam.depth = depth;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromHex("#1C2530");
        return cam;
    }

    static void Build()
    {
        RenderSettings.ambientLight = Color.FromHex("#8090A0");
        RenderSettings.skybox = new Material(Shader.Find("Skybox/Gradient")!);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.9f;
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        LayerMask.SetLayerName(20, "Check A");
        LayerMask.SetLayerName(21, "Check B");
        LayerMask.SetLayerName(22, "Check C");
        LayerMask.SetLayerName(23, "Check D");
        const int A = 20, B = 21, C = 22, D = 23;
        var cube = PrimitiveMesh.Cube();

        // Top left: a mirror floor reflecting a red cube (the mirror sits on the water layer, as mirrors do).
        var main = View("Mirror view", new Rect(0f, 0.5f, 0.5f, 0.5f), new Vector3(0f, 2.2f, -5f), new Vector3(0f, 0.3f, 0f), (1 << A) | (1 << 4));
        main.clearFlags = CameraClearFlags.Skybox;
        main.gameObject.tag = "MainCamera";
        Shape("Red cube", cube, Lit(DemoScene.KerbRed), new Vector3(0f, 0.9f, 0.5f), A).AddComponent<Spin>().byFrame = true;
        Shape("Amber post", PrimitiveMesh.Cylinder(0.2f, 1.6f, 8), Lit(DemoScene.Amber), new Vector3(1.4f, 0.8f, 1.2f), A);
        var mirrorMaterial = new Material(Shader.Find("FX/MirrorReflection")!) { color = Color.FromHex("#B8C8D8") };
        var mirror = Shape("Mirror", PrimitiveMesh.Plane(6f), mirrorMaterial, Vector3.Zero, 4);
        mirror.AddComponent<DemoMirror>();

        // Top right: orthographic, a ghost ball over live skid marks.
        var ortho = View("Ortho view", new Rect(0.5f, 0.5f, 0.5f, 0.5f), new Vector3(0f, 6f, -6f), Vector3.Zero, 1 << B);
        ortho.orthographic = true;
        ortho.orthographicSize = 3.2f;
        Shape("Floor", PrimitiveMesh.Plane(14f), Lit(Color.FromHex("#9C9386")), Vector3.Zero, B);
        var ghost = new Material(Shader.Find("Quarnis/Ghost")!) { color = new Color(0.4f, 0.8f, 1f, 0.6f) };
        Shape("Ghost", PrimitiveMesh.Sphere(1f, 2), ghost, new Vector3(-1.2f, 1f, 0.5f), B);
        var skid = Shape("Skid marks", new Mesh(), new Material(Shader.Find("Quarnis/Skidmarks")!), Vector3.Zero, B);
        skid.GetComponent<MeshRenderer>()!.sharedMaterial!.SetFloat("_Cull", (float)CullMode.Off);
        skid.AddComponent<DemoSkidMarks>();

        // Bottom left: two coloured pixel lights on a dark floor.
        View("Lights view", new Rect(0f, 0f, 0.5f, 0.5f), new Vector3(0f, 4f, -5f), Vector3.Zero, 1 << C);
        Shape("Dark floor", PrimitiveMesh.Plane(12f, 8), Lit(Color.FromHex("#3A3D42")), Vector3.Zero, C);
        foreach (var (at, colour) in new[] { (new Vector3(-1.6f, 0.8f, 0f), Color.FromHex("#FF5030")), (new Vector3(1.6f, 0.8f, 0.5f), Color.FromHex("#30A0FF")) })
        {
            var l = new GameObject("Lamp") { layer = C }.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = colour;
            l.intensity = 3f;
            l.range = 4f;
            l.cullingMask = 1 << C;
            l.transform.position = at;
        }

        // Bottom right: magenta from one camera stays behind the cube the depth-only camera draws.
        var under = View("Clear view", new Rect(0.5f, 0f, 0.5f, 0.5f), new Vector3(0f, 2f, -4f), Vector3.Zero, 0);
        under.backgroundColor = Color.magenta;
        var over = View("Depth view", new Rect(0.5f, 0f, 0.5f, 0.5f), new Vector3(0f, 2f, -4f), Vector3.Zero, 1 << D, depth: 1f);
        over.clearFlags = CameraClearFlags.Depth;
        Shape("White cube", cube, Lit(Color.white), Vector3.Zero, D, new Vector3(1.5f, 1.5f, 1.5f)).AddComponent<Spin>().byFrame = true;
    }
}

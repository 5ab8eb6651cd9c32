namespace Quarnis.Content.Scenes;

/// <summary>
/// The minimap's world, drawn once per layout instead of every frame. When the minimap camera
/// first runs on a racing line, a second camera straight above takes the whole layout (the line
/// and a view's width round it) into a large texture; a flat square showing that picture then
/// lies under the markers on the minimap layer, and the minimap camera draws only that layer.
/// Its picture is the same, seen from the same height, at a handful of triangles a frame
/// instead of every mesh under it.
/// </summary>
public sealed class MinimapSnapshot : MonoBehaviour
{
    /// <summary>Pixels along a side of the layout's picture.</summary>
    public const int Resolution = 2048;
    /// <summary>The square sits this far above the racing line's lowest point, well under the pointers.</summary>
    const float GroundLift = 20f;

    public RaceManager? race;
    Camera? minimap;
    Transform? shotOf;
    RenderTexture? picture;
    GameObject? ground;
    int worldMask;

    public override void Awake()
    {
        minimap = GetComponent<Camera>();
        if (minimap is not null) worldMask = minimap.cullingMask;
    }

    public override void LateUpdate()
    {
        var path = race != null ? race.pathContainer : null;
        if (minimap is null || path == null || path == shotOf) return;
        shotOf = path;
        Take(minimap, path);
    }

    void Take(Camera mini, Transform path)
    {
        var nodes = path.GetComponentsInChildren<Transform>();
        if (nodes.Length < 2) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var n in nodes)
        {
            if (n == path) continue;
            min = Vector3.Min(min, n.position);
            max = Vector3.Max(max, n.position);
        }
        // Wherever the player is on the line, the turned view's corners stay on the picture.
        float margin = mini.orthographicSize * 1.5f;
        float half = MathF.Max(max.X - min.X, max.Z - min.Z) / 2f + margin;
        var centre = new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f);
        int minimapLayer = LayerMask.NameToLayer(RacerLabels.MinimapLayer);

        picture ??= new RenderTexture(Resolution, Resolution, 16) { name = "Minimap Layout" };
        var shotObject = new GameObject("Minimap Layout Camera");
        shotObject.transform.position = new Vector3(centre.X, transform.position.Y, centre.Z);
        shotObject.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var shot = shotObject.AddComponent<Camera>();
        shot.enabled = false;
        shot.orthographic = true;
        shot.orthographicSize = half;
        shot.nearClipPlane = mini.nearClipPlane;
        shot.farClipPlane = mini.farClipPlane;
        shot.clearFlags = CameraClearFlags.SolidColor;
        shot.backgroundColor = mini.backgroundColor;
        shot.cullingMask = worldMask & ~(1 << minimapLayer);
        shot.targetTexture = picture;
        // The square is fogged as the ground under it was; fogging the picture too would do it twice.
        bool fog = RenderSettings.fog;
        RenderSettings.fog = false;
        shot.Render();
        RenderSettings.fog = fog;
        Destroy(shotObject);

        if (ground == null)
        {
            ground = new GameObject("Minimap Layout Picture") { layer = minimapLayer };
            ground.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Plane(1f);
            var material = new Material(Shader.Find("Unlit/Texture")!) { color = Color.white, mainTexture = picture };
            material.SetFloat(Shader.CullId, (float)CullMode.Off);
            ground.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        ground.transform.position = new Vector3(centre.X, min.Y + GroundLift, centre.Z);
        ground.transform.localScale = new Vector3(half * 2f, 1f, half * 2f);
        mini.cullingMask = 1 << minimapLayer;
    }

    public override void OnDestroy()
    {
        if (ground != null) Destroy(ground);
    }
}

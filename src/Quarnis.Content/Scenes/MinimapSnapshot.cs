namespace Quarnis.Content.Scenes;

/// <summary>
/// The minimap's world, drawn once per layout instead of every frame. When the minimap camera
/// first runs on a racing line, a second camera straight above takes the whole layout (the line
/// and a view's width round it) into a large texture, north up; <see cref="MinimapView"/> shows
/// the minimap camera's part of that picture in the corner, with the racers' markers over it,
/// so the minimap camera itself never draws.
/// </summary>
public sealed class MinimapSnapshot : MonoBehaviour
{
    /// <summary>Pixels along a side of the layout's picture.</summary>
    public const int Resolution = 2048;
    /// <summary>
    /// The picture is taken as lying this far above the racing line's lowest point, well under
    /// the pointers: the view fogs it by its distance from there.
    /// </summary>
    const float GroundLift = 20f;

    public RaceManager? race;
    Camera? minimap;
    Transform? shotOf;
    RenderTexture? shot;
    int worldMask;

    /// <summary>The layout's picture, once taken; null before.</summary>
    public RenderTexture? picture { get; private set; }
    /// <summary>The ground point under the picture's centre (x and z; y is 0).</summary>
    public Vector3 centre { get; private set; }
    /// <summary>Metres from the picture's centre to its edges.</summary>
    public float halfSize { get; private set; }
    /// <summary>The height the picture lies at, for the fog between it and the camera.</summary>
    public float groundHeight { get; private set; }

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
        var middle = new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f);
        int minimapLayer = LayerMask.NameToLayer(RacerLabels.MinimapLayer);

        shot ??= new RenderTexture(Resolution, Resolution, 16) { name = "Minimap Layout" };
        var shotObject = new GameObject("Minimap Layout Camera");
        shotObject.transform.position = new Vector3(middle.X, transform.position.Y, middle.Z);
        shotObject.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var camera = shotObject.AddComponent<Camera>();
        camera.enabled = false;
        camera.orthographic = true;
        camera.orthographicSize = half;
        camera.nearClipPlane = mini.nearClipPlane;
        camera.farClipPlane = mini.farClipPlane;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = mini.backgroundColor;
        camera.cullingMask = worldMask & ~(1 << minimapLayer);
        camera.targetTexture = shot;
        // The view fogs the picture by the camera's distance to it; fogging it here too would do it twice.
        bool fog = RenderSettings.fog;
        RenderSettings.fog = false;
        camera.Render();
        RenderSettings.fog = fog;
        Destroy(shotObject);

        picture = shot;
        centre = middle;
        halfSize = half;
        groundHeight = min.Y + GroundLift;
        // The markers are all it would still have drawn, and the view draws those itself.
        mini.cullingMask = 1 << minimapLayer;
    }
}

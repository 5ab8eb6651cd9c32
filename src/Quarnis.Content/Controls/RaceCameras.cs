namespace Quarnis.Content;

/// <summary>
/// The race scene's cameras: the manager, the starting-grid camera circling the player, the
/// player camera (chase, fixed and first-person views), the trackside camera of replays, and
/// the minimap camera drawing into a texture shown in a square at the lower left, which hides
/// with its camera whenever the race is not running.
/// </summary>
public static class RaceCameras
{
    public const int MinimapPixels = 512;
    /// <summary>The minimap's square on the 1920×1080 canvas, and its margin from the corner.</summary>
    public const float MinimapSize = 320f, MinimapMargin = 28f;

    public sealed record Rig(
        CameraManager manager,
        Camera grid,
        PlayerCamera player,
        CinematicCamera cinematic,
        Camera minimap,
        RenderTexture minimapTexture,
        RawImage minimapImage,
        MotionBlur motionBlur);

    public static Rig Build(Transform? parent = null)
    {
        var root = new GameObject("Cameras");
        if (parent != null) root.transform.SetParent(parent, false);
        // Held inactive while it is put together, so the manager wakes with its cameras set.
        root.SetActive(false);

        int everything = LayerMask.AllLayers;
        int minimapLayer = LayerMask.GetMask("Minimap");

        var grid = CameraObject(root.transform, "Starting Grid Camera", everything & ~minimapLayer);
        var orbit = grid.gameObject.AddComponent<OrbitAroundCamera>();
        orbit.distance = 6.5f;
        orbit.height = 1.8f;
        orbit.rotateSpeed = 12f;
        grid.gameObject.AddComponent<CameraSwitcher>();

        var chase = CameraObject(root.transform, "Player Camera", everything & ~minimapLayer);
        chase.tag = "MainCamera";
        // The first-person view sits close behind the bars.
        chase.nearClipPlane = 0.08f;
        var follow = chase.gameObject.AddComponent<PlayerCamera>();
        var blur = chase.gameObject.AddComponent<MotionBlur>();
        blur.blurAmount = 0f;
        chase.gameObject.AddComponent<CameraSwitcher>();

        var trackside = CameraObject(root.transform, "Cinematic Camera", everything & ~minimapLayer);
        var cinematic = trackside.gameObject.AddComponent<CinematicCamera>();
        // Set, so the camera takes the trackside points of the level being raced.
        cinematic.CameraPositionsParent = trackside.transform;
        trackside.gameObject.AddComponent<CameraSwitcher>();

        var (minimap, texture, image) = Minimap(root.transform);

        var manager = root.AddComponent<CameraManager>();
        manager.startingGridCamera = grid.gameObject;
        manager.playerCamera = chase.gameObject;
        manager.cinematicCamera = trackside.gameObject;
        manager.minimapCamera = minimap.gameObject;

        // Until the race picks one, the player camera is the one drawn.
        grid.gameObject.SetActive(false);
        trackside.gameObject.SetActive(false);
        minimap.gameObject.SetActive(false);
        root.SetActive(true);
        return new Rig(manager, grid, follow, cinematic, minimap, texture, image, blur);
    }

    static Camera CameraObject(Transform parent, string name, int cullingMask)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 2000f;
        cam.cullingMask = cullingMask;
        return cam;
    }

    static (Camera, RenderTexture, RawImage) Minimap(Transform parent)
    {
        var go = new GameObject("Minimap Camera");
        go.transform.SetParent(parent, false);
        go.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 150f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1500f;
        cam.depth = -10f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.12f, 0.14f, 0.16f, 1f);
        var texture = new RenderTexture(MinimapPixels, MinimapPixels, 16) { name = "Minimap" };
        cam.targetTexture = texture;

        // Centred on the player and turned with it, so the player's arrow is the centre of the map, pointing up.
        var follow = go.AddComponent<MinimapFollowTarget>();
        follow.height = 400f;
        follow.followPosition = true;
        follow.followRotation = true;

        // The picture's canvas lives under the camera, so it shows exactly while the camera draws.
        var canvas = UI.CreateCanvas("Minimap Display", sortingOrder: 1);
        canvas.transform.SetParent(go.transform, false);
        var frame = UI.CreateImage(canvas.transform, new Color(0f, 0f, 0f, 0.6f), "Minimap Frame");
        UI.RectOf(frame.gameObject).Place(Vector2.Zero, new Vector2(MinimapMargin, MinimapMargin), new Vector2(MinimapSize, MinimapSize));
        frame.cornerRadius = 18f;
        frame.raycastTarget = false;
        var picture = UI.CreateRawImage(frame.transform, texture, "Minimap");
        UI.RectOf(picture.gameObject).Stretch(8f, 8f, 8f, 8f);
        picture.raycastTarget = false;
        var border = UI.CreateImage(frame.transform, new Color(1f, 1f, 1f, 0.7f), "Minimap Border");
        UI.RectOf(border.gameObject).Stretch();
        border.cornerRadius = 18f;
        border.borderWidth = 3f;
        border.raycastTarget = false;
        var marker = UI.CreateRawImage(frame.transform, ControlIcons.Texture(ControlIcons.Shape.Marker), "Player Marker");
        UI.RectOf(marker.gameObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f));
        marker.color = UI.Amber;
        marker.raycastTarget = false;
        return (cam, texture, picture);
    }
}

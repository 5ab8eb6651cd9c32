namespace Quarnis.Content.Controls;

/// <summary>
/// Turns the race scene's cameras into the race cameras: the starting-grid camera circles the
/// player, the player camera gets its chase, fixed and first-person views, the trackside camera
/// takes the level's points, and the minimap camera follows the player, heading up. The
/// player's own minimap pointer (amber, above every other) marks the middle of its picture. The
/// minimap's picture hides with its camera, so it shows exactly while the race runs.
/// </summary>
public static class RaceCameras
{
    public static PlayerCamera Fit(CameraManager manager, Camera grid, Camera player, Camera cinematic, Camera minimap, RawImage minimapImage)
    {
        int world = ~LayerMask.GetMask("Minimap");

        grid.cullingMask &= world;
        var orbit = grid.gameObject.AddComponent<OrbitAroundCamera>();
        orbit.distance = 6.5f;
        orbit.height = 1.8f;
        orbit.rotateSpeed = 12f;
        grid.gameObject.AddComponent<CameraSwitcher>();

        player.cullingMask &= world;
        // The helmet view sits close behind the bike's nose.
        player.nearClipPlane = 0.08f;
        var follow = player.gameObject.AddComponent<PlayerCamera>();
        player.gameObject.AddComponent<CameraSwitcher>();

        cinematic.cullingMask &= world;
        var trackside = cinematic.gameObject.AddComponent<CinematicCamera>();
        // Set, so the camera takes the trackside points of the level being raced.
        trackside.CameraPositionsParent = cinematic.transform;
        cinematic.gameObject.AddComponent<CameraSwitcher>();

        var above = minimap.gameObject.AddComponent<MinimapFollowTarget>();
        above.height = 400f;
        above.followPosition = true;
        above.followRotation = true;
        manager.minimapCamera = minimap.gameObject;
        // The picture's canvas moves under the camera, so it is shown exactly while the camera draws.
        var canvases = minimapImage.GetComponentsInParent<Canvas>(true);
        if (canvases.Length > 0) canvases[^1].transform.SetParent(minimap.transform, false);
        minimap.gameObject.SetActive(false);
        return follow;
    }
}

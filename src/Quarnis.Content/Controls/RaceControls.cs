namespace Quarnis.Content.Controls;

/// <summary>
/// Everything a race scene needs for the player to ride: the input manager, the on-screen
/// controls, the race cameras with the minimap, and the player's bike fitted with its camera
/// mounts and the chosen controls ("OnScreenControls" = "True" for the on-screen ones).
/// </summary>
public static class RaceControls
{
    public sealed record Rig(InputManager inputs, TouchControls.Panels touch, PlayerCamera playerCamera);

    /// <param name="raceObjects">The group of race objects the level manager starts (its MainContainer).</param>
    /// <param name="playerBike">The player's bike template.</param>
    public static Rig Fit(Transform raceObjects, GameObject? playerBike, CameraManager cameras,
        Camera grid, Camera player, Camera cinematic, Camera minimap, RawImage minimapImage)
    {
        var inputs = new GameObject("Input Manager");
        inputs.transform.SetParent(raceObjects, false);
        var manager = inputs.AddComponent<InputManager>();
        var touch = TouchControls.Build(raceObjects);
        var follow = RaceCameras.Fit(cameras, grid, player, cinematic, minimap, minimapImage);
        if (playerBike != null) PlayerBikeControls.Apply(playerBike, TouchControls.OnScreenControlsChosen);
        return new Rig(manager, touch, follow);
    }
}

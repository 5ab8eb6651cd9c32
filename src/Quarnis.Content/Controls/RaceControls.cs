namespace Quarnis.Content;

/// <summary>
/// Everything a race scene needs for the player to ride: the input manager, the on-screen
/// controls, the cameras with the minimap, and the player's bike fitted with its camera mounts
/// and the chosen controls ("OnScreenControls" = "True" for the on-screen ones).
/// </summary>
public static class RaceControls
{
    public sealed record Rig(InputManager inputs, TouchControls.Panels touch, RaceCameras.Rig cameras);

    /// <param name="raceObjects">The group of race objects the level manager starts (its MainContainer).</param>
    /// <param name="playerBike">The player's bike template.</param>
    public static Rig Build(Transform raceObjects, GameObject? playerBike)
    {
        var inputs = new GameObject("Input Manager");
        inputs.transform.SetParent(raceObjects, false);
        var manager = inputs.AddComponent<InputManager>();
        var touch = TouchControls.Build(raceObjects);
        var cameras = RaceCameras.Build(raceObjects);
        if (playerBike != null) PlayerBikeControls.Apply(playerBike, TouchControls.OnScreenControlsChosen);
        return new Rig(manager, touch, cameras);
    }
}

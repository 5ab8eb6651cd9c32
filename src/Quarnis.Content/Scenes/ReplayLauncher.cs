using Quarnis.Content.Levels;

namespace Quarnis.Content.Scenes;

/// <summary>
/// Opens a saved replay: checks the file, picks the recorded level for the race scene to build,
/// and, when that scene has been built, sets it up to play the recording instead of a race.
/// The menu's replay list and `play --replay` both come through here.
/// </summary>
public static class ReplayLauncher
{
    static ReplayRecording? pending;
    static bool listening;

    /// <summary>The replay waiting for its scene to be built, if any.</summary>
    public static ReplayRecording? Pending => pending;

    /// <summary>
    /// Reads <paramref name="file"/> and readies its scene; returns the problem (nothing is
    /// changed then), or null with the scene to load in <paramref name="scene"/>.
    /// </summary>
    public static string? Prepare(string file, out string scene)
    {
        scene = "";
        ReplayRecording replay;
        try
        {
            replay = ReplayLibrary.Load(file);
        }
        catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        string name = Path.GetFileName(file);
        if (RaceScenes.Find(replay.Scene) is null) return $"{name} was recorded in \"{replay.Scene}\", which is not one of this game's race scenes.";
        if (replay.Level < 1 || replay.Level > LevelTable.LevelCount) return $"{name} names level {replay.Level}, which this game does not have.";
        MenuManager.CurrentLevel = replay.Level;
        scene = replay.Scene;
        pending = replay;
        if (!listening)
        {
            listening = true;
            RaceSceneBuilder.Finished += Built;
        }
        return null;
    }

    /// <summary>Forgets a replay that was readied but whose scene never came.</summary>
    public static void Cancel() => pending = null;

    static void Built(RaceSceneContent content)
    {
        var replay = pending;
        if (replay is null || content.Style.SceneName != replay.Scene) return;
        // Once: the race after it, chosen in the menu, is raced.
        pending = null;
        var rm = content.Race.Manager;
        var player = content.Race.MainContainer.AddComponent<ReplayFilePlayer>();
        player.recording = replay;
        // A drift event was driven in cars, so its replay is watched in them.
        if (replay.RaceType == RaceType.Drift && rm.GetComponent<RaceVehicleChoice>() is { } vehicles) vehicles.alwaysCars = true;
        player.templates.AddRange(rm.opponentCars);
        if (rm.playerCar != null) player.templates.Add(rm.playerCar);
        // The bike the player rode then, not the one chosen now.
        if (replay.Racers.Find(r => r.IsPlayer) is { } me && BikeCatalog.At(me.Bike) is not null)
        {
            player.playerBody = me.Paint >= 0 ? BikeCatalog.ColourTexture(me.Paint, me.Bike) : BikeCatalog.BodyTexture(me.Bike);
            player.playerSuit = BikeCatalog.SuitTexture(me.Bike);
            player.playerRims = BikeCatalog.RimTexture(me.Rims, me.Bike);
        }
        // Watched, not raced: nothing is recorded and the grid waits.
        rm.enableReplay = false;
        content.Race.Screens.startingGridTime = float.PositiveInfinity;
    }
}

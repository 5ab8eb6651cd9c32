using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;

namespace Quarnis.Desktop;

/// <summary>What `play` was asked for besides the window: a level, and how to look at it.</summary>
internal sealed record DevOptions(int? Level, bool FreeCamera, string? View, bool OnScreenControls = false, string? RaceScreen = null, bool Telemetry = false, string? Replay = null);

/// <summary>
/// The development entry: `play --scene NAME --level N` opens a race scene on a level as the
/// menu would (the level number, its reward and its race settings), and gives it a free-flying
/// camera when there is no player bike to follow, or when asked with --free-camera, so a
/// layout can be looked at. --view grid|finish|camN starts that camera at the layout's grid
/// view, beside the finish line, or at its N-th trackside camera point. --on-screen-controls
/// rides this run with the on-screen buttons (the mouse is the finger). --race-screen
/// grid|pause|complete|bonus|fail brings up that race screen soon after the start. --replay
/// FILE builds the recorded race's scene on its level and plays the saved replay, as the menu's
/// replay list does.
/// </summary>
internal static class DevEntry
{
    /// <summary>Checks the options and arranges them; returns the problem when they cannot be used.</summary>
    public static string? Configure(DevOptions o, ref string? scene)
    {
        if (o.View is { } view && ViewIndex(view) is null && Pose(view) is null)
            return $"--view {view}: use grid, finish, cam1, cam2, ... for a trackside camera point, or x,y,z,yaw,pitch.";

        if (o.RaceScreen is { } rs && Array.IndexOf(RaceScreenPreview.Screens, rs) < 0)
            return $"--race-screen {rs}: use {string.Join(", ", RaceScreenPreview.Screens)}.";

        LevelDefinition? level = null;
        if (o.Level is { } n)
        {
            if (n < 1 || n > LevelTable.LevelCount) return $"--level {n}: levels run from 1 to {LevelTable.LevelCount}.";
            try
            {
                level = LevelTable.Shipped[n];
            }
            catch (Quarnis.Content.Tracks.TrackDataException e)
            {
                return "The level table cannot be read: " + e.Message;
            }
            MenuManager.CurrentLevel = n;
            MenuManager.CurrentLevelReward = level.Reward;
            scene ??= level.SceneName;
        }

        if (o.Replay is { } file)
        {
            if (ReplayLauncher.Prepare(file, out string recorded) is { } problem) return "--replay: " + problem;
            scene = recorded;
        }

        bool levelApplied = false;
        RaceScenes.Built = content =>
        {
            // As the menu does when Play is pressed: the race reads its settings from the store.
            // Only the first race: later ones were chosen in the menu.
            if (level is not null && !levelApplied)
            {
                levelApplied = true;
                // The menu opens level 1 on a fresh store; without it a first win here would open nothing.
                MenuManager.OpenFirstLevel();
                PlayerPrefs.SetString(PreferenceKeys.RaceType, level.RaceType);
                PlayerPrefs.SetString(PreferenceKeys.AiDifficulty, level.AiDifficulty);
                PlayerPrefs.SetInt(PreferenceKeys.Laps, level.Laps);
                PlayerPrefs.SetInt(PreferenceKeys.Opponents, level.Opponents);
            }
            bool noBike = content.Race.Manager.playerCar == null;
            // Only this run: the stored choice of controls stays as it is.
            if (o.OnScreenControls && !noBike) PlayerBikeControls.Apply(content.Race.Manager.playerCar!, onScreen: true);
            if (noBike || o.FreeCamera) AddFreeCamera(content, o.View ?? "grid", listener: noBike);
            if (o.RaceScreen is { } shown) PreviewScreen(content, shown);
            if (o.Telemetry) content.Race.MainContainer.AddComponent<RideTelemetry>();
        };
        return null;
    }

    static void PreviewScreen(RaceSceneContent content, string screen)
    {
        // The grid list stays until Enter or its button.
        if (screen == "grid") content.Race.Screens.startingGridTime = float.PositiveInfinity;
        else content.Race.MainContainer.AddComponent<RaceScreenPreview>().screen = screen;
    }

    const int FinishView = -1;

    /// <summary>0 for the grid view, -1 for the finish line from the side, k for trackside point k (1-based); null when not a view.</summary>
    static int? ViewIndex(string view)
    {
        if (view == "grid") return 0;
        if (view == "finish") return FinishView;
        if (view.StartsWith("cam", StringComparison.Ordinal) && int.TryParse(view.AsSpan(3), out int k) && k >= 1) return k;
        return null;
    }

    /// <summary>A pose written as x,y,z,yaw,pitch (metres and degrees), or null.</summary>
    static (Vector3, Quaternion)? Pose(string view)
    {
        var parts = view.Split(',');
        if (parts.Length != 5) return null;
        var v = new float[5];
        for (int i = 0; i < 5; i++)
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i])) return null;
        return (new Vector3(v[0], v[1], v[2]), Quaternion.Euler(v[4], v[3], 0f));
    }

    static void AddFreeCamera(RaceSceneContent content, string view, bool listener)
    {
        var go = new GameObject("Free Camera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = RaceObjects.FarPlane;
        // Over the race cameras, should one be drawing too.
        cam.depth = 50f;
        if (listener) go.AddComponent<AudioListener>();
        var fly = go.AddComponent<FreeFlyCamera>();
        fly.startView = () => Pose(view) ?? ViewOf(content, ViewIndex(view) ?? 0);
    }

    static (Vector3, Quaternion)? ViewOf(RaceSceneContent content, int view)
    {
        var track = content.ActiveTrack;
        if (track is null) return null;
        if (view == 0) return (track.GridCamera.position, track.GridCamera.rotation);
        if (view == FinishView)
        {
            // From beside the road, level with the line, to see the gantry stand on it.
            var line = track.Root.GetComponentsInChildren<BoxCollider>(true).First(c => c.CompareTag("FinishLine")).transform;
            var from = line.position - line.forward * 14f + line.right * 24f + Vector3.UnitY * 4f;
            return (from, Quaternion.LookRotation(line.position + Vector3.UnitY * 2f - from, Vector3.UnitY));
        }
        var points = track.Manager.CinematicCamParent;
        if (points == null || points.transform.childCount == 0) return null;
        if (view > points.transform.childCount)
        {
            Debug.LogWarning($"{track.Geometry.Layout.Id} has {points.transform.childCount} trackside camera points; showing the last.");
            view = points.transform.childCount;
        }
        var p = points.transform.GetChild(view - 1);
        return (p.position, p.rotation);
    }
}

using System.Collections;
using System.Diagnostics;
using Quarnis.Content.Levels;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Scenes;

/// <summary>
/// Builds a race scene in stages: its light and sky, every layout its levels race on (switched
/// off), the level manager with a layout for every level number, the help pages, and the race
/// objects in MainContainer (switched off until the level manager has wired the layout).
/// A damaged layout or level file stops the build before anything is made, with an error
/// naming the file and the field.
/// </summary>
public static class RaceSceneBuilder
{
    /// <summary>Runs after every race scene build, after <see cref="RaceScenes.Built"/>; start-up timing listens here.</summary>
    public static event Action<RaceSceneContent>? Finished;

    /// <summary>Longest a stage waits for the layouts' meshes, so a loading screen still draws.</summary>
    const int GeometryWaitMs = 15;

    public static IEnumerator Build(RaceSceneStyle style, Func<LevelTable> levels, Func<string, TrackLayout> layouts)
    {
        yield return 0f;
        long started = Stopwatch.GetTimestamp();
        var assetsBefore = AssetCache.TimeSpent;
        long terrainBefore = TerrainBuilder.TicksSpent;
        var plan = Plan(style, levels, layouts);
        if (plan is null) yield break;
        var read = Stopwatch.GetElapsedTime(started);

        // The meshes of the layouts are pure computation: made side by side while the loading
        // screen keeps drawing. Waiting blocks rather than spins, so on one core the workers get it.
        long shaping = Stopwatch.GetTimestamp();
        var work = plan.Value.layouts.Select(l => Task.Run(() => TrackGeometryBuilder.Build(l))).ToArray();
        while (true)
        {
            var pending = work.Where(t => !t.IsCompleted).ToArray();
            if (pending.Length == 0) break;
            Task.WaitAny(pending, GeometryWaitMs);
            yield return 0.05f + 0.55f * (work.Length - pending.Length) / work.Length;
        }
        var shaped = Stopwatch.GetElapsedTime(shaping);
        var geometry = Geometry(style, plan.Value.layouts, work);
        if (geometry is null) yield break;

        var table = plan.Value.table;
        style.CreateAtmosphere();
        SurfaceLibrary.AddToScene(style.Environment);

        var tracks = new List<BuiltTrack>();
        for (int i = 0; i < geometry.Count; i++)
        {
            var track = TrackBuilder.Build(geometry[i]);
            // Terrain layers the wheels read, and the "Track" layer racers meet even while passing through each other.
            SurfaceLibrary.FitTrack(track);
            tracks.Add(track);
            yield return 0.6f + 0.25f * (i + 1) / geometry.Count;
        }

        var lm = new GameObject("Level Manager").AddComponent<Levelmanager>();
        var ids = plan.Value.layouts.Select(l => l.Id).ToList();
        for (int n = 1; n <= LevelTable.LevelCount; n++)
            lm.AllMyTracks.Add(tracks[ids.IndexOf(table.LayoutFor(style.SceneName, n))].Manager);
        var frame = HelpPageBuilder.Build(table.Levels, lm);
        yield return 0.9f;

        var race = RaceObjects.Build(style, tracks);
        // The race puts the chosen bike's paint, suit and rims on these, shared with the player's copy.
        if (race.Manager.playerCar != null)
            (race.Manager.BikeMaterial, race.Manager.PersonMaterial, race.Manager.RimMaterial) = BikeModel.FindMaterials(race.Manager.playerCar);
        lm.MainContainer = race.MainContainer;
        lm.RaceMObj = race.Manager;
        lm.MiniCamera = race.MinimapCamera;
        new GameObject("Race First Frame").AddComponent<RaceFirstFrame>();

        var times = new RaceSceneContent.BuildTimes
        {
            Started = started,
            Finished = Stopwatch.GetTimestamp(),
            Read = read,
            Geometry = shaped,
            Terrain = Stopwatch.GetElapsedTime(0, TerrainBuilder.TicksSpent - terrainBefore),
            Assets = AssetCache.TimeSpent - assetsBefore,
        };
        var content = new RaceSceneContent { Style = style, Tracks = tracks, Levels = lm, Race = race, HelpFrame = frame, Times = times };
        RaceScenes.Built?.Invoke(content);
        Finished?.Invoke(content);
        yield return 1f;
    }

    static (LevelTable table, List<TrackLayout> layouts)? Plan(RaceSceneStyle style, Func<LevelTable> levels, Func<string, TrackLayout> layouts)
    {
        try
        {
            var table = levels();
            var list = table.LayoutsOf(style.SceneName).Select(layouts).ToList();
            if (list.Count == 0)
            {
                Debug.LogError($"Race scene {style.SceneName} not built: no level races in it.");
                return null;
            }
            return (table, list);
        }
        catch (TrackDataException e)
        {
            Debug.LogError($"Race scene {style.SceneName} not built: {e.Message}");
            return null;
        }
    }

    static List<TrackGeometry>? Geometry(RaceSceneStyle style, List<TrackLayout> layouts, Task<TrackGeometry>[] work)
    {
        for (int i = 0; i < work.Length; i++)
        {
            if (work[i].IsCompletedSuccessfully) continue;
            var e = work[i].Exception?.InnerException;
            Debug.LogError($"Race scene {style.SceneName} not built: layout {layouts[i].Id} could not be shaped ({e?.GetType().Name}: {e?.Message})");
            return null;
        }
        return work.Select(t => t.Result).ToList();
    }
}

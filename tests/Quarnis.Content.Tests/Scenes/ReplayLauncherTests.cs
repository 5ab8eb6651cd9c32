/*
 * Saves a two-frame replay to a temporary folder, opens it through ReplayLauncher and checks which
 * textures the race manager's materials end up with. The constructor builds the runtime and points
 * the replay library at that folder, and Dispose undoes both. The stored vehicle choice is set to
 * another bike in between, so matching textures can only come from the recording.
 */
using Quarnis.Content.Scenes;

namespace Quarnis.Content.Tests.Scenes;

/// <summary>A saved replay watched in its race scene, as `--replay` and the Replays screen open it.</summary>
public sealed class ReplayLauncherTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly GameRuntime runtime;
    /// <summary>
    /// The random suffix gives each test instance its own folder, so parallel or aborted runs do
    /// not share files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "quarnis-replay-launch-" + Guid.NewGuid().ToString("N")[..8]);

    public ReplayLauncherTests()
    {
        runtime = new GameRuntime(new RuntimeOptions { Input = new ScriptedInput(), RethrowExceptions = true });
        GameStatics.Reset();
        ContentRegistry.RegisterAll();
        ReplayLibrary.FolderOverride = folder;
    }

    public void Dispose()
    {
        runtime.Dispose();
        // The folder override and the launcher's pending replay are static, so they would leak
        // into later tests if left set.
        ReplayLibrary.FolderOverride = null;
        ReplayLauncher.Cancel();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(2, 3, 1)]   // painted and on other rims
    [InlineData(4, -1, -1)] // as it came
    public void The_recorded_bike_is_shown_in_its_paint_and_rims_not_the_one_chosen_now(int bike, int paint, int rims)
    {
        var rec = new ReplayRecording
        {
            Date = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc),
            Level = 1,
            Scene = "HarbourCity",
            Layout = "harbour-loop",
            RaceType = RaceType.Circuit,
            Laps = 1,
            FrameCount = 2,
        };
        var me = new RecordedRacer { Name = "You", Model = "Player", IsPlayer = true, Bike = bike, Paint = paint, Rims = rims };
        me.Frames.Add(new VehicleState { Rotation = Quaternion.Identity });
        me.Frames.Add(new VehicleState { Position = Vector3.UnitZ, Rotation = Quaternion.Identity });
        rec.Racers.Add(me);
        string path = ReplayLibrary.Save(rec, "mine");

        // The store's choice now is another bike.
        PlayerPrefs.SetInt(PreferenceKeys.MVehicleIndex, 0);
        // Prepare returns null on success and hands back the scene to load, so it has to run
        // before LoadSceneNow.
        Assert.Null(ReplayLauncher.Prepare(path, out string scene));
        SceneManager.LoadSceneNow(scene);
        var watcher = Object.FindObjectsOfType<ReplayFilePlayer>(true).Single();
        // Playback starts some frames after loading. The wait stops at 300 frames, 5 s of game
        // time, so a replay that never starts cannot hang the test.
        for (int i = 0; i < 300 && !ReplayManager.IsPlaying; i++) runtime.RunFrames(1, Dt);

        var rm = RaceManager.instance!;
        Assert.NotNull(watcher);
        // Paint -1 means the bike's own body texture: the first case expects ColourTexture(2, 2),
        // the second BodyTexture(4). Rims need no such branch, as RimTexture is given -1 directly.
        var body = paint >= 0 ? BikeCatalog.ColourTexture(paint, bike) : BikeCatalog.BodyTexture(bike);
        Assert.Same(body, rm.BikeMaterial!.mainTexture);
        Assert.Same(BikeCatalog.SuitTexture(bike), rm.PersonMaterial!.mainTexture);
        Assert.Same(BikeCatalog.RimTexture(rims, bike), rm.RimMaterial!.mainTexture);
    }
}

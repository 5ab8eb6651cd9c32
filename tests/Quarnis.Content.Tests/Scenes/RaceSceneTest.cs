using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Scenes;

/// <summary>
/// A fresh runtime per test with the game's resources registered, the class-wide race values
/// back at their start, and the content of the last race scene built kept for the test.
/// </summary>
public abstract class RaceSceneTest : IDisposable
{
    protected readonly GameRuntime runtime;
    protected readonly CapturingLogSink log = new();
    protected RaceSceneContent? content;
    protected static LevelTable Levels => LevelTable.Shipped;

    protected RaceSceneTest()
    {
        runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        Debug.AddSink(log);
        GameStatics.Reset();
        ContentRegistry.RegisterResources();
        RaceScenes.Built = c => content = c;
    }

    public virtual void Dispose()
    {
        RaceScenes.Built = null;
        Debug.RemoveSink(log);
        runtime.Dispose();
        Resources.Unregister(RacerNames.ResourceName);
        foreach (string name in SoundLibrary.Names) Resources.Unregister(ContentRegistry.AudioResourcePrefix + name);
        foreach (string name in TextureLibrary.Names) Resources.Unregister(ContentRegistry.TextureResourcePrefix + name);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Loads a registered race scene on a level, with the race settings the menu stores for it,
    /// and stops before its first frame.
    /// </summary>
    protected RaceSceneContent Load(string scene, int level)
    {
        var l = Levels[level];
        MenuManager.CurrentLevel = level;
        PlayerPrefs.SetString(PreferenceKeys.RaceType, l.RaceType);
        PlayerPrefs.SetString(PreferenceKeys.AiDifficulty, l.AiDifficulty);
        PlayerPrefs.SetInt(PreferenceKeys.Laps, l.Laps);
        PlayerPrefs.SetInt(PreferenceKeys.Opponents, l.Opponents);
        content = null;
        ContentRegistry.RegisterScenes();
        SceneManager.LoadSceneNow(scene);
        Assert.NotNull(content);
        return content;
    }

    protected void Frames(int n) => runtime.RunFrames(n, 1f / 60f);

    protected static BuiltTrack TrackOf(RaceSceneContent c, string layoutId) => c.Tracks.Single(t => t.Geometry.Layout.Id == layoutId);

    protected IEnumerable<string> Errors => log.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message);
}

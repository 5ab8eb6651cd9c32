using Quarnis.Content.Levels;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Scenes;

/// <summary>The three race scenes, one per environment, each holding every layout its levels race on.</summary>
public static class RaceScenes
{
    public static readonly RaceSceneStyle Harbour = new()
    {
        Environment = TrackEnvironment.HarbourCity,
        SunAngles = new Vector2(50f, -35f),
        SunColor = Color.FromHex("#FFF1D9"),
        SunIntensity = 0.8f,
        Ambient = Color.FromHex("#66778A"),
        FogStart = 220f,
        FogEnd = 900f,
        Music = SoundNames.MusicHarbour,
    };

    // A lower, warm sun: one side of every canyon wall stays in shade.
    public static readonly RaceSceneStyle Canyon = new()
    {
        Environment = TrackEnvironment.DesertCanyon,
        SunAngles = new Vector2(35f, 55f),
        SunColor = Color.FromHex("#FFD6A0"),
        SunIntensity = 0.85f,
        Ambient = Color.FromHex("#756A60"),
        FogStart = 240f,
        FogEnd = 1000f,
        Music = SoundNames.MusicCanyon,
    };

    public static readonly RaceSceneStyle Forest = new()
    {
        Environment = TrackEnvironment.ForestHills,
        SunAngles = new Vector2(45f, 20f),
        SunColor = Color.FromHex("#FFF4E0"),
        SunIntensity = 0.8f,
        Ambient = Color.FromHex("#60706A"),
        FogStart = 200f,
        FogEnd = 850f,
        Music = SoundNames.MusicForest,
    };

    public static IReadOnlyList<RaceSceneStyle> All { get; } = [Harbour, Canyon, Forest];

    public static RaceSceneStyle? Find(string sceneName) => All.FirstOrDefault(s => s.SceneName == sceneName);

    /// <summary>Runs after a race scene is built, before it wakes; the development entry adds its camera here.</summary>
    public static Action<RaceSceneContent>? Built;

    /// <summary>Registers the race scenes, built in stages from the shipped layouts and level table.</summary>
    public static void Register()
    {
        foreach (var style in All)
        {
            var s = style;
            SceneManager.AddScene(s.SceneName, () => RaceSceneBuilder.Build(s, ShippedLevels, TrackLibrary.Load));
        }
    }

    static LevelTable ShippedLevels() => LevelTable.Shipped;
}

using System.Text.Json;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Levels;

/// <summary>The page shown before a race on the first levels, explaining controls and race type.</summary>
public sealed record HelpPage(string Title, string Text);

/// <summary>One numbered level: which layout, which race, how hard, and what it pays.</summary>
/// <param name="RaceType">Member name of the race-type enumeration, as the preference store keeps it.</param>
/// <param name="AiDifficulty">Member name of the AI-difficulty enumeration, spelt as it spells it.</param>
/// <param name="Reward">Currency for a win (three quarters for second, half for third).</param>
public sealed record LevelDefinition(int Number, string Name, string Layout, TrackEnvironment Environment,
    string RaceType, string AiDifficulty, int Laps, int Opponents, int Reward, HelpPage? Help)
{
    /// <summary>The race scene that holds this level's layout.</summary>
    public string SceneName => EnvironmentStyle.For(Environment).SceneName;
}

/// <summary>
/// The twenty levels, read from the level file inside this assembly and checked whole: every
/// race type appears, difficulty and reward never fall as the level number rises, rewards are
/// multiples of 4 (so the three-quarter and half shares are whole), and levels 1 to 5 carry
/// their help pages.
/// </summary>
public sealed class LevelTable
{
    public const int LevelCount = 20;
    public const int HelpPageCount = 5;
    const string Resource = "Levels/levels.json";

    /// <summary>Race types by member name, in the enumeration's order.</summary>
    public static IReadOnlyList<string> RaceTypes { get; } =
        ["Circuit", "LapKnockout", "TimeTrial", "SpeedTrap", "Checkpoints", "Elimination", "Drift"];

    /// <summary>AI difficulties a level may set, easiest first, spelt as the enumeration spells them.</summary>
    public static IReadOnlyList<string> Difficulties { get; } =
        ["Easy", "EasyMedium", "Meduim", "Hard", "veryHard1", "extremHard2", "TooHard3"];

    LevelTable(IReadOnlyList<LevelDefinition> levels) => Levels = levels;

    /// <summary>Levels in order; level n is entry n − 1.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    public LevelDefinition this[int number] =>
        number >= 1 && number <= Levels.Count ? Levels[number - 1]
        : throw new ArgumentOutOfRangeException(nameof(number), number, $"Levels run from 1 to {Levels.Count}.");

    /// <summary>Help pages for levels 1 to 5, in level order.</summary>
    public IReadOnlyList<HelpPage> HelpPages => Levels.Take(HelpPageCount).Select(l => l.Help!).ToArray();

    static LevelTable? shipped;

    /// <summary>The table shipped with the game.</summary>
    /// <exception cref="TrackDataException">The level file is damaged.</exception>
    public static LevelTable Shipped
    {
        get
        {
            if (shipped is not null) return shipped;
            using var stream = typeof(LevelTable).Assembly.GetManifestResourceStream(Resource)
                ?? throw new TrackDataException("levels.json: missing from the game's content");
            using var reader = new StreamReader(stream);
            return shipped = Parse("levels.json", reader.ReadToEnd(), TrackLibrary.Load);
        }
    }

    /// <summary>Layout ids a scene must carry (each level's own layout, in level order, without repeats).</summary>
    public IReadOnlyList<string> LayoutsOf(string sceneName) =>
        Levels.Where(l => l.SceneName == sceneName).Select(l => l.Layout).Distinct().ToArray();

    /// <summary>
    /// The layout a scene shows for a level: the level's own when it belongs to that scene,
    /// otherwise the scene's first layout, so a scene's track list covers every level number.
    /// </summary>
    public string LayoutFor(string sceneName, int number)
    {
        var level = this[number];
        return level.SceneName == sceneName ? level.Layout : LayoutsOf(sceneName)[0];
    }

    /// <summary>Reads and checks a level table; <paramref name="layouts"/> finds each level's layout by id.</summary>
    /// <exception cref="TrackDataException">The table breaks a rule; the message names the file and the field.</exception>
    public static LevelTable Parse(string fileName, string json, Func<string, TrackLayout> layouts)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TrackDataException($"{fileName}: is not valid JSON (line {e.LineNumber + 1}: {e.Message})", e);
        }
        using (document)
        {
            var root = JsonFieldReader.Root(fileName, document.RootElement);
            var list = new List<LevelDefinition>();
            var entries = root.Objects("levels", LevelCount, LevelCount);
            root.EndObject("the level table");
            foreach (var r in entries)
            {
                int number = r.Integer("number", 1, LevelCount);
                if (number != list.Count + 1) throw r.Error("number", $"must be {list.Count + 1}: levels are listed in order");
                string name = r.Text("name");
                string layoutId = r.Text("layout");
                TrackLayout layout;
                try
                {
                    layout = layouts(layoutId);
                }
                catch (TrackDataException e)
                {
                    throw r.Error("layout", $"\"{layoutId}\" cannot be used ({e.Message})");
                }
                string raceType = r.Text("raceType");
                if (!RaceTypes.Contains(raceType))
                    throw r.Error("raceType", $"\"{raceType}\" is not a race type (one of {string.Join(", ", RaceTypes)})");
                string difficulty = r.Text("aiDifficulty");
                if (!Difficulties.Contains(difficulty))
                    throw r.Error("aiDifficulty", $"\"{difficulty}\" is not an AI difficulty (one of {string.Join(", ", Difficulties)})");
                int laps = r.Integer("laps", 1, 20);
                int opponents = r.Integer("opponents", 0, 15);
                int reward = r.Integer("reward", 4, 1_000_000);
                HelpPage? help = null;
                var page = r.OptionalObject("help");
                if (page is not null)
                {
                    help = new HelpPage(page.Text("title"), page.Text("text"));
                    page.EndObject("a help page");
                }
                r.EndObject("a level");

                if (reward % 4 != 0) throw r.Error("reward", $"{reward} must be a multiple of 4 so the shares for second and third are whole");
                if (number <= HelpPageCount && help is null) throw r.Error("help", "is missing: levels 1 to 5 explain the controls and the race type");
                if (number > HelpPageCount && help is not null) throw r.Error("help", "is only shown on levels 1 to 5");
                bool solo = raceType is "TimeTrial" or "Drift";
                if (solo && opponents != 0) throw r.Error("opponents", $"must be 0: a {raceType} is ridden alone");
                if (raceType is "LapKnockout" or "Elimination" && opponents < 1)
                    throw r.Error("opponents", $"must be at least 1: a {raceType} needs two racers");
                if (opponents + 1 > layout.Grid.Slots)
                    throw r.Error("opponents", $"{opponents} riders and the player need {opponents + 1} grid slots; {layoutId} has {layout.Grid.Slots}");
                if (list.Count > 0)
                {
                    var before = list[^1];
                    if (reward <= before.Reward) throw r.Error("reward", $"{reward} must be more than level {before.Number}'s {before.Reward}");
                    if (Difficulties.IndexOf(difficulty) < Difficulties.IndexOf(before.AiDifficulty))
                        throw r.Error("aiDifficulty", $"{difficulty} is easier than level {before.Number}'s {before.AiDifficulty}");
                }
                list.Add(new LevelDefinition(number, name, layoutId, layout.Environment, raceType, difficulty, laps, opponents, reward, help));
            }
            foreach (var type in RaceTypes)
                if (!list.Any(l => l.RaceType == type))
                    throw new TrackDataException($"{fileName}: levels never use the race type {type}; every race type must appear");
            return new LevelTable(list);
        }
    }
}

file static class ListExtensions
{
    public static int IndexOf(this IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }
}

/*
 * Checks the shipped level table as a whole, then checks that broken copies of it are refused. The
 * first tests read LevelTable.Shipped and compare levels with each other, with the track layouts
 * and with the environment styles. The last one takes the embedded levels.json, spoils it with one
 * edit from Broken and expects Parse to throw a message that starts with the path of the faulty
 * field. Changing the shipped data can therefore fail both halves, since some expected messages
 * quote its values.
 */
using System.Text.Json.Nodes;
using Quarnis.Content.Levels;
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Levels;

public sealed class LevelTableTests
{
    static LevelTable Table => LevelTable.Shipped;

    [Fact]
    public void Twenty_levels_use_every_race_type_and_every_environment()
    {
        Assert.Equal(LevelTable.LevelCount, Table.Levels.Count);
        Assert.Equal(Enumerable.Range(1, 20), Table.Levels.Select(l => l.Number));
        // Both sides are sorted, so this compares which race types occur and not the order in
        // which levels use them.
        Assert.Equal(LevelTable.RaceTypes.Order(), Table.Levels.Select(l => l.RaceType).Distinct().Order());
        Assert.Equal(Enum.GetValues<TrackEnvironment>().Length, Table.Levels.Select(l => l.SceneName).Distinct().Count());
        Assert.All(TrackLibrary.Ids, id => Assert.Contains(Table.Levels, l => l.Layout == id));
    }

    [Fact]
    public void Difficulty_and_reward_rise_with_the_level_and_rewards_split_evenly()
    {
        // Starts at 1 because each level is compared with the one before it.
        for (int i = 1; i < Table.Levels.Count; i++)
        {
            var before = Table.Levels[i - 1];
            var level = Table.Levels[i];
            Assert.True(level.Reward > before.Reward, $"level {level.Number} pays no more than level {before.Number}");
            // The position in Difficulties serves as the rank. Equal ranks pass, so neighbouring
            // levels may share a difficulty, while rewards must strictly rise.
            Assert.True(LevelTable.Difficulties.ToList().IndexOf(level.AiDifficulty) >= LevelTable.Difficulties.ToList().IndexOf(before.AiDifficulty),
                $"level {level.Number} is easier than level {before.Number}");
        }
        Assert.All(Table.Levels, l => Assert.Equal(0, l.Reward % 4));
        // Ranks never fall from level to level, so different ends mean that the difficulty does
        // rise somewhere.
        Assert.NotEqual(Table[1].AiDifficulty, Table[20].AiDifficulty);
    }

    [Fact]
    public void Levels_1_to_5_explain_the_controls_and_their_race_type()
    {
        Assert.Equal(LevelTable.HelpPageCount, Table.HelpPages.Count);
        foreach (var level in Table.Levels.Take(5))
        {
            var page = level.Help!;
            Assert.Contains("accelerate", page.Text);
            Assert.Contains("steer", page.Text);
            Assert.Contains("nitro", page.Text);
            Assert.True(page.Text.Length > 200, $"level {level.Number}'s help is too thin");
        }
        Assert.All(Table.Levels.Skip(5), l => Assert.Null(l.Help));
        // Each first level of a race type says what that race is about.
        Assert.Contains("checkpoint", Table[2].Help!.Text);
        Assert.Contains("Speed trap", Table[3].Help!.Text);
        Assert.Contains("knocked out", Table[4].Help!.Text);
        Assert.Contains("eliminated", Table[5].Help!.Text);
    }

    [Fact]
    public void Every_level_fits_its_layout_and_every_scene_covers_every_level_number()
    {
        foreach (var level in Table.Levels)
        {
            var layout = TrackLibrary.Load(level.Layout);
            Assert.Equal(layout.Environment, level.Environment);
            // The player takes a slot too, so 12 opponents need 13.
            Assert.True(level.Opponents + 1 <= layout.Grid.Slots);
            // Works in both directions: time trials and drift events have no opponents, and every
            // other race type has at least one.
            Assert.Equal(level.RaceType is "TimeTrial" or "Drift", level.Opponents == 0);
        }
        // Asks for every pairing of scene and level number, also where the level belongs to
        // another scene. The layout returned must suit the scene asked for, and where the level
        // does belong to it, must be the level's own.
        foreach (var scene in Table.Levels.Select(l => l.SceneName).Distinct())
            for (int n = 1; n <= LevelTable.LevelCount; n++)
            {
                string layout = Table.LayoutFor(scene, n);
                Assert.Equal(scene, EnvironmentStyle.For(TrackLibrary.Load(layout).Environment).SceneName);
                if (Table[n].SceneName == scene) Assert.Equal(Table[n].Layout, layout);
            }
    }

    /// <summary>
    /// Each row holds a label for the failure text, an edit and the start of the expected message.
    /// Indexes count from 0 while messages number levels from 1, so levels[6] is level 7 and is
    /// compared with level 6. The reward 282 is above level 6's 240 but leaves 2 when divided by 4;
    /// 200 divides evenly but is too low. "Meduim" is the spelling the table accepts, which is why
    /// "Medium" is the refused one.
    /// </summary>
    public static TheoryData<string, Action<JsonArray>, string> Broken => new()
    {
        { "an odd reward", l => l[6]!["reward"] = 282, "levels.json: levels[6].reward 282 must be a multiple of 4" },
        { "a falling reward", l => l[6]!["reward"] = 200, "levels.json: levels[6].reward 200 must be more than level 6's 240" },
        { "an easier level later", l => l[10]!["aiDifficulty"] = "Easy", "levels.json: levels[10].aiDifficulty Easy is easier than level 10's Meduim" },
        { "a misspelt difficulty", l => l[0]!["aiDifficulty"] = "Medium", "levels.json: levels[0].aiDifficulty \"Medium\" is not an AI difficulty" },
        { "an unknown race type", l => l[0]!["raceType"] = "Sprint", "levels.json: levels[0].raceType \"Sprint\" is not a race type" },
        { "a missing help page", l => l[2]!.AsObject().Remove("help"), "levels.json: levels[2].help is missing" },
        { "a race type left out", l => { foreach (var e in l) if (e!["raceType"]!.GetValue<string>() == "Drift") { e["raceType"] = "Circuit"; } }, "levels.json: levels never use the race type Drift" },
        { "more riders than grid slots", l => l[8]!["opponents"] = 12, "levels.json: levels[8].opponents 12 riders and the player need 13 grid slots" },
        { "a layout that does not exist", l => l[0]!["layout"] = "moon-base", "levels.json: levels[0].layout \"moon-base\" cannot be used" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_table_is_refused_with_the_field_named(string what, Action<JsonArray> edit, string expected)
    {
        // The JSON is read anew for each row, so one edit cannot leak into the next.
        using var stream = typeof(LevelTable).Assembly.GetManifestResourceStream("Levels/levels.json")!;
        var root = JsonNode.Parse(stream)!.AsObject();
        edit(root["levels"]!.AsArray());
        var e = Assert.Throws<TrackDataException>(() => LevelTable.Parse("levels.json", root.ToJsonString(), TrackLibrary.Load));
        // Only the start is compared, so a message may go on with further detail, such as why a
        // layout cannot be used.
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }
}

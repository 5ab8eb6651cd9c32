/*
 * Checks how race settings saved in PlayerPrefs reach the RaceManager. Each test stores its
 * preferences first and then calls Load, since the loader has applied them by the time Load
 * returns. Values can therefore be read raw straight after Load, and again after one frame, when
 * the race setup has limited them. Log lines show whether a setting was taken, reported or passed
 * over.
 */
namespace Quarnis.Game.Tests;

public class DataLoaderTests : GameTest
{
    /// <summary>
    /// Both switches are set here: the loader is added to the track, and the manager is told to
    /// load race preferences.
    /// </summary>
    TestTrack Load() => TestTrack.Load(new TestTrack.Options { withDataLoader = true, configure = t => t.rm.loadRacePreferences = true });

    /// <summary>
    /// The match is by name and case, so "easy" and the number "3" are refused, although enum
    /// parsing can accept a number. Refused values leave Custom and log nothing, as does the name
    /// Custom itself.
    /// </summary>
    [Theory]
    [InlineData("Meduim", AiDifficulty.Meduim, "Loading AI Difficulty : Meduim")]
    [InlineData("TooHard3", AiDifficulty.TooHard3, "Loading AI Difficulty : TooHard3")]
    [InlineData("easy", AiDifficulty.Custom, null)]
    [InlineData("Medium", AiDifficulty.Custom, null)]
    [InlineData("Custom", AiDifficulty.Custom, null)]
    [InlineData("3", AiDifficulty.Custom, null)]
    public void Difficulty_is_taken_only_from_an_exact_member_name(string stored, AiDifficulty expected, string? line)
    {
        PlayerPrefs.SetString(PreferenceKeys.AiDifficulty, stored);
        var track = Load();
        Assert.Equal(expected, track.rm.aiDifficulty);
        if (line is null) Assert.DoesNotContain(log.Lines, l => l.message.StartsWith("Loading AI Difficulty", StringComparison.Ordinal));
        else Assert.True(log.Contains(line));
    }

    /// <summary>
    /// There are three outcomes: a known name is loaded and logged, an empty one keeps Circuit and
    /// is reported, and a wrongly cased one keeps Circuit without a loading line.
    /// </summary>
    [Theory]
    [InlineData("Elimination", RaceType.Elimination, "Loading Race Type : Elimination")]
    [InlineData("", RaceType.Circuit, "Race type was not loaded")]
    [InlineData("elimination", RaceType.Circuit, null)]
    public void Race_type_is_taken_from_its_member_name_and_an_empty_one_is_reported(string stored, RaceType expected, string? line)
    {
        PlayerPrefs.SetString(PreferenceKeys.RaceType, stored);
        var track = Load();
        Assert.Equal(expected, track.rm._raceType);
        if (line is not null) Assert.True(log.Contains(line));
        else Assert.DoesNotContain(log.Lines, l => l.message.StartsWith("Loading Race Type", StringComparison.Ordinal));
    }

    [Fact]
    public void Racers_laps_and_name_are_loaded_then_limited_by_the_setup()
    {
        PlayerPrefs.SetString(PreferenceKeys.PlayerVehicle, "Hornet");
        PlayerPrefs.SetString(PreferenceKeys.PlayerName, "Zed");
        PlayerPrefs.SetInt(PreferenceKeys.Laps, 0);
        // Opponents exclude the player, so 5 is loaded as 6 racers.
        PlayerPrefs.SetInt(PreferenceKeys.Opponents, 5);
        var track = Load();

        Assert.True(log.Contains("Loading Player Vehicle : Hornet"));
        Assert.True(log.Contains("Loading Player Name : Zed"));
        Assert.True(log.Contains("Loading Laps : 0"));
        Assert.True(log.Contains("Loading Racers : 6"));
        // No frame has run yet, so these are the stored values before any limit; one frame later 6
        // racers become 4 and 0 laps become 1.
        Assert.Equal(6, track.rm.totalRacers);
        Assert.Equal(0, track.rm.totalLaps);

        Frames(1);
        Assert.Equal(4, track.rm.totalRacers); // the grid has four slots
        Assert.Equal(1, track.rm.totalLaps);
        Assert.Equal("Zed", track.Player.racerDetails.racerName);
    }

    [Fact]
    public void The_largest_stored_opponent_count_gives_a_full_grid()
    {
        // Adding the player to this count in plain int arithmetic would wrap to a negative number,
        // yet the grid must still come out full.
        PlayerPrefs.SetInt(PreferenceKeys.Opponents, int.MaxValue);
        var track = Load();
        Frames(1);
        Assert.Equal(4, track.rm.totalRacers);
    }

    [Fact]
    public void Absent_keys_and_an_empty_name_keep_the_configured_race()
    {
        // An empty name is treated like an absent key, so the configured name stays and no loading
        // line is logged.
        PlayerPrefs.SetString(PreferenceKeys.PlayerName, "");
        var track = Load();
        Frames(1);

        Assert.Equal("You", track.rm.playerName);
        Assert.Equal(3, track.rm.totalLaps);
        Assert.Equal(4, track.rm.totalRacers);
        Assert.DoesNotContain(log.Lines, l => l.message.StartsWith("Loading", StringComparison.Ordinal));
    }
}

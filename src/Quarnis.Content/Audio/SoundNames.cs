/*
 * Supplies the string keys under which SoundLibrary registers clips and finds them again, by
 * ordinal match.
 */
namespace Quarnis.Content.Audio;

/// <summary>Names of the generated clips. The five named effects are the names the game asks for.</summary>
public static class SoundNames
{
    public const string EngineBike = "EngineBike";
    public const string EngineBikeOpponent = "EngineBikeOpponent";
    public const string EngineCar = "EngineCar";
    public const string EngineCarHatch = "EngineCarHatch";
    /// <summary>
    /// The name is also the seed text for SynthRandom in the nitro and skid builders, so changing
    /// the string alters the clip's noise as well as its key.
    /// </summary>
    public const string Nitro = "Nitro";

    public const string SkidAsphalt = "SkidAsphalt";
    public const string SkidGravel = "SkidGravel";
    public const string SkidDirt = "SkidDirt";
    public const string SkidGrass = "SkidGrass";
    public const string SkidSand = "SkidSand";

    public const string Crash1 = "Crash1";
    public const string Crash2 = "Crash2";
    public const string Crash3 = "Crash3";

    public const string Countdown = "Countdown";
    public const string StartRace = "StartRace";
    public const string Checkpoint = "Checkpoint";
    public const string SpeedTrap = "SpeedTrap";

    public const string Button = "Button";
    /// <summary>
    /// Case counts in the lookup: "MainButton" would not match this key.
    /// </summary>
    public const string MainButton = "mainButton";
    public const string Selection = "SelectionSound";
    public const string Win = "winSound";
    public const string Fail = "failsound";

    public const string MusicHarbour = "MusicHarbour";
    public const string MusicCanyon = "MusicCanyon";
    public const string MusicForest = "MusicForest";

    /// <summary>
    /// Only the reference is readonly; callers share one array, so writing to an element changes it
    /// for all of them.
    /// </summary>
    public static readonly string[] Crashes = [Crash1, Crash2, Crash3];
    public static readonly string[] Music = [MusicHarbour, MusicCanyon, MusicForest];
}

namespace Quarnis;

/// <summary>A race as recorded, with what a list of saved replays shows about it.</summary>
public sealed class ReplayRecording
{
    /// <summary>When the race was saved, in universal time.</summary>
    public DateTime Date;
    public int Level;
    /// <summary>The race scene to build to watch it.</summary>
    public string Scene = "";
    public string Layout = "";
    public RaceType RaceType;
    public int Laps;
    /// <summary>The screen the player's race ended on: won (<see cref="RaceState.Complete"/>) or lost.</summary>
    public RaceState EndState = RaceState.Complete;
    public int PlayerRank;
    public float StepSeconds = 1f / 60f;
    public int FrameCount;
    public List<RecordedRacer> Racers = new();

    /// <summary>The result in a few words: "1st", "Lost, 5th" or "Lost".</summary>
    public string ResultText => ResultOf(EndState, PlayerRank);

    public static string ResultOf(RaceState endState, int rank)
    {
        string place = rank > 0 ? rank + RaceUI.OrdinalSuffix(rank) : "";
        if (endState == RaceState.Complete) return place.Length > 0 ? place : "Finished";
        return place.Length > 0 ? "Lost, " + place : "Lost";
    }
}

/// <summary>One racer of a recording: who it was, and a frame per recorded step.</summary>
public sealed class RecordedRacer
{
    public string Name = "";
    public string Vehicle = "";
    /// <summary>The bike's object name in the race, to pick the same bike to watch it on.</summary>
    public string Model = "";
    public bool IsPlayer;
    /// <summary>The player's bike as the menu fitted it: its catalogue index, body colour and rims (-1: unknown, or its own).</summary>
    public int Bike = -1, Paint = -1, Rims = -1;
    public List<VehicleState> Frames = new();
    /// <summary>Empty for a racer without a chassis; otherwise one per frame.</summary>
    public List<MotorbikeChassisState> Chassis = new();
}

/// <summary>A saved replay as a list shows it.</summary>
public sealed record ReplayListing(string Path, DateTime Date, int Level, string Layout, string Result);

/// <summary>A best lap kept for a layout: its time and a frame per step of the lap.</summary>
public sealed class GhostLap
{
    public string Layout = "";
    public DateTime Date;
    public float LapSeconds;
    public float StepSeconds = 1f / 60f;
    public List<VehicleState> Frames = new();
    public List<MotorbikeChassisState> Chassis = new();
}

/// <summary>A replay or ghost file that cannot be read: the message says why, for the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

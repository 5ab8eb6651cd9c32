namespace Quarnis;

// The numbers are the stored and compared values; keep them fixed.

public enum RaceType
{
    Circuit = 0,
    LapKnockout = 1,
    TimeTrial = 2,
    SpeedTrap = 3,
    Checkpoints = 4,
    Elimination = 5,
    Drift = 6,
}

public enum RaceState
{
    StartingGrid = 0,
    Racing = 1,
    Paused = 2,
    Complete = 3,
    KnockedOut = 4,
    Replay = 5,
}

public enum PlayerSpawnPosition
{
    Randomized = 0,
    Selected = 1,
}

public enum TimerType
{
    CountUp = 0,
    CountDown = 1,
}

public enum AISpawnType
{
    Randomized = 0,
    Order = 1,
}

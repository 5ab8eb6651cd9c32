namespace Quarnis;

// Member names are stored in the preference store as spelled here, "Meduim" included.
public enum AiDifficulty
{
    Custom = 0,
    Easy = 1,
    EasyMedium = 2,
    Meduim = 3,
    Hard = 4,
    veryHard1 = 5,
    extremHard2 = 6,
    TooHard3 = 7,
}

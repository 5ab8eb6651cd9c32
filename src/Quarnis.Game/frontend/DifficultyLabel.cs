/*
 * Update polls the menu's track index each frame and passes a changed difficulty through Name to
 * the label.
 */
namespace Quarnis;

/// <summary>The track screen's difficulty line: the shown track's computer riders, rewritten only when it changes.</summary>
public class DifficultyLabel : MonoBehaviour
{
    public MenuManager? menu;
    public Text? label;

    /// <summary>
    /// Starts at -1 so the first track's difficulty, unless itself -1, counts as a change and gets
    /// written.
    /// </summary>
    [NonSerialized] AiDifficulty shown = (AiDifficulty)(-1);

    public override void Update()
    {
        if (menu == null || label == null) return;
        int i = menu.trackIndex;
        // An index out of range or an empty slot leaves the previous text standing.
        if (i < 0 || i >= menu.menuTracks.Count || menu.menuTracks[i] is not { } track || track.aiDifficulty == shown) return;
        shown = track.aiDifficulty;
        label.text = Name(shown);
    }

    /// <summary>
    /// A value without its own arm, such as a cast -1, reads "Custom" instead of throwing.
    /// </summary>
    public static string Name(AiDifficulty d) => d switch
    {
        AiDifficulty.Easy => "Easy",
        AiDifficulty.EasyMedium => "Easy-medium",
        AiDifficulty.Meduim => "Medium",
        AiDifficulty.Hard => "Hard",
        AiDifficulty.veryHard1 => "Very hard",
        AiDifficulty.extremHard2 => "Extreme",
        AiDifficulty.TooHard3 => "Hardest",
        _ => "Custom",
    };
}

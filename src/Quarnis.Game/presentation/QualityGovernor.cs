namespace Quarnis;

/// <summary>
/// Keeps a race near 60 frames a second. On the first race ever (no quality level stored) it
/// picks the highest level that holds the rate, applies it and stores it as the player's
/// setting, which the settings screen then shows and may change. After that, while frames run
/// long, it lowers the 3D picture's scale within the level's bounds and raises it again when
/// there is room. It watches racing frames only: the grid and the pause screens say nothing.
/// </summary>
public sealed class QualityGovernor : MonoBehaviour
{
    /// <summary>Off for benches, which set the levels themselves and step a fixed clock.</summary>
    public static bool suspended;

    QualityAutoChoice? choice;
    AdaptiveRenderScale? adaptive;
    int adaptiveLevel = -1, adaptiveHeight = -1;

    public override void Start()
    {
        if (suspended || PlayerPrefs.HasKey(PreferenceKeys.GraphicLevel)) return;
        choice = new QualityAutoChoice(QualitySettings.names.Length);
        QualitySettings.SetQualityLevel(choice.level);
    }

    public override void Update()
    {
        if (suspended) return;
        var race = RaceManager.instance;
        if (race == null || race._raceState != RaceState.Racing) return;
        float frame = Time.unscaledDeltaTime;
        if (choice is { decided: false })
        {
            // The player picked a level meanwhile: theirs stands.
            if (QualitySettings.GetQualityLevel() != choice.level)
            {
                choice = null;
                return;
            }
            if (!choice.Observe(frame)) return;
            QualitySettings.SetQualityLevel(choice.level);
            if (choice.decided)
            {
                PlayerPrefs.SetInt(PreferenceKeys.GraphicLevel, choice.level);
                PlayerPrefs.Save();
                Debug.Log($"Quality chosen for this machine: {QualitySettings.names[choice.level]}");
            }
            return;
        }
        int level = QualitySettings.GetQualityLevel();
        if (adaptive is null || level != adaptiveLevel || Screen.height != adaptiveHeight)
        {
            adaptiveLevel = level;
            adaptiveHeight = Screen.height;
            adaptive = new AdaptiveRenderScale(QualitySettings.levelRenderScale, AdaptiveRenderScale.ReadableScale(adaptiveHeight));
        }
        if (adaptive.Observe(frame)) QualitySettings.renderScale = adaptive.scale;
    }

    public override void OnDisable()
    {
        // The next scene starts from the level's own scale.
        if (adaptive is not null) QualitySettings.renderScale = QualitySettings.levelRenderScale;
        adaptive = null;
        adaptiveLevel = -1;
    }
}

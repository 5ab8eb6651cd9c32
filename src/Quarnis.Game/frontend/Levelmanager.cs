namespace Quarnis;

/// <summary>
/// The race scene's level selector. On the first frame it switches on the layout of the level
/// the menu chose, hands that layout's path, grid and checkpoint containers to the race
/// controller, frames the minimap on it, shows only the markers the race type counts, holds
/// the first levels behind their help page, and only then starts the race objects.
/// </summary>
public class Levelmanager : MonoBehaviour
{
    public static Levelmanager? mee;

    public GameObject? MainContainer;
    public RaceManager? RaceMObj;
    public Camera? MiniCamera;
    /// <summary>One layout per level number, level 1 first; a scene may list one layout for several levels.</summary>
    public List<TrackManager> AllMyTracks = new();
    /// <summary>Help pages of the first levels, level 1 first; each page's parent is its frame.</summary>
    public List<GameObject> HelpPages = new();

    public const int HelpPageLevels = 5;

    public override void Start()
    {
        mee = this;
        int level = MenuManager.CurrentLevel;
        Debug.Log(level + " race type  : " + PlayerPrefs.GetString(PreferenceKeys.RaceType));

        var track = TrackFor(level);
        if (track != null)
        {
            track.gameObject.SetActive(true);
            WireRace(track);
            FrameMinimap(track);
            ShowMarkers(track);
        }

        if (level >= 1 && level <= HelpPageLevels) ShowHelp(level);
        Enablelevelengine();
    }

    // A level number the scene has no layout for would leave the race without a track; it
    // races on the scene's first layout instead, and says so.
    TrackManager? TrackFor(int level)
    {
        if (level >= 1 && level <= AllMyTracks.Count && AllMyTracks[level - 1] != null) return AllMyTracks[level - 1];
        var fallback = AllMyTracks.Find(t => t != null);
        Debug.LogError("Level " + level + " has no track layout in this scene (it has " + AllMyTracks.Count
            + "); racing on " + (fallback != null ? fallback.name : "no layout") + ".");
        return fallback;
    }

    void WireRace(TrackManager track)
    {
        if (RaceMObj == null)
        {
            Debug.LogWarning("Levelmanager has no race manager to hand the track to.");
            return;
        }
        RaceMObj.pathContainer = track.mPathContainer != null ? track.mPathContainer.transform : null;
        RaceMObj.spawnpointContainer = track.SpawnPointObj != null ? track.SpawnPointObj.transform : null;
        RaceMObj.checkpointContainer = track.MainChecpointkParent != null ? track.MainChecpointkParent.transform : null;
        RaceMObj.layoutId = track.layoutId;
    }

    void FrameMinimap(TrackManager track)
    {
        if (MiniCamera == null) return;
        MiniCamera.orthographicSize = track.MiniMapCameraSize;
        MiniCamera.transform.localPosition = track.MiniCamPos;
    }

    static void ShowMarkers(TrackManager track)
    {
        bool speedTrap = PlayerPrefs.GetString(PreferenceKeys.RaceType) == nameof(RaceType.SpeedTrap);
        if (track.SpeedTrapObj != null) track.SpeedTrapObj.SetActive(speedTrap);
        if (track.CheckPointObj != null) track.CheckPointObj.SetActive(!speedTrap);
    }

    void ShowHelp(int level)
    {
        var page = level <= HelpPages.Count ? HelpPages[level - 1] : null;
        if (page == null)
        {
            Debug.LogWarning("Level " + level + " has no help page.");
            return;
        }
        var frame = page.transform.parent;
        if (frame != null) frame.gameObject.SetActive(true);
        page.SetActive(true);
        Time.timeScale = 0f;
    }

    public void Enablelevelengine()
    {
        Debug.Log("-----------------------> spwn point.....");
        if (MainContainer != null) MainContainer.SetActive(true);
    }

    /// <summary>The help page's close button: the race runs on.</summary>
    public void ClosePop(int unused)
    {
        Time.timeScale = 1f;
        int level = MenuManager.CurrentLevel;
        if (level < 1 || level > HelpPages.Count) return;
        var page = HelpPages[level - 1];
        if (page == null) return;
        var frame = page.transform.parent;
        if (frame != null) frame.gameObject.SetActive(false);
    }
}

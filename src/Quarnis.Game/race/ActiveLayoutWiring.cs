namespace Quarnis;

/// <summary>
/// Hands the race the parts of the switched-on layout that the level manager does not: the
/// time-trial start and the views for the grid. Wakes with MainContainer, before the race
/// manager sets the race up.
/// </summary>
public class ActiveLayoutWiring : MonoBehaviour
{
    public RaceManager? race;
    public Transform? startingGridCamera;
    public Transform? playerCamera;
    public Transform? cinematicCamera;
    public List<TrackManager> tracks = new();
    public List<Transform> timeTrialStarts = new();
    public List<Transform> gridViews = new();

    public override void Awake()
    {
        int k = tracks.FindIndex(t => t != null && t.gameObject.activeInHierarchy);
        if (k < 0)
        {
            Debug.LogWarning("No track layout is switched on; the race has no grid view or time-trial start.");
            return;
        }
        if (race != null && k < timeTrialStarts.Count) race.timeTrialStartPoint = timeTrialStarts[k];
        if (k < gridViews.Count && gridViews[k] is { } view)
        {
            Place(startingGridCamera, view);
            Place(playerCamera, view);
        }
        var points = tracks[k].CinematicCamParent;
        if (points != null && points.transform.childCount > 0) Place(cinematicCamera, points.transform.GetChild(0));
    }

    static void Place(Transform? t, Transform at)
    {
        if (t != null) t.SetPositionAndRotation(at.position, at.rotation);
    }
}

namespace Quarnis;

/// <summary>
/// On the player's vehicle: turns the scene's arrow (the object named "WaypointArrow") toward
/// the next route node to reach, shown only while the race runs.
/// </summary>
public class WaypointArrow : MonoBehaviour
{
    public Statistics? _stats;
    public Transform? waypointArrow;
    public float rotateSpeed = 2f;
    public bool show = true;

    public override void Start()
    {
        _stats = GetComponent<Statistics>();
        // The arrow may sit under a camera that is off until the start; an arrow set by the
        // scene's author stays when the search finds nothing.
        var found = GameObject.Find("WaypointArrow");
        if (found != null) waypointArrow = found.transform;
    }

    public override void Update()
    {
        if (waypointArrow == null || _stats == null || _stats.path.Count == 0) return;
        var arrow = waypointArrow.gameObject;

        var rm = RaceManager.instance;
        if (!show || rm == null || !rm.raceStarted || rm.raceCompleted)
        {
            if (arrow.activeSelf) arrow.SetActive(false);
            return;
        }
        if (!arrow.activeSelf) arrow.SetActive(true);

        var path = _stats.path;
        var node = path[Math.Clamp(_stats.currentNodeNumber, 0, path.Count - 1)];
        if (node == null) return;
        var goal = Quaternion.LookRotation(node.position - waypointArrow.position, Vector3.UnitY);
        var turned = Quaternion.Slerp(waypointArrow.rotation, goal, Math.Clamp(Time.deltaTime * rotateSpeed, 0f, 1f));
        waypointArrow.rotation = Quaternion.Euler(0f, turned.eulerAngles.Y, 0f);
    }
}

namespace Quarnis;

/// <summary>
/// One per track layout in a race scene: the objects the level selector hands to the race
/// controller and the minimap framing of this track.
/// </summary>
public class TrackManager : MonoBehaviour
{
    /// <summary>The layout's id, which keys its best times.</summary>
    public string layoutId = "";
    public GameObject? SpeedTrapObj;
    public GameObject? CheckPointObj;
    public GameObject? mPathContainer;
    public GameObject? SpawnPointObj;
    public GameObject? MainChecpointkParent;
    public GameObject? CinematicCamParent;
    public int MiniMapCameraSize = 1000;
    public Vector3 MiniCamPos = new(241f, 115f, -372f);
}

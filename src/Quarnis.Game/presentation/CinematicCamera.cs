namespace Quarnis;

/// <summary>
/// The trackside camera of replays: it stands at whichever trackside position is closest to
/// the player, aims at the vehicle, and zooms in as the vehicle comes near.
/// </summary>
public class CinematicCamera : MonoBehaviour
{
    public Transform? target;
    public Transform? CameraPositionsParent;
    public List<Transform> cameraPositions = new();
    public string NowInindex = "";
    public Transform? closestPosition;

    const float WideAngle = 60f, NarrowAngle = 30f, NarrowWithin = 30f;

    [NonSerialized] Camera? cam;

    public override void Start()
    {
        cam = GetComponent<Camera>();
        if (CameraPositionsParent == null) return;
        var track = CurrentTrack();
        if (track != null && track.CinematicCamParent != null) CameraPositionsParent = track.CinematicCamParent.transform;
        cameraPositions.Clear();
        Collect(CameraPositionsParent);
    }

    /// <summary>The layout of the level being raced.</summary>
    static TrackManager? CurrentTrack()
    {
        var levels = Levelmanager.mee;
        int k = MenuManager.CurrentLevel - 1;
        if (levels != null && k >= 0 && k < levels.AllMyTracks.Count && levels.AllMyTracks[k] != null) return levels.AllMyTracks[k];
        // Without a level manager (or a layout for this level) the layout switched on is the one raced.
        return FindObjectOfType<TrackManager>();
    }

    void Collect(Transform parent)
    {
        for (int k = 0; k < parent.childCount; k++)
        {
            var child = parent.GetChild(k);
            cameraPositions.Add(child);
            Collect(child);
        }
    }

    public override void Update()
    {
        if (target == null) target = PlayerCamera.FindPlayer();
    }

    public override void LateUpdate()
    {
        if (target == null || cameraPositions.Count == 0) return;
        var targetPos = target.position;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < cameraPositions.Count; k++)
        {
            var p = cameraPositions[k];
            if (p == null) continue;
            float d = Vector3.DistanceSquared(p.position, targetPos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        if (best == null) return;
        if (!ReferenceEquals(best, closestPosition))
        {
            closestPosition = best;
            NowInindex = best.name;
        }

        transform.position = best.position;
        transform.LookAt(target);

        if (cam == null) return;
        float dist = MathF.Sqrt(bestDistance);
        float goal = Mathf.Lerp(WideAngle, NarrowAngle, dist > 0f ? NarrowWithin / dist : 1f);
        cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, goal, Time.unscaledDeltaTime);
    }
}

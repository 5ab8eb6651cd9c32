namespace Quarnis;

/// <summary>
/// Switches between the starting-grid, player and cinematic cameras, keeping the scene's one
/// audio listener on the camera that draws. The cameras are held as their scene objects until
/// the camera components exist.
/// </summary>
public class CameraManager : MonoBehaviour
{
    public static CameraManager? instance;

    public List<GameObject> cameraList = new();
    public AudioListener? audioListener;
    public GameObject? startingGridCamera;
    public GameObject? playerCamera;
    public GameObject? cinematicCamera;

    public override void Awake()
    {
        instance = this;
        AddCamera(startingGridCamera);
        AddCamera(playerCamera);
        AddCamera(cinematicCamera);
        audioListener = new GameObject("Audio Listener").AddComponent<AudioListener>();
    }

    void AddCamera(GameObject? cam)
    {
        if (cam != null && !cameraList.Contains(cam)) cameraList.Add(cam);
    }

    public void ActivateStartingGridCamera() => Activate(startingGridCamera);
    public void ActivatePlayerCamera() => Activate(playerCamera);
    public void ActivateCinematicCamera() => Activate(cinematicCamera);

    void Activate(GameObject? cam)
    {
        if (cam == null) return;
        for (int k = 0; k < cameraList.Count; k++)
        {
            var c = cameraList[k];
            if (c == null) continue;
            bool on = ReferenceEquals(c, cam);
            c.SetActive(on);
            if (on && audioListener != null)
            {
                var t = audioListener.transform;
                t.SetParent(c.transform, false);
                t.localPosition = Vector3.Zero;
                t.localRotation = Quaternion.Identity;
            }
        }
    }
}

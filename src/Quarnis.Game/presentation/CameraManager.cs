namespace Quarnis;

/// <summary>
/// Switches between the starting-grid, player and cinematic cameras, so exactly one draws, and
/// keeps the scene's one audio listener on it, so what is heard comes from what is shown. The
/// minimap camera draws on top while the race is on. Each camera is its scene object: switching
/// one off also stops the scripts that move it.
/// </summary>
public class CameraManager : MonoBehaviour
{
    public static CameraManager? instance;

    public List<GameObject> cameraList = new();
    public AudioListener? audioListener;
    public GameObject? startingGridCamera;
    public GameObject? playerCamera;
    public GameObject? cinematicCamera;
    public GameObject? minimapCamera;

    public override void Awake()
    {
        instance = this;
        audioListener = new GameObject("AudioListener").AddComponent<AudioListener>();
        RemoveOtherListeners();
        AddCamera(startingGridCamera);
        AddCamera(playerCamera);
        AddCamera(cinematicCamera);
    }

    // Cameras built after this manager in the same scene may bring listeners of their own.
    public override void Start() => RemoveOtherListeners();

    void RemoveOtherListeners()
    {
        foreach (var listener in FindObjectsOfType<AudioListener>(includeInactive: true))
            if (!ReferenceEquals(listener, audioListener)) Destroy(listener);
    }

    void AddCamera(GameObject? cam)
    {
        if (cam != null && !cameraList.Contains(cam)) cameraList.Add(cam);
    }

    public override void Update()
    {
        var rm = RaceManager.instance;
        if (minimapCamera == null || rm == null) return;
        bool racing = rm._raceState == RaceState.Racing;
        if (minimapCamera.activeSelf != racing) minimapCamera.SetActive(racing);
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

    /// <summary>
    /// The replay panel's camera button: from the trackside view to the player camera, then on
    /// through the player camera's mounts; past the last one the replay goes back trackside.
    /// </summary>
    public void SwicthBetweenReplayCameras()
    {
        if (cinematicCamera != null && cinematicCamera.activeSelf)
        {
            ActivatePlayerCamera();
            return;
        }
        if (playerCamera != null && playerCamera.activeSelf && playerCamera.GetComponent<PlayerCamera>() is { } follow)
            follow.SwitchCameras();
    }
}

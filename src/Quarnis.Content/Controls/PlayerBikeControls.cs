namespace Quarnis.Content.Controls;

/// <summary>
/// Fits the player's bike template for riding: which controls its driver reads, and the camera
/// mounts of the fixed and first-person views.
/// </summary>
public static class PlayerBikeControls
{
    /// <summary>The fixed view: locked behind and above the bike, so the rider's lean shows against a steady horizon.</summary>
    public static readonly Vector3 TailMount = new(0f, 2.1f, -4.2f);
    public const float TailPitch = 14f;
    /// <summary>The first-person view: just in front of the visor, in the helmet's space.</summary>
    public static readonly Vector3 EyeInHelmet = new(0f, 0.16f, 0.21f);
    public const float EyePitch = 20f;

    /// <param name="onScreen">Ride with the on-screen controls instead of the keyboard and gamepad.</param>
    public static void Apply(GameObject playerBike, bool onScreen)
    {
        var driver = playerBike.GetComponent<PlayerControl>();
        if (driver == null) throw new ArgumentException($"\"{playerBike.name}\" has no player driver.", nameof(playerBike));
        driver.inputType = onScreen ? InputTypes.Mobile : InputTypes.Desktop;
        if (onScreen)
        {
            // The mouse is one finger: it cannot hold the throttle and steer at once.
            if (!PlayerPrefs.HasKey(PreferenceKeys.AutoAcceleration))
                PlayerPrefs.SetString(PreferenceKeys.AutoAcceleration, "True");
        }

        var root = playerBike.transform;
        if (root.GetComponentInChildren<ChildCameraPosition>(true) != null) return;

        var tail = new GameObject("Tail Camera Mount");
        tail.transform.SetParent(root, false);
        tail.transform.SetLocalPositionAndRotation(TailMount, Quaternion.Euler(TailPitch, 0f, 0f));
        tail.AddComponent<ChildCameraPosition>().mode = CameraMode.Fixed;
        // Mounts are taken in hierarchy order: the fixed view comes first, then the helmet.
        tail.transform.SetAsFirstSibling();

        // On the leaning chassis, so the view leans into corners with the rider.
        var bike = playerBike.GetComponent<Motorbike_Controller>();
        var carrier = bike != null && bike.chassis != null ? bike.chassis.transform : root;
        var head = root.FindDeep(RiderModel.BoneName(HumanBodyBones.Head));
        var eye = head != null ? head.TransformPoint(EyeInHelmet) : root.TransformPoint(new Vector3(0f, 1.55f, 0.1f));
        var helmet = new GameObject("Helmet Camera Mount");
        helmet.transform.SetParent(carrier, false);
        helmet.transform.position = eye;
        helmet.transform.rotation = root.rotation * Quaternion.Euler(EyePitch, 0f, 0f);
        helmet.AddComponent<ChildCameraPosition>().mode = CameraMode.FirstPerson;
    }
}

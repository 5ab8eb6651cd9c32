namespace Quarnis.Desktop;

/// <summary>
/// A camera to look round a layout with: WASD or the arrows move, Q and E (or Page Down and
/// Page Up) sink and rise, Shift is faster, the mouse wheel sets the speed, the mouse looks
/// round while its right button is held, and P logs where the camera is. Runs on unscaled time, so it moves behind a help page too.
/// </summary>
internal sealed class FreeFlyCamera : MonoBehaviour
{
    public float speed = 30f;
    public float fastFactor = 4f;
    public float lookSpeed = 2.5f;

    /// <summary>Where to start, asked on the first frame (once the level's layout is switched on).</summary>
    public Func<(Vector3 position, Quaternion rotation)?>? startView;

    [NonSerialized] float yaw, pitch;

    public override void Start() => TakeRotation();

    /// <summary>Moves to a pose and looks the way it looks.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        TakeRotation();
    }

    // In the form --view takes, so a view can be found again.
    void LogPose()
    {
        var p = transform.position;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Free camera: --view {p.X:0.#},{p.Y:0.#},{p.Z:0.#},{yaw:0.#},{pitch:0.#}"));
    }

    void TakeRotation()
    {
        var e = transform.rotation.eulerAngles;
        pitch = e.X > 180f ? e.X - 360f : e.X;
        yaw = e.Y;
    }

    public override void Update()
    {
        if (startView is not null)
        {
            if (startView() is { } pose) MoveTo(pose.position, pose.rotation);
            startView = null;
            LogPose();
        }
        if (Input.GetKeyDown(KeyCode.P)) LogPose();
        float dt = Time.unscaledDeltaTime;
        if (Input.GetMouseButton(1))
        {
            yaw += Input.GetAxisRaw("Mouse X") * lookSpeed;
            pitch = Math.Clamp(pitch - Input.GetAxisRaw("Mouse Y") * lookSpeed, -89f, 89f);
            transform.rotation = Quaternion.Euler(pitch, yaw, 0f);
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f) speed = Math.Clamp(speed * MathF.Pow(1.2f, wheel), 2f, 400f);

        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move += transform.forward;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move -= transform.forward;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) move += transform.right;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) move -= transform.right;
        if (Input.GetKey(KeyCode.E) || Input.GetKey(KeyCode.PageUp)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.Q) || Input.GetKey(KeyCode.PageDown)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        bool fast = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        transform.position += Vector3.Normalize(move) * (speed * (fast ? fastFactor : 1f) * dt);
    }
}

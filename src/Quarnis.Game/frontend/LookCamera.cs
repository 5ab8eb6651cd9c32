namespace Quarnis;

/// <summary>Looks around with the mouse while the right button is held; U lifts it high above the scene.</summary>
public class LookCamera : MonoBehaviour
{
    public float mouseSensitivityX = 5f;
    public float mouseSensitivityY = 5f;
    float rotY;
    public float speedNormal = 10f;
    public float speedFast = 50f;

    public const float PitchLimit = 89.5f;
    // What the input table's "Mouse X" and "Mouse Y" axes give per pixel moved.
    const float AxisPerPixel = 0.1f;

    public override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.freezeRotation = true;
    }

    public override void Update()
    {
        if (Input.GetMouseButton(1))
        {
            var move = Input.mousePositionDelta * AxisPerPixel;
            rotY = Mathf.Clamp(rotY + move.Y * mouseSensitivityY, -PitchLimit, PitchLimit);
            float yaw = transform.localEulerAngles.Y + move.X * mouseSensitivityX;
            transform.localEulerAngles = new Vector3(-rotY, yaw, 0f);
        }
        if (Input.GetKey(KeyCode.U)) transform.localPosition = new Vector3(0f, 3500f, 0f);
    }
}

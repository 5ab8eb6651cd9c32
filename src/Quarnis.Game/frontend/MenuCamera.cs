namespace Quarnis;

/// <summary>
/// The menu's camera, orbiting the display model: a drag turns and tilts it, the scroll wheel
/// brings it nearer or further, and it eases towards where it was sent. A drag that started on
/// the model turns the model instead (<see cref="MenuManager.draggingModel"/>).
/// </summary>
public class MenuCamera : MonoBehaviour
{
    public Transform? target;
    public float zoomMultiplier = 8f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float distance = 5f;
    float newDistance;
    public float x;
    public float y;
    public float velX;
    public float velY;
    public bool canOrbit;
    bool orbit;
    bool allowTouchOrbit;

    const float DragScale = 0.02f;
    // What the input table's mouse axes give per pixel, and its scroll wheel per notch.
    const float AxisPerPixel = 0.1f;
    const float WheelPerNotch = 0.1f;

    public override void Start()
    {
        canOrbit = true;
        velX = -4f;
        velY = 18f;
        allowTouchOrbit = true;
        newDistance = distance;
    }

    public override void Update()
    {
        orbit = (allowTouchOrbit ? Input.touchCount == 1 : Input.GetMouseButton(1)) && !MenuManager.draggingModel;
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        if (canOrbit && orbit)
        {
            if (allowTouchOrbit)
            {
                var touch = Input.GetTouch(0);
                if (touch.phase == TouchPhase.Moved) Drag(touch.deltaPosition);
            }
            else Drag(Input.mousePositionDelta * AxisPerPixel);
        }

        y = Mathf.Lerp(y, velY, dt);
        x = Mathf.Lerp(x, velX, dt);
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        velY = ClampAngle(velY, yMinLimit, yMaxLimit);

        newDistance = Mathf.Clamp(newDistance, distanceMin, distanceMax) - Input.mouseScrollDelta.Y * WheelPerNotch * zoomMultiplier;
        distance = Mathf.Lerp(distance, newDistance, dt);

        var rotation = Quaternion.Euler(y, x, 0f);
        transform.rotation = rotation;
        transform.position = rotation * new Vector3(0f, 0f, -distance) + target.position;
    }

    void Drag(Vector2 move)
    {
        velX += move.X * xSpeed * DragScale;
        velY -= move.Y * ySpeed * DragScale;
    }

    static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }

    /// <summary>The pointer entered (true) or left the part of the screen where dragging orbits.</summary>
    public void MouseOverRectTransform(bool inside) => canOrbit = inside;

    /// <summary>Eases the camera to a preset view.</summary>
    public void SetValues(float yaw, float pitch)
    {
        velX = yaw;
        velY = pitch;
    }
}

/*
 * Moves the race camera behind the player's vehicle or puts it on one of the vehicle's mounts.
 * Update looks for the target while there is none and turns input into look flags, orbit values
 * and view switches; LateUpdate then places the camera according to cameraMode. index and
 * cameraMode belong together: -1 goes with the chase view, 0 and up picks an entry of
 * fixedCamPosition. The chase view also hands data forward, since the velocity and yaw goal it
 * stores are read in the next frame.
 */
namespace Quarnis;

public enum CameraMode
{
    Chase = 0,
    Fixed = 1,
    FirstPerson = 2,
}

/// <summary>
/// The camera that follows the player's vehicle: a damped chase view that can look left, right
/// and back, and the fixed and first-person views from the mounts (<see cref="ChildCameraPosition"/>)
/// on the vehicle. The switch control steps chase → mount 0 → mount 1 → … → chase.
/// </summary>
public class PlayerCamera : MonoBehaviour
{
    public CameraMode cameraMode = CameraMode.Chase;
    public Rigidbody? rigid;
    public Transform? target;
    public float distance = 5f;
    public float height = 1.5f;
    public float lookAtHeight = 0.5f;
    public float heightDamping = 5f;
    public float rotationDamping = 2.5f;
    public float distanceZoomSpeed = 5f;
    public float distanceMultiplier = 0.05f;
    public bool distanceBasedOnVelocity = true;
    public float currentDistance;
    /// <summary>
    /// Yaw goal in degrees, kept between frames: while a look flag is set, ChaseView eases towards
    /// the value stored at the end of the frame before.
    /// </summary>
    public float wantedRotationAngle;
    public float wantedHeight;
    public float currentRotationAngle = 45f;
    public float currentHeight;
    public Quaternion currentRotation = Quaternion.Identity;
    public Vector3 lookAtVector;
    public Vector3 wantedPosition;
    /// <summary>
    /// Velocity in the vehicle's own axes, so a negative Z means it is moving backwards; ChaseView
    /// writes it and ReadInput reads it.
    /// </summary>
    public Vector3 velocityDir;
    public bool lookLeft;
    public bool lookRight;
    public bool lookBack;
    public float xSpeed = 100f;
    public float ySpeed = 100f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 30f;
    public float xMinLimit = -60f;
    public float xMaxLimit = 60f;
    public float x;
    public float y;
    public bool canOrbit;
    public bool allowOrbit = true;
    public bool autoSnapRotation = true;
    public float orbitX;
    public float orbitY;
    public float autoSnapTimer;
    public List<Transform> fixedCamPosition = new();
    public int index = -1;

    /// <summary>
    /// Scratch list for FindTarget, reused so that a search needs no new list, and emptied after
    /// use.
    /// </summary>
    readonly List<ChildCameraPosition> mounts = new();

    /// <summary>The scene object tagged "Player", the target every race camera follows.</summary>
    public static Transform? FindPlayer()
    {
        var player = GameObject.FindWithTag("Player");
        return player != null ? player.transform : null;
    }

    public override void Start()
    {
        index = -1;
        var cam = GetComponent<Camera>();
        // Cameras with a higher depth draw later, so they appear over this one.
        if (cam != null) cam.depth = -1f;
    }

    // The camera's object is switched off while another camera draws; coming back, it starts
    // settled behind the vehicle instead of sweeping in from wherever it was left.
    public override void OnEnable()
    {
        if (target == null) FindTarget();
        // The mount views set the whole pose in LateUpdate; only the chase view eases from the
        // current pose and needs settling here.
        if (target == null || cameraMode != CameraMode.Chase) return;
        float yaw = target.eulerAngles.Y;
        wantedRotationAngle = yaw;
        currentDistance = distance;
        var behind = Quaternion.Euler(0f, yaw, 0f) * Vector3.forward * distance;
        var p = target.position;
        transform.position = new Vector3(p.X, p.Y + height, p.Z) - behind;
        transform.LookAt(p + Vector3.up * lookAtHeight);
    }

    public override void Update()
    {
        if (target == null) FindTarget();
        if (target == null) return;
        ReadInput();
    }

    void FindTarget()
    {
        target = FindPlayer();
        if (target == null) return;
        rigid = target.GetComponent<Rigidbody>();
        fixedCamPosition.Clear();
        // Mounts on inactive children are left out, and the order found here is the order the
        // switch control steps through.
        target.GetComponentsInChildren(false, mounts);
        for (int i = 0; i < mounts.Count; i++) fixedCamPosition.Add(mounts[i].transform);
        mounts.Clear();
        if (index >= fixedCamPosition.Count)
        {
            // A new vehicle with fewer mounts: back to the chase view.
            index = -1;
            cameraMode = CameraMode.Chase;
        }
    }

    void ReadInput()
    {
        var inputs = InputManager.instance;
        // Without an input manager the look flags and orbit values keep what they last held.
        if (inputs == null) return;
        if (inputs.inputDevice == InputDevice.Keyboard)
        {
            var k = inputs.keyboardInput;
            if (Input.GetKeyDown(k.switchCamera)) SwitchCameras();
            lookLeft = Input.GetKey(k.cameraLookLEFT);
            lookRight = Input.GetKey(k.cameraLookRIGHT);
            // Left and right held together count as back, and so does moving backwards at 2 units
            // per second or more.
            lookBack = (lookLeft && lookRight) || Input.GetKey(k.cameraLookBACK) || velocityDir.Z <= -2f;
            orbitX = Input.GetAxis(k.orbitXaxis);
            orbitY = Input.GetAxis(k.orbitYaxis);
        }
        else if (inputs.inputDevice == InputDevice.XboxController)
        {
            var x360 = inputs.xboxControllerInput;
            if (Input.GetButtonDown(x360.switchCamera)) SwitchCameras();
            lookLeft = Input.GetButton(x360.cameraLookLEFT);
            lookRight = Input.GetButton(x360.cameraLookRIGHT);
            lookBack = (lookLeft && lookRight) || Input.GetButton(x360.cameraLookBACK) || velocityDir.Z <= -2f;
            orbitX = Input.GetAxis(x360.orbitXaxis);
            orbitY = Input.GetAxis(x360.orbitYaxis);
        }
    }

    /// <summary>
    /// Runs after the Update calls, so a view switch or look flag read this frame already counts.
    /// </summary>
    public override void LateUpdate()
    {
        if (target == null) return;
        switch (cameraMode)
        {
            case CameraMode.Chase: ChaseView(); break;
            case CameraMode.Fixed: FixedView(); break;
            case CameraMode.FirstPerson: FirstPersonView(); break;
        }
    }

    void ChaseView()
    {
        var t = target!;
        float dt = Time.deltaTime;
        float targetYaw = t.eulerAngles.Y;
        var targetPos = t.position;

        wantedHeight = targetPos.Y + height;
        // Height and yaw are read back from the transform, so damping starts from wherever
        // OnEnable or a mount view left the camera.
        currentHeight = transform.position.Y;
        currentRotationAngle = transform.eulerAngles.Y;
        if (!lookLeft && !lookRight && !lookBack) wantedRotationAngle = targetYaw;

        // LerpAngle takes the short way round: from 350 to 10 degrees it turns 20, not 340. At dt
        // 0.02 and damping 2.5, one frame covers 5 % of the gap.
        currentRotationAngle = Mathf.LerpAngle(currentRotationAngle, wantedRotationAngle, dt * rotationDamping);
        currentHeight = Mathf.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        var velocity = rigid != null ? rigid.velocity : Vector3.Zero;
        float wantedDistance = distance;
        // With the default values, a speed of 40 asks for 5 + 40 × 0.05 = 7 units behind the
        // vehicle.
        if (distanceBasedOnVelocity) wantedDistance += velocity.Length() * distanceMultiplier;
        currentDistance = Mathf.Lerp(currentDistance, wantedDistance, distanceZoomSpeed * dt);

        currentRotation = Quaternion.Euler(0f, currentRotationAngle, 0f);
        velocityDir = t.InverseTransformDirection(velocity);

        // Look requests steer the next frame's yaw; looking back wins over left and right.
        if (lookLeft) wantedRotationAngle = targetYaw - 90f;
        if (lookRight) wantedRotationAngle = targetYaw + 90f;
        if (lookBack) wantedRotationAngle = targetYaw + 180f;

        // Yaw, height and distance are damped, but X and Z start from the vehicle's present
        // position, so the camera does not trail behind its movement.
        wantedPosition = new Vector3(targetPos.X, currentHeight, targetPos.Z) - currentRotation * Vector3.forward * currentDistance;
        transform.position = wantedPosition;
        transform.LookAt(targetPos + Vector3.up * lookAtHeight);
    }

    void FixedView()
    {
        if (!HasMount()) return;
        var mount = fixedCamPosition[index];
        transform.SetPositionAndRotation(mount.position, mount.rotation);
    }

    void FirstPersonView()
    {
        if (!HasMount()) return;
        float dt = Time.deltaTime;
        if (allowOrbit)
        {
            x += orbitX * xSpeed * dt;
            y -= orbitY * ySpeed * dt;
        }
        if (orbitX == 0f && orbitY == 0f)
        {
            // After one second without orbit input the view eases back to straight ahead; any
            // input restarts the wait.
            autoSnapTimer += dt;
            if (autoSnapTimer >= 1f && autoSnapRotation)
            {
                x = Mathf.Lerp(x, 0f, dt * 2.5f);
                y = Mathf.Lerp(y, 0f, dt * 2.5f);
            }
        }
        else autoSnapTimer = 0f;

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        x = ClampAngle(x, xMinLimit, xMaxLimit);

        var mount = fixedCamPosition[index];
        // The orbit is applied on top of the mount's rotation, in the mount's own axes, so the
        // view still turns with the vehicle.
        transform.SetPositionAndRotation(mount.position, mount.rotation * Quaternion.Euler(y, x, 0f));
    }

    /// <summary>
    /// False in the chase view's -1 or when the mount was destroyed; the mount views then leave the
    /// camera where it stands.
    /// </summary>
    bool HasMount() => index >= 0 && index < fixedCamPosition.Count && fixedCamPosition[index] != null;

    /// <summary>The switch control: the next mount, or back to the chase view after the last.</summary>
    public void SwitchCameras()
    {
        index += 1;
        CycleCameraPositions();
    }

    /// <summary>Selects the view for <see cref="index"/>, just raised by one.</summary>
    public void CycleCameraPositions()
    {
        // With two mounts, index goes from -1 to 0, 1 and then 2, which is past the end and
        // returns to -1 and chase. With no mounts, the first press already ends here.
        if (index >= fixedCamPosition.Count || index < 0)
        {
            cameraMode = CameraMode.Chase;
            if (target != null) currentRotationAngle = target.eulerAngles.Y;
            index = -1;
            // In a playing replay the trackside camera takes over, which can switch this object
            // off. Mode and index are reset first, so OnEnable finds the chase view when the
            // camera comes back.
            var replay = ReplayManager.instance;
            if (replay != null && replay.replayState == ReplayState.Playing && CameraManager.instance != null)
                CameraManager.instance.ActivateCinematicCamera();
            return;
        }
        var mount = fixedCamPosition[index] != null ? fixedCamPosition[index].GetComponent<ChildCameraPosition>() : null;
        // A mount counts as fixed unless it is marked FirstPerson, even if it has no
        // ChildCameraPosition.
        cameraMode = mount != null && mount.mode == CameraMode.FirstPerson ? CameraMode.FirstPerson : CameraMode.Fixed;
    }

    /// <summary>Brings an angle within one turn of zero, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        // Only one turn is added or removed. With limits -20 and 30, 370 becomes 10 and stays,
        // while -400 becomes -40 and is clamped to -20.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }
}

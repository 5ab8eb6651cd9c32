namespace Quarnis;

/// <summary>A camera mount on the vehicle: the player camera takes its position and rotation in the fixed or first-person view.</summary>
public class ChildCameraPosition : MonoBehaviour
{
    public CameraMode mode = CameraMode.Fixed;
}

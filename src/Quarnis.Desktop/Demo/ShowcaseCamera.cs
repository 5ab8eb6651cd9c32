namespace Quarnis.Desktop;

/// <summary>Follows a target from an offset in its heading's frame (its lean and pitch left out), looking at it.</summary>
public sealed class ShowcaseCamera : MonoBehaviour
{
    public Transform? target;
    public Vector3 offset = new(0f, 2f, -6f);
    public float lookHeight = 0.8f;

    public override void LateUpdate()
    {
        if (target == null) return;
        var heading = Quaternion.Euler(0f, target.eulerAngles.Y, 0f);
        var focus = target.position + new Vector3(0f, lookHeight, 0f);
        transform.position = target.position + heading * offset;
        transform.LookAt(focus);
    }
}

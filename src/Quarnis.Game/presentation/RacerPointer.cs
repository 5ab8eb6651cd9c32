namespace Quarnis;

/// <summary>
/// The minimap marker hovering above a racer: at the height it took on the first frame, turned
/// with the racer's heading only.
/// </summary>
public class RacerPointer : MonoBehaviour
{
    public Transform? target;
    public float height = 25f;
    public float wantedHeight;

    [NonSerialized] bool heightFixed;

    public override void Start() => FixHeight();

    void FixHeight()
    {
        if (heightFixed || target == null) return;
        wantedHeight = target.position.Y + height;
        heightFixed = true;
    }

    public override void Update()
    {
        if (target == null) return;
        FixHeight();
        var p = target.position;
        transform.position = new Vector3(p.X, wantedHeight, p.Z);
        if (TryHeading(target, out var yaw)) transform.rotation = yaw;
    }

    /// <summary>
    /// The target's turn about the vertical: its rotation with x and z dropped. Upside down that
    /// leaves nothing to normalise, so the heading then comes from where its nose points; with
    /// neither (a broken rotation) the pointer keeps its last heading.
    /// </summary>
    static bool TryHeading(Transform target, out Quaternion yaw)
    {
        var q = target.rotation;
        float lengthSq = q.Y * q.Y + q.W * q.W;
        if (lengthSq > 1e-6f && float.IsFinite(lengthSq))
        {
            float inv = 1f / MathF.Sqrt(lengthSq);
            yaw = new Quaternion(0f, q.Y * inv, 0f, q.W * inv);
            return true;
        }
        var forward = target.forward;
        forward.Y = 0f;
        float flatSq = forward.LengthSquared();
        if (flatSq > 1e-6f && float.IsFinite(flatSq))
        {
            yaw = Quaternion.LookRotation(forward, Vector3.UnitY);
            return true;
        }
        yaw = Quaternion.Identity;
        return false;
    }
}

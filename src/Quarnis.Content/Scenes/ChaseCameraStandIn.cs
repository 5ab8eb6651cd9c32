namespace Quarnis.Content.Scenes;

/// <summary>
/// Keeps the player camera behind and above the rider tagged "Player", so a race can be
/// watched until the race cameras with their chase, fixed and first-person views take over.
/// </summary>
public class ChaseCameraStandIn : MonoBehaviour
{
    public float distance = 6.5f;
    public float height = 2.4f;
    public float lookHeight = 1f;
    public float sharpness = 6f;

    [NonSerialized] Transform? target;

    public override void LateUpdate()
    {
        if (target == null)
        {
            var player = GameObject.FindWithTag("Player");
            if (player == null) return;
            target = player.transform;
            transform.position = Wanted(target);
        }
        // Frozen behind a help page the camera holds still, still looking at the rider.
        float t = 1f - MathF.Exp(-sharpness * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, Wanted(target), t);
        transform.LookAt(target.position + Vector3.UnitY * lookHeight);
    }

    Vector3 Wanted(Transform t)
    {
        var back = t.forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        return t.position - back * distance + Vector3.UnitY * height;
    }
}

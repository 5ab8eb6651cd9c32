namespace Quarnis;

/// <summary>Keeps the minimap camera high above the player, optionally turning with the player's heading.</summary>
public class MinimapFollowTarget : MonoBehaviour
{
    public Transform? target;
    public float height = 100f;
    public bool followPosition;
    public bool followRotation;

    public override void Update()
    {
        if (target == null) target = PlayerCamera.FindPlayer();
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        if (followRotation)
        {
            // Looking straight down, the euler reading carries the whole turn in yaw with roll 0.
            var own = transform.eulerAngles;
            transform.rotation = Quaternion.Euler(own.X, target.eulerAngles.Y, own.Z);
        }
        if (followPosition)
        {
            var p = target.position;
            transform.position = new Vector3(p.X, height, p.Z);
        }
    }
}

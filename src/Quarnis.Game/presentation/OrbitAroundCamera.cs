namespace Quarnis;

/// <summary>Circles the player slowly, in unscaled time, so it keeps turning while the game is paused.</summary>
public class OrbitAroundCamera : MonoBehaviour
{
    public Transform? target;
    public float distance = 7f;
    public float height = 1f;
    public float rotateSpeed = 5f;
    public float x;

    public override void Update()
    {
        if (target == null) target = PlayerCamera.FindPlayer();
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        x += Time.unscaledDeltaTime * rotateSpeed;
        var rotation = Quaternion.Euler(0f, x, 0f);
        transform.position = target.position + rotation * new Vector3(0f, height, -distance);
        transform.LookAt(target);
    }
}

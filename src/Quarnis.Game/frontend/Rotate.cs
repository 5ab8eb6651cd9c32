namespace Quarnis;

/// <summary>A decoration that turns once about its z axis, backwards, over 15 seconds, and stops.</summary>
public class Rotate : MonoBehaviour
{
    Vector3 angle;

    public const float TurnTime = 15f;

    public override void Start()
    {
        angle = transform.eulerAngles;
        Tween.ValueTo(gameObject, Tween.Hash("from", angle.Z, "to", angle.Z - 360f, "time", TurnTime,
            "easetype", EaseType.linear, "onupdate", nameof(RotateAmount)));
    }

    public void RotateAmount(float v) => transform.eulerAngles = new Vector3(angle.X, angle.Y, v);
}

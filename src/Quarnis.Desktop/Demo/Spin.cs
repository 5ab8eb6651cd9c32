namespace Quarnis.Desktop;

/// <summary>Turns its object steadily about an axis (demo scenery).</summary>
internal sealed class Spin : MonoBehaviour
{
    public Vector3 degreesPerSecond = new(0f, 30f, 0f);

    public override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime, Space.World);
}

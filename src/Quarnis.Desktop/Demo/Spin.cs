namespace Quarnis.Desktop;

/// <summary>Turns its object steadily about an axis (demo scenery).</summary>
internal sealed class Spin : MonoBehaviour
{
    public Vector3 degreesPerSecond = new(0f, 30f, 0f);
    /// <summary>Turn as if every frame took a 60th of a second: a screenshot at frame N always shows one pose.</summary>
    public bool byFrame;

    public override void Update() => transform.Rotate(degreesPerSecond * (byFrame ? 1f / 60f : Time.deltaTime), Space.World);
}

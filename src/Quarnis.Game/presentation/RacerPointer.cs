namespace Quarnis;

/// <summary>
/// The minimap marker hovering above a racer. The race session creates it and sets
/// <see cref="target"/>; following the racer comes with the labels work.
/// </summary>
public class RacerPointer : MonoBehaviour
{
    public Transform? target;
    public float height = 25f;
    public float wantedHeight;
}

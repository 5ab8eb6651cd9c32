namespace Quarnis;

/// <summary>Marks the object holding a track's checkpoints and speed traps.</summary>
public class CheckpointContainer : MonoBehaviour
{
}

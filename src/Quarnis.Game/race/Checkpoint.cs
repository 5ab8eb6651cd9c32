namespace Quarnis;

public enum CheckpointType
{
    Speedtrap = 0,
    TimeCheckpoint = 1,
}

/// <summary>
/// A trigger volume under the checkpoint container. Speed traps count in speed-trap races,
/// time checkpoints in checkpoint races, where passing one adds <see cref="timeToAdd"/> seconds.
/// </summary>
public class Checkpoint : MonoBehaviour
{
    public CheckpointType checkpointType = CheckpointType.Speedtrap;
    public float timeToAdd = 10f;
}

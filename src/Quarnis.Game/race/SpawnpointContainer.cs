namespace Quarnis;

/// <summary>
/// Marks the grid. The slots are the container's child objects in hierarchy order; the two
/// fields are authoring data that the race does not read.
/// </summary>
public class SpawnpointContainer : MonoBehaviour
{
    public Transform[] spawnpoints = [];
    public Color spawnpointColor = new(1f, 0f, 0f, 0.5f);
}

namespace Quarnis;

/// <summary>The route's nodes in route order.</summary>
[Serializable]
public class WaypointList
{
    public WaypointCircuit? circuit;
    public Transform[] items = [];
}

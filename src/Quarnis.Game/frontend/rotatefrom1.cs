namespace Quarnis;

/// <summary>Carried by menu objects; it has nothing to do.</summary>
public class rotatefrom1 : MonoBehaviour
{
}

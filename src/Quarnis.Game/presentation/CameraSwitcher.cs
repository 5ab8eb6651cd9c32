namespace Quarnis;

/// <summary>A marker designers put on camera objects; it has no behaviour.</summary>
public class CameraSwitcher : MonoBehaviour
{
}

namespace Quarnis;

/// <summary>A trigger volume in which a computer rider brakes towards <see cref="targetSpeed"/>.</summary>
public class Brakezone : MonoBehaviour
{
    public float targetSpeed = 100f;
}

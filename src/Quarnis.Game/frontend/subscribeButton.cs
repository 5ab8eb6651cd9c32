namespace Quarnis;

/// <summary>A subscribe button's target; there is nothing to subscribe to.</summary>
public class subscribeButton : MonoBehaviour
{
    public void SubscribeClick() { }
}

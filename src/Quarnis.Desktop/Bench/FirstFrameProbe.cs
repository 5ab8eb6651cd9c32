using System.Collections;

namespace Quarnis.Desktop;

/// <summary>Tells the start-up trace when the first frame of the scene it sits in has been drawn.</summary>
internal sealed class FirstFrameProbe : MonoBehaviour
{
    public override void Start() => StartCoroutine(AfterDrawing());

    IEnumerator AfterDrawing()
    {
        yield return new WaitForEndOfFrame();
        StartupTrace.FirstFrameDrawn();
        Destroy(gameObject);
    }
}

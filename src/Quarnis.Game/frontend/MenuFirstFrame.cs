using System.Diagnostics;

namespace Quarnis;

/// <summary>Says, once per run, how long the game took from its process starting to the menu's first frame.</summary>
public class MenuFirstFrame : MonoBehaviour
{
    static bool said;

    public override void Start()
    {
        if (!said) StartCoroutine(AfterFirstFrame());
    }

    System.Collections.IEnumerator AfterFirstFrame()
    {
        yield return new WaitForEndOfFrame();
        if (said) yield break;
        said = true;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Debug.Log("Menu first frame " + Math.Round(ms) + " ms after the process started");
    }
}

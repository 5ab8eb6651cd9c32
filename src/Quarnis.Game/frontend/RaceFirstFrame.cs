using System.Diagnostics;

namespace Quarnis;

/// <summary>
/// Says how long the menu's Play took to bring up the race's first drawn frame. Play stamps
/// <see cref="PlayPressed"/>; the race scene carries one of these, which logs the time once and
/// clears the stamp, so a race started any other way says nothing.
/// </summary>
public class RaceFirstFrame : MonoBehaviour
{
    /// <summary>The <see cref="Stopwatch"/> reading when Play was pressed, or 0.</summary>
    public static long PlayPressed;

    public override void Start()
    {
        if (PlayPressed != 0) StartCoroutine(AfterFirstFrame());
    }

    System.Collections.IEnumerator AfterFirstFrame()
    {
        yield return new WaitForEndOfFrame();
        long pressed = PlayPressed;
        if (pressed == 0) yield break;
        PlayPressed = 0;
        double ms = Stopwatch.GetElapsedTime(pressed).TotalMilliseconds;
        Debug.Log("Race first frame " + Math.Round(ms) + " ms after Play");
    }
}

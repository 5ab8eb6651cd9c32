/*
 * Checks when coroutines and name-scheduled calls run, and what ends them. A test puts a Host on a
 * new GameObject, starts work on it, steps the inherited runtime by hand and compares the step log
 * or call counter that the work has filled. Time moves just through those runtime calls, so
 * expected frame numbers follow from the frame count and step length passed in.
 */
using System.Collections;

namespace Quarnis.Platform.Tests;

public class RoutineTests : EngineTest
{
    class Host : MonoBehaviour
    {
        public readonly List<string> steps = new();
        public int calls;
        public void Count() => calls++;
        public void Mark() => steps.Add($"mark@{Time.frameCount}");
    }

    static Host MakeHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// Chains the wait kinds in one routine, so each wait starts where the previous one ended and
    /// the logged frame numbers build on each other.
    /// </summary>
    static IEnumerator Waits(Host h)
    {
        h.steps.Add($"begin@{Time.frameCount}");
        yield return null;
        h.steps.Add($"frame@{Time.frameCount}");
        yield return new WaitForSeconds(0.1f);
        h.steps.Add($"scaled@{Time.frameCount}");
        yield return new WaitForSecondsRealtime(0.1f);
        h.steps.Add($"real@{Time.frameCount}");
        yield return new WaitForFixedUpdate();
        // The fixed step and the end of frame share frame number 12, so the flag is logged to show
        // that this line ran inside the fixed step.
        h.steps.Add($"fixed@{Time.frameCount}:{Time.inFixedTimeStep}");
        yield return new WaitForEndOfFrame();
        h.steps.Add($"end@{Time.frameCount}");
    }

    [Fact]
    public void Each_wait_kind_resumes_at_its_moment()
    {
        var h = MakeHost();
        h.StartCoroutine(Waits(h));
        // StartCoroutine runs the body up to its first yield at once, so this entry exists before
        // a frame has run.
        Assert.Equal(new[] { "begin@0" }, h.steps);
        runtime.RunFrames(20, 0.02f);
        // frame 1 resumes the frame wait; 0.1 s later (frame 6) the scaled wait; 5 frames more the
        // real-time wait; the next frame's fixed step; then the end of that same frame.
        Assert.Equal(new[] { "begin@0", "frame@1", "scaled@6", "real@11", "fixed@12:True", "end@12" }, h.steps);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_stand_still_and_real_time_waits_run()
    {
        var h = MakeHost();
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); h.steps.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); h.steps.Add("real"); }
        h.StartCoroutine(Scaled());
        h.StartCoroutine(Real());
        // Set after both routines have begun waiting, so the scaled wait has to freeze midway, not
        // just at its start.
        Time.timeScale = 0f;
        runtime.RunSeconds(2f, 0.02f);
        Assert.Equal(new[] { "real" }, h.steps);
        Time.timeScale = 1f;
        // 0.52 s is 26 frames, one more than the 25 that a 0.5 s wait needs.
        runtime.RunSeconds(0.52f, 0.02f);
        Assert.Equal(new[] { "real", "scaled" }, h.steps);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_a_parent_can_wait_for_another()
    {
        var h = MakeHost();
        IEnumerator Inner(string tag) { h.steps.Add(tag + "1"); yield return null; h.steps.Add(tag + "2"); }
        IEnumerator Outer()
        {
            yield return Inner("a");
            h.steps.Add("after-a");
            // Unlike the bare enumerator above, Inner is started here as a routine of its own, and
            // Outer waits on the returned handle.
            yield return h.StartCoroutine(Inner("b"));
            h.steps.Add("after-b");
        }
        h.StartCoroutine(Outer());
        Assert.Equal(new[] { "a1" }, h.steps);
        runtime.RunFrames(4);
        Assert.Equal(new[] { "a1", "a2", "after-a", "b1", "b2", "after-b" }, h.steps);
    }

    [Fact]
    public void Routines_stop_on_request_and_with_their_object()
    {
        var h = MakeHost();
        IEnumerator Forever() { while (true) { h.calls++; yield return null; } }
        var co = h.StartCoroutine(Forever());
        h.StartCoroutine(Forever());
        runtime.RunFrames(3);
        // Each of the two routines counts once when started and once per frame: 2 + 2 * 3 = 8.
        Assert.Equal(2 + 6, h.calls);

        h.StopCoroutine(co);
        runtime.RunFrames(3);
        Assert.Equal(8 + 3, h.calls);

        h.gameObject.SetActive(false); // deactivating ends every routine
        // Reactivating must not revive the ended routines, so the count stays at 11.
        h.gameObject.SetActive(true);
        runtime.RunFrames(3);
        Assert.Equal(11, h.calls);

        h.StartCoroutine(Forever());
        Object.Destroy(h.gameObject); // takes effect at the end of the frame, after that frame's resume
        runtime.RunFrames(3);
        // 11, plus one at the start and one in the frame of the destroy.
        Assert.Equal(13, h.calls);

        var inactive = MakeHost();
        inactive.gameObject.SetActive(false);
        // Starting on an inactive object returns null and logs a warning instead of throwing.
        Assert.Null(inactive.StartCoroutine(Forever()));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning);
    }

    [Fact]
    public void Scheduled_calls_run_by_name_after_game_time_and_end_with_their_object()
    {
        var h = MakeHost();
        h.Invoke(nameof(Host.Mark), 0.1f);
        h.InvokeRepeating(nameof(Host.Count), 0.05f, 0.1f);
        Assert.True(h.IsInvoking(nameof(Host.Mark)));
        Assert.True(h.IsInvoking());

        runtime.RunFrames(10, 0.02f); // t = 0.2: Mark once at 0.1, Count at 0.05 and 0.15
        Assert.Equal(new[] { "mark@5" }, h.steps);
        Assert.Equal(2, h.calls);
        Assert.False(h.IsInvoking(nameof(Host.Mark)));

        Time.timeScale = 0f; // paused: no scheduled call is due
        // One second passes unscaled, far beyond the 0.05 s left until Count is next due.
        runtime.RunFrames(50, 0.02f);
        Assert.Equal(2, h.calls);
        Time.timeScale = 1f;

        runtime.RunFrames(5, 0.02f); // t = 0.3: Count at 0.25
        Assert.Equal(3, h.calls);
        h.CancelInvoke(nameof(Host.Count));
        // Mark has already run and Count is cancelled, so nothing is pending.
        Assert.False(h.IsInvoking());
        runtime.RunFrames(20, 0.02f);
        Assert.Equal(3, h.calls);

        h.InvokeRepeating(nameof(Host.Count), 0f, 0.02f);
        Object.Destroy(h.gameObject);
        runtime.RunFrames(5, 0.02f);
        Assert.Equal(4, h.calls); // ran in the frame of the destroy, never after

        var other = MakeHost();
        other.Invoke("NoSuchOperation", 0f);
        // No frame runs in between, so the unknown name is reported by Invoke itself.
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("NoSuchOperation"));
    }
}

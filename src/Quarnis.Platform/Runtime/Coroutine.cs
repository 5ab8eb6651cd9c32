/*
 * Runs iterator routines in slices, each slice going on until a yielded value asks for a wait.
 * RoutineRunner.Start runs the first slice at once; GameRuntime.Tick later calls the resume
 * methods, which look for routines whose recorded wait is due and hand them to Advance. A routine
 * that ends, throws or is stopped leaves a null hole in the active list, so index loops that are
 * under way keep their places. Compact closes the holes and belongs after those loops.
 */
using System.Collections;

namespace Quarnis.Platform;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// None holds before the first yield and after the end; no resume method picks it up.
    /// </summary>
    internal enum Wait { None, Frame, Scaled, Realtime, Fixed, EndOfFrame, Custom, Routine }

    internal readonly MonoBehaviour owner;
    internal readonly IEnumerator rootRoutine;
    /// <summary>
    /// The top iterator is the one being run, the ones below wait for it to end, and the root lies
    /// at the bottom.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Wait wait;
    /// <summary>
    /// Frame of the last yield. ResumeFrame skips a routine that already yielded in this frame, so
    /// even a wait of zero seconds lasts until the next one.
    /// </summary>
    internal int yieldFrame;
    internal double until;
    internal CustomYieldInstruction? custom;
    internal Coroutine? awaited;
    /// <summary>
    /// Index in the runner's active list, or -1 once the routine has left it. Finish relies on it
    /// to clear the right entry.
    /// </summary>
    internal int slot = -1;
    internal bool done;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        rootRoutine = routine;
        stack.Push(routine);
    }

    public bool isDone => done;
}

/// <summary>Runs every routine of a runtime at the moments its waits name.</summary>
internal sealed class RoutineRunner
{
    const double Epsilon = 1e-6;
    readonly List<Coroutine?> active = new();
    int holes;

    public int Count => active.Count - holes;

    public Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        // The slot is set before Advance, because a routine that never waits reaches Finish inside
        // this call and is returned already done.
        var co = new Coroutine(owner, routine) { slot = active.Count };
        active.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.done) return;
        Finish(co);
    }

    public void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var co = active[i];
            if (co is not null && ReferenceEquals(co.owner, owner) && ReferenceEquals(co.rootRoutine, routine)) Finish(co);
        }
    }

    public void StopAll(MonoBehaviour owner)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var co = active[i];
            if (co is not null && ReferenceEquals(co.owner, owner)) Finish(co);
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < active.Count; i++) if (active[i] is { } co) Finish(co);
        Compact();
    }

    void Finish(Coroutine co)
    {
        co.done = true;
        co.wait = Coroutine.Wait.None;
        if (co.slot >= 0)
        {
            active[co.slot] = null;
            co.slot = -1;
            holes++;
        }
    }

    /// <summary>Resumes routines waiting for a frame, for time, for a condition or for another routine.</summary>
    public void ResumeFrame()
    {
        int frame = Time.frames;
        // The count is taken once, so routines started during the pass are not visited by it.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var co = active[i];
            if (co is null || co.yieldFrame >= frame) continue;
            // Epsilon absorbs rounding in the summed time: at 0.9999995 a wait until 1.0 is due. A
            // waiter in slot 3 goes on in the same pass when the awaited routine in slot 1 ends,
            // but only in the next frame if that one sits in slot 5.
            bool due = co.wait switch
            {
                Coroutine.Wait.Frame => true,
                Coroutine.Wait.Scaled => Time.timeD + Epsilon >= co.until,
                Coroutine.Wait.Realtime => Time.unscaledTimeD + Epsilon >= co.until,
                Coroutine.Wait.Custom => !SafeKeepWaiting(co),
                Coroutine.Wait.Routine => co.awaited is null || co.awaited.done,
                _ => false
            };
            if (due) Advance(co);
        }
    }

    public void ResumeFixed() => ResumeKind(Coroutine.Wait.Fixed);

    public void ResumeEndOfFrame() => ResumeKind(Coroutine.Wait.EndOfFrame);

    void ResumeKind(Coroutine.Wait kind)
    {
        // There is no frame test here, so a routine that yields WaitForFixedUpdate again resumes
        // in each fixed step of a long frame.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var co = active[i];
            if (co is not null && co.wait == kind) Advance(co);
        }
    }

    static bool SafeKeepWaiting(Coroutine co)
    {
        // A condition that throws counts as met, so the routine goes on after the report instead
        // of throwing again every frame.
        try { return co.custom!.keepWaiting; }
        catch (Exception e) { GameRuntime.Current?.ReportException(e); return false; }
    }

    void Advance(Coroutine co)
    {
        while (!co.done)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // Finishing comes first because ReportException may rethrow. An exception in a
                // nested iterator ends the whole routine, not just that level.
                Finish(co);
                GameRuntime.Current?.ReportException(e);
                return;
            }
            if (co.done) return; // stopped from inside itself
            if (!moved)
            {
                // When a nested iterator ends, its parent continues in this same call, without
                // losing a frame.
                co.stack.Pop();
                if (co.stack.Count == 0) { Finish(co); return; }
                continue;
            }
            co.yieldFrame = Time.frames;
            co.custom = null;
            co.awaited = null;
            switch (top.Current)
            {
                case null:
                    co.wait = Coroutine.Wait.Frame;
                    return;
                case WaitForSeconds w:
                    co.wait = Coroutine.Wait.Scaled;
                    co.until = Time.timeD + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.wait = Coroutine.Wait.Realtime;
                    co.until = Time.unscaledTimeD + r.waitTime;
                    return;
                case WaitForFixedUpdate:
                    co.wait = Coroutine.Wait.Fixed;
                    return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.Wait.EndOfFrame;
                    return;
                case Coroutine other:
                    if (other.done) continue;
                    co.wait = Coroutine.Wait.Routine;
                    co.awaited = other;
                    return;
                case CustomYieldInstruction c:
                    if (!c.keepWaiting) continue;
                    co.wait = Coroutine.Wait.Custom;
                    co.custom = c;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    // Values of other types wait one frame, as null does.
                    co.wait = Coroutine.Wait.Frame;
                    return;
            }
        }
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var co = active[r];
            if (co is null) continue;
            active[w] = co;
            // Slots must follow the move: in [A, null, B], B goes from slot 2 to slot 1 and the
            // tail entry is cut off.
            co.slot = w;
            w++;
        }
        active.RemoveRange(w, active.Count - w);
        holes = 0;
    }
}

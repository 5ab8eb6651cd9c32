/*
 * Keeps a list of delayed calls, bound to their methods by name in Add and run by RunDue once
 * Time.timeD reaches their due time. Remove only empties a call's slot and puts the Call in a pool
 * for Add to reuse, so indices hold still while RunDue or Cancel walks the list. Compact closes
 * the gaps at the end of RunDue.
 */
using System.Reflection;

namespace Quarnis.Platform;

/// <summary>Calls of a component's operation by name after a delay of game time, once or repeated.</summary>
internal sealed class ScheduledCalls
{
    sealed class Call
    {
        public MonoBehaviour owner = null!;
        public string name = "";
        public double due;
        /// <summary>
        /// Seconds between repeats; zero or less makes the call run once.
        /// </summary>
        public float rate;
        // Made once when scheduled: a call through a delegate allocates nothing, where
        // MethodInfo.Invoke may (it does in the native build).
        public Action? action;
        /// <summary>
        /// Takes methods that return a reference type, which delegate covariance lets bind as
        /// object; value types would need boxing, so they go through method instead.
        /// </summary>
        public Func<object?>? function;
        public MethodInfo? method;
        /// <summary>
        /// Index in calls, rewritten by Compact; -1 once removed, which turns a second Remove into
        /// a no-op.
        /// </summary>
        public int slot;
    }

    /// <summary>
    /// Tolerance in seconds. A delay of 0.1f widens to 0.10000000149, so without it a clock at
    /// exactly 0.1 would run the call a frame late.
    /// </summary>
    const double Epsilon = 1e-6;
    readonly List<Call?> calls = new();
    readonly Stack<Call> pool = new();
    int holes;

    public void Add(MonoBehaviour owner, string name, float delay, float rate)
    {
        var method = MethodCache.FindNoArg(owner.GetType(), name);
        if (method is null)
        {
            Debug.LogWarning($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        var call = pool.Count > 0 ? pool.Pop() : new Call();
        call.owner = owner;
        call.name = name;
        call.due = Time.timeD + Math.Max(0f, delay);
        call.rate = rate;
        call.action = null;
        call.function = null;
        call.method = null;
        // What the method returns is dropped, as a scheduled call has no one to hand it to.
        if (method.ReturnType == typeof(void)) call.action = method.CreateDelegate<Action>(owner);
        else if (!method.ReturnType.IsValueType) call.function = method.CreateDelegate<Func<object?>>(owner);
        else call.method = method;
        call.slot = calls.Count;
        calls.Add(call);
    }

    public void Cancel(MonoBehaviour owner, string? name)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c is not null && ReferenceEquals(c.owner, owner) && (name is null || c.name == name)) Remove(c);
        }
    }

    public bool IsInvoking(MonoBehaviour owner, string? name)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c is not null && ReferenceEquals(c.owner, owner) && (name is null || c.name == name)) return true;
        }
        return false;
    }

    void Remove(Call c)
    {
        if (c.slot < 0) return;
        calls[c.slot] = null;
        c.slot = -1;
        c.action = null;
        c.function = null;
        c.method = null;
        c.owner = null!;
        holes++;
        pool.Push(c);
    }

    /// <summary>Runs the calls whose time has come, in the order they were scheduled.</summary>
    public void RunDue()
    {
        // The count is taken first, so a call added by a running one waits for the next RunDue,
        // even with no delay.
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c is null || Time.timeD + Epsilon < c.due) continue;
            // Copied before Remove clears the fields and pools the object, which the called method
            // may then reuse through Add.
            var owner = c.owner;
            var action = c.action;
            var function = c.function;
            var method = c.method;
            // Rescheduled or removed before it runs, so the method can cancel or schedule itself.
            // A late repeat runs once per pass: due 1.0 with rate 0.5 at time 2.2 runs now and
            // becomes due at 1.5.
            if (c.rate > 0f) c.due += c.rate;
            else Remove(c);
            if (owner.destroyed) continue;
            try
            {
                if (action is not null) action();
                else if (function is not null) function();
                else method!.Invoke(owner, null);
            }
            catch (Exception e)
            {
                // MethodInfo.Invoke wraps what the method throws, so the inner exception is
                // reported; catching it here lets the remaining calls run.
                GameRuntime.Current?.ReportException(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            }
        }
        Compact();
    }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        // Packs in place, keeping order: A, null, B becomes A, B, and B's slot goes from 2 to 1.
        for (int r = 0; r < calls.Count; r++)
        {
            var c = calls[r];
            if (c is null) continue;
            calls[w] = c;
            c.slot = w;
            w++;
        }
        calls.RemoveRange(w, calls.Count - w);
        holes = 0;
    }

    public void Clear()
    {
        calls.Clear();
        holes = 0;
    }
}

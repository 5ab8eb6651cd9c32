/*
 * Animates position, scale, rotation or a plain number over game time. Each starting method works
 * out both ends of the motion and hands them to Start, which reads the remaining parameters into a
 * TweenState and adds it to the current runtime's TweenRunner. TweenRunner.Update then advances
 * each state by Time.deltaTime and writes the value through Apply. Ended or stopped tweens are
 * only flagged finished and leave the list at the end of Update, so callbacks can start or stop
 * tweens while it is being walked.
 */
using System.Globalization;

namespace Quarnis.Platform;

public enum EaseType { linear, easeOutCubic, easeOutQuad, easeInOutSine, easeOutBack, easeInQuad }

public enum LoopType { none, pingPong, loop }

/// <summary>
/// Timed motion configured by named parameters: "time", "delay", "easetype", "looptype",
/// "from", "to", "onupdate", "oncomplete", and "x", "y", "z", "Scale"/"scale", "position".
/// Tweens run on scaled game time and end with their object.
/// </summary>
public static class Tween
{
    public const float DefaultTime = 1f;
    public const EaseType DefaultEase = EaseType.easeOutCubic;

    /// <summary>Builds a parameter table from name/value pairs.</summary>
    public static Dictionary<string, object?> Hash(params object?[] pairs)
    {
        if (pairs.Length % 2 != 0) throw new ArgumentException("Tween parameters come in name/value pairs.", nameof(pairs));
        // Names ignore case, so "Scale" and "scale" share one entry and the later pair wins.
        var table = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < pairs.Length; i += 2)
            table[pairs[i]?.ToString() ?? throw new ArgumentException("A tween parameter name is missing.", nameof(pairs))] = pairs[i + 1];
        return table;
    }

    /// <summary>Puts the object at the given world coordinates at once; it moves back to where it was.</summary>
    public static void MoveFrom(GameObject target, IDictionary<string, object?> args)
    {
        var t = target.transform;
        // The end is read before the object is moved. "position" replaces the whole start, then
        // "x", "y" and "z" override single axes: an object at (1, 2, 3) given only y = 10 travels
        // from (1, 10, 3) back to (1, 2, 3).
        Vector3 to = t.position;
        Vector3 from = Vec(args, "position", to);
        from = Axes(args, from);
        // Set now rather than on the first update, because Update leaves the object untouched
        // while a delay runs.
        t.position = from;
        Start(target, TweenKind.Move, from, to, args);
    }

    /// <summary>Gives the object the given scale at once; it grows or shrinks back to its own.</summary>
    public static void ScaleFrom(GameObject target, IDictionary<string, object?> args)
    {
        var t = target.transform;
        Vector3 to = t.localScale;
        Vector3 from = Vec(args, "scale", to);
        from = Axes(args, from);
        t.localScale = from;
        Start(target, TweenKind.Scale, from, to, args);
    }

    /// <summary>Turns the object to the given Euler angles at once; it turns back to its own.</summary>
    public static void RotateFrom(GameObject target, IDictionary<string, object?> args)
    {
        var t = target.transform;
        // Angles are blended as plain numbers, with no choice of the shorter way round: 350 to 10
        // turns back through 180.
        Vector3 to = t.eulerAngles;
        Vector3 from = Vec(args, "rotation", to);
        from = Axes(args, from);
        t.eulerAngles = from;
        Start(target, TweenKind.Rotate, from, to, args);
    }

    /// <summary>Runs a number from "from" to "to", calling the object's "onupdate" operation with each value.</summary>
    public static void ValueTo(GameObject target, IDictionary<string, object?> args)
    {
        float from = Num(args, "from", 0f);
        float to = Num(args, "to", 1f);
        // The number travels in X, which Apply hands to onUpdate.
        Start(target, TweenKind.Value, new Vector3(from, 0, 0), new Vector3(to, 0, 0), args);
    }

    public static void Stop(GameObject target) => GameRuntime.Current?.tweens.StopAll(target);

    public static int Count(GameObject target) => GameRuntime.Current?.tweens.CountFor(target) ?? 0;

    /// <summary>
    /// Maps progress 0..1 to a blend factor that starts at 0 and ends at 1. easeOutBack overshoots
    /// on the way, about 1.088 at t = 0.5, which is why Update blends with LerpUnclamped.
    /// </summary>
    public static float Ease(EaseType ease, float t)
    {
        switch (ease)
        {
            case EaseType.linear: return t;
            case EaseType.easeOutQuad: return 1f - (1f - t) * (1f - t);
            case EaseType.easeInQuad: return t * t;
            case EaseType.easeInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EaseType.easeOutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            // Covers easeOutCubic, the default ease: t = 0.5 gives 0.875.
            default:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
        }
    }

    static void Start(GameObject target, TweenKind kind, Vector3 from, Vector3 to, IDictionary<string, object?> args)
    {
        var rt = GameRuntime.RequireCurrent();
        var state = new TweenState
        {
            target = target,
            kind = kind,
            from = from,
            to = to,
            time = MathF.Max(0f, Num(args, "time", DefaultTime)),
            delay = MathF.Max(0f, Num(args, "delay", 0f)),
            ease = Enum<EaseType>(args, "easetype", DefaultEase),
            loop = Enum<LoopType>(args, "looptype", LoopType.none),
        };
        // Bound once here, so frames need no lookup; "oncomplete" stays a name and is resolved by
        // SendMessage at the end.
        if (Get(args, "onupdate") is string onUpdate) state.onUpdate = FindReceiver(target, onUpdate);
        if (Get(args, "oncomplete") is string onComplete) state.onComplete = onComplete;
        rt.tweens.Add(state);
    }

    /// <summary>
    /// Picks the first MonoBehaviour, in component order, whose method takes one float and returns
    /// void. When none fits, the tween still runs, without updates.
    /// </summary>
    static Action<float>? FindReceiver(GameObject target, string method)
    {
        foreach (var c in target.components)
        {
            if (c is not MonoBehaviour mb) continue;
            var m = MethodCache.FindOneArg(mb.GetType(), method);
            if (m is not null && m.GetParameters()[0].ParameterType == typeof(float) && m.ReturnType == typeof(void))
                return (Action<float>)m.CreateDelegate(typeof(Action<float>), mb);
        }
        Debug.LogWarning($"Tween on {target.name}: no operation {method}(float) to call.");
        return null;
    }

    static object? Get(IDictionary<string, object?> args, string key)
    {
        if (args.TryGetValue(key, out var v)) return v;
        // The caller's dictionary may be case-sensitive, so a failed lookup falls back to a scan
        // that ignores case.
        foreach (var pair in args)
            if (string.Equals(pair.Key, key, StringComparison.OrdinalIgnoreCase)) return pair.Value;
        return null;
    }

    /// <summary>
    /// Accepts any convertible value, such as an int or the string "0.5", read with a decimal point
    /// whatever the system's language; text that is no number throws.
    /// </summary>
    static float Num(IDictionary<string, object?> args, string key, float fallback) =>
        Get(args, key) is { } v && v is IConvertible c ? c.ToSingle(CultureInfo.InvariantCulture) : fallback;

    static Vector3 Vec(IDictionary<string, object?> args, string key, Vector3 fallback) =>
        Get(args, key) is Vector3 v ? v : fallback;

    static Vector3 Axes(IDictionary<string, object?> args, Vector3 v) =>
        new(Num(args, "x", v.X), Num(args, "y", v.Y), Num(args, "z", v.Z));

    /// <summary>
    /// Takes the enum value itself or its name in any case; anything else gives the fallback.
    /// </summary>
    static T Enum<T>(IDictionary<string, object?> args, string key, T fallback) where T : struct, System.Enum =>
        Get(args, key) switch
        {
            T e => e,
            string s when System.Enum.TryParse<T>(s, true, out var parsed) => parsed,
            _ => fallback
        };
}

internal enum TweenKind { Move, Scale, Rotate, Value }

internal sealed class TweenState
{
    public GameObject target = null!;
    public TweenKind kind;
    public Vector3 from, to;
    /// <summary>
    /// delay counts down to zero first; elapsed counts only the time after it.
    /// </summary>
    public float time, delay, elapsed;
    public EaseType ease;
    public LoopType loop;
    public Action<float>? onUpdate;
    public string? onComplete;
    public bool finished;
}

/// <summary>Advances the runtime's tweens once per frame, after the updates.</summary>
internal sealed class TweenRunner
{
    readonly List<TweenState> active = new();

    public void Add(TweenState t) => active.Add(t);

    public void Update()
    {
        if (active.Count == 0) return;
        float dt = Time.deltaTime;
        // Tweens added by a callback lie beyond this count and first advance on the next update.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var tw = active[i];
            if (tw.finished) continue;
            // Ends without calling onComplete.
            if (tw.target.destroyed) { tw.finished = true; continue; }
            if (tw.delay > 0f)
            {
                tw.delay -= dt;
                if (tw.delay > 0f) continue;
                // Carries over the part of the frame left after the delay: 0.05 s remaining in a
                // 0.08 s frame starts the motion at 0.03 s.
                tw.elapsed += -tw.delay;
                tw.delay = 0f;
            }
            else tw.elapsed += dt;

            // A time of zero jumps straight to the end and avoids the division.
            float t = tw.time <= 0f ? 1f : MathF.Min(1f, tw.elapsed / tw.time);
            bool end = t >= 1f;
            // The last step writes the end value itself, free of easing and rounding error.
            Apply(tw, end ? tw.to : Vector3.LerpUnclamped(tw.from, tw.to, Tween.Ease(tw.ease, t)));
            if (!end) continue;
            switch (tw.loop)
            {
                case LoopType.pingPong:
                    (tw.from, tw.to) = (tw.to, tw.from);
                    // Surplus time goes into the next leg, so the rhythm doesn't drift: elapsed
                    // 1.1 of 1 continues at 0.1.
                    tw.elapsed = tw.time > 0f ? tw.elapsed - tw.time : 0f;
                    break;
                case LoopType.loop:
                    tw.elapsed = tw.time > 0f ? tw.elapsed - tw.time : 0f;
                    // The end value was applied just above, so a looping ValueTo reports both the
                    // end and the start in this update.
                    Apply(tw, tw.from);
                    break;
                default:
                    tw.finished = true;
                    // Tested again because the onUpdate call in Apply may have destroyed the
                    // target since the check above.
                    if (tw.onComplete is not null && !tw.target.destroyed) tw.target.SendMessage(tw.onComplete);
                    break;
            }
        }
        active.RemoveAll(static t => t.finished);
    }

    static void Apply(TweenState tw, Vector3 v)
    {
        var tr = tw.target.transform;
        switch (tw.kind)
        {
            case TweenKind.Move: tr.position = v; break;
            case TweenKind.Scale: tr.localScale = v; break;
            case TweenKind.Rotate: tr.eulerAngles = v; break;
            case TweenKind.Value:
                // An exception is reported and the tween carries on, as do those after it.
                try { tw.onUpdate?.Invoke(v.X); }
                catch (Exception e) { GameRuntime.Current?.ReportException(e); }
                break;
        }
    }

    /// <summary>
    /// Leaves the object where it is and sends no onComplete.
    /// </summary>
    public void StopAll(GameObject target)
    {
        for (int i = 0; i < active.Count; i++)
            if (ReferenceEquals(active[i].target, target)) active[i].finished = true;
    }

    public int CountFor(GameObject target)
    {
        int n = 0;
        // Finished tweens can still be in the list until Update removes them, so they are left
        // out.
        for (int i = 0; i < active.Count; i++)
            if (ReferenceEquals(active[i].target, target) && !active[i].finished) n++;
        return n;
    }

    public void Clear() => active.Clear();
}

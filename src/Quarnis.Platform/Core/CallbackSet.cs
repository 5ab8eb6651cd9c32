/*
 * Reflects over component types and remembers the answers per type. One cache records which frame
 * and physics callbacks a type overrides; the other finds methods by name and argument count, then
 * calls them. Both climb the inheritance chain through the same base-class step, which ends at
 * Component. Each cache is filled on first request under a lock and is not cleared here, so later
 * requests for a type cost a dictionary lookup.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quarnis.Platform;

/// <summary>What reflection needs of a component type, kept for every one by Component's annotation.</summary>
internal static class ComponentTypes
{
    /// <summary>
    /// Methods here are looked up by reflection, which the trimmer cannot see, so non-public ones
    /// are listed too: the search by name accepts private methods.
    /// </summary>
    public const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>The next class up, while it is still a component (null above Component).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "A component's base classes up to Component are component types, which Component's annotation covers.")]
    [return: DynamicallyAccessedMembers(Members)]
    public static Type? BaseOf([DynamicallyAccessedMembers(Members)] Type type)
    {
        var b = type.BaseType;
        // Component itself is still returned; the step above it gives null, which ends the
        // callers' loops.
        return b is not null && typeof(Component).IsAssignableFrom(b) ? b : null;
    }
}

/// <summary>Which frame callbacks a behaviour type overrides, worked out once per type.</summary>
internal sealed class CallbackSet
{
    /// <summary>
    /// One instance is shared by all callers asking about the same type, so treat the flags as
    /// read-only once cached.
    /// </summary>
    public bool update, fixedUpdate, lateUpdate, willRender, animatorIK;
    public bool triggerEnter, triggerStay, triggerExit, collisionEnter, collisionStay, collisionExit;

    static readonly Dictionary<Type, CallbackSet> cache = new();
    static readonly object gate = new();

    public static CallbackSet For([DynamicallyAccessedMembers(ComponentTypes.Members)] Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var set)) return set;
            set = new CallbackSet
            {
                update = Overrides(type, nameof(MonoBehaviour.Update)),
                fixedUpdate = Overrides(type, nameof(MonoBehaviour.FixedUpdate)),
                lateUpdate = Overrides(type, nameof(MonoBehaviour.LateUpdate)),
                willRender = Overrides(type, nameof(MonoBehaviour.OnWillRenderObject)),
                animatorIK = Overrides(type, nameof(MonoBehaviour.OnAnimatorIK)),
                triggerEnter = Overrides(type, nameof(MonoBehaviour.OnTriggerEnter)),
                triggerStay = Overrides(type, nameof(MonoBehaviour.OnTriggerStay)),
                triggerExit = Overrides(type, nameof(MonoBehaviour.OnTriggerExit)),
                collisionEnter = Overrides(type, nameof(MonoBehaviour.OnCollisionEnter)),
                collisionStay = Overrides(type, nameof(MonoBehaviour.OnCollisionStay)),
                collisionExit = Overrides(type, nameof(MonoBehaviour.OnCollisionExit)),
            };
            cache[type] = set;
            return set;
        }
    }

    /// <summary>
    /// True when the type or a class between it and MonoBehaviour overrides the method. If B
    /// derives from A and only A overrides Update, the walk finds nothing on B, then succeeds on A.
    /// </summary>
    static bool Overrides([DynamicallyAccessedMembers(ComponentTypes.Members)] Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(MonoBehaviour); t = ComponentTypes.BaseOf(t))
        {
            // The base definition check rejects a method that merely shares the name, such as an
            // overload or one declared with new: its base definition is not in MonoBehaviour.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour)) return true;
        }
        return false;
    }
}

/// <summary>Finds and calls methods by name, for scheduled calls, messages and tween callbacks.</summary>
internal static class MethodCache
{
    /// <summary>
    /// A null value records a search that found nothing, so a missing name is not searched for
    /// again. Each dictionary is also its own lock.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> noArg = new();
    static readonly Dictionary<(Type, string), MethodInfo?> oneArg = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static MethodInfo? FindNoArg([DynamicallyAccessedMembers(ComponentTypes.Members)] Type type, string name)
    {
        lock (noArg)
        {
            if (noArg.TryGetValue((type, name), out var m)) return m;
            m = Search(type, name, 0);
            noArg[(type, name)] = m;
            return m;
        }
    }

    public static MethodInfo? FindOneArg([DynamicallyAccessedMembers(ComponentTypes.Members)] Type type, string name)
    {
        lock (oneArg)
        {
            if (oneArg.TryGetValue((type, name), out var m)) return m;
            m = Search(type, name, 1);
            oneArg[(type, name)] = m;
            return m;
        }
    }

    /// <summary>The component's own classes, nearest first; the engine's Object and System.Object are not searched.</summary>
    static MethodInfo? Search([DynamicallyAccessedMembers(ComponentTypes.Members)] Type type, string name, int args)
    {
        // Climbing class by class is what finds private methods of base classes, which GetMethods
        // on the derived type leaves out. Only the argument count is compared, not the parameter
        // type.
        for (Type? t = type; t is not null; t = ComponentTypes.BaseOf(t))
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == args) return m;
        return null;
    }

    /// <summary>Calls name(value) or name() on the target; false when it has neither.</summary>
    public static bool TryCall(Component target, string name, object? value)
    {
        var type = target.GetType();
        // A null value skips the one-argument form at first, so name() is preferred and name(null)
        // is the fallback.
        var m = value is null ? null : FindOneArg(type, name);
        if (m is not null)
        {
            var p = m.GetParameters()[0].ParameterType;
            Invoke(m, target, new[] { Convert(value, p) });
            return true;
        }
        m = FindNoArg(type, name);
        // Matters only for a null value; otherwise this lookup has already failed above.
        // Reflection turns the null into the default for a value-type parameter, such as 0 for
        // int.
        if (m is null) m = FindOneArg(type, name);
        if (m is null) return false;
        Invoke(m, target, m.GetParameters().Length == 0 ? null : new[] { value });
        return true;
    }

    /// <summary>
    /// Fits a value to a primitive or decimal parameter: int 7 becomes 7f for a float, and the
    /// string "2.5" becomes 2.5f whatever the machine's culture. Other mismatches pass through
    /// unchanged.
    /// </summary>
    static object? Convert(object? value, Type p)
    {
        if (value is null || p.IsInstanceOfType(value)) return value;
        if (value is IConvertible && (p.IsPrimitive || p == typeof(decimal))) return System.Convert.ChangeType(value, p, System.Globalization.CultureInfo.InvariantCulture);
        return value;
    }

    /// <summary>
    /// An exception thrown by the called method is logged and goes no further, so TryCall still
    /// returns true. Errors reflection raises itself, such as an argument of the wrong type, reach
    /// the caller.
    /// </summary>
    public static void Invoke(MethodInfo m, object target, object?[]? args)
    {
        try { m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException);
        }
    }
}

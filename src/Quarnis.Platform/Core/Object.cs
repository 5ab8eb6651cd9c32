/*
 * Gives engine objects an id, a name and a destroyed flag, and makes equality treat a destroyed
 * object as null. Instantiate passes to ObjectCloner, and destruction goes through the current
 * GameRuntime, at once or queued. The static finders scan the runtime's component list and keep
 * live components whose objects are in a loaded scene.
 */
namespace Quarnis.Platform;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null, so game
/// code can test optional references with a plain null check.
/// </summary>
public abstract class Object
{
    string objectName = "";
    /// <summary>
    /// Once set, the reference itself is still there: == null is true, but "is null" is false.
    /// </summary>
    internal bool destroyed;
    internal bool destroyQueued;
    static int nextInstanceId;
    /// <summary>
    /// The atomic increment gives objects constructed on different threads different numbers; the
    /// first is 1.
    /// </summary>
    readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public int GetInstanceID() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    public static implicit operator bool(Object? o) => o is not null && !o.destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        // The "is null" pattern tests the raw reference; writing == here would call this operator
        // again without end.
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        // A destroyed object equals null and any other destroyed object, but no live one.
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    /// <summary>
    /// Follows the operator, so a destroyed object also equals a null argument. Anything that is
    /// not an Object is unequal.
    /// </summary>
    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => instanceId;

    /// <summary>Copy for assets (materials, meshes...). Components and objects are copied by the cloner.</summary>
    protected internal virtual Object CloneAsset()
    {
        // A shallow copy: reference fields point to the same instances as the source unless an
        // override duplicates them.
        var copy = (Object)MemberwiseClone();
        // The flags were copied too, so they are reset to let the copy of a destroyed or queued
        // asset start out live.
        copy.destroyed = false;
        copy.destroyQueued = false;
        return copy;
    }

    /// <summary>Called when an asset (not an object or component) is destroyed, to free what it holds.</summary>
    internal virtual void OnAssetDestroyed() { }

    // ---- copies -------------------------------------------------------------------------

    public static T Instantiate<T>(T original) where T : Object =>
        (T)ObjectCloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        (T)ObjectCloner.Instantiate(original, position, rotation, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        (T)ObjectCloner.Instantiate(original, position, rotation, parent, true);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : Object =>
        (T)ObjectCloner.Instantiate(original, null, null, parent, instantiateInWorldSpace);

    // ---- destruction --------------------------------------------------------------------

    /// <summary>Destroys at the end of the frame, or after <paramref name="t"/> seconds of game time.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        // Null and already destroyed objects are ignored before the runtime is required, so such
        // calls work without one.
        if (obj is null || obj.destroyed) return;
        GameRuntime.RequireCurrent().QueueDestroy(obj, t);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        // With no runtime only the flag is set, which is enough for null checks, and no
        // destruction hook is called here.
        if (GameRuntime.Current is { } rt) rt.DestroyNow(obj);
        else obj.destroyed = true;
    }

    public static void DontDestroyOnLoad(Object? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null
        };
        // Assets belong to no object, so they are ignored.
        if (go is null) return;
        // The root is moved, so passing a child or a component takes its whole hierarchy along.
        SceneManager.MoveToDontDestroyOnLoad(go.transform.root.gameObject);
    }

    // ---- finding ------------------------------------------------------------------------

    /// <summary>First component of the type on an active object, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var rt = GameRuntime.Current;
        if (rt is null) return null;
        var all = rt.components;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // The type test also rejects null slots, so it must come before the other members are
            // read.
            if (c is T t && !c.destroyed && c.gameObject.IsInWorld && (includeInactive || c.gameObject.activeInHierarchy))
                return t;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var rt = GameRuntime.Current;
        // Without a runtime the result is an empty array, while the single-object finder returns
        // null.
        if (rt is null) return result.ToArray();
        var all = rt.components;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is T t && !c.destroyed && c.gameObject.IsInWorld && (includeInactive || c.gameObject.activeInHierarchy))
                result.Add(t);
        }
        return result.ToArray();
    }

    public static T? FindAnyObjectByType<T>() where T : class => FindObjectOfType<T>();
    public static T[] FindObjectsByType<T>() where T : class => FindObjectsOfType<T>();
}

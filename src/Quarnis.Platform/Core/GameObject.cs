/*
 * Keeps a component list with one transform and two activity flags: the object's own switch and
 * its effective state in the hierarchy. The constructors end in the internal one, which makes the
 * transform, registers both with the current runtime and, given a scene, roots the object there.
 * AddComponent creates, attaches and registers a component, then has Lifecycle wake it if the
 * object is active; SetActive likewise leaves callbacks and children to Lifecycle. Queries read
 * the component list and follow the transform's children or parents, while the static finders scan
 * the runtime's object list.
 */
using System.Diagnostics.CodeAnalysis;

namespace Quarnis.Platform;

/// <summary>A scene object: a named node of the hierarchy holding components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// The constructor puts the transform in first and later components are appended, so a
    /// first-match query prefers the one added earlier. Destroyed components can still be listed,
    /// which is why readers test the destroyed flag.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    /// <summary>
    /// Effective state, kept apart from the object's own switch: under an inactive parent, an
    /// object with activeSelfFlag true still has false here.
    /// </summary>
    internal bool activeInHierarchyFlag;
    /// <summary>
    /// Read from the root of a hierarchy only; a child's scene is found by going up to its root.
    /// </summary>
    internal Scene? sceneRef;
    internal bool isTemplate;
    internal int registrySlot = -1;
    int layerValue;
    string tagValue = "Untagged";

    public Transform transform { get; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, SceneManager.SceneForNewObjects) { }

    /// <summary>An object with components; a transform type in the list (a rect transform) replaces the plain transform.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "AddComponent takes component types only, and Component's annotation keeps their constructors.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "AddComponent takes component types only, and Component's annotation keeps their constructors.")]
    public GameObject(string name, params Type[] components) : this(name, SceneManager.SceneForNewObjects, WantsOwnTransform(components))
    {
        // Runs after the chained constructor, so in an activated scene each component wakes as it
        // is added, in array order; an earlier component's Awake cannot yet find a later one.
        // Transform types are skipped because AddComponent throws on them.
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>
    /// Runs while the constructor arguments are evaluated, before any transform exists. It answers
    /// true for the first type derived from Transform; plain Transform does not count, so a list of
    /// only Transform gives false.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Only transform types reach the factory, and Component's annotation keeps their constructors.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "Only transform types reach the factory, and Component's annotation keeps their constructors.")]
    static bool WantsOwnTransform(Type[] components)
    {
        foreach (var t in components)
        {
            if (t == typeof(Transform) || !typeof(Transform).IsAssignableFrom(t)) continue;
            // A factory that is already set is kept, so this only fills the gap when none was
            // supplied.
            rectTransformFactory ??= () => (Transform)Activator.CreateInstance(t)!;
            return true;
        }
        return false;
    }

    /// <summary>Creates an object in <paramref name="scene"/>, or detached when null (templates, copies being built).</summary>
    internal GameObject(string name, Scene? scene, bool isRectTransform = false)
    {
        base.name = name;
        transform = isRectTransform ? CreateRectTransform() : new Transform();
        // Attached before it is registered, because a component without an owner throws when asked
        // for its gameObject.
        transform.AttachTo(this);
        components.Add(transform);
        // Without a current runtime the object is still built, but the finders, which scan the
        // runtime's list, will not see it.
        GameRuntime.Current?.Register(this);
        GameRuntime.Current?.Register(transform);
        // With no scene the hierarchy flag stays false, so components added to a detached object
        // do not wake.
        if (scene is not null)
        {
            sceneRef = scene;
            scene.AddRoot(this);
            // Set directly rather than through Lifecycle.Activate, since no component but the
            // transform exists yet. In a scene that is not activated it stays false and later
            // components wait for activation.
            activeInHierarchyFlag = scene.activated;
        }
    }

    /// <summary>Factory for the UI's rect transform, set by the UI layer so Core stays free of it.</summary>
    internal static Func<Transform>? rectTransformFactory;
    /// <summary>
    /// Falls back to a plain transform when no factory is set, so the object still has one.
    /// </summary>
    static Transform CreateRectTransform() => rectTransformFactory?.Invoke() ?? new Transform();

    /// <summary>
    /// A template: an inactive object outside every scene, copied with <see cref="Object.Instantiate{T}(T)"/>.
    /// Copies of a template start active.
    /// </summary>
    public static GameObject CreateTemplate(string name)
    {
        var go = new GameObject(name, (Scene?)null) { isTemplate = true, activeSelfFlag = false };
        return go;
    }

    public bool isTemplateRoot => isTemplate;

    /// <summary>True when the object lives in a loaded scene (not a template, not being built detached).</summary>
    internal bool IsInWorld => transform.root.gameObject.sceneRef is not null;

    public Scene scene => transform.root.gameObject.sceneRef ?? Scene.None;

    public GameObject gameObject => this;

    public string tag
    {
        get => tagValue;
        // The tag is never null or empty; clearing it gives "Untagged".
        set => tagValue = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>
    /// Exact, case-sensitive comparison. An empty string does not match an untagged object, because
    /// the stored tag is then "Untagged".
    /// </summary>
    public bool CompareTag(string t) => tagValue == t;

    public int layer
    {
        get => layerValue;
        set
        {
            // The range lets a layer be one bit of a 32-bit mask, as in 1 << layer. The check
            // comes first, so a bad value leaves the old layer in place.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            layerValue = value;
            // Follows the linked list of renderers on this transform so each one reacts to the new
            // layer. Children are not visited: a layer belongs to one object.
            for (var r = transform.renderers; r is not null; r = r.nextOnTransform) r.ForgetCull();
        }
    }

    public bool isStatic { get; set; }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        // Must be stored before the Lifecycle call, because Activate returns at once when this
        // flag is false.
        activeSelfFlag = value;
        // A template root only records its switch and runs no callbacks.
        if (isTemplate && transform.parent is null) return;
        bool parentActive = ParentAllowsActive();
        // Switching on under an inactive parent just records the flag; Activate on the parent
        // later reaches this child and wakes it. Switching off an object that was not active in
        // the hierarchy needs no callbacks either.
        if (value && parentActive) Lifecycle.Activate(this);
        else if (!value && activeInHierarchyFlag) Lifecycle.Deactivate(this);
    }

    /// <summary>
    /// A parent's effective flag already accounts for all its ancestors, so one step up is enough.
    /// A root depends on its scene being activated, and a template root is never allowed.
    /// </summary>
    internal bool ParentAllowsActive()
    {
        var p = transform.parent;
        if (p is not null) return p.gameObject.activeInHierarchyFlag;
        if (isTemplate) return false;
        return sceneRef is { activated: true };
    }

    // ---- components ---------------------------------------------------------------------

    public T AddComponent<[DynamicallyAccessedMembers(ComponentTypes.Members)] T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent([DynamicallyAccessedMembers(ComponentTypes.Members)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var c = AddComponentRaw(type);
        // Awake and, for an enabled behaviour, OnEnable have run by the time the caller gets the
        // component. On an inactive object the component stays unawoken until Lifecycle.Activate
        // finds it.
        if (activeInHierarchyFlag) Lifecycle.Awaken(c);
        return c;
    }

    /// <summary>Adds without lifecycle calls (the cloner runs them once the copy is whole).</summary>
    internal Component AddComponentRaw([DynamicallyAccessedMembers(ComponentTypes.Members)] Type type)
    {
        // The component's constructor runs before AttachTo, so it cannot use gameObject or
        // transform.
        var c = (Component)Activator.CreateInstance(type)!;
        c.AttachTo(this);
        components.Add(c);
        GameRuntime.Current?.Register(c);
        // Called last, so the hook can reach its owner and is already in the component list.
        c.OnAttached();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface as well as a component type, since it is only constrained to a
        // class.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the result is false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as its descendants are inactive
        // in the hierarchy too.
        if (!includeInactive && !activeInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            // Depth first: a match on a grandchild under the first child wins over a match on the
            // second child itself.
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Depth-first pre-order over this object and its descendants, in child order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared once here and not in the recursive helper, which would otherwise drop what
        // earlier branches found.
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // Skips the object but keeps climbing, because an inactive object can have active
            // ancestors.
            if (!includeInactive && !t.gameObject.activeInHierarchyFlag) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchyFlag) continue;
            var go = t.gameObject;
            for (int i = 0; i < go.components.Count; i++)
                if (go.components[i] is T c && !go.components[i].destroyed) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>Calls the named method on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false)
    {
        bool received = false;
        // Neither the enabled switch nor the active state is checked, so disabled behaviours
        // receive the message too.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MonoBehaviour mb && !mb.destroyed && MethodCache.TryCall(mb, methodName, value))
                received = true;
        }
        if (!received && requireReceiver) Debug.LogError($"SendMessage {methodName} has no receiver on {name}!");
    }

    // ---- finding ------------------------------------------------------------------------

    /// <summary>An active object by name, or by a path of names separated by '/'.</summary>
    public static GameObject? Find(string name)
    {
        var rt = GameRuntime.Current;
        if (rt is null || string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            bool rooted = name[0] == '/';
            // "/A/B/C" is rooted and splits into first "A" and rest "B/C"; "A/B" has first "A" and
            // rest "B".
            string path = rooted ? name[1..] : name;
            int cut = path.IndexOf('/');
            string first = cut < 0 ? path : path[..cut];
            string rest = cut < 0 ? "" : path[(cut + 1)..];
            var objs = rt.gameObjects;
            for (int i = 0; i < objs.Count; i++)
            {
                var go = objs[i];
                if (go is null || go.destroyed || !go.activeInHierarchyFlag || !go.IsInWorld || go.name != first) continue;
                // Without a leading slash the first name may match at any depth; with one it must
                // be a root.
                if (rooted && go.transform.parent is not null) continue;
                // If the rest of the path is not found below this candidate, the scan goes on to
                // the next object with the same first name.
                var found = rest.Length == 0 ? go.transform : go.transform.Find(rest);
                if (found is not null && found.gameObject.activeInHierarchyFlag) return found.gameObject;
            }
            return null;
        }
        var all = rt.gameObjects;
        for (int i = 0; i < all.Count; i++)
        {
            // Slots in the runtime's list can be null, so the null test comes before any member is
            // read.
            var go = all[i];
            if (go is not null && !go.destroyed && go.activeInHierarchyFlag && go.IsInWorld && go.name == name) return go;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag)
    {
        var rt = GameRuntime.Current;
        if (rt is null) return null;
        var all = rt.gameObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go is not null && !go.destroyed && go.activeInHierarchyFlag && go.IsInWorld && go.tagValue == tag) return go;
        }
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        var rt = GameRuntime.Current;
        // No runtime gives an empty array, never null.
        if (rt is null) return result.ToArray();
        var all = rt.gameObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go is not null && !go.destroyed && go.activeInHierarchyFlag && go.IsInWorld && go.tagValue == tag) result.Add(go);
        }
        return result.ToArray();
    }

}

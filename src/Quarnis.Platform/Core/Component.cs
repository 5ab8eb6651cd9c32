using System.Diagnostics.CodeAnalysis;

namespace Quarnis.Platform;

/// <summary>Something attached to a game object.</summary>
// The engine makes components from their type, copies their fields and calls their methods by
// name; the annotation keeps those members in every component type of a trimmed build.
[DynamicallyAccessedMembers(ComponentTypes.Members)]
public abstract class Component : Object
{
    GameObject? owner;
    internal int registrySlot = -1;
    internal bool awoken;
    /// <summary>What the per-frame passes look for on an object (<see cref="ComponentRole"/> flags), set by the type, so they need not test types.</summary>
    [NonSerialized] internal byte roles;

    protected Component() { }

    private protected Component(byte roles) => this.roles = roles;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("This component is not attached to an object.");

    public Transform transform => gameObject.transform;

    internal void AttachTo(GameObject go) => owner = go;

    internal bool TryOwner(out GameObject go)
    {
        go = owner!;
        return owner is not null;
    }

    /// <summary>Hook for engine components that must set up as soon as they are attached.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-side awake, for engine components (bodies, colliders...) that are not behaviours.</summary>
    internal virtual void EngineAwake() { }

    /// <summary>Called on a copy once its fields are copied from <paramref name="original"/>, before it wakes.</summary>
    internal virtual void OnCopied(Component original) { }

    /// <summary>Engine-side destruction hook.</summary>
    internal virtual void EngineDestroy() { }

    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner is not null) owner.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false) => gameObject.SendMessage(methodName, value, requireReceiver);

}

/// <summary>Flags of <see cref="Component.roles"/>.</summary>
internal static class ComponentRole
{
    public const byte Group = 1, Graphic = 2, Selectable = 4, WillRender = 8;
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    protected Behaviour() { }

    private protected Behaviour(byte roles) : base(roles) { }

    internal bool enabledFlag = true;
    internal bool running; // OnEnable has run and OnDisable has not

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || destroyed) return;
            enabledFlag = value;
            var go = gameObject;
            if (!go.activeInHierarchyFlag || !awoken) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => running;

    /// <summary>Engine-side enable/disable for behaviours that are not scripts (cameras, lights, sources...).</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
}

using System.Collections;

namespace Quarnis.Platform;

/// <summary>
/// Base of the game's components. The engine calls the overridden callbacks at the moments of
/// the frame order; a callback that is not overridden costs nothing per frame.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly CallbackSet callbacks;

    protected MonoBehaviour() : this(0) { }

    private protected MonoBehaviour(byte roles) : base(roles)
    {
        callbacks = CallbackSet.For(GetType());
        if (callbacks.willRender) this.roles |= ComponentRole.WillRender;
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Before a camera draws a renderer on this object.</summary>
    public virtual void OnWillRenderObject() { }
    /// <summary>The animator's inverse-kinematics pass.</summary>
    public virtual void OnAnimatorIK(int layerIndex) { }
    public virtual void OnApplicationQuit() { }

    // ---- routines -----------------------------------------------------------------------

    /// <summary>Runs the routine at once up to its first wait.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || !gameObject.activeInHierarchyFlag)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return null;
        }
        return GameRuntime.RequireCurrent().routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) GameRuntime.Current?.routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) GameRuntime.Current?.routines.Stop(this, routine);
    }

    public void StopAllCoroutines() => GameRuntime.Current?.routines.StopAll(this);

    // ---- scheduled calls ----------------------------------------------------------------

    /// <summary>Calls the named parameterless method after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) =>
        GameRuntime.RequireCurrent().scheduled.Add(this, methodName, time, -1f);

    /// <summary>Calls the named method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (!(repeatRate > 0f))
        {
            Debug.LogError("Invoke repeat rate has to be larger than 0 seconds");
            return;
        }
        GameRuntime.RequireCurrent().scheduled.Add(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => GameRuntime.Current?.scheduled.Cancel(this, null);
    public void CancelInvoke(string methodName) => GameRuntime.Current?.scheduled.Cancel(this, methodName);
    public bool IsInvoking() => GameRuntime.Current?.scheduled.IsInvoking(this, null) ?? false;
    public bool IsInvoking(string methodName) => GameRuntime.Current?.scheduled.IsInvoking(this, methodName) ?? false;

    public static void print(object? message) => Debug.Log(message);
}

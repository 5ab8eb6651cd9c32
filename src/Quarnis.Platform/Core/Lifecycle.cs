namespace Quarnis.Platform;

/// <summary>
/// The activation rules: Awake and OnEnable when an object becomes active in the hierarchy,
/// OnDisable when it stops being so, and the frame lists a running behaviour joins.
/// </summary>
internal static class Lifecycle
{
    /// <summary>The object (already marked active itself) became active in the hierarchy.</summary>
    public static void Activate(GameObject go)
    {
        if (go.destroyed || !go.activeSelfFlag) return;
        go.activeInHierarchyFlag = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.activeInHierarchyFlag) return; // a callback switched it off again
            var c = comps[i];
            if (c.destroyed) continue;
            if (!c.awoken) Awaken(c);
            else if (c is Behaviour b && b.enabledFlag && !b.running) Enable(b);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!go.activeInHierarchyFlag) return;
            var child = children[i].gameObject;
            if (child.activeSelfFlag && !child.activeInHierarchyFlag) Activate(child);
        }
    }

    /// <summary>The object stopped being active in the hierarchy (itself or an ancestor switched off).</summary>
    public static void Deactivate(GameObject go)
    {
        if (!go.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && b.running) Disable(b);
            if (c is MonoBehaviour mb) GameRuntime.Current?.routines.StopAll(mb);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i].gameObject);
    }

    /// <summary>First activation of a component: Awake, then OnEnable when it is enabled.</summary>
    public static void Awaken(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        c.EngineAwake();
        if (c is MonoBehaviour mb) Guard(mb, static m => m.Awake());
        if (c is Behaviour b && b.enabledFlag && !b.running && !c.destroyed && c.gameObject.activeInHierarchyFlag) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        if (b.running || b.destroyed) return;
        b.running = true;
        b.EngineEnable();
        if (b is not MonoBehaviour mb) return;
        var rt = GameRuntime.Current;
        if (rt is not null)
        {
            var cb = mb.callbacks;
            if (cb.update) rt.updateList.Add(mb);
            if (cb.fixedUpdate) rt.fixedList.Add(mb);
            if (cb.lateUpdate) rt.lateList.Add(mb);
            if (!mb.started && !mb.startQueued)
            {
                mb.startQueued = true;
                rt.startQueue.Add(mb);
            }
        }
        Guard(mb, static m => m.OnEnable());
    }

    public static void Disable(Behaviour b)
    {
        if (!b.running) return;
        b.running = false;
        b.EngineDisable();
        if (b is not MonoBehaviour mb) return;
        var rt = GameRuntime.Current;
        if (rt is not null)
        {
            rt.updateList.Remove(mb);
            rt.fixedList.Remove(mb);
            rt.lateList.Remove(mb);
        }
        Guard(mb, static m => m.OnDisable());
    }

    /// <summary>Runs a callback; an exception is logged and the frame goes on, as players expect.</summary>
    public static void Guard(MonoBehaviour mb, Action<MonoBehaviour> call)
    {
        try { call(mb); }
        catch (Exception e) { GameRuntime.Current?.ReportException(e); if (GameRuntime.Current is null) throw; }
    }
}

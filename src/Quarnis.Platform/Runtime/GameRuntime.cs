/*
 * Drives a game one frame per Tick call and owns the registries, queues and runners that the frame
 * works through. Creating a runtime disposes the current one and resets static state such as Time
 * and SceneManager, so two cannot run side by side. QueueDestroy only notes an object; the
 * destruction happens near the end of the frame, while DestroyNow acts at once. Removed registry
 * entries become null and are squeezed out after the frame's loops. Exceptions from component
 * callbacks go through ReportException, which logs or rethrows them. Dispose destroys the
 * remaining objects first and clears the runners and shared state afterwards.
 */
using System.Runtime.ExceptionServices;

namespace Quarnis.Platform;

/// <summary>
/// The engine loop. One runtime is current at a time; <see cref="Tick"/> runs one frame in the
/// fixed order: starts, fixed steps, updates and waits, late updates, rendering, end-of-frame
/// waits, deferred destruction, then any scene change.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    public static GameRuntime? Current { get; private set; }

    internal static GameRuntime RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No game runtime is running; create a GameRuntime first.");

    public RuntimeOptions Options { get; }

    internal readonly List<GameObject?> gameObjects = new();
    internal readonly List<Component?> components = new();
    /// <summary>
    /// Numbers of null entries in the two registries. The live counts subtract them, so each
    /// Unregister must add exactly one.
    /// </summary>
    int objectHoles, componentHoles;

    internal readonly BehaviourList updateList = new(BehaviourList.Kind.Update);
    internal readonly BehaviourList fixedList = new(BehaviourList.Kind.Fixed);
    internal readonly BehaviourList lateList = new(BehaviourList.Kind.Late);
    internal readonly List<MonoBehaviour> startQueue = new();
    internal readonly RoutineRunner routines = new();
    internal readonly ScheduledCalls scheduled = new();
    internal readonly TweenRunner tweens = new();
    internal readonly PhysicsWorld physics;

    readonly List<Object> destroyQueue = new();
    /// <summary>
    /// The due time is in scaled game time, so a delay stands still while timeScale is 0.
    /// </summary>
    readonly List<(Object obj, double at)> delayedDestroys = new();
    bool disposed;

    /// <summary>Exceptions thrown by component callbacks and logged instead of ending the frame.</summary>
    public int ExceptionCount { get; private set; }

    public GameRuntime() : this(new RuntimeOptions()) { }

    public GameRuntime(RuntimeOptions options)
    {
        // The old runtime must go first: its Dispose resets Time, SceneManager and PlayerPrefs,
        // which would wipe out what is set up below.
        Current?.Dispose();
        Options = options;
        Current = this;
        Time.Reset(options.FixedDeltaTime);
        Random.InitState(options.RandomSeed);
        PlayerPrefs.Reset();
        PlayerPrefs.Store = options.PrefsPath is null ? PreferenceStore.OpenInMemory() : PreferenceStore.OpenOrFallback(options.PrefsPath);
        physics = new PhysicsWorld();
        SceneManager.Reset();
        Input.Reset();
        UIEventSystem.Reset();
        Advertisement.Reset();
        Notifications.Reset();
        AudioListener.ResetAll();
        SoundMixer.ResetAll();
        if (options.UiPainter?.TextMeasurer is { } fonts) TextLayout.measurer = fonts;
    }

    // ---- the frame ----------------------------------------------------------------------

    public void Tick(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // A negative, infinite or NaN delta becomes 0; the frame still runs, but time stands
        // still.
        float real = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0f ? realDeltaSeconds : 0f;
        Time.frames++;
        Time.unscaledFrameDelta = real;
        Time.unscaledTimeD += real;
        Time.realtimeD += real;
        // The cap applies before the scale. With a maximum of 0.1 and a timeScale of 0.5, a stall
        // of 2 seconds moves timeD by 0.05 but unscaledTimeD by 2.
        Time.frameDelta = MathF.Min(real, Time.maximumDeltaTime) * Time.timeScale;
        Time.timeD += Time.frameDelta;

        if (Options.Input is { } input)
        {
            input.Poll();
            UIEventSystem.Process();
        }

        RunStarts();
        RunFixedSteps();
        RunUpdates();
        routines.ResumeFrame();
        scheduled.RunDue();
        tweens.Update();
        // Objects falling due here are only queued, so they still take part in this frame's late
        // updates and rendering.
        QueueDueDelayedDestroys();

        RunLateUpdates();
        if (Options.Renderer is { } renderer) RenderPipeline.RenderFrame(renderer, Options.UiPainter);
        routines.ResumeEndOfFrame();
        if (Options.Audio is { } audio) audio.Update();
        else SoundMixer.Advance(Time.unscaledFrameDelta);
        ProcessDestroyQueue();

        // Compaction moves entries, so it waits until the loops above are over; coming after
        // destruction, it also closes the holes made there.
        updateList.Compact();
        fixedList.Compact();
        lateList.Compact();
        routines.Compact();
        CompactRegistry();
        SceneManager.ProcessPendingLoad();
    }

    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        // Part frames round up, so 2.5 gives 3. The small subtraction keeps a quotient such as
        // 5.0000005 at 5 instead of 6.
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        RunFrames(frames, dt);
    }

    void RunStarts()
    {
        // Components enabled while starts run start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var mb = startQueue[i];
            // The flag is cleared even if the behaviour is skipped below, so one disabled before
            // its start can be queued again later.
            mb.startQueued = false;
            if (mb.destroyed || mb.started || !mb.running) continue;
            // Set before the call, so a Start that throws is not repeated and the behaviour still
            // gets its updates.
            mb.started = true;
            try { mb.Start(); }
            catch (Exception e) { ReportException(e); }
        }
        startQueue.Clear();
    }

    void RunFixedSteps()
    {
        float step = Time.fixedDeltaTime;
        // Runs as many steps as game time has room for. With a step of 0.02 and frames of 1/60,
        // both clocks starting at 0, the first frame runs none, the second reaches 0.0333 and runs
        // one, and the rest carries over.
        while (Time.fixedTimeD + step <= Time.timeD + 1e-7)
        {
            Time.fixedTimeD += step;
            Time.inFixedStep = true;
            try
            {
                for (int i = 0; i < fixedList.Count; i++)
                {
                    var mb = fixedList[i];
                    if (mb is null || !mb.started || !mb.running) continue;
                    try { mb.FixedUpdate(); }
                    catch (Exception e) { ReportException(e); }
                }
                // Routines resume after the FixedUpdate calls and before physics, so what they
                // change counts in this step.
                routines.ResumeFixed();
                physics.Step(step);
            }
            finally { Time.inFixedStep = false; }
            // Read again because a callback may have changed the step length.
            step = Time.fixedDeltaTime;
        }
    }

    void RunUpdates()
    {
        for (int i = 0; i < updateList.Count; i++)
        {
            var mb = updateList[i];
            // The started test holds back a behaviour whose Start has not run yet, even if it
            // joins the list during this pass.
            if (mb is null || !mb.started || !mb.running) continue;
            try { mb.Update(); }
            catch (Exception e) { ReportException(e); }
        }
    }

    void RunLateUpdates()
    {
        for (int i = 0; i < lateList.Count; i++)
        {
            var mb = lateList[i];
            if (mb is null || !mb.started || !mb.running) continue;
            try { mb.LateUpdate(); }
            catch (Exception e) { ReportException(e); }
        }
    }

    internal void ReportException(Exception e)
    {
        ExceptionCount++;
        // Throws with the first stack trace kept. In this mode the exception is counted but not
        // logged, and callers must be ready for this method not to return.
        if (Options.RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
        Debug.LogException(e);
    }

    // ---- registry -----------------------------------------------------------------------

    /// <summary>Objects (templates included) and components not yet destroyed; what a leak check counts.</summary>
    public int liveObjectCount => gameObjects.Count - objectHoles;
    public int liveComponentCount => components.Count - componentHoles;

    internal void Register(GameObject go)
    {
        go.registrySlot = gameObjects.Count;
        gameObjects.Add(go);
    }

    internal void Register(Component c)
    {
        c.registrySlot = components.Count;
        components.Add(c);
    }

    void Unregister(GameObject go)
    {
        // The slot must still hold this very object. That makes a second call harmless and keeps
        // an object from an earlier runtime from clearing somebody else's entry.
        if (go.registrySlot < 0 || go.registrySlot >= gameObjects.Count || !ReferenceEquals(gameObjects[go.registrySlot], go)) return;
        gameObjects[go.registrySlot] = null;
        go.registrySlot = -1;
        objectHoles++;
    }

    void Unregister(Component c)
    {
        if (c.registrySlot < 0 || c.registrySlot >= components.Count || !ReferenceEquals(components[c.registrySlot], c)) return;
        components[c.registrySlot] = null;
        c.registrySlot = -1;
        componentHoles++;
    }

    void CompactRegistry()
    {
        // Both limits must be passed, so a few holes don't cost a full walk each frame: 100
        // entries need 65 holes, 1000 entries need 251.
        if (objectHoles > 64 && objectHoles > gameObjects.Count / 4)
        {
            int w = 0;
            for (int r = 0; r < gameObjects.Count; r++)
            {
                var go = gameObjects[r];
                if (go is null) continue;
                gameObjects[w] = go;
                go.registrySlot = w++;
            }
            gameObjects.RemoveRange(w, gameObjects.Count - w);
            objectHoles = 0;
        }
        if (componentHoles > 64 && componentHoles > components.Count / 4)
        {
            int w = 0;
            for (int r = 0; r < components.Count; r++)
            {
                var c = components[r];
                if (c is null) continue;
                components[w] = c;
                c.registrySlot = w++;
            }
            components.RemoveRange(w, components.Count - w);
            componentHoles = 0;
        }
    }

    // ---- destruction --------------------------------------------------------------------

    internal void QueueDestroy(Object obj, float delay)
    {
        // A delayed request leaves destroyQueued unset, so an immediate one can still overtake it.
        // The late entry is then stopped by that flag or by the destroyed test in DestroyNow.
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.timeD + delay));
            return;
        }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    void QueueDueDelayedDestroys()
    {
        // Goes backwards so that RemoveAt does not shift entries still to be checked. Objects due
        // in the same frame are therefore queued in reverse order of their requests.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (Time.timeD + 1e-6 < at) continue;
            delayedDestroys.RemoveAt(i);
            QueueDestroy(obj, 0f);
        }
    }

    void ProcessDestroyQueue()
    {
        // The count is read on each turn, so objects queued by an OnDestroy callback go in this
        // same pass.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(Object obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Component c: DestroyComponent(c); break;
            default:
                obj.destroyed = true;
                obj.OnAssetDestroyed();
                break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        // Deactivation comes before unlinking, while the hierarchy is whole and its components are
        // not yet marked destroyed.
        if (go.activeInHierarchyFlag) Lifecycle.Deactivate(go);
        var parent = go.transform.parent;
        if (parent is not null) parent.children.Remove(go.transform);
        else go.sceneRef?.RemoveRoot(go);
        DestroyTree(go);
    }

    /// <summary>
    /// Finishes a parent before its children. Only the top object was unlinked by the caller; the
    /// child lists below stay untouched, so the index loop is not disturbed.
    /// </summary>
    void DestroyTree(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) FinishComponent(comps[i]);
        tweens.StopAll(go);
        go.destroyed = true;
        Unregister(go);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].gameObject);
    }

    void DestroyComponent(Component c)
    {
        if (c is Transform)
        {
            Debug.LogError("Can't destroy Transform component of '" + c.name + "'. If you want to destroy the game object, please call 'Destroy' on the game object instead.");
            return;
        }
        // FinishComponent does not disable anything, so a running behaviour is disabled here
        // first. DestroyGameObject relies on deactivation for that.
        if (c is Behaviour { running: true } b) Lifecycle.Disable(b);
        FinishComponent(c);
        c.gameObject.components.Remove(c);
    }

    void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is MonoBehaviour mb)
        {
            // Routines and scheduled calls end before OnDestroy is called, and only a behaviour
            // that was awoken gets that callback.
            routines.StopAll(mb);
            scheduled.Cancel(mb, null);
            if (mb.awoken)
            {
                try { mb.OnDestroy(); }
                catch (Exception e) { ReportException(e); }
            }
        }
        try { c.EngineDestroy(); }
        catch (Exception e) { ReportException(e); }
        // Marked only after both callbacks, so they still see the component as not destroyed.
        c.destroyed = true;
        Unregister(c);
    }

    // ---- shutdown -----------------------------------------------------------------------

    public void Dispose()
    {
        if (disposed) return;
        // Set first, so that a Dispose call made from an OnDestroy callback returns at once.
        disposed = true;
        try
        {
            for (int i = 0; i < gameObjects.Count; i++)
            {
                var go = gameObjects[i];
                // Only roots are destroyed directly, since each takes its children along.
                // Templates are in the registry too and go the same way.
                if (go is not null && !go.destroyed && go.transform.parent is null) DestroyNow(go);
            }
        }
        finally
        {
            // In the finally block because a rethrown callback exception may cut the loop short,
            // and the shared state must be cleared even then.
            routines.StopAll();
            scheduled.Clear();
            tweens.Clear();
            physics.Dispose();
            SceneManager.Reset();
            PlayerPrefs.Reset();
            Time.Reset(0.02f);
            // The painter's fonts are freed after this; text measures with the estimate again.
            if (Options.UiPainter?.TextMeasurer is { } fonts && ReferenceEquals(TextLayout.measurer, fonts)) TextLayout.measurer = null!;
            if (ReferenceEquals(Current, this)) Current = null;
        }
    }
}

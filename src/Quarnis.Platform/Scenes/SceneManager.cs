using System.Collections;

namespace Quarnis.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Scenes are named builders registered by content code. A load replaces the current scene
/// after the frame; objects marked to survive loads stay.
/// </summary>
public static class SceneManager
{
    sealed class Definition(string name, int index, Func<IEnumerator> build)
    {
        public readonly string name = name;
        public readonly int index = index;
        public readonly Func<IEnumerator> build = build;
    }

    sealed class PendingLoad
    {
        public required Definition definition;
        public required Scene scene;
        public AsyncOperation? operation;
        public IEnumerator? stages;
        public int stagesDone;
        public bool built;
    }

    static readonly Dictionary<string, Definition> definitions = new();
    static readonly List<Definition> byIndex = new();
    static Scene active = NewScene("Untitled", -1);
    static Scene? dontDestroy;
    static Scene? building;
    static PendingLoad? pending;
    internal static double levelLoadTime;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Registers a scene whose builder creates its objects in one go.</summary>
    public static void AddScene(string name, Action build) => AddScene(name, () => Once(build));

    /// <summary>Registers a scene built in stages; each yield lets an asynchronous load show progress (yield a float 0..1 to report it).</summary>
    public static void AddScene(string name, Func<IEnumerator> stagedBuild)
    {
        if (definitions.TryGetValue(name, out var old))
        {
            var replaced = new Definition(name, old.index, stagedBuild);
            definitions[name] = replaced;
            byIndex[old.index] = replaced;
            return;
        }
        var def = new Definition(name, byIndex.Count, stagedBuild);
        definitions[name] = def;
        byIndex.Add(def);
    }

    public static bool HasScene(string name) => definitions.ContainsKey(name);

    public static IReadOnlyList<string> SceneNames => byIndex.Select(d => d.name).ToArray();

    static IEnumerator Once(Action build)
    {
        build();
        yield break;
    }

    public static Scene GetActiveScene() => active;

    public static int sceneCount => 1;

    /// <summary>Where new objects go: the scene being built, else the active one.</summary>
    internal static Scene? SceneForNewObjects => building ?? active;

    static Scene NewScene(string name, int index) => new(name, index) { activated = true };

    internal static void Reset()
    {
        pending = null;
        building = null;
        dontDestroy = null;
        active = NewScene("Untitled", -1);
        levelLoadTime = 0;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    internal static void MoveToDontDestroyOnLoad(GameObject root)
    {
        if (root.isTemplate) return;
        dontDestroy ??= NewScene("DontDestroyOnLoad", -1);
        root.sceneRef?.RemoveRoot(root);
        root.sceneRef = dontDestroy;
        dontDestroy.AddRoot(root);
    }

    /// <summary>Replaces the current scene with the named one after this frame.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var def = Lookup(sceneName);
        if (def is null) return;
        Queue(def, null);
    }

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= byIndex.Count)
        {
            Debug.LogError($"Scene with build index: {buildIndex} couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        Queue(byIndex[buildIndex], null);
    }

    /// <summary>Builds the named scene over the coming frames, then replaces the current one.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var def = Lookup(sceneName);
        if (def is null) return null;
        var op = new AsyncOperation();
        Queue(def, op);
        return op;
    }

    public static AsyncOperation? LoadSceneAsync(int buildIndex) =>
        buildIndex >= 0 && buildIndex < byIndex.Count ? LoadSceneAsync(byIndex[buildIndex].name) : null;

    static Definition? Lookup(string name)
    {
        if (definitions.TryGetValue(name, out var def)) return def;
        Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
        return null;
    }

    static void Queue(Definition def, AsyncOperation? op)
    {
        if (pending is { scene: var half } && !ReferenceEquals(half, active)) DiscardBuilt(half);
        pending = new PendingLoad { definition = def, scene = new Scene(def.name, def.index), operation = op };
    }

    /// <summary>Called by the runtime after each frame: builds a stage, or swaps scenes.</summary>
    internal static void ProcessPendingLoad()
    {
        var p = pending;
        if (p is null) return;
        if (p.operation is null)
        {
            while (!p.built) BuildStage(p);
            Activate(p);
            return;
        }
        if (!p.built)
        {
            BuildStage(p);
            if (!p.built) return;
            p.operation.progress = 0.9f;
        }
        // A build whose last stage had nothing left to do activates at once, not a frame later.
        if (p.operation.allowSceneActivation) Activate(p);
    }

    static void BuildStage(PendingLoad p)
    {
        p.stages ??= p.definition.build();
        building = p.scene;
        try
        {
            if (p.stages.MoveNext())
            {
                p.stagesDone++;
                if (p.operation is not null)
                {
                    float reported = p.stages.Current is float f ? Math.Clamp(f, 0f, 1f) * 0.9f : 0.9f * (1f - 1f / (p.stagesDone + 1));
                    p.operation.progress = MathF.Max(p.operation.progress, MathF.Min(reported, 0.89f));
                }
            }
            else p.built = true;
        }
        catch (Exception e)
        {
            p.built = true;
            GameRuntime.Current?.ReportException(e);
        }
        finally { building = null; }
    }

    static void Activate(PendingLoad p)
    {
        pending = null;
        var old = active;
        var roots = old.roots.ToArray();
        old.roots.Clear(); // unloading: skip the per-root list removal
        var rt = GameRuntime.Current;
        foreach (var root in roots)
            if (!root.destroyed) rt?.DestroyNow(root);
        old.activated = false;
        sceneUnloaded?.Invoke(old);

        active = p.scene;
        levelLoadTime = Time.timeD;
        p.scene.activated = true;
        foreach (var root in p.scene.roots.ToArray())
            if (root.activeSelfFlag && !root.activeInHierarchyFlag && !root.destroyed) Lifecycle.Activate(root);
        p.operation?.Complete();
        sceneLoaded?.Invoke(active, LoadSceneMode.Single);
    }

    static void DiscardBuilt(Scene scene)
    {
        var rt = GameRuntime.Current;
        foreach (var root in scene.roots.ToArray()) rt?.DestroyNow(root);
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up of tools and tests).</summary>
    public static void LoadSceneNow(string sceneName)
    {
        var def = Lookup(sceneName);
        if (def is null) return;
        Queue(def, null);
        ProcessPendingLoad();
    }
}

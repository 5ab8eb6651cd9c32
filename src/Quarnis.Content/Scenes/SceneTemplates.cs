using System.Runtime.CompilerServices;

namespace Quarnis.Content.Scenes;

/// <summary>
/// Templates sit outside every scene, so a scene change alone never destroys them. The ones a
/// scene build makes for its own race (set up per race, pointing at the scene's objects) are
/// handed to that scene here and destroyed when it unloads.
/// </summary>
public static class SceneTemplates
{
    // Weak on the scene: a runtime shut down before its scene unloads does not keep the lists.
    static readonly ConditionalWeakTable<Scene, List<GameObject>> owned = new();

    /// <summary>Hands the template to the scene <paramref name="inScene"/> lives in; outside a scene it is left as it is.</summary>
    public static GameObject Own(GameObject template, GameObject inScene)
    {
        var scene = inScene.scene;
        if (ReferenceEquals(scene, Scene.None)) return template;
        lock (owned)
        {
            owned.GetOrCreateValue(scene).Add(template);
            // Once per handler: the runtime clears the scene events when it starts.
            SceneManager.sceneUnloaded -= Unloaded;
            SceneManager.sceneUnloaded += Unloaded;
            SceneManager.sceneLoaded -= Loaded;
            SceneManager.sceneLoaded += Loaded;
        }
        return template;
    }

    public static List<GameObject> Own(List<GameObject> templates, GameObject inScene)
    {
        foreach (var t in templates) Own(t, inScene);
        return templates;
    }

    static void Unloaded(Scene scene) => Release(s => ReferenceEquals(s, scene));

    // A build dropped for another load before it opened never unloads, so its templates go
    // once the other scene is in.
    static void Loaded(Scene scene, LoadSceneMode mode) => Release(s => !s.isLoaded);

    static void Release(Func<Scene, bool> gone)
    {
        var dropped = new List<GameObject>();
        lock (owned)
        {
            var scenes = new List<Scene>();
            foreach (var (scene, list) in owned)
            {
                if (!gone(scene)) continue;
                scenes.Add(scene);
                dropped.AddRange(list);
            }
            foreach (var scene in scenes) owned.Remove(scene);
        }
        foreach (var t in dropped) Object.DestroyImmediate(t);
    }
}

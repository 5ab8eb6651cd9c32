using System.Runtime.CompilerServices;

namespace Quarnis.Content;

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
        }
        return template;
    }

    public static List<GameObject> Own(List<GameObject> templates, GameObject inScene)
    {
        foreach (var t in templates) Own(t, inScene);
        return templates;
    }

    static void Unloaded(Scene scene)
    {
        List<GameObject>? list;
        lock (owned)
        {
            if (!owned.TryGetValue(scene, out list)) return;
            owned.Remove(scene);
        }
        foreach (var t in list) Object.DestroyImmediate(t);
    }
}

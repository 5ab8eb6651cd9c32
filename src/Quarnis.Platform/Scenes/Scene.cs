namespace Quarnis.Platform;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    public static readonly Scene None = new("", -1) { activated = false };

    internal readonly List<GameObject> roots = new();
    internal bool activated;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded => activated;
    public int rootCount => roots.Count;
    public bool IsValid() => buildIndex >= 0 || name.Length > 0;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <summary>Callers add an object once, when it becomes a root.</summary>
    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => name;
}

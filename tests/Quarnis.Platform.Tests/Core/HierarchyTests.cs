/*
 * Checks how poses combine through parents and how active flags and lookups follow the tree. The
 * first test moves and reparents transforms and compares world positions; the second builds a
 * small tree, switches off one branch and compares what each search finds, then looks up layers by
 * name.
 */
namespace Quarnis.Platform.Tests;

public class HierarchyTests : EngineTest
{
    class Tagged : MonoBehaviour { }

    /// <summary>
    /// Rotations leave small rounding errors, so points are compared by distance instead of exact
    /// equality.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_poses_compose_through_the_hierarchy()
    {
        var root = new GameObject("Root");
        root.transform.position = new Vector3(1, 2, 3);
        root.transform.rotation = Quaternion.Euler(0, 90, 0);
        root.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child").transform;
        child.SetParent(root.transform, false);
        child.localPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by (1, 2, 3),
        // in that order.
        Near(new Vector3(3, 2, 3), child.position); // forward turned right, scaled by 2
        Near(new Vector3(1, 0, 0), child.forward);
        Near(new Vector3(0, 0, 1), root.transform.InverseTransformPoint(new Vector3(3, 2, 3)));

        // Moving the parent moves the child; setting a world pose on the child keeps it there.
        root.transform.position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.position);
        child.position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 0), child.position);

        // Reparenting with world position kept, and without.
        var other = new GameObject("Other").transform;
        other.position = new Vector3(10, 0, 0);
        child.SetParent(other, true);
        Near(new Vector3(0, 5, 0), child.position);
        child.SetParent(other, false);
        child.SetParent(null);
        Assert.Null(child.parent);
        // A transform cannot be its own parent, since walking up the tree would never end.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(other));
    }

    [Fact]
    public void Active_rules_and_the_find_family()
    {
        var a = new GameObject("A") { tag = "Player" };
        var b = new GameObject("B");
        b.transform.SetParent(a.transform);
        var c = new GameObject("C");
        c.transform.SetParent(b.transform);
        c.AddComponent<Tagged>();
        // D is a direct child of A, while C lies deeper, under B. B was attached first, so a
        // pre-order walk reaches C before D.
        var d = new GameObject("D");
        d.transform.SetParent(a.transform);
        d.AddComponent<Tagged>();

        Assert.Same(c, GameObject.Find("C"));
        Assert.Same(c, GameObject.Find("A/B/C"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Equal(2, a.GetComponentsInChildren<Tagged>().Length);
        Assert.Same(c.GetComponent<Tagged>(), a.GetComponentsInChildren<Tagged>()[0]); // pre-order, child order
        Assert.Same(a.transform, c.transform.root);

        // Switching B off leaves C's own flag set but makes C inactive in the hierarchy. Searches
        // that skip inactive objects then find only D's component.
        b.SetActive(false);
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        Assert.Null(GameObject.Find("C"));
        Assert.Single(Object.FindObjectsOfType<Tagged>());
        Assert.Equal(2, Object.FindObjectsOfType<Tagged>(includeInactive: true).Length);
        Assert.Single(a.GetComponentsInChildren<Tagged>());
        Assert.Equal(2, a.GetComponentsInChildren<Tagged>(includeInactive: true).Length);
        Assert.NotNull(c.GetComponentInParent<Transform>(includeInactive: true));

        b.SetActive(true);
        Assert.True(c.activeInHierarchy);
        // An unknown name gives -1, which must not be used as a shift count for a mask.
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.True(LayerMask.NameToLayer("IgnoreCollision") > 0);
        // Default is layer 0 and Water is layer 4, so the mask is 1 + 16 = 17.
        Assert.Equal((1 << 0) | (1 << 4), LayerMask.GetMask("Default", "Water"));
    }
}

/*
 * Checks what Instantiate duplicates, what it redirects and what it shares, and when destroyed
 * objects disappear. Part has a field for each kind of value the copier must tell apart; the first
 * test fills them on a template, copies it and compares both sides. The second test steps time to
 * watch a delayed destroy.
 */
namespace Quarnis.Platform.Tests;

public class CopyTests : EngineTest
{
    [Serializable]
    public class Details
    {
        public string racerName = "";
        public List<int> laps = new();
    }

    /// <summary>
    /// A struct with a reference inside: the copier has to look into the value to redirect the
    /// target.
    /// </summary>
    public struct Link
    {
        public Transform? target;
        public float weight;
    }

    class Shared : Object { }

    class Part : MonoBehaviour
    {
        public Transform? sibling;          // inside the copied hierarchy
        public GameObject? outside;         // a scene object outside it
        public Shared? asset;               // an asset: shared
        public List<Transform> wheels = new();
        public Transform[] mounts = Array.Empty<Transform>();
        public Details details = new();
        public Link link;
        public int speed;
        /// <summary>
        /// Speed is 0 unless the copier has already written the template's 42, so this is true only
        /// if fields are filled before Awake runs.
        /// </summary>
        public bool sawCopiedFieldsInAwake;
        public override void Awake() => sawCopiedFieldsInAwake = speed == 42;
    }

    [Fact]
    public void A_copy_remaps_references_inside_and_shares_references_outside()
    {
        var outside = new GameObject("Outside");
        var asset = new Shared();
        var template = GameObject.CreateTemplate("Bike");
        var body = new GameObject("Body");
        body.transform.SetParent(template.transform, false);
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(body.transform, false);
        // One unit forward of the root, so a copy placed at (10, 0, 0) must have its wheel at (10,
        // 0, 1).
        wheel.transform.localPosition = new Vector3(0, 0, 1);
        var part = template.AddComponent<Part>();
        part.sibling = wheel.transform;
        part.outside = outside;
        part.asset = asset;
        part.wheels.Add(wheel.transform);
        part.mounts = new[] { body.transform };
        part.details.racerName = "Ace";
        part.details.laps.Add(1);
        part.link = new Link { target = wheel.transform, weight = 0.5f };
        part.speed = 42;
        Assert.False(part.awoken); // templates never wake

        var copy = Object.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var p = copy.GetComponent<Part>()!;

        Assert.Equal("Bike(Clone)", copy.name);
        Assert.True(copy.activeInHierarchy);
        Assert.True(p.sawCopiedFieldsInAwake);
        var copiedWheel = copy.transform.Find("Body/Wheel")!;
        Assert.Same(copiedWheel, p.sibling);
        Assert.Same(copiedWheel, p.wheels[0]);
        Assert.Same(copiedWheel, p.link.target);
        Assert.Equal(0.5f, p.link.weight);
        Assert.Same(copy.transform.Find("Body"), p.mounts[0]);
        Assert.Same(outside, p.outside);
        Assert.Same(asset, p.asset);
        Assert.Equal(new Vector3(10, 0, 1), copiedWheel.position);

        // The copy owns its lists, arrays and records.
        Assert.NotSame(part.wheels, p.wheels);
        Assert.NotSame(part.mounts, p.mounts);
        Assert.NotSame(part.details, p.details);
        // Changing the copy and then reading the template shows that the contents are separate
        // too, not just the containers.
        p.details.racerName = "Bee";
        p.details.laps.Add(2);
        p.wheels.Clear();
        Assert.Equal("Ace", part.details.racerName);
        Assert.Single(part.details.laps);
        Assert.Single(part.wheels);

        // A copy of a scene object keeps its active flag and lands in the scene.
        var second = Object.Instantiate(p);
        Assert.Equal("Bike(Clone)(Clone)", second.gameObject.name);
        Assert.Same(second.transform.Find("Body/Wheel"), second.sibling);
        Assert.Equal(2, Object.FindObjectsOfType<Part>().Length); // the template is not in the scene
    }

    [Fact]
    public void Destroy_with_delay_and_destroy_immediate()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var child = new GameObject("Child");
        child.transform.SetParent(a.transform);
        Object.Destroy(a, 0.5f);
        runtime.RunSeconds(0.4f);
        // The engine's own conversion to bool is tested here. The variable keeps its reference
        // after the destroy, yet the object then counts as false.
        Assert.True(a);
        runtime.RunSeconds(0.2f);
        Assert.False(a);
        Assert.False(child); // children go with their parent
        Assert.Null(GameObject.Find("Child"));

        // No frame runs between this call and the checks, so the object must be gone at once.
        Object.DestroyImmediate(b);
        Assert.True(b == null);
        Assert.Null(GameObject.Find("B"));
    }
}

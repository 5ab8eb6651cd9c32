/*
 * Gives physics tests a runtime with a chosen fixed step, helpers that advance it, and builders
 * for grounds, moving boxes and fixed boxes. A test builds its scene, advances it with Steps or
 * Seconds, then reads positions, casts rays or looks at a MessageProbe attached to one of the
 * objects. The probe gathers its counts and records as the runtime delivers messages during those
 * ticks.
 */
namespace Quarnis.Platform.Tests;

/// <summary>A fresh runtime plus small builders for physics scenes.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected PhysicsTest(float fixedStep = 0.02f) : base(new RuntimeOptions { FixedDeltaTime = fixedStep }) { }

    protected float Step => Time.fixedDeltaTime;

    /// <summary>Runs whole fixed steps.</summary>
    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) runtime.Tick(Step);
    }

    /// <summary>
    /// Rounds up to whole steps: 0.05 s at a step of 0.02 is 2.5 and runs 3. The small subtraction
    /// keeps a quotient that float rounding left just above a whole number from gaining an extra
    /// step.
    /// </summary>
    protected void Seconds(float s) => Steps((int)MathF.Ceiling(s / Step - 1e-4f));

    /// <summary>A flat square of road made of <paramref name="cells"/>² quads (two triangles each), centred on the origin.</summary>
    protected static MeshCollider Ground(float size = 200f, int cells = 10, float height = 0f, string name = "Ground", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        var mc = go.AddComponent<MeshCollider>();
        var (v, t) = Grid(size, cells, (_, _) => height);
        mc.SetTriangles(v, t);
        return mc;
    }

    /// <summary>Grid vertices and clockwise-from-above triangles with heights from a function.</summary>
    protected static (Vector3[] vertices, int[] triangles) Grid(float size, int cells, Func<float, float, float> height) =>
        PhysicsTestRoad.Grid(size, cells, height);

    /// <summary>
    /// The Rigidbody makes this box fall and be pushed; StaticBox adds none and stays where it is
    /// put.
    /// </summary>
    protected static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var bc = go.AddComponent<BoxCollider>();
        bc.size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    protected static BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Wall", int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var bc = go.AddComponent<BoxCollider>();
        bc.size = size;
        bc.isTrigger = trigger;
        return bc;
    }
}

/// <summary>Counts and records the physics messages an object receives.</summary>
public sealed class MessageProbe : MonoBehaviour
{
    public int triggerEnter, triggerStay, triggerExit, collisionEnter, collisionStay, collisionExit;
    public readonly List<string> events = new();
    /// <summary>
    /// Written on trigger enter and exit and on collision enter; a collision exit leaves it as it
    /// was.
    /// </summary>
    public Collider? lastOther;
    public Vector3 enterRelativeVelocity;
    public ContactPoint firstContact;
    public int enterContacts;

    public override void OnTriggerEnter(Collider other) { triggerEnter++; lastOther = other; events.Add("TriggerEnter " + other.name); }
    /// <summary>
    /// Stays are counted without an events entry, because building the string and growing the list
    /// would allocate in each step and spoil an allocation measurement.
    /// </summary>
    public override void OnTriggerStay(Collider other) { triggerStay++; }
    public override void OnTriggerExit(Collider other) { triggerExit++; lastOther = other; events.Add("TriggerExit " + other.name); }

    public override void OnCollisionEnter(Collision c)
    {
        collisionEnter++;
        lastOther = c.collider;
        enterRelativeVelocity = c.relativeVelocity;
        enterContacts = c.contactCount;
        // Without a contact point the value of an earlier collision remains, so read enterContacts
        // first.
        if (c.contactCount > 0) firstContact = c.GetContact(0);
        events.Add("CollisionEnter " + c.collider!.name);
    }

    public override void OnCollisionStay(Collision c) { collisionStay++; }
    public override void OnCollisionExit(Collision c) { collisionExit++; events.Add("CollisionExit " + c.collider!.name); }
}

/*
 * Checks the trigger and collision messages that scripts receive: how many, in what order, with
 * what data and on which objects. A MessageProbe on an object records what arrives, and the tests
 * compare its counters and event list after running the simulation. Enter and exit are expected
 * once per meeting, with stays in between, also when a collider is switched off, destroyed or
 * moved away.
 */
namespace Quarnis.Platform.Tests;

public sealed class MessageTests : PhysicsTest
{
    /// <summary>
    /// Gives a half-metre cube without gravity, so it moves only by the velocity or position a test
    /// sets, together with the probe that records its messages.
    /// </summary>
    static (Rigidbody body, MessageProbe probe) Mover(Vector3 at, string name = "Mover")
    {
        var rb = Box(at, new Vector3(0.5f, 0.5f, 0.5f), 1f, name);
        rb.useGravity = false;
        return (rb, rb.gameObject.AddComponent<MessageProbe>());
    }

    [Fact]
    public void A_body_moved_through_a_trigger_gets_one_enter_stays_while_inside_and_one_exit()
    {
        var gate = StaticBox(Vector3.Zero, new Vector3(2f, 2f, 2f), "Gate", trigger: true);
        var gateProbe = gate.gameObject.AddComponent<MessageProbe>();
        var (rb, probe) = Mover(new Vector3(-4f, 0f, 0f));
        rb.velocity = new Vector3(4f, 0f, 0f); // 8 m in 2 s: inside for about 2.5 m
        int insideSteps = 0;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            float x = rb.transform.position.X;
            // The cubes overlap while |x| is below 1 + 0.25 = 1.25. Counting up to 1.2 leaves out
            // the steps at the very edge, and the range for the stays below absorbs the
            // difference.
            if (x > -1.2f && x < 1.2f) insideSteps++;
        }
        Assert.Equal(1, probe.triggerEnter);
        Assert.Equal(1, probe.triggerExit);
        Assert.Same(gate, probe.lastOther);
        Assert.Equal(new[] { "TriggerEnter Gate", "TriggerExit Gate" }, probe.events);
        Assert.InRange(probe.triggerStay, insideSteps - 3, insideSteps + 1);
        Assert.Equal(1, gateProbe.triggerEnter);
        Assert.Equal(1, gateProbe.triggerExit);
        // Both sides of the overlap are told equally often.
        Assert.Equal(probe.triggerStay, gateProbe.triggerStay);
        Assert.InRange(rb.transform.position.X, 3.9f, 4.1f); // a trigger does not stop anything
    }

    [Fact]
    public void Messages_of_one_step_go_out_in_the_order_the_colliders_were_made_whatever_order_they_are_found_in()
    {
        // The broadphase finds overlaps in an order that changes from process to process; a race
        // must not, so several triggers met in one step are reported in a fixed order.
        var names = Enumerable.Range(0, 8).Select(i => "Gate " + i).ToArray();
        // The gates share one place and size, so nothing but the order of creation tells them
        // apart.
        foreach (var name in names) StaticBox(Vector3.Zero, new Vector3(3f, 3f, 3f), name, trigger: true);
        var (rb, probe) = Mover(Vector3.Zero);
        Steps(2);
        Assert.Equal(names.Select(n => "TriggerEnter " + n), probe.events);

        probe.events.Clear();
        // The jump leaves all eight at once, which puts their exits into the same step.
        rb.transform.position = new Vector3(20f, 0f, 0f);
        Steps(2);
        Assert.Equal(names.Select(n => "TriggerExit " + n), probe.events);
    }

    [Fact]
    public void A_trigger_switched_off_while_touching_sends_the_exit()
    {
        var gate = StaticBox(Vector3.Zero, new Vector3(2f, 2f, 2f), "Gate", trigger: true);
        var (_, probe) = Mover(Vector3.Zero);
        Steps(3);
        Assert.Equal(1, probe.triggerEnter);
        gate.gameObject.SetActive(false);
        Steps(2);
        Assert.Equal(1, probe.triggerExit);
        gate.gameObject.SetActive(true);
        Steps(2);
        // Switching the gate back on around a body that has not moved counts as a new meeting.
        Assert.Equal(2, probe.triggerEnter);
        Object.Destroy(gate.gameObject);
        Steps(3);
        // Destroying the gate must end the contact just as switching it off did.
        Assert.Equal(2, probe.triggerExit);
    }

    [Fact]
    public void A_collision_reports_its_relative_velocity_contacts_and_goes_to_the_collider_and_body_objects()
    {
        Ground(name: "Road");
        var root = new GameObject("Bike");
        // The collider's half height of 0.25 is added so that its underside falls exactly 5 m.
        root.transform.position = new Vector3(0f, 5f + 0.25f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var bodyProbe = root.AddComponent<MessageProbe>();
        var part = new GameObject("Fairing");
        part.transform.SetParent(root.transform, false);
        // The collider sits on the child and the body on the root, so the two probes show that
        // both objects are told of the same hit.
        part.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var partProbe = part.AddComponent<MessageProbe>();
        Seconds(2.5f);

        // Free fall from height h ends at √(2gh), here about 9.9 m/s.
        float impact = MathF.Sqrt(2f * 9.81f * 5f);
        foreach (var p in new[] { bodyProbe, partProbe })
        {
            Assert.Equal(1, p.collisionEnter);
            Assert.Equal("Road", p.lastOther!.name);
            // The road's velocity seen from the falling body: upwards at the impact speed.
            Assert.InRange(p.enterRelativeVelocity.Y, impact * 0.9f, impact * 1.1f);
            Assert.True(p.enterContacts > 0);
            Assert.True(p.firstContact.normal.Y > 0.9f, $"normal {p.firstContact.normal}");
            Assert.InRange(p.firstContact.point.Y, -0.05f, 0.05f);
            // The fall takes about 1 s of the 2.5 s, leaving some 75 steps in contact.
            Assert.True(p.collisionStay > 50);
        }
        Assert.Equal(bodyProbe.collisionStay, partProbe.collisionStay);
        Assert.Equal(0, bodyProbe.collisionExit);
        rb.transform.position = new Vector3(0f, 3f, 0f);
        Steps(2);
        Assert.Equal(1, bodyProbe.collisionExit);
    }

    [Fact]
    public void A_knock_that_parts_within_the_step_still_counts_and_layers_switch_back_on()
    {
        var (sleeper, probe) = Mover(Vector3.Zero, "Sleeper");
        var (striker, _) = Mover(new Vector3(0f, 0f, -3f), "Striker");
        // On this layer it ignores the striker, which covers 6 m in 2 s and ends near z = 3.
        sleeper.gameObject.layer = LayerMask.NameToLayer("IgnoreCollision");
        striker.velocity = new Vector3(0f, 0f, 3f);
        Seconds(2f);
        Assert.Equal(0, probe.collisionEnter); // passed straight through
        Assert.True(striker.transform.position.Z > 2.9f);

        sleeper.gameObject.layer = 0;
        Seconds(1.5f); // long enough to fall asleep
        Assert.True(sleeper.IsSleeping());
        // Repeats the first run from the same start, now with layers that collide, so the layer
        // alone explains the different outcome.
        striker.transform.position = new Vector3(0f, 0f, -3f);
        striker.velocity = new Vector3(0f, 0f, 3f);
        Seconds(2f);
        Assert.Equal(1, probe.collisionEnter);
        Assert.InRange(probe.enterRelativeVelocity.Z, 2.5f, 3.1f); // the striker came at it along +Z
        Assert.True(sleeper.transform.position.Z > 0.5f, "the knock did not move it");
        // Sends the striker back, so the two are parted even if they had moved on together.
        striker.velocity = new Vector3(0f, 0f, -3f);
        Seconds(0.5f);
        Assert.Equal(1, probe.collisionExit);
    }

    sealed class Thrower : MonoBehaviour
    {
        public int calls;
        public override void OnCollisionEnter(Collision collision)
        {
            // Counted before the throw, so the call is recorded although the method never returns
            // normally.
            calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_message_is_reported_and_the_others_still_get_theirs()
    {
        Ground();
        var rb = Box(new Vector3(0f, 1f, 0f), Vector3.One);
        // Put on the same object as the probe and added before it, so the exception comes between
        // the collision and a second receiver.
        var thrower = rb.gameObject.AddComponent<Thrower>();
        var probe = rb.gameObject.AddComponent<MessageProbe>();
        Seconds(1f);
        Assert.Equal(1, thrower.calls);
        Assert.Equal(1, probe.collisionEnter);
        // One throw gives one counted exception, and its text must also reach the log.
        Assert.Equal(1, runtime.ExceptionCount);
        Assert.Contains(log.Lines, l => l.message.Contains("boom"));
    }
}

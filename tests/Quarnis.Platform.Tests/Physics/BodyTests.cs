/*
 * Runs rigid bodies through the physics simulation and checks how they rest, respond to forces,
 * follow poses set by hand and survive bad values. A test builds its scene with the helpers
 * inherited from PhysicsTest, lets time pass with Steps or Seconds, and then reads transforms,
 * velocities or the log. One step lasts 0.02 s, which the expected speeds and distances rely on.
 * Many tests let a body settle before disturbing it, so that the later readings show the
 * disturbance alone.
 */
namespace Quarnis.Platform.Tests;

public sealed class BodyTests : PhysicsTest
{
    [Fact]
    public void A_box_dropped_on_a_mesh_comes_to_rest_on_it()
    {
        Ground();
        var box = Box(new Vector3(0.3f, 3f, -0.2f), Vector3.One, 5f);
        Seconds(3f);
        // The ground is at height 0, so a unit box at rest has its centre at 0.5; the range leaves
        // room for a little sinking into the contact.
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.True(box.velocity.Length() < 0.05f, $"still moving at {box.velocity}");
        Assert.True(Quaternion.Angle(box.transform.rotation, Quaternion.Identity) < 1f);
    }

    /// <summary>
    /// Force and Impulse divide by the mass of 2, and Force and Acceleration multiply by the step
    /// length. VelocityChange does neither, so its 10 arrives unchanged.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float expected)
    {
        var rb = Box(Vector3.Zero, Vector3.One, 2f);
        rb.useGravity = false;
        Steps(1);
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 3);
        Steps(1); // a force lasts one step only
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void A_force_off_the_centre_spins_the_body_and_relative_torque_turns_about_its_own_axes()
    {
        var a = Box(new Vector3(-5f, 0f, 0f), Vector3.One, 1f, "A");
        var b = Box(new Vector3(5f, 0f, 0f), Vector3.One, 1f, "B");
        a.useGravity = b.useGravity = false;
        // Turned so that the local and world X axes differ; otherwise a torque wrongly applied in
        // world axes would pass.
        b.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Steps(1);
        a.AddForceAtPosition(new Vector3(0f, 0f, 1f), a.position + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        b.AddRelativeTorque(new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        Steps(1);
        // The offset adds spin but takes nothing from the linear part: 1 N·s on 1 kg still gives 1
        // m/s.
        Assert.Equal(1f, a.velocity.Z, 3);
        // The limit of -0.5 checks axis and direction, not the exact rate, which depends on the
        // inertia.
        Assert.True(a.angularVelocity.Y < -0.5f, $"{a.angularVelocity}"); // r × F = (0.5,0,0) × (0,0,1) = (0,-0.5,0)
        // The local X of a box turned 90° about Y is world -Z.
        Assert.True(b.angularVelocity.Z < -0.5f && MathF.Abs(b.angularVelocity.X) < 1e-3f, $"{b.angularVelocity}");
    }

    [Fact]
    public void Moving_a_transform_by_hand_moves_its_body()
    {
        Ground();
        var box = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        Seconds(0.5f);
        box.transform.position = new Vector3(20f, 5f, 0f);
        Steps(1);
        Assert.InRange(box.transform.position.X, 19.99f, 20.01f);
        // The body may already have fallen for one step, about 4 mm, so the range reaches slightly
        // below 5.
        Assert.InRange(box.transform.position.Y, 4.9f, 5.01f);
        Seconds(3f);
        // Reaching the ground again shows that a body which had settled goes back to falling after
        // the move.
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.InRange(box.transform.position.X, 19.9f, 20.1f);
    }

    /// <summary>Turns its object about the vertical by a little each fixed step, as a script squaring a bike up does.</summary>
    sealed class Turner : MonoBehaviour
    {
        public float degreesPerStep = 1f;
        /// <summary>
        /// The new turn is multiplied on the left, so it is about the world's vertical whatever way
        /// the object already faces.
        /// </summary>
        public override void FixedUpdate() => transform.rotation = Quaternion.AngleAxis(degreesPerStep, Vector3.up) * transform.rotation;
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("box")]
    public void Small_turns_by_hand_each_step_are_kept_and_the_body_stays_in_touch(string below)
    {
        // Both floors have their top at height 0, so the same limits serve for the mesh and the
        // box.
        if (below == "mesh") Ground();
        else StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Floor");
        var box = Box(new Vector3(2f, 0.5f, 1f), new Vector3(1f, 1f, 2f), 5f);
        var probe = box.gameObject.AddComponent<MessageProbe>();
        Seconds(1f);
        // The landing gives one enter; the count is taken before the turning starts so that later
        // changes can be put down to it.
        Assert.Equal(1, probe.collisionEnter);
        var turner = box.gameObject.AddComponent<Turner>();
        Steps(90);
        float yaw = box.transform.rotation.eulerAngles.Y;
        // 90 steps of 1° must add up to about 90°, which fails if the simulation overwrites the
        // turns made by hand.
        Assert.InRange(yaw, 88f, 92f);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.True(new Vector2(box.transform.position.X - 2f, box.transform.position.Z - 1f).Length() < 0.05f, $"slid to {box.transform.position}");
        // Still one enter and no exit: turning by hand must not break the contact and make it
        // anew.
        Assert.Equal(1, probe.collisionEnter);
        Assert.Equal(0, probe.collisionExit);
        // A big turn still goes through: the body is where it was put.
        turner.enabled = false;
        // The turner is off by now, as it would add a further degree in the step that follows.
        box.transform.rotation = Quaternion.AngleAxis(45f, Vector3.up);
        Steps(1);
        Assert.InRange(box.transform.rotation.eulerAngles.Y, 44.5f, 45.5f);
        Seconds(1f);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.True(box.velocity.Length() < 0.05f, $"still moving at {box.velocity}");
    }

    [Fact]
    public void Contacts_are_still_found_when_the_broadphase_holds_more_pairs_than_its_small_table()
    {
        var tree = runtime.physics.world.DynamicTree;
        // Fixes the starting size of the table, so that the pair count further down can be judged
        // against it.
        Assert.Equal(PhysicsWorld.PairTableSlots, tree.HashSetInfo.TotalSize);
        Ground();
        // Bodies on IgnoreCollision piled in one place: every two of them are a candidate pair.
        int ghostLayer = LayerMask.NameToLayer("IgnoreCollision");
        // The centres span only 0.39 m, so all 40 unit boxes overlap and make 40 × 39 / 2 = 780
        // pairs. Their layer ignores itself, so they are not pushed apart.
        for (int i = 0; i < 40; i++) Box(new Vector3(-20f, 0.5f + 0.01f * i, 0f), Vector3.One, 1f, "Ghost", ghostLayer);
        StaticBox(new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f), "Block");
        var box = Box(new Vector3(5f, 4f, 0f), Vector3.One);
        Seconds(2f);
        // Guards the test itself: without enough pairs the landing below would prove nothing about
        // a crowded table.
        Assert.True(tree.HashSetInfo.Count > PhysicsWorld.PairTableSlots / 2, $"only {tree.HashSetInfo.Count} pairs");
        Assert.InRange(box.transform.position.Y, 2.45f, 2.52f); // on the block
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_sped_up_by_hand_each_step_does_not_pass_through_a_thin_wall(bool byForce)
    {
        // The body starts 50 m away, which gives it room to reach full speed before the wall.
        StaticBox(new Vector3(30f, 0f, 0f), new Vector3(0.1f, 4f, 4f), "Wall");
        var rb = Box(new Vector3(-20f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 1f);
        rb.useGravity = false;
        // Small changes each step, up to 60 m/s: 1.2 m a step against a wall 0.1 m thick.
        for (int i = 0; i < 150; i++)
        {
            // Reaching 60 m/s takes about 40 steps and 25 m. After the impact the speed drops
            // below the limit, so the body is pushed against the wall again until the loop ends.
            if (rb.velocity.X < 60f)
            {
                // Adding a velocity change and writing the velocity are separate ways in, and both
                // must keep the body from tunnelling.
                if (byForce) rb.AddForce(new Vector3(1.5f, 0f, 0f), ForceMode.VelocityChange);
                else rb.velocity += new Vector3(1.5f, 0f, 0f);
            }
            Steps(1);
        }
        Assert.True(rb.transform.position.X < 30f, $"went through the wall to {rb.transform.position}");
    }

    [Fact]
    public void An_invalid_pose_set_by_hand_is_refused_and_the_body_carries_on()
    {
        Ground();
        var box = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        Seconds(0.5f);
        box.transform.position = new Vector3(float.NaN, 0f, 0f);
        Steps(2);
        // The transform itself must hold a usable position again, not just the body behind it.
        Assert.True(float.IsFinite(box.transform.position.X));
        Assert.Contains(log.Lines, l => l.message.Contains("invalid pose"));
        // A valid pose afterwards must be taken as usual, so one refusal does not cut the body off
        // from its transform.
        box.transform.position = new Vector3(0f, 3f, 0f);
        Seconds(2f);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void A_body_whose_state_stops_being_a_number_is_reset_and_the_world_steps_on()
    {
        // Jitter throws on such a body in every step after, and then no body moves any more.
        Ground();
        var broken = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var faller = Box(new Vector3(5f, 20f, 0f), Vector3.One);
        Seconds(0.5f);
        // Taken after settling, this is the pose the broken body is expected to return to.
        var rest = broken.transform.position;
        // Writes into Jitter's own data, past the check made on poses set through the transform.
        broken.body!.Data.Orientation = new Jitter2.LinearMath.JQuaternion(float.NaN, 0f, 0f, 1f);
        faller.velocity = new Vector3(0f, -20f, 0f); // fast enough to be swept against everything
        Seconds(2f);
        var q = broken.transform.rotation;
        // One NaN or infinite part makes the whole sum non-finite, so a single test covers all
        // four.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"rotation {q}");
        Assert.True(Vector3.Distance(broken.transform.position, rest) < 0.05f, $"reset to {broken.transform.position}, was at {rest}");
        // The faller can only land if the world went on stepping after the other body broke.
        Assert.InRange(faller.transform.position.Y, 0.47f, 0.52f);
        Assert.Contains(log.Lines, l => l.message.Contains("finite world"));
        // The reset is logged, but below the level of an error.
        Assert.DoesNotContain(log.Lines, l => l.level >= LogLevel.Error);
    }

    [Fact]
    public void Kinematic_bodies_are_not_moved_by_contacts_but_push_dynamic_ones()
    {
        Ground();
        var wall = Box(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 4f), 1f, "Pusher");
        wall.isKinematic = true;
        // At 50 kg against 1 kg the box would knock the wall away if the wall still reacted to
        // contacts.
        var box = Box(new Vector3(2f, 0.5f, 0f), Vector3.One, 50f);
        box.velocity = new Vector3(-5f, 0f, 0f); // runs into the kinematic wall
        Seconds(1f);
        Assert.InRange(wall.transform.position.X, -1e-4f, 1e-4f);
        // The half widths add up to 0.5 + 0.5 = 1, so 0.97 allows 3 cm of overlap.
        Assert.True(box.transform.position.X > 0.97f, $"box went into the wall: {box.transform.position}");

        for (int i = 1; i <= 50; i++)
        {
            // 0.04 m per step is 2 m/s, which brings the wall to x = 2 and its front face to 2.5
            // after 50 steps.
            wall.MovePosition(new Vector3(i * 0.04f, 1f, 0f));
            Steps(1);
        }
        Assert.InRange(wall.transform.position.X, 1.99f, 2.01f);
        Assert.True(box.transform.position.X > 2.45f, $"box was not pushed: {box.transform.position}");
    }

    [Fact]
    public void A_frozen_local_roll_stays_frozen_after_the_body_turns()
    {
        var rb = Box(Vector3.Zero, new Vector3(0.5f, 1f, 2f), 100f);
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeRotationZ;
        Steps(1);
        // Turns the body by roughly 80° in the next second, so that its local Z no longer lies
        // along the world's. A freeze kept in world axes would then block the wrong rotation.
        rb.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.Impulse); // yaw it round
        Seconds(1f);
        // Stops the yaw, so the spin read later comes from the two torques below.
        rb.angularVelocity = Vector3.Zero;
        var before = rb.rotation;
        rb.AddRelativeTorque(new Vector3(0f, 0f, 100f), ForceMode.Impulse); // pure roll: blocked
        rb.AddRelativeTorque(new Vector3(10f, 0f, 0f), ForceMode.Impulse);  // pitch: free
        Seconds(0.2f);
        // Angular velocity is given in world axes; the inverse rotation brings it into the body's
        // own, where X is pitch and Z is roll.
        var local = Vector3.Transform(rb.angularVelocity, Quaternion.Inverse(rb.rotation));
        Assert.True(MathF.Abs(local.Z) < 1e-3f, $"roll rate {local.Z}");
        Assert.True(MathF.Abs(local.X) > 0.05f, $"pitch rate {local.X}");
        Assert.True(Quaternion.Angle(before, rb.rotation) > 0.5f);
    }

    [Fact]
    public void Child_colliders_form_one_body_with_a_shared_centre_of_mass()
    {
        var root = new GameObject("Root");
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 10f;
        rb.useGravity = false;
        var a = new GameObject("A");
        a.transform.SetParent(root.transform);
        a.transform.localPosition = new Vector3(-1f, 0f, 0f);
        a.AddComponent<BoxCollider>();
        var b = new GameObject("B");
        b.transform.SetParent(root.transform);
        b.transform.localPosition = new Vector3(3f, 0f, 0f);
        b.AddComponent<BoxCollider>();
        Steps(1);
        // Two equal boxes at x = -1 and x = 3 balance at x = 1, not at the root's pivot.
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.centerOfMass);
        Assert.Same(rb, a.GetComponent<BoxCollider>()!.attachedRigidbody);
        // Spinning about the centre of mass: the pivot circles it.
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        // At 1 rad/s this is half a turn. The pivot lies 1 m from the centre of mass at x = 1, so
        // it moves from x = 0 to x = 2.
        Seconds(MathF.PI);
        Assert.InRange(root.transform.position.X, 1.9f, 2.1f);
        Assert.True(Physics.Raycast(new Vector3(-1f, 5f, 0f), Vector3.down, out var hit));
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal("B", hit.collider!.name); // after half a turn B is on the other side
    }

    [Fact]
    public void Switching_an_object_off_takes_its_collider_out_and_on_puts_it_back()
    {
        var floor = StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "Floor");
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.down, out _));
        floor.gameObject.SetActive(false);
        // No step runs in between: a ray must miss the collider as soon as its object is switched
        // off.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.down, out _));
        var box = Box(new Vector3(0f, 2f, 0f), Vector3.One);
        Seconds(1f);
        Assert.True(box.transform.position.Y < 0f);
        floor.gameObject.SetActive(true);
        box.transform.position = new Vector3(0f, 2f, 0f);
        // The box has been falling for a second, and moving it does not by itself take that speed
        // away.
        box.velocity = Vector3.zero;
        Seconds(2f);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        // The last part needs a sleeping box, since it checks that losing the floor wakes it.
        Assert.True(box.IsSleeping());
        floor.enabled = false;
        // Aimed at x = 3 because the box resting at x = 0 would stop the ray.
        Assert.False(Physics.Raycast(new Vector3(3f, 5f, 0f), Vector3.down, out _));
        Seconds(1f);
        Assert.True(box.transform.position.Y < -1f, "a sleeping body stayed up when its floor went");
    }

    [Fact]
    public void A_copy_gets_its_own_body_and_a_removed_body_leaves_its_colliders_static()
    {
        var template = GameObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>().useGravity = false;
        var a = Object.Instantiate(template, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        var b = Object.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        Steps(1);
        var ra = a.GetComponent<Rigidbody>()!;
        var rbB = b.GetComponent<Rigidbody>()!;
        ra.velocity = new Vector3(0f, 0f, 1f);
        Seconds(1f);
        Assert.InRange(a.transform.position.Z, 0.95f, 1.05f);
        // If the copies shared a body, this one would have moved along with the first.
        Assert.Equal(0f, b.transform.position.Z, 4);

        Object.Destroy(rbB);
        // The step gives the destroyed component time to be removed before its collider is
        // examined.
        Steps(1);
        Assert.Null(b.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(5f, 5f, 0f), Vector3.down, out var hit));
        Assert.Null(hit.rigidbody);
        // A body added to an object with a static collider takes the collider over.
        var again = b.AddComponent<Rigidbody>();
        // The takeover must show at once, before any step has run.
        Assert.Same(again, b.GetComponent<BoxCollider>()!.attachedRigidbody);
        Seconds(1f);
        // The new body has gravity on, unlike the template's, and free fall covers about 4.9 m in
        // a second.
        Assert.True(b.transform.position.Y < -3f, "the new body did not fall");
    }

    [Fact]
    public void Drag_slows_a_body_and_the_angular_limit_caps_spin()
    {
        var rb = Box(Vector3.Zero, Vector3.One, 1f);
        rb.useGravity = false;
        rb.drag = 1f;
        rb.maxAngularVelocity = 3f;
        rb.velocity = new Vector3(10f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 50f, 0f);
        Seconds(1f);
        Assert.InRange(rb.velocity.X, 3f, 4.5f); // about e^-1 of 10
        // The spin was set to 50 against a limit of 3; the extra 0.001 is for rounding.
        Assert.True(rb.angularVelocity.Length() <= 3.001f);
    }
}

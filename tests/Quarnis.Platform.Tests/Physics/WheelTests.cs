/*
 * Runs simulated vehicles over generated mesh roads and checks how their wheel colliders carry,
 * drive, steer, brake and collide. Each test calls Start first, since that creates the runtime and
 * sets dt, then builds the ground and a WheelRig and advances time with Seconds or single ticks
 * before it asserts on the rig or on GetGroundHit. The runtime, dt and the captured log are fields
 * the helpers share, and Dispose tears the first and last down after each case. PhysicsTestRoad
 * supplies the ground: Grid computes vertices and triangles from a height function, and Flat puts
 * a level grid into a MeshCollider.
 */
namespace Quarnis.Platform.Tests;

/// <summary>The wheel collider on a four-wheel car and a two-wheel bike with its roll frozen, at both fixed steps.</summary>
public sealed class WheelTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, which is why Start and Dispose both reach it through a null check.
    /// </summary>
    GameRuntime runtime = null!;
    readonly CapturingLogSink log = new();
    /// <summary>
    /// The fixed step in seconds, kept equal to the runtime's FixedDeltaTime. Tick counts are
    /// worked out by dividing by it, so nothing may advance time before Start has set it.
    /// </summary>
    float dt;

    /// <summary>
    /// xUnit builds a new instance for each case, while Debug is static: without the removal in
    /// Dispose, the sinks of finished cases would pile up.
    /// </summary>
    public WheelTests() => Debug.AddSink(log);

    public void Dispose()
    {
        Debug.RemoveSink(log);
        runtime?.Dispose();
    }

    void Start(float step)
    {
        runtime?.Dispose();
        dt = step;
        runtime = new GameRuntime(new RuntimeOptions { FixedDeltaTime = step });
    }

    void Seconds(float s)
    {
        // The small subtraction absorbs rounding in the division: a quotient a hair above 300
        // would otherwise become 301 ticks. A span that is not a whole number of steps still
        // rounds up.
        int n = (int)MathF.Ceiling(s / dt - 1e-4f);
        for (int i = 0; i < n; i++) runtime.Tick(dt);
    }

    /// <summary>
    /// The defaults give 50 m cells reaching 1000 m from the origin in each direction, which leaves
    /// a rig started at z = -900 a long run ahead.
    /// </summary>
    static MeshCollider Road(float size = 2000f, int cells = 40, int layer = 0) => PhysicsTestRoad.Flat(size, cells, layer);

    /// <summary>
    /// Crosses both rig kinds with both steps, so a theory fed from here runs four times.
    /// </summary>
    public static TheoryData<string, float> Rigs => new()
    {
        { "car", 0.02f }, { "car", 0.01f }, { "bike", 0.02f }, { "bike", 0.01f },
    };

    [Theory, MemberData(nameof(Rigs))]
    public void Rests_at_the_springs_target_height_without_drifting(string kind, float step)
    {
        Start(step);
        Road();
        var rig = WheelRig.Build(kind, new Vector3(3.3f, 1.2f, -7.1f));
        Seconds(3f);
        var settled = rig.position;
        // After three seconds to settle, five more show whether it creeps. Drift is measured in
        // the ground plane, as height has its own range.
        Seconds(5f);
        Assert.InRange(rig.position.Y, rig.restHeight - 0.01f, rig.restHeight + 0.01f);
        var drift = rig.position - settled;
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.005f, $"drifted {drift}");
        Assert.True(rig.speed < 0.01f, $"still moving at {rig.body.velocity}");
        Assert.True(rig.tilt < 0.5f, $"tilted {rig.tilt}°");
        foreach (var w in rig.wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.True(MathF.Abs(hit.forwardSlip) < 0.01f && MathF.Abs(hit.sidewaysSlip) < 0.01f, $"{w.name} slips {hit.forwardSlip} {hit.sidewaysSlip}");
            // The reported force must lie within 10% of the weight of the mass the wheel says it
            // carries.
            Assert.InRange(hit.force, w.sprungMass * 9.81f * 0.9f, w.sprungMass * 9.81f * 1.1f);
        }
        // The wheels' shares must add up to the whole body, to one decimal place; with the force
        // check above, that means the springs bear its full weight.
        Assert.Equal(rig.body.mass, rig.wheels.Sum(w => w.sprungMass), 1);
    }

    [Fact]
    public void A_kinematic_body_standing_on_its_wheels_on_a_dynamic_one_does_not_launch_it()
    {
        // A bike parked kinematic after the finish with its tyres on another racer: it has no mass
        // for its wheels to solve with, and the one below must not take the push of an infinite one.
        Start(0.02f);
        Road();
        var car = WheelRig.Car(new Vector3(0f, 0.5f, 0f));
        Seconds(1f);
        // Taken after a second of settling and before the bike exists, so any later offset comes
        // from the bike.
        var settled = car.position;
        var bike = WheelRig.Bike(settled + new Vector3(0f, 0.45f + 0.25f, 0f)); // tyres bottomed out on the car's roof
        bike.body.isKinematic = true;
        Seconds(1f);
        Assert.True(car.speed < 0.1f && car.body.angularVelocity.Length() < 0.1f,
            $"the car was pushed to {car.body.velocity} m/s, {car.body.angularVelocity} rad/s");
        Assert.True(Vector3.Distance(car.position, settled) < 0.05f, $"the car moved from {settled} to {car.position}");
        // Contact has to be real for the checks above to mean anything: a bike whose wheels missed
        // the car could not push it either.
        foreach (var w in bike.wheels)
            Assert.True(w.GetGroundHit(out var hit) && hit.collider?.gameObject == car.body.gameObject, $"{w.name} lost the car");
        Assert.DoesNotContain(log.Lines, l => l.message.Contains("finite world"));
    }

    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(0.01f, false)]
    [InlineData(0.02f, true)]
    [InlineData(0.01f, true)]
    public void A_wheel_bottomed_out_on_a_steep_face_does_not_throw_the_body_back(float step, bool faceMoves)
    {
        // A bike running into the back of one ahead: its front tyre's ray lands on a face nearly
        // upright, already bottomed out. Stopping the travel along the body's up axis takes
        // 1/(up·n) times the closing speed along the face's normal, which must not come back;
        // nor must a push worked out as if the bike ahead stood still.
        Start(step);
        Road();
        const float lean = 0.12f; // up·n of the face
        // With up·n = 0.12 the face stands about 6.9° from upright, and z grows by 0.12 / √(1 -
        // 0.0144) ≈ 0.121 m per metre of height. Both kinds of face are built from this ratio.
        float back = lean / MathF.Sqrt(1f - lean * lean); // z gained per metre up
        Rigidbody? ahead = null;
        Collider face;
        if (faceMoves)
        {
            var go = new GameObject("Bike ahead");
            // Leaning back like the face below, its lower back edge 5 cm over the road.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Asin(lean));
            go.transform.rotation = tilt;
            // Solves for the box's centre: its lower back edge, local (0, -0.5, -0.75), has to
            // land 0.05 m up on the plane z = y · back. That is the plane of the fixed face too,
            // so the tyre meets both variants at the same place.
            go.transform.position = new Vector3(0f, 0.05f, 0.05f * back) - Vector3.Transform(new Vector3(0f, -0.5f, -0.75f), tilt);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(1f, 1f, 1.5f);
            ahead = go.AddComponent<Rigidbody>();
            ahead.mass = 300f;
            // Keeps the box hovering where it was placed until the bike reaches it; with gravity
            // it would drop onto the road and leave the plane.
            ahead.useGravity = false;
            face = box;
        }
        else
        {
            var mc = new GameObject("Steep face").AddComponent<MeshCollider>();
            // The index order makes (b - a) × (c - a) point towards -Z and slightly up, which is
            // the side the bike comes from.
            mc.SetTriangles(new[]
            {
                new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f),
                new Vector3(3f, 3f, 3f * back), new Vector3(-3f, 3f, 3f * back),
            }, new[] { 0, 2, 1, 0, 3, 2 });
            face = mc;
        }
        // At rest height, the front tyre's ray meets the face 0.35 m up: 0.25 m past full compression.
        var rig = WheelRig.Bike(new Vector3(0f, 0.42f, -0.7f + 0.35f * back));
        // One tick without gravity lets the front wheel find the face while the body stays at its
        // set height. The hit is checked before the test goes on, and the velocity set afterwards
        // replaces whatever push that tick gave.
        rig.body.useGravity = false;
        runtime.Tick(dt);
        rig.body.useGravity = true;
        Assert.True(rig.wheels[0].GetGroundHit(out var hit) && hit.collider == face, $"the front wheel is on {hit.collider?.name}");
        const float approach = 20f;
        rig.body.velocity = new Vector3(0f, 0f, approach);
        // Peaks over one second of ticks, because a throw may be over before the last one.
        float up = 0f, away = 0f, fastest = 0f;
        for (int i = 0; i < (int)(1f / dt); i++)
        {
            runtime.Tick(dt);
            // Measured against the body ahead, so being pushed off a moving box counts as going
            // back; the fixed face has no body and counts as standing still. The top speed below
            // is the rig's own instead.
            var v = rig.body.velocity - (ahead?.velocity ?? Vector3.Zero);
            up = MathF.Max(up, v.Y);
            away = MathF.Max(away, -v.Z);
            fastest = MathF.Max(fastest, rig.speed);
        }
        // At an approach of 20 m/s the limits are 21 m/s for speed, 3 m/s backwards and 4 m/s
        // upwards, while plain sliding up the face gives about 2.4 m/s of rise.
        Assert.True(fastest < approach * 1.05f, $"sped up to {fastest} m/s from {approach}");
        Assert.True(away < approach * 0.15f, $"thrown back at {away} m/s from {approach}");
        // Sliding without bounce up a face leaning back by 7° rises at 0.12 of the approach.
        Assert.True(up < approach * 0.2f, $"thrown up at {up} m/s");
    }

    [Theory, MemberData(nameof(Rigs))]
    public void Full_motor_torque_accelerates_it_straight_and_the_brakes_stop_it(string kind, float step)
    {
        Start(step);
        Road();
        var rig = WheelRig.Build(kind, new Vector3(0f, 0.6f, -900f));
        Seconds(1f);
        var start = rig.position;
        rig.Drive(rig.MaxMotorTorque);
        Seconds(5f);
        float v = rig.forwardSpeed;
        Assert.True(v > 15f, $"only {v} m/s after 5 s");
        Assert.True(MathF.Abs(rig.position.X - start.X) < 0.5f, $"pulled aside to {rig.position.X - start.X}");
        Assert.True(MathF.Abs(rig.heading) < 1f, $"heading {rig.heading}°");
        Assert.True(rig.tilt < 5f, $"tilted {rig.tilt}°");
        foreach (var w in rig.driven) Assert.True(w.rpm > 0f);

        rig.Drive(0f, rig.MaxBrakeTorque);
        Seconds(6f);
        Assert.True(rig.speed < 0.05f, $"still at {rig.speed} m/s");
        Assert.True(MathF.Abs(rig.heading) < 2f, $"heading {rig.heading}°");
        // Sampled once the speed is already low, then compared a second later: a slow creep would
        // pass the speed check but not this one.
        var stopped = rig.position;
        Seconds(1f);
        Assert.True((rig.position - stopped).Length() < 0.01f, "crept after stopping");
        foreach (var w in rig.wheels) Assert.True(MathF.Abs(w.rpm) < 1f);
    }

    [Theory, MemberData(nameof(Rigs))]
    public void A_steer_angle_turns_it_and_cornering_shows_sideways_slip(string kind, float step)
    {
        Start(step);
        Road();
        var rig = WheelRig.Build(kind, new Vector3(0f, 0.6f, -900f));
        Seconds(0.5f);
        // The body gets its speed at once while the wheels were standing still, so half a second
        // passes for them to spin up before their slips are read.
        rig.body.velocity = new Vector3(0f, 0f, 12f);
        foreach (var w in rig.wheels) w.motorTorque = 0f;
        Seconds(0.5f);
        // Rolling freely: both slips near zero.
        foreach (var w in rig.wheels)
        {
            Assert.True(w.GetGroundHit(out var free));
            Assert.True(MathF.Abs(free.forwardSlip) < 0.02f && MathF.Abs(free.sidewaysSlip) < 0.02f, $"{w.name} rolling slips {free.forwardSlip} {free.sidewaysSlip}");
        }
        rig.Drive(rig.MaxMotorTorque * 0.15f, 0f, 10f);
        float maxSide = 0f;
        // The slip is sampled on each tick and its peak kept, as the last tick alone need not show
        // the hardest cornering. A steered wheel that has no contact in a tick is skipped.
        for (int i = 0; i < (int)(2f / dt); i++)
        {
            runtime.Tick(dt);
            foreach (var w in rig.steered)
                if (w.GetGroundHit(out var h)) maxSide = MathF.Max(maxSide, MathF.Abs(h.sidewaysSlip));
        }
        Assert.True(rig.heading > 20f, $"turned only {rig.heading}°");
        Assert.True(rig.position.X > 2f, $"did not move right: {rig.position.X}");
        Assert.True(maxSide > 0.01f, $"sideways slip {maxSide}");
        Assert.True(rig.tilt < 8f, $"tilted {rig.tilt}°");
    }

    [Theory, MemberData(nameof(Rigs))]
    public void Wheelspin_reports_forward_slip_and_a_wheel_in_the_air_reports_nothing(string kind, float step)
    {
        Start(step);
        Road();
        var rig = WheelRig.Build(kind, new Vector3(0f, 0.6f, 0f));
        Seconds(1f);
        // Four times the normal maximum, to break the tyres loose. Driving spin reports negative
        // forward slip, and the locked wheels further down report positive.
        foreach (var w in rig.driven) w.motorTorque = rig.MaxMotorTorque * 4f;
        Seconds(0.3f);
        foreach (var w in rig.driven)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.True(hit.forwardSlip < -0.5f, $"{w.name} forward slip {hit.forwardSlip}");
        }
        // Locked wheels sliding forward show the opposite slip.
        rig.body.velocity = rig.body.transform.forward * 15f;
        rig.Drive(0f, rig.MaxBrakeTorque * 10f);
        Seconds(0.2f);
        foreach (var w in rig.wheels)
            if (w.GetGroundHit(out var skid)) Assert.True(skid.forwardSlip > 0.3f, $"{w.name} skid slip {skid.forwardSlip}");

        rig.Drive(0f);
        // Falling from rest for 0.1 s covers only about 5 cm, so after a lift of 3 m the wheels
        // are still well clear of the road.
        rig.body.transform.position += new Vector3(0f, 3f, 0f);
        Seconds(0.1f);
        foreach (var w in rig.wheels)
        {
            Assert.False(w.isGrounded);
            Assert.False(w.GetGroundHit(out var air));
            // A failed query must also clear its out value, so that a caller cannot read an
            // earlier contact from it.
            Assert.Equal(default, air);
        }
    }

    [Theory, MemberData(nameof(Rigs))]
    public void Brakes_hold_it_on_a_slope_and_it_rolls_back_when_they_let_go(string kind, float step)
    {
        Start(step);
        var slope = Road(200f, 10);
        // The road turns about the origin, so the surface there stays at height 0 and the rig
        // still starts 1 m above it.
        slope.transform.rotation = Quaternion.Euler(-10f, 0f, 0f); // climbs towards +Z
        var rig = WheelRig.Build(kind, new Vector3(0f, 1f, 0f));
        rig.Drive(0f, rig.MaxBrakeTorque);
        Seconds(2f);
        var held = rig.position;
        Seconds(3f);
        Assert.True((rig.position - held).Length() < 0.01f, $"crept {(rig.position - held).Length()} m");
        rig.Drive(0f);
        // Facing uphill, the rig rolls back with a negative forward speed. Gravity along a 10°
        // slope is about 1.7 m/s², or 3.4 m/s after two seconds without resistance, so 1 m/s
        // leaves ample room.
        Seconds(2f);
        Assert.True(rig.forwardSpeed < -1f, $"rolling back at {rig.forwardSpeed} m/s");
    }

    [Fact]
    public void The_wheel_pose_follows_suspension_steering_and_spin()
    {
        Start(0.02f);
        Road();
        var rig = WheelRig.Bike(new Vector3(0f, 0.6f, 0f));
        Seconds(2f);
        var front = rig.wheels[0];
        front.GetWorldPose(out var pos, out var rot);
        Assert.InRange(pos.Y, 0.315f, 0.325f); // the hub a radius above the road
        Assert.Equal(0.7f, pos.Z, 2);
        Assert.True(Quaternion.Angle(rot, Quaternion.Identity) < 1f);
        front.steerAngle = 20f;
        // No tick runs between setting the angle and reading the pose, so the pose has to follow
        // steerAngle at once. The forward x is then sin 20° ≈ 0.34.
        front.GetWorldPose(out _, out rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(fwd.X > 0.3f, $"steered forward {fwd}"); // positive steer points right

        front.steerAngle = 0f;
        rig.body.velocity = new Vector3(0f, 0f, 3f);
        Seconds(0.5f);
        // Speed over radius gives rad/s, then rpm: 3 m/s on a 0.32 m wheel is 9.4 rad/s, about 90
        // rpm. The floor of 60 keeps the comparison from passing with a bike that has stopped,
        // where both sides would be near zero.
        float rolling = rig.forwardSpeed / 0.32f * 60f / (2f * MathF.PI);
        Assert.True(rolling > 60f);
        Assert.InRange(front.rpm, rolling * 0.97f, rolling * 1.03f);
        front.GetWorldPose(out _, out rot);
        var spun = Vector3.Transform(Vector3.UnitZ, rot);
        // Spin tips the wheel's forward axis out of the horizontal. The z test catches a half
        // turn, where y is back near zero but z is -1.
        Assert.True(MathF.Abs(spun.Y) > 0.05f || spun.Z < 0.99f, "the wheel does not turn");
    }

    [Theory, MemberData(nameof(Rigs))]
    public void Nothing_passes_through_the_road_at_80_metres_a_second(string kind, float step)
    {
        Start(step);
        // A bumpy road: 1 m cells with 5 cm waves.
        var go = new GameObject("Bumpy");
        var mc = go.AddComponent<MeshCollider>();
        var (v, t) = PhysicsTestRoad.Grid(400f, 400, (x, z) => 0.05f * MathF.Sin(x * 1.3f) * MathF.Cos(z * 0.9f));
        mc.SetTriangles(v, t);
        var rig = WheelRig.Build(kind, new Vector3(0f, 0.7f, -180f));
        Seconds(1f);
        rig.body.velocity = new Vector3(0f, 0f, 80f);
        rig.Drive(rig.MaxMotorTorque);
        float lowest = float.MaxValue;
        for (int i = 0; i < (int)(4f / dt); i++)
        {
            runtime.Tick(dt);
            // Tracked on each tick, since a body that dips below the surface and comes back would
            // look fine at the end.
            lowest = MathF.Min(lowest, rig.position.Y);
        }
        // From -180, four seconds at 80 m/s reach 140 if nothing slows the rig, so 90 allows for
        // 50 m of loss.
        Assert.True(rig.position.Z > 90f, $"stopped at {rig.position.Z}");
        Assert.True(lowest > 0.2f, $"body sank to {lowest}");

        // Dropped onto the road at 80 m/s.
        rig.body.transform.position = new Vector3(0f, 30f, 0f);
        rig.body.transform.rotation = Quaternion.Identity;
        // At this speed the body falls 1.6 m in a step of 0.02 s, so it can go from clear above
        // the road to below it between two steps. Rotation and spin are reset so that it comes
        // down level.
        rig.body.velocity = new Vector3(0f, -80f, 0f);
        rig.body.angularVelocity = Vector3.Zero;
        Seconds(3f);
        Assert.True(rig.position.Y > 0.1f, $"fell through to {rig.position.Y}");
        Assert.True(rig.position.Y < 2f, $"bounced away to {rig.position.Y}");
    }
}

static class PhysicsTestRoad
{
    public static MeshCollider Flat(float size, int cells, int layer)
    {
        var go = new GameObject("Road") { layer = layer };
        var mc = go.AddComponent<MeshCollider>();
        var (v, t) = Grid(size, cells, (_, _) => 0f);
        mc.SetTriangles(v, t);
        return mc;
    }

    /// <summary>
    /// Returns (cells + 1)² vertices centred on the origin, stored row by row along z, and two
    /// triangles per cell. The height function receives x and z in metres; cells must be at least
    /// 1, because the positions divide by it.
    /// </summary>
    public static (Vector3[] vertices, int[] triangles) Grid(float size, int cells, Func<float, float, float> height)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        float half = size / 2f;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // With size 2000 and 40 cells, index 0 gives -1000, index 20 gives 0 and index 40
                // gives 1000.
                float px = -half + size * x / cells, pz = -half + size * z / cells;
                v[z * n + x] = new Vector3(px, height(px, pz), pz);
            }
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The next vertex in x is one index on and the next in z is a whole row of n on:
                // with 40 cells, the first cell uses 0, 1, 41 and 42.
                int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                // Both triangles are wound so that (b - a) × (c - a) points up. Keep the order
                // when changing this, as it decides which side of the road faces the wheels.
                t[k++] = i00; t[k++] = i01; t[k++] = i11;
                t[k++] = i00; t[k++] = i11; t[k++] = i10;
            }
        return (v, t);
    }
}

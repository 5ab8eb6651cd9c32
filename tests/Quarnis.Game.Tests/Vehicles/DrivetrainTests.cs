/*
 * Checks the motorbike's gears, reverse, speed limit, coasting drag, speed reading, engine sound,
 * brake lights and setup values. Bikes come from BikeRig, except for one instantiated from a
 * template, and a first Steps call must run before anything built in setup, such as the gear
 * table, can be read. After that a test either steps the whole simulation or calls one method
 * directly. Direct calls let it write currentSpeed by hand and see the effect of exactly one call.
 */
namespace Quarnis.Game.Tests;

public class DrivetrainTests : VehicleTest
{
    /// <summary>
    /// The spacing is top speed divided by the number of gears, and the last entry is top speed
    /// plus 60. With 120 and 4 gears that gives steps of 30 and a last entry of 180; the default
    /// table has six entries, 25 apart, ending at 150 + 60 = 210.
    /// </summary>
    [Fact]
    public void Gear_table_runs_from_zero_to_top_speed_with_sixty_more_on_the_last_gear()
    {
        var bike = BikeRig.Bike(Vector3.Zero, new BikeRig.Options { gravity = false });
        Steps(1);
        Assert.Equal([0f, 25f, 50f, 75f, 100f, 210f], bike.gearSpeeds);
        Assert.Equal(1, bike.currentGear);

        // The callback changes gears and top speed before the first step, which is when the table
        // is built.
        var other = BikeRig.Bike(new Vector3(10f, 0f, 0f), new BikeRig.Options { gravity = false, configure = b => { b.numberOfGears = 4; b.topSpeed = 120f; } });
        Steps(1);
        Assert.Equal([0f, 30f, 60f, 180f], other.gearSpeeds);
    }

    [Fact]
    public void Gears_shift_one_step_at_a_time_and_need_the_rear_wheel_turning_to_go_up()
    {
        var bike = BikeRig.Bike(Vector3.Zero, new BikeRig.Options { gravity = false });
        Steps(1);
        var rear = bike.rearWheelCollider!;

        // Pushed along with the rear wheel locked: no upshift however fast.
        rear.brakeTorque = 1e6f;
        Steps(2);
        Assert.Equal(0f, rear.rpm);
        // The speed is written after the steps and just before the direct call, so that ShiftGears
        // sees this value and not one measured from the resting body.
        bike.currentSpeed = 60f;
        bike.ShiftGears();
        Assert.Equal(1, bike.currentGear);

        // The wheel turning in the air forwards.
        rear.brakeTorque = 0f;
        rear.motorTorque = 50f;
        Steps(2);
        Assert.True(rear.rpm > 0f);
        (float speed, int gear)[] script =
        [
            (24f, 1), (25f, 2), (49f, 2), (50f, 3), (75f, 4), (100f, 5), (209f, 5), (250f, 5),
            (99f, 4), (10f, 3), (10f, 2), (10f, 1), (10f, 1), (0f, 1),
            // One step up per frame, even when the speed is far past several gears.
            (120f, 2), (120f, 3),
        ];
        // Reaching gearSpeeds[gear] shifts up and falling below gearSpeeds[gear - 1] shifts down,
        // one gear a call. So 25 moves 1 to 2 and 99 moves 5 to 4. Three calls at 10 walk from 4
        // down to 1, where a fourth changes nothing, and 120 needs two calls to get from 1 to 3.
        foreach (var (speed, gear) in script)
        {
            bike.currentSpeed = speed;
            bike.ShiftGears();
            Assert.True(gear == bike.currentGear, $"at {speed}: gear {bike.currentGear}, expected {gear}");
        }
    }

    [Fact]
    public void Braking_at_a_standstill_selects_reverse_with_a_limit_of_ten_and_rolling_forward_brakes_instead()
    {
        BikeRig.Ground();
        var bike = BikeRig.Bike(new Vector3(0f, 0.05f, 0f));
        // The bike has to settle on its wheels first, because reverse is chosen only from a
        // standstill.
        Steps(50);
        bike.controllable = true;
        bike.brakeInput = 0.5f;
        Steps(2);
        Assert.True(bike.reversing);
        Assert.Equal(10f, bike.speedLimit);
        // Half brake becomes a negative drive torque of 500, while the brake torque stays at zero
        // so that it does not fight the reversing.
        Assert.Equal(-500f, bike.rearWheelCollider!.motorTorque);
        Assert.Equal(0f, bike.rearWheelCollider.brakeTorque);
        Steps(50);
        Assert.True(bike.velocityDir.Z < -1f, "it does not back up");

        bike.brakeInput = 0f;
        // Releasing the brake and waiting takes the bike out of its backward roll before a forward
        // speed is set.
        Steps(100);
        // Barely rolling forward, above the 0.01 m/s that counts as a standstill.
        bike.GetComponent<Rigidbody>()!.velocity = bike.transform.forward * 0.5f;
        // One step without the brake lets the measured direction follow the new velocity; the
        // reverse decision depends on it in the next step.
        Steps(1);
        bike.brakeInput = 0.5f;
        Steps(1);
        Assert.False(bike.reversing);
        Assert.Equal(bike.topSpeed, bike.speedLimit);
        // The same half input now gives 500 of brake torque and no drive, the mirror image of the
        // reversing case.
        Assert.Equal(500f, bike.rearWheelCollider.brakeTorque);
        Assert.Equal(0f, bike.rearWheelCollider.motorTorque);
    }

    [Fact]
    public void Above_the_limit_the_velocity_is_scaled_back_to_it_and_the_torque_cut_in_the_same_step()
    {
        BikeRig.Ground();
        var bike = BikeRig.Bike(new Vector3(0f, 0.05f, 0f));
        Steps(30);
        bike.controllable = true;
        bike.motorInput = 1f;
        // The odd value is a marker: reading zero afterwards proves that this very step wrote the
        // torque, despite the open throttle.
        bike.rearWheelCollider!.motorTorque = 777f;
        var body = bike.GetComponent<Rigidbody>()!;
        // A slanted direction shows that the whole velocity vector is scaled, since cutting the
        // forward part alone would turn it.
        var direction = Vector3.Normalize(new Vector3(0.2f, 0f, 1f));
        body.velocity = direction * 80f;
        // 80 m/s × 2.237 is about 179. It is set by hand because FixedUpdate is called without a
        // frame that would refresh the speed.
        bike.currentSpeed = 179f;

        bike.FixedUpdate();

        // The limit of 150 is a display speed, so the body is expected at 150 / 2.237 ≈ 67.05 m/s.
        Assert.Equal(150f / 2.237f, body.velocity.Length(), 3);
        Assert.True(Vector3.Distance(direction, Vector3.Normalize(body.velocity)) < 1e-4f);
        Assert.Equal(0f, bike.rearWheelCollider.motorTorque);
    }

    /// <summary>
    /// Ten steps last 0.2 s, so a change of 0.2 m/s means 1 m/s² against the motion, with the sign
    /// flipped when rolling backwards. An input of 1e-6 already switches the drag off, and at 0.9
    /// m/s it does not act at all.
    /// </summary>
    [Theory]
    // Forward speed (m/s), throttle, brake, and the change of forward speed over 10 steps.
    [InlineData(10f, 0f, 0f, -0.2f)]
    [InlineData(10f, 1e-6f, 0f, 0f)]
    [InlineData(10f, 0f, 1e-6f, 0f)]
    [InlineData(0.9f, 0f, 0f, 0f)]
    [InlineData(-5f, 0f, 0f, 0.2f)]
    public void Coasting_drag_of_250_newtons_acts_only_with_both_inputs_exactly_zero(float speed, float motor, float brake, float change)
    {
        // A floating bike without push or brake force, so only the coasting drag changes its speed.
        var bike = BikeRig.Bike(Vector3.Zero, new BikeRig.Options { wheels = false, gravity = false, downforce = 0f, boost = 0f, configure = b => b.brakeForce = 0f });
        Steps(1);
        var body = bike.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(0f, 0f, speed);
        bike.controllable = true;
        bike.motorInput = motor;
        bike.brakeInput = brake;
        Steps(1); // velocityDir follows the new velocity
        float before = body.velocity.Z;
        Steps(10);
        // The body's own drag multiplies the speed by 1 / (1 + 0.01 × Step) each step. From 10 m/s
        // that takes about 0.02 in ten steps, so a measured change of -0.22 becomes the -0.2 due
        // to coasting.
        float drag = before * (1f - MathF.Pow(1f / (1f + 0.01f * Step), 10f)); // the body's own linear drag
        Assert.Equal(change, body.velocity.Z - before + drag, 2);
    }

    /// <summary>
    /// The two halves show the rule: 2.5 goes down to 2 and 3.5 goes up to 4, each to the even
    /// neighbour.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(2.4f, 2f)]
    [InlineData(2.6f, 3f)]
    public void Speed_is_rounded_half_to_even(float shown, float expected)
    {
        var bike = BikeRig.Bike(Vector3.Zero, new BikeRig.Options { wheels = false, gravity = false, configure = b => b._speedUnit = SpeedUnit.KPH });
        Steps(1);
        var body = bike.GetComponent<Rigidbody>()!;
        // A body speed whose display speed is exactly the wanted value in float arithmetic.
        float v = shown / 3.6f;
        // Dividing by 3.6 and multiplying back can miss the wanted value by a rounding error, and
        // a value just above 2.5 would round to 3. The loop moves v one representable float at a
        // time until the product matches exactly, giving up after 64 tries.
        for (int i = 0; i < 64 && new Vector3(0f, 0f, v).Length() * 3.6f != shown; i++)
            v = new Vector3(0f, 0f, v).Length() * 3.6f < shown ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
        body.velocity = new Vector3(0f, 0f, v);

        Assert.Equal(expected, bike.CalculateSpeed());
        // The unrounded speed stays available beside the rounded result that CalculateSpeed
        // returns.
        Assert.Equal(shown, bike.ExactSpeed);
    }

    [Fact]
    public void Engine_volume_stays_within_its_range_and_settles_at_a_fifth_with_the_throttle_closed()
    {
        var bike = BikeRig.Bike(Vector3.Zero, new BikeRig.Options { gravity = false });
        var source = BikeRig.Child(bike.transform, "Engine", Vector3.Zero).AddComponent<AudioSource>();
        source.volume = 0f;
        source.pitch = 1f;
        bike.engineAudioSource = source;
        Steps(1);
        // The setup step may already have moved the sound, so volume and pitch go back to known
        // values before the first measured call.
        source.volume = 0f;
        source.pitch = 1f;

        bike.currentSpeed = 50f; // gear 1: pitch heads for 50 / 25 + 1 = 3
        bike.EngineSound();
        Assert.Equal(0.1f, source.volume, 4);
        Assert.Equal(1.05f, source.pitch, 4);

        bike.motorInput = 1f;
        // At 0.05 a call, the remaining way from 1.05 to 3 takes 39 calls, so 40 are enough to
        // arrive.
        for (int i = 0; i < 40; i++)
        {
            bike.EngineSound();
            Assert.InRange(source.volume, 0.1f, 0.6f);
        }
        Assert.Equal(0.6f, source.volume, 4);
        Assert.Equal(3f, source.pitch, 4);

        bike.motorInput = 0f;
        for (int i = 0; i < 40; i++) bike.EngineSound();
        Assert.Equal(0.2f, source.volume, 4);
    }

    [Fact]
    public void Brake_lights_show_while_the_brake_is_held_and_go_out_when_the_bike_stops_working()
    {
        BikeRig.Ground();
        var lights = new GameObject("Brake Lights");
        // The lights are assigned before the first step, so setup is already able to switch them
        // off; parenting them afterwards only makes them move with the bike.
        var bike = BikeRig.Bike(new Vector3(0f, 0.05f, 0f), new BikeRig.Options { configure = b => b.brakelightGroup = lights });
        lights.transform.SetParent(bike.transform, false);
        Steps(1);
        Assert.False(lights.activeSelf);
        bike.controllable = true;
        var body = bike.GetComponent<Rigidbody>()!;

        (float speed, float brake, bool on)[] cases = [(10f, 1f, true), (10f, 0f, false), (10f, 0.2f, true), (0f, 0.5f, true), (0f, 0f, false)];
        // A brake of 0.2 is enough to light them, and they light at a standstill too, where the
        // same input selects reverse.
        foreach (var (speed, brake, on) in cases)
        {
            body.velocity = bike.transform.forward * speed;
            bike.brakeInput = brake;
            Steps(1);
            Assert.True(on == lights.activeSelf, $"at {speed} m/s with brake {brake}");
        }

        bike.brakeInput = 1f;
        Steps(1);
        Assert.True(lights.activeSelf);
        // No step runs between disabling the bike and the check, so the lights must go out as part
        // of being disabled.
        bike.enabled = false;
        Assert.False(lights.activeSelf);
    }

    [Fact]
    public void Setup_tunes_body_and_wheels_and_lets_only_a_race_session_hold_the_bike_back()
    {
        var bike = BikeRig.Bike(Vector3.Zero, new BikeRig.Options { gravity = false, configure = b => b.controllable = true });
        Steps(1);
        var body = bike.GetComponent<Rigidbody>()!;
        Assert.True(bike.controllable, "without a race session the bike stays controllable");
        // Physics may not roll the body, so the visible lean has to come from turning the chassis
        // instead.
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, body.constraints);
        Assert.Equal(0.01f, body.drag);
        Assert.Equal(0f, body.angularDrag);
        Assert.Equal(2f, body.maxAngularVelocity);
        foreach (var wheel in new[] { bike.frontWheelCollider!, bike.rearWheelCollider! })
        {
            Assert.Equal(150f, wheel.mass);
            Assert.Equal(60000f, wheel.suspensionSpring.spring);
            Assert.Equal(4500f, wheel.suspensionSpring.damper);
            Assert.Equal(0.5f, wheel.suspensionSpring.targetPosition);
            Assert.Equal(1f, wheel.wheelDampingRate);
        }
        Assert.Equal(150f, bike.topspeedCache);
        // The nitro limit is derived in setup as top speed plus 20, here 150 + 20.
        Assert.Equal(170f, bike.nitroTopSpeed);

        // The session is registered before the second bike's first step. Both bikes ask to be
        // controllable, so the session is the difference that holds this one back.
        RaceManager.instance = new GameObject("Race").AddComponent<RaceManager>();
        var held = BikeRig.Bike(new Vector3(5f, 0f, 0f), new BikeRig.Options { gravity = false, configure = b => b.controllable = true });
        Steps(1);
        Assert.False(held.controllable);
    }

    /// <summary>A rider that sets the bike's top speed on its first frame, as the computer rider's difficulty does.</summary>
    sealed class TopSpeedSetter : MonoBehaviour
    {
        /// <summary>
        /// Runs as a Start method so that it competes for order with the controller's own setup.
        /// </summary>
        public override void Start() => GetComponent<Motorbike_Controller>()!.topSpeed = 120f;
    }

    [Fact]
    public void A_rider_placed_before_the_bike_sets_the_top_speed_its_gears_are_built_from()
    {
        var template = GameObject.CreateTemplate("Ridden");
        template.AddComponent<Rigidbody>().useGravity = false;
        // Order matters here: the setter is added ahead of the controller, so its Start changes
        // the top speed before the controller derives its tables from it. Swapped, the gears would
        // come from the default top speed.
        template.AddComponent<TopSpeedSetter>();
        template.AddComponent<Motorbike_Controller>();
        var bike = Object.Instantiate(template).GetComponent<Motorbike_Controller>()!;
        Steps(1);
        Assert.Equal(120f, bike.topspeedCache);
        // Both derived values follow the new speed: 120 + 60 for the last gear and 120 + 20 for
        // nitro.
        Assert.Equal(180f, bike.gearSpeeds[^1]);
        Assert.Equal(140f, bike.nitroTopSpeed);
    }
}

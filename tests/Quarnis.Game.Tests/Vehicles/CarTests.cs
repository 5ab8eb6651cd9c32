/*
 * Builds a complete car out of bare components and checks its driving rules by running the physics
 * and reading the car's public state. CarRig assembles the car and, where needed, a race session,
 * and CarTests inherits the stepping helpers from VehicleTest. A test runs at least one step
 * before it sets inputs, because tables and assists are only ready after setup. The race session
 * has to exist before the car's first step. Where one method is under test, it is called directly
 * with the speed or throttle written in by hand.
 */
namespace Quarnis.Game.Tests;

/// <summary>A small 1000 kg car on four 0.33 m wheels with <see cref="Wheels"/>, for the car's rule tests.</summary>
public static class CarRig
{
    /// <summary>
    /// The configure callback runs last, when the wheel, sound and lamp references are filled in,
    /// and before the caller's first step. Settings that setup reads, such as the propulsion,
    /// therefore belong in the callback and not after Steps.
    /// </summary>
    public static Car_Controller Car(Vector3 at, Action<Car_Controller>? configure = null, bool gravity = true)
    {
        var root = new GameObject("Car");
        root.transform.position = at;
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1000f;
        body.useGravity = gravity;
        var box = BikeRig.Child(root.transform, "Shape", Vector3.Zero).AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.8f, 0f);
        box.size = new Vector3(1.7f, 0.9f, 4f);
        var car = root.AddComponent<Car_Controller>();
        car.centerOfMass = new Vector3(0f, 0.4f, 0f);
        car.FL_WheelCollider = Wheel(root.transform, "FL", -0.75f, 1.3f);
        car.FR_WheelCollider = Wheel(root.transform, "FR", 0.75f, 1.3f);
        car.RL_WheelCollider = Wheel(root.transform, "RL", -0.75f, -1.3f);
        car.RR_WheelCollider = Wheel(root.transform, "RR", 0.75f, -1.3f);
        car.FL_Wheel = BikeRig.Child(root.transform, "FL Visual", new Vector3(-0.75f, 0.33f, 1.3f)).transform;
        car.FR_Wheel = BikeRig.Child(root.transform, "FR Visual", new Vector3(0.75f, 0.33f, 1.3f)).transform;
        car.RL_Wheel = BikeRig.Child(root.transform, "RL Visual", new Vector3(-0.75f, 0.33f, -1.3f)).transform;
        car.RR_Wheel = BikeRig.Child(root.transform, "RR Visual", new Vector3(0.75f, 0.33f, -1.3f)).transform;
        car.engineAudioSource = BikeRig.Child(root.transform, "Engine", Vector3.Zero).AddComponent<AudioSource>();
        car.engineSound = new AudioClip("engine", new float[64], 1, 44100);
        car.steeringWheel = BikeRig.Child(root.transform, "Steering Wheel", new Vector3(-0.4f, 1f, 0.5f)).transform;
        car.brakelightGroup = BikeRig.Child(root.transform, "Brake Lights", Vector3.Zero);
        configure?.Invoke(car);
        return car;
    }

    /// <summary>
    /// The collider hangs at 0.43 m, 0.1 m above the matching visual at 0.33 m. That gap is half of
    /// the 0.2 m suspension travel, so radius, travel and both heights should be changed together.
    /// </summary>
    static WheelCollider Wheel(Transform root, string name, float x, float z)
    {
        var go = BikeRig.Child(root, name + " Wheel", new Vector3(x, 0.43f, z));
        var w = go.AddComponent<WheelCollider>();
        w.radius = 0.33f;
        w.suspensionDistance = 0.2f;
        go.AddComponent<AudioSource>().playOnAwake = false;
        go.AddComponent<Wheels>();
        return w;
    }

    /// <summary>A race session of this type, with nothing to spawn.</summary>
    public static RaceManager Race(RaceType type)
    {
        // The manager is never handed to the car, and the axle test even drops the return value,
        // so the car has to find the session by itself.
        var rm = new GameObject("Race Manager").AddComponent<RaceManager>();
        rm._raceType = type;
        return rm;
    }
}

public class CarTests : VehicleTest
{
    /// <summary>
    /// Puts the four torques into one tuple so that a single assertion covers both axles, including
    /// the pair that must stay at zero.
    /// </summary>
    static (float fl, float fr, float rl, float rr) Motor(Car_Controller car) =>
        (car.FL_WheelCollider!.motorTorque, car.FR_WheelCollider!.motorTorque, car.RL_WheelCollider!.motorTorque, car.RR_WheelCollider!.motorTorque);

    /// <summary>
    /// A null race means no session at all. The FWD drift row is the one where the expected axle
    /// differs from the configured one; the RWD drift row shows that the rear stays driven when
    /// nothing has to change.
    /// </summary>
    public static TheoryData<Propulsion, RaceType?, bool, string> Axles => new()
    {
        { Propulsion.RWD, null, false, "rear" },
        { Propulsion.FWD, null, false, "front" },
        { Propulsion.RWD, RaceType.Circuit, false, "rear" },
        { Propulsion.FWD, RaceType.Circuit, false, "front" },
        { Propulsion.FWD, RaceType.Drift, true, "rear" },
        { Propulsion.RWD, RaceType.Drift, true, "rear" },
    };

    [Theory]
    [MemberData(nameof(Axles))]
    public void Throttle_drives_the_configured_axle_and_a_drift_race_always_the_rear_without_assists(Propulsion propulsion, RaceType? race, bool drift, string driven)
    {
        if (race is { } type) CarRig.Race(type);
        BikeRig.Ground();
        var car = CarRig.Car(new Vector3(0f, 0.05f, 0f), c => c._propulsion = propulsion);
        // Setup has to be over before control and throttle are given, so the single step further
        // down is the first one with the throttle open.
        Steps(2);
        car.controllable = true;
        car.motorInput = 1f;
        Steps(1);
        var (fl, fr, rl, rr) = Motor(car);
        // Full throttle puts 800 on each driven wheel and exactly zero on the other two.
        if (driven == "rear") Assert.Equal((0f, 0f, 800f, 800f), (fl, fr, rl, rr));
        else Assert.Equal((800f, 800f, 0f, 0f), (fl, fr, rl, rr));
        Assert.Equal(drift ? 0f : 0.8f, car.steerHelper);
        Assert.Equal(drift ? 0f : 0.5f, car.traction);
        // The driven pair's sideways grip carries the traction; the other pair keeps its own.
        var drivenWheel = driven == "rear" ? car.RL_WheelCollider! : car.FL_WheelCollider!;
        var freeWheel = driven == "rear" ? car.FL_WheelCollider! : car.RL_WheelCollider!;
        // With the normal traction of 0.5 the driven pair gets a stiffness of 1.5. In a drift race
        // traction is 0, so it gets 1, the same as the free pair.
        Assert.Equal(car.traction + 1f, drivenWheel.sidewaysFriction.stiffness);
        Assert.Equal(1f, freeWheel.sidewaysFriction.stiffness);
        // The message is expected only when the drift race really overrode the configured axle, so
        // a rear-driven car must not log it.
        Assert.Equal(drift && propulsion == Propulsion.FWD, log.Contains(Car_Controller.DriftPropulsionLog));
    }

    [Fact]
    public void Gears_shift_up_to_the_top_gear_and_never_past_it()
    {
        var car = CarRig.Car(Vector3.Zero, gravity: false);
        Steps(1);
        // Index 0 holds zero, so the usable gears are 1 to 5, and the last entry lies far above
        // the even spacing of 25.
        Assert.Equal([0f, 25f, 50f, 75f, 100f, 210f], car.gearSpeeds);
        var fl = car.FL_WheelCollider!;
        // With no ground and no gravity the torque alone spins the wheel, which gives the positive
        // rpm checked before the shifting starts.
        fl.motorTorque = 50f;
        Steps(2);
        Assert.True(fl.rpm > 0f);
        (float speed, int gear)[] script = [(25f, 2), (50f, 3), (75f, 4), (100f, 5), (250f, 5), (900f, 5), (99f, 4), (10f, 3)];
        // Starting in gear 1, 25 reaches gearSpeeds[1] and selects 2. At 250 and 900 gear 5 holds,
        // although both exceed the 210 entry. Then 99 is below gearSpeeds[4] = 100 and drops to 4,
        // and 10 drops just one more, to 3.
        foreach (var (speed, gear) in script)
        {
            car.currentSpeed = speed;
            car.ShiftGears();
            Assert.True(gear == car.currentGear, $"at {speed}: gear {car.currentGear}, expected {gear}");
            Assert.InRange(car.currentGear, 1, car.gearSpeeds.Length - 1);
        }
        // However long it runs flat out past the table, the engine note reads a gear that exists.
        car.currentSpeed = 1000f;
        for (int i = 0; i < 20; i++) car.ShiftGears();
        Assert.Equal(5, car.currentGear);
    }

    [Fact]
    public void Engine_volume_stays_within_zero_and_one_whatever_the_throttle()
    {
        var car = CarRig.Car(Vector3.Zero, gravity: false);
        Steps(1);
        var engine = car.engineAudioSource!;
        Assert.True(engine.isPlaying, "the car's engine plays from its first frame");
        // Throttle 5 is outside the normal input range on purpose: the volume has to stay bounded
        // even if the input does not.
        foreach (float throttle in new[] { 1f, -1f, 5f, 0f })
        {
            car.motorInput = throttle;
            for (int i = 0; i < 60; i++)
            {
                car.EngineSound();
                Assert.InRange(engine.volume, 0f, 1f);
            }
        }
        car.motorInput = 1f;
        for (int i = 0; i < 60; i++) car.EngineSound();
        Assert.Equal(1f, engine.volume);
        car.motorInput = 0f;
        for (int i = 0; i < 60; i++) car.EngineSound();
        // Sixty calls are enough to settle. A closed throttle idles at 0.75, not at silence, and
        // is compared to three places.
        Assert.Equal(0.75f, engine.volume, 3);
    }

    [Fact]
    public void The_steering_wheel_turns_by_the_physics_steps_however_long_the_frames()
    {
        var car = CarRig.Car(Vector3.Zero, gravity: false);
        Steps(1);
        car.controllable = true;
        car.steerInput = 1f;
        // Two 0.1 s frames hold ten 1/50 s physics steps; each eases the wheel a tenth of the
        // way (5 × the step) towards twice the front wheels' 30°. Eased by the frame's time it
        // would go half the way each step and sit at the target.
        runtime.RunFrames(2, 0.1f);
        Assert.Equal(30f, car.FL_WheelCollider!.steerAngle);
        // Taking the car's own rotation out leaves the turn of the steering wheel relative to the
        // body.
        var local = Quaternion.Inverse(car.transform.rotation) * car.steeringWheel!.rotation;
        // Euler angles come back as 0° to 360°, so a turn of -39° reads as 321° and is brought
        // back below zero before the comparison.
        float z = local.eulerAngles.Z > 180f ? local.eulerAngles.Z - 360f : local.eulerAngles.Z;
        // Each step leaves 0.9 of the remaining way. After ten steps 0.9^10 ≈ 0.349 is left, so
        // the wheel stands at about -60 × 0.651 = -39°.
        float expected = -60f * (1f - MathF.Pow(0.9f, 10));
        Assert.InRange(z, expected - 2f, expected + 2f);
    }

    [Fact]
    public void Handbrake_locks_the_rear_pair_and_overrides_the_brake_which_alone_lights_the_lamps_past_0_3()
    {
        BikeRig.Ground();
        var car = CarRig.Car(new Vector3(0f, 0.05f, 0f));
        Steps(10);
        car.controllable = true;
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 10f);
        Steps(2);
        (float brake, float hand, float fl, float rl, bool lights)[] cases =
        [
            (1f, 0.5f, 0f, 3000f, true),
            (1f, 0f, 0f, 0f, true),
            (0.3f, 0f, 0f, 0f, false),
            (0.31f, 0f, 0f, 0f, true),
            (0f, 1f, 0f, 6000f, false),
        ];
        // The handbrake gives 6000 times its input, so 0.5 yields 3000 even with the foot brake
        // fully pressed. The front wheel stays at zero in all five rows.
        foreach (var (brake, hand, fl, rl, lights) in cases)
        {
            car.brakeInput = brake;
            car.handbrakeInput = hand;
            // Braking in the previous case has slowed the car, so each case starts again from 10
            // m/s.
            car.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 10f);
            Steps(2);
            // The row's rear value counts only while the handbrake is pulled. Otherwise the foot
            // brake sets 2000 times its input, for example 620 at 0.31.
            float rlExpected = hand > 0f ? rl : 2000f * brake;
            Assert.Equal(fl, car.FL_WheelCollider!.brakeTorque);
            Assert.Equal(rlExpected, car.RL_WheelCollider!.brakeTorque, 3);
            Assert.Equal(rlExpected, car.RR_WheelCollider!.brakeTorque, 3);
            // The lamp threshold is strict: 0.3 stays dark and 0.31 lights. A full handbrake
            // without the foot brake leaves the lamps off.
            Assert.Equal(lights, car.brakelightGroup!.activeSelf);
        }
    }

    [Fact]
    public void A_car_ghost_rides_the_recorded_lap_switched_off_with_its_wheels_turning()
    {
        var rm = CarRig.Race(RaceType.TimeTrial);
        rm.enableGhostVehicle = true;
        BikeRig.Ground();
        var car = CarRig.Car(new Vector3(0f, 0.05f, 0f));
        var recorder = car.gameObject.AddComponent<GhostVehicle>();
        recorder.keepOnDisk = false;
        Steps(20);
        car.controllable = true;
        car.motorInput = 1f;
        recorder.record = true;
        // At 1/50 s a step, 150 steps make the 3 s that are reported as the lap time.
        Steps(150);
        recorder.LapCompleted(3f);
        // Completing the lap is what creates the ghost, so it can be read from the manager only
        // after that call.
        var ghost = rm.activeGhostCar!;
        Steps(1);
        var ghostCar = ghost.GetComponent<Car_Controller>()!;
        var frames = ghost.GetComponent<GhostVehicle>()!;
        Assert.False(ghostCar.enabled);
        Assert.Null(ghostCar.brakelightGroup);
        // A kinematic body is not moved by forces, so the recorded frames alone decide where the
        // ghost is.
        Assert.True(ghost.GetComponent<Rigidbody>()!.isKinematic);

        var before = ghostCar.RL_Wheel!.rotation;
        Steps(60);
        Assert.Equal(frames.vehicleState[frames.CurrentFrame].Position, ghost.transform.position);
        Assert.True(ghost.transform.position.Z > 1f, "the ghost did not move along the lap");
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.999 asks for a turn of roughly 5° or more.
        Assert.True(Quaternion.Dot(before, ghostCar.RL_Wheel.rotation) < 0.999f, "the ghost's wheels stood still");
        // The car it was recorded from drives on by itself.
        Assert.True(car.enabled && car.transform.position.Z > ghost.transform.position.Z);
    }
}

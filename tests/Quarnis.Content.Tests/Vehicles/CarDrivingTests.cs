/*
 * Drives cars instantiated from the content templates with small input scripts and checks how they
 * behave under physics. Each test loads the circuit, wraps an instance in TestCar and hands it a
 * script, which ScriptedDriver calls from FixedUpdate. The test then ticks the runtime by Dt and
 * samples the car after each tick, keeping the extremes. Script and sampling loop share state only
 * through captured locals such as caughtAt and tapped. The measurements are printed before the
 * assertions, so a failing run still shows its numbers.
 */
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

/// <summary>Drives a car from a script: every physics step it hands the car and the time since it started to <see cref="drive"/>.</summary>
public sealed class ScriptedDriver : MonoBehaviour
{
    /// <summary>
    /// While this is null the driver does nothing and its clock does not start, so a script's time
    /// zero is its first physics step, not the moment the car was spawned.
    /// </summary>
    public Action<Car_Controller, float>? drive;
    /// <summary>
    /// A negative value means the clock has not started; FixedUpdate replaces it once with the
    /// current fixed time.
    /// </summary>
    float started = -1f;
    Car_Controller? car;

    public override void Start() => car = GetComponent<Car_Controller>();

    public override void FixedUpdate()
    {
        if (car == null || drive == null) return;
        if (started < 0f) started = Time.fixedTime;
        drive(car, Time.fixedTime - started);
    }
}

/// <summary>
/// The content's cars driven on the test circuit by scripts, as a player on the keyboard would:
/// flat out down the straight, a handbrake turn caught with counter-steer on the open pad, and
/// a minute of wild steering, handbrake and brake on flat ground.
/// </summary>
public class CarDrivingTests(ITestOutputHelper output) : BikeTest
{
    const float Dt = 1f / 60f;

    sealed class TestCar
    {
        public readonly GameObject go;
        public readonly Car_Controller car;
        public readonly Rigidbody body;
        public readonly ScriptedDriver driver;

        /// <summary>
        /// The template's own drivers are switched off, as they could write to the same inputs as
        /// the script. A template may lack either of them, but the car controller and the rigidbody
        /// must be there.
        /// </summary>
        public TestCar(GameObject template, Vector3 at, Quaternion facing)
        {
            go = Object.Instantiate(template, at, facing);
            car = go.GetComponent<Car_Controller>()!;
            body = go.GetComponent<Rigidbody>()!;
            var player = go.GetComponent<PlayerControl>();
            if (player != null) player.enabled = false;
            var ai = go.GetComponent<OpponentControl>();
            if (ai != null) ai.enabled = false;
            driver = go.AddComponent<ScriptedDriver>();
            car.controllable = true;
        }

        public Vector3 position => go.transform.position;
        /// <summary>
        /// Metres per second times 2.237 gives mph, so 26.8 m/s reads as about 60. The whole
        /// velocity counts, vertical and sideways parts included.
        /// </summary>
        public float mph => body.velocity.Length() * 2.237f;
        /// <summary>Degrees of roll: the car's right axis out of the level.</summary>
        public float roll => MathF.Asin(Math.Clamp(go.transform.right.Y, -1f, 1f)) * 180f / MathF.PI;
        /// <summary>
        /// The angle between the car's up axis and the world's takes in pitch as well as roll and
        /// has no sign, so callers need no absolute value.
        /// </summary>
        public float tilt => Vector3.Angle(go.transform.up, Vector3.up);
        public void Drive(Action<Car_Controller, float> script) => driver.drive = script;
    }

    /// <summary>
    /// The theories receive names, and Design looks the design up again; a name missing from
    /// CarTemplates.All makes First throw.
    /// </summary>
    public static TheoryData<string> Cars => new() { CarTemplates.Drift.name, CarTemplates.Hatch.name };

    static CarDesign Design(string name) => CarTemplates.All.First(s => s.name == name);

    [Theory]
    [MemberData(nameof(Cars))]
    public void Flat_out_it_reaches_top_speed_in_top_gear_and_holds_its_line(string name)
    {
        TestCircuit.Load();
        var c = new TestCar(CarTemplates.Player(Design(name)), TestCircuit.Start, Quaternion.Identity);
        c.Drive((car, _) => car.motorInput = 1f);
        // These two frames come before topSpeed is read and are not part of t, though the script
        // is already on the throttle: the timings leave out about 0.03 s.
        Frames(2);
        float top = c.car.topSpeed;
        // A time of -1 stands for "not reached" and falls outside the asserted ranges, so a car
        // that never gets there fails without a separate check.
        float to60 = -1f, reached = -1f, maxRoll = 0f, maxSide = 0f, maxTilt = 0f;
        int highestGear = 0;
        float t = 0f;
        for (; c.position.Z < TestCircuit.Straight / 2f - 5f && t < 60f; t += Dt)
        {
            runtime.Tick(Dt);
            if (to60 < 0f && c.mph >= 60f) to60 = t;
            if (reached < 0f && c.mph >= top * 0.95f) reached = t;
            highestGear = Math.Max(highestGear, c.car.currentGear);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(c.roll));
            maxTilt = MathF.Max(maxTilt, c.tilt);
            // World X serves as the distance off the line because the car sets off facing along Z.
            // The script never steers, so any drift is the car's own.
            maxSide = MathF.Max(maxSide, MathF.Abs(c.position.X));
        }
        output.WriteLine($"{name}: 0-60 mph {to60:F1} s, 95 % of {top} mph after {reached:F1} s, top {c.mph:F1} mph in gear {highestGear}; roll ≤ {maxRoll:F2}°, tilt ≤ {maxTilt:F2}°, {maxSide:F2} m off line");

        Assert.InRange(to60, 2f, 8f);
        Assert.InRange(reached, 5f, 30f);
        // Gears count from zero here: a car with five gears must get to 4.
        Assert.Equal(c.car.numberOfGears - 1, highestGear);
        Assert.True(maxRoll < 2f && maxTilt < 3f, $"rolled {maxRoll}°, tilted {maxTilt}°");
        Assert.True(maxSide < 0.5f, $"wandered {maxSide} m off the line");
    }

    [Fact]
    public void A_handbrake_turn_slides_for_seconds_and_counter_steer_catches_it()
    {
        TestCircuit.Load();
        // The car starts 120 m back on the pad, facing +Z, which leaves room for the straight
        // run-up before the turn.
        var c = new TestCar(CarTemplates.Player(CarTemplates.Drift), TestCircuit.Pad + new Vector3(0f, 0.05f, -120f), Quaternion.Identity);
        Frames(1);
        // As in a drift race: no steering assist, no extra traction.
        c.car.steerHelper = 0f;
        c.car.traction = 0f;
        // Kick is the length of the run-up in seconds and Target the slip angle in degrees that
        // the script tries to hold.
        const float Kick = 5f;
        const float Target = 30f;
        float caughtAt = -1f;
        // The script has four phases on its own clock: full throttle to 5 s, handbrake and left
        // lock to 5.6 s, holding the slide to 11 s, then straightening. The last phase overwrites
        // the throttle and steering that the holding phase has just set.
        c.Drive((car, t) =>
        {
            if (t < Kick)
            {
                car.motorInput = 1f;
                car.steerInput = 0f;
                return;
            }
            if (t < Kick + 0.6f)
            {
                // Turn in and pull the handbrake: the rear steps out.
                car.steerInput = -1f;
                car.handbrakeInput = 1f;
                car.motorInput = 0.6f;
                return;
            }
            car.handbrakeInput = 0f;
            car.motorInput = 1f;
            // Hold the slide with counter-steer and throttle, as a player taps the keys.
            float slip = car.SlipAngle;
            // Steering is 0.3 at the target slip, plus 0.04 for each degree beyond it, less 0.4
            // times the yaw rate as damping. With no yaw, 40° of slip gives 0.7 and 20° gives
            // -0.1. Yaw is negative in this left turn, so a tail still swinging round adds
            // counter-steer: 40° at -0.5 rad/s gives 0.9.
            car.steerInput = Math.Clamp(0.3f + (slip - Target) * 0.04f - car.GetComponent<Rigidbody>()!.angularVelocity.Y * 0.4f, -1f, 1f);
            if (t > Kick + 6f)
            {
                // Then straighten up: steer into the slide until it is caught.
                car.motorInput = 0.3f;
                // The steering follows the sign of the slip, so it also corrects a swing to the
                // other side; it is 0.4 at 5° and reaches full lock at 12.5°.
                car.steerInput = Math.Clamp(slip * 0.08f, -1f, 1f);
                if (caughtAt < 0f && MathF.Abs(slip) < 5f) caughtAt = t;
            }
        });
        float sliding = 0f, longest = 0f, maxSlip = 0f, maxRoll = 0f, minSpeed = float.MaxValue;
        for (float t = 0f; t < Kick + 10f; t += Dt)
        {
            runtime.Tick(Dt);
            float slip = MathF.Abs(c.car.SlipAngle);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(c.roll));
            // Roll is judged over the whole run, slip only from the kick onwards.
            if (t < Kick) continue;
            maxSlip = MathF.Max(maxSlip, slip);
            // The timer falls back to zero whenever slip drops to 10° or less, so longest is one
            // unbroken slide and not a sum of short ones. The window is six seconds long, of which
            // more than four must be a single slide.
            if (t < Kick + 6f && slip > 10f) { sliding += Dt; longest = MathF.Max(longest, sliding); }
            else sliding = 0f;
            if (t > Kick + 1f && t < Kick + 6f) minSpeed = MathF.Min(minSpeed, c.mph);
        }
        output.WriteLine($"slide over 10°: {longest:F1} s in one go, slip up to {maxSlip:F0}°, ≥ {minSpeed:F0} mph while sliding; caught {caughtAt - Kick - 6f:F1} s after straightening; roll ≤ {maxRoll:F1}°");
        Assert.True(longest > 4f, $"slid {longest} s");
        Assert.True(minSpeed > 15f, $"the slide dropped to {minSpeed} mph");
        Assert.True(caughtAt > 0f, "counter-steer never caught the slide");
        Assert.True(maxRoll < 10f, $"rolled {maxRoll}°");
    }

    [Fact]
    public void At_speed_a_tap_of_full_steering_turns_the_drift_car_without_spinning_it()
    {
        TestCircuit.Load();
        var c = new TestCar(CarTemplates.Player(CarTemplates.Drift), TestCircuit.Start, Quaternion.Identity);
        // TestCar has disabled this component, but its steering share can still be asked for,
        // which lets the script limit a key press as the player's driver would.
        var keys = c.go.GetComponent<PlayerControl>()!;
        Frames(1);
        // As in a drift race, where nothing helps it hold on.
        c.car.steerHelper = 0f;
        c.car.traction = 0f;
        float tapped = -1f;
        c.Drive((car, t) =>
        {
            car.motorInput = 1f;
            // The time is latched once, so the car gets a single tap of 0.4 s even if its speed
            // later crosses 90 again.
            if (tapped < 0f && car.currentSpeed >= 90f) tapped = t;
            // The keyboard's full left, through the player's driver's share of the range.
            float key = tapped >= 0f && t - tapped < 0.4f ? -1f : 0f;
            car.steerInput = key * keys.CarSteerShare(car, key);
        });
        // NaN marks the heading as not yet taken, since zero is a valid heading.
        float maxSlip = 0f, heading0 = float.NaN, turned = 0f;
        for (float t = 0f; t < 30f; t += Dt)
        {
            runtime.Tick(Dt);
            if (tapped < 0f) continue;
            if (float.IsNaN(heading0)) heading0 = c.go.transform.eulerAngles.Y;
            maxSlip = MathF.Max(maxSlip, MathF.Abs(c.car.SlipAngle));
            // DeltaAngle goes the short way round: from 0° to 355° is a turn of 5°, not 355°.
            turned = MathF.Max(turned, MathF.Abs(Mathf.DeltaAngle(heading0, c.go.transform.eulerAngles.Y)));
            // Sampling stops 20 m before the end of the straight. The continue above means this
            // line is reached only after the tap has begun.
            if (c.position.Z > TestCircuit.Straight / 2f - 20f || t > 20f) break;
        }
        output.WriteLine($"tap at 90 mph: slip ≤ {maxSlip:F1}°, heading moved {turned:F1}°");
        Assert.True(tapped >= 0f, "never reached 90 mph");
        // The lower bound proves the tap steered the car at all; without it a car that ignored the
        // key would pass.
        Assert.InRange(turned, 1f, 15f);
        Assert.True(maxSlip < 6f, $"slid {maxSlip}°");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_minute_of_wild_driving_on_flat_ground_never_rolls_it(string name)
    {
        TestCircuit.Load();
        var c = new TestCar(CarTemplates.Player(Design(name)), TestCircuit.Pad + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        // The fixed seed gives the same sequence of random choices on each run.
        var random = new System.Random(7);
        float next = 0f, steer = 0f, hand = 0f, brake = 0f;
        c.Drive((car, t) =>
        {
            // Each set of inputs is held for 0.3 to 1.3 s. Steering is full left, straight or full
            // right; the handbrake comes up one time in four and the brake one time in six,
            // independently of each other.
            if (t >= next)
            {
                next = t + 0.3f + (float)random.NextDouble();
                steer = random.Next(3) - 1;
                hand = random.Next(4) == 0 ? 1f : 0f;
                brake = random.Next(6) == 0 ? 1f : 0f;
            }
            // The throttle is released while the foot brake is on, but stays down with the
            // handbrake, which provokes slides.
            car.motorInput = brake > 0f ? 0f : 1f;
            car.brakeInput = brake;
            car.steerInput = steer;
            car.handbrakeInput = hand;
        });
        float maxTilt = 0f, fastest = 0f;
        for (float t = 0f; t < 60f; t += Dt)
        {
            runtime.Tick(Dt);
            maxTilt = MathF.Max(maxTilt, c.tilt);
            fastest = MathF.Max(fastest, c.mph);
        }
        output.WriteLine($"{name}: tilt ≤ {maxTilt:F1}°, up to {fastest:F0} mph");
        Assert.True(maxTilt < 20f, $"tilted {maxTilt}°");
    }
}

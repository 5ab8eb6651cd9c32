/*
 * Checks how the motorbike leans, steers, boosts, slipstreams, sounds its crashes and animates its
 * rider. Most tests use a floating bike without wheels, gravity, downforce or boost, so that the
 * force under test stands out. They run one setup step, write the inputs and state by hand, then
 * take a step or call FixedUpdate directly. Crash sounds are observed through ClipRecorder, which
 * stands in for the sound manager, while race state and other racers are plain objects placed in
 * the scene.
 */
namespace Quarnis.Game.Tests;

/// <summary>The sound manager, remembering the one-shot clips it was asked to play.</summary>
public sealed class ClipRecorder : SoundManager
{
    /// <summary>
    /// Holds the requests in the order they arrive; the crash tests also use its count to know when
    /// the hit has happened.
    /// </summary>
    public readonly List<(AudioClip clip, Vector3 position, float volume, float minDistance)> clips = new();

    /// <summary>
    /// Does not call the base method, so it records the request without playing it. A null clip is
    /// dropped and does not add to the count.
    /// </summary>
    public override void PlayClip(AudioClip? clip, Vector3 position, float volume, float minDistance)
    {
        if (clip != null) clips.Add((clip, position, volume, minDistance));
    }
}

public class HandlingTests : VehicleTest
{
    /// <summary>
    /// The ai flag defaults to true; a bike built with it false takes its lean limit from its
    /// speed, so tests that need a fixed limit keep the default.
    /// </summary>
    static Motorbike_Controller Floating(bool chassis = false, bool ai = true, Action<Motorbike_Controller>? configure = null) =>
        BikeRig.Bike(Vector3.Zero, new BikeRig.Options { wheels = false, gravity = false, downforce = 0f, boost = 0f, chassis = chassis, ai = ai, configure = configure });

    /// <summary>
    /// The yaw rate is the same in both rows and just the rolling direction changes, so the sign of
    /// the lean must come from the velocity. One step covers 0.05 of the 30°, which is 1.5°.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-5f, -1f)]
    public void The_chassis_leans_into_the_turn_and_the_other_way_rolling_backwards(float forward, float sign)
    {
        var bike = Floating(chassis: true);
        Steps(1);
        var body = bike.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(0f, 0f, forward);
        body.angularVelocity = new Vector3(0f, 0.5f, 0f); // yawing right
        bike.FixedUpdate();
        // Rolling forward a right turn leans it right (negative roll): 2.5 × 0.02 of the way to -30°.
        Assert.Equal(-1.5f * sign, bike.lean, 2);
        // The lean is shown by turning the chassis, and targetAngle must be the very rotation it
        // was given.
        Assert.Equal(bike.targetAngle, bike.chassis!.transform.localRotation);
        Assert.True(bike.targetAngle.Z * sign < 0f);
    }

    [Fact]
    public void The_lean_is_held_to_its_limit_which_the_players_bike_takes_from_its_speed()
    {
        var ai = Floating(chassis: true);
        // Ten metres to the side keeps the two bikes from touching.
        var player = Floating(chassis: true, ai: false, configure: b => b.transform.position = new Vector3(10f, 0f, 0f));
        Steps(1);
        foreach (var b in new[] { ai, player })
        {
            b.controllable = true;
            b.currentSpeed = 40f;
            // A start far outside both limits means that easing for one step cannot bring it back,
            // so the result is the limit itself.
            b.lean = -200f;
            b.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 5f);
            b.FixedUpdate();
        }
        Assert.Equal(-40f, ai.lean, 3);
        Assert.Equal(10f, player.maxLeanAngle); // 40 × 0.25
        Assert.Equal(-10f, player.lean, 3);
    }

    [Fact]
    public void The_steering_assist_turns_the_velocity_with_the_bike_only_with_both_wheels_down()
    {
        BikeRig.Ground(zFrom: -50f, zTo: 50f);
        // Both bikes stand on the same road, but this one is far from its end at z = 50, so both
        // wheels touch.
        var both = BikeRig.Bike(new Vector3(0f, 0.05f, 0f));
        // Its front wheel hangs over the end of the road.
        var overEdge = BikeRig.Bike(new Vector3(20f, 0.05f, 49.5f));
        Steps(40);
        foreach (var b in new[] { both, overEdge })
        {
            b.controllable = true;
            b.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 10f);
            // currentRotation holds the yaw of the previous step. Setting it 4° lower makes the
            // next step believe that the bike has just turned by 4°.
            b.currentRotation = b.transform.eulerAngles.Y - 4f;
        }
        Assert.True(both.frontWheelCollider!.isGrounded && both.rearWheelCollider!.isGrounded);
        Assert.False(overEdge.frontWheelCollider!.isGrounded);

        float yaw = both.transform.eulerAngles.Y;
        both.FixedUpdate();
        overEdge.FixedUpdate();

        // Half of the 4° turned since the last step.
        var v = both.GetComponent<Rigidbody>()!.velocity;
        // Atan2 of x over z gives the heading of the velocity, which began at 0° straight ahead.
        Assert.Equal(2f, MathF.Atan2(v.X, v.Z) * 180f / MathF.PI, 2);
        Assert.Equal(yaw, both.currentRotation);
        var untouched = overEdge.GetComponent<Rigidbody>()!.velocity;
        Assert.Equal(0f, untouched.X, 4);
        // With one wheel in the air the stored yaw is not refreshed either, so it still reads 4°
        // less than the real one.
        Assert.Equal(overEdge.transform.eulerAngles.Y - 4f, overEdge.currentRotation, 3);

        // Across the 0°/360° wrap the difference looks huge: no assist that step.
        both.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 10f);
        // The raw difference is now -358°, although the real turn would be just 2°. Applying half
        // of it would throw the velocity round by 179°.
        both.currentRotation = yaw + 358f;
        both.FixedUpdate();
        Assert.Equal(0f, both.GetComponent<Rigidbody>()!.velocity.X, 4);
    }

    /// <summary>
    /// A burning step takes 0.005 from the tank and a refilling step adds 0.002, stopping at 1.
    /// Asking with a closed throttle does neither, so the tank stays at 0.5. The raised top speed
    /// of 170 applies only while nitro really burns.
    /// </summary>
    [Theory]
    // Request, throttle, tank: the tank afterwards, the top speed, and whether the bike was pushed.
    [InlineData(true, 1f, 1f, 0.995f, 170f, true)]
    [InlineData(true, 0f, 0.5f, 0.5f, 150f, false)]
    [InlineData(true, 1f, 0f, 0f, 150f, false)]
    [InlineData(false, 1f, 0.5f, 0.502f, 150f, false)]
    [InlineData(false, 0f, 1f, 1f, 150f, false)]
    public void Nitro_burns_only_when_asked_with_the_throttle_open_and_refills_only_when_not_asked(bool request, float throttle, float tank, float tankAfter, float topSpeed, bool pushed)
    {
        var bike = Floating(configure: b => b.enableNitro = true);
        var flames = new GameObject("Nitro");
        var flame = BikeRig.Child(flames.transform, "Flame", Vector3.Zero).AddComponent<ParticleSystem>();
        bike.nitroGroup = flames;
        var sound = BikeRig.Child(bike.transform, "Nitro Sound", Vector3.Zero).AddComponent<AudioSource>();
        // Without automatic playback, a playing source can only mean that the nitro started it.
        sound.playOnAwake = false;
        bike.nitroSound = new AudioClip("nitro", new float[64], 1, 44100);
        // Starting halfway leaves room both ways, so one step can show the volume rising or
        // falling.
        sound.volume = 0.5f;
        bike.nitroAudioSource = sound;
        Steps(1);
        // Setup has to switch the flames off, or the particle count below would prove nothing.
        Assert.False(flame.enableEmission);
        var body = bike.GetComponent<Rigidbody>()!;
        bike.controllable = true;
        bike.usingNitro = request;
        bike.motorInput = throttle;
        bike.nitroCapacity = tank;

        Steps(1);

        Assert.Equal(tankAfter, bike.nitroCapacity, 4);
        Assert.Equal(topSpeed, bike.topSpeed);
        // 5 m/s² for one step, the body's linear drag aside.
        Assert.Equal(pushed ? 0.1f : 0f, body.velocity.Z, 3);
        Assert.Equal(pushed ? 1 : 0, flame.particleCount);
        Assert.Equal(pushed, sound.isPlaying);
        Assert.True(pushed ? sound.volume > 0.5f : sound.volume < 0.5f);
    }

    /// <summary>
    /// The collider sits on a child while Statistics sits on the root, so the bike has to look up
    /// from the collider it hits to recognise a racer.
    /// </summary>
    static GameObject Racer(Vector3 at, string layer = "Default")
    {
        var go = new GameObject("Racer Ahead");
        go.transform.position = at;
        BikeRig.Child(go.transform, "Shape", Vector3.Zero).AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 2f);
        go.AddComponent<Statistics>();
        // The layer goes on the children as well, because the collider is on one of them and the
        // root's layer would not affect it.
        foreach (var t in go.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = LayerMask.NameToLayer(layer);
        return go;
    }

    /// <summary>
    /// The speed limit is strict: 40 gives no pull and 41 does. The other rows take away one
    /// condition each: the throttle, the racer's Statistics, its layer, or the object itself.
    /// </summary>
    [Theory]
    [InlineData("racer", 41f, 1f, true)]
    [InlineData("racer", 40f, 1f, false)]
    [InlineData("racer", 41f, 0f, false)]
    [InlineData("scenery", 41f, 1f, false)]
    [InlineData("ignored racer", 41f, 1f, false)]
    [InlineData("nothing", 41f, 1f, false)]
    public void Slipstream_pulls_only_behind_another_racer_faster_than_40(string ahead, float mph, float throttle, bool pulled)
    {
        // The ray height of 0.8 matches the height at which the obstacle is centred, so the ray
        // meets the middle of the box.
        var bike = Floating(configure: b => { b.enableSlipstream = true; b.slipstreamRayHeight = 0.8f; b.brakeForce = 0f; });
        var at = new Vector3(0f, 0.8f, 12f);
        if (ahead == "racer") Racer(at);
        else if (ahead == "ignored racer") Racer(at, "IgnoreCollision");
        else if (ahead == "scenery") BikeRig.Child(new GameObject("Tree").transform, "Trunk", at).AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 2f);
        Steps(1);
        var body = bike.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(0f, 0f, mph / 2.237f);
        bike.controllable = true;
        bike.motorInput = throttle;
        // This step lets currentSpeed catch up with the velocity just set; the pull is measured
        // over the next one, once the speed condition is known to hold.
        Steps(1);
        Assert.Equal(mph, bike.currentSpeed);
        float before = body.velocity.Z;
        Steps(1);
        // At 41 the pull adds 2.5 × 0.02 = 0.05 and the body's drag takes about 0.004, leaving
        // roughly 0.046. With the throttle closed, coasting takes another 0.02, hence the lower
        // bound of -0.03.
        float gain = body.velocity.Z - before;
        // 2.5 m/s² for a step, against the body's drag and (throttle closed) the coasting drag.
        if (pulled) Assert.InRange(gain, 0.045f, 0.05f);
        else Assert.InRange(gain, -0.03f, 0f);
    }

    /// <summary>
    /// The approach speed decides whether a clip plays and the bike's displayed speed decides how
    /// loud. At a displayed 3 the clip is still sent, with volume 0, and at 120 the volume is
    /// capped at 1.
    /// </summary>
    [Theory]
    [InlineData(4.8f, 52.5f, false, 0f)]
    [InlineData(6f, 52.5f, true, 0.5f)]
    [InlineData(6f, 3f, true, 0f)]
    [InlineData(6f, 120f, true, 1f)]
    public void A_hit_at_five_metres_a_second_or_more_plays_a_crash_clip_per_contact_loud_as_the_bike_is_fast(float approach, float bikeSpeed, bool plays, float volume)
    {
        var recorder = new GameObject("Sound").AddComponent<ClipRecorder>();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0.8f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 4f, 1f);
        var crashes = new List<AudioClip> { new("crash a", new float[64], 1, 44100), new("crash b", new float[64], 1, 44100) };
        var bike = Floating(configure: b => { b.crashSounds = crashes; b.brakeForce = 0f; });
        Steps(1);
        var body = bike.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(0f, 0f, approach);
        // The loop stops at the first recorded clip. If none comes, 60 steps at 4.8 m/s cover over
        // 5 m, more than enough to reach the wall, so the silent case does include a hit.
        for (int i = 0; i < 60 && recorder.clips.Count == 0; i++)
        {
            // Written again before each tick, since the tick measures the speed from the body and
            // would replace it. This keeps loudness independent of the approach speed.
            bike.currentSpeed = bikeSpeed;
            runtime.Tick(Step);
        }
        if (!plays)
        {
            Assert.Empty(recorder.clips);
            return;
        }
        Assert.NotEmpty(recorder.clips);
        Assert.All(recorder.clips, c =>
        {
            Assert.Contains(c.clip, crashes);
            Assert.Equal(volume, c.volume, 4);
            Assert.Equal(1f, c.minDistance);
            // The wall is 1 m thick and centred at z = 3, so its near face is at 2.5.
            Assert.InRange(c.position.Z, 2f, 2.7f); // on the wall's face
        });
    }

    [Fact]
    public void Crash_clips_are_one_per_contact_point()
    {
        var recorder = new GameObject("Sound").AddComponent<ClipRecorder>();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0.8f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 4f, 1f);
        var bike = Floating(configure: b => b.crashSounds = [new AudioClip("crash", new float[64], 1, 44100)]);
        // Sits on the same object as the bike's controller, so both are told of the same
        // collisions and their counts can be compared.
        var counter = bike.gameObject.AddComponent<ContactPoints>();
        Steps(1);
        bike.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 8f);
        // Stopping at the first tick with clips keeps both counts to the same hit. The number of
        // contacts is up to the physics, so it is counted and not assumed.
        for (int i = 0; i < 60 && recorder.clips.Count == 0; i++) runtime.Tick(Step);
        Assert.True(counter.points >= 1);
        Assert.Equal(counter.points, recorder.clips.Count);
    }

    sealed class ContactPoints : MonoBehaviour
    {
        public int points;
        /// <summary>
        /// Adds up, so several collisions in one tick are counted together, just as their clips
        /// are.
        /// </summary>
        public override void OnCollisionEnter(Collision collision) => points += collision.contactCount;
    }

    /// <summary>
    /// The rows show which rule wins. Rolling backwards with speed comes before leaning, and a
    /// standstill gives the one-leg pose even with a lean of 0.3. A lean of 0.1 counts and 0.05
    /// does not. Speeds of 3 and 4 give the starting move, 5 the drive loop, and the starting grid
    /// sends no trigger.
    /// </summary>
    [Theory]
    // Rolling direction, lean rotation's z, speed, race state: trigger and playback speed (null: none sent).
    [InlineData(-1f, 0f, 8f, RaceState.Racing, "BackWardAnim", 1f)]
    [InlineData(-1f, 0f, 0f, RaceState.Racing, "OneLegControlAnim", 1f)]
    [InlineData(0f, -0.1f, 30f, RaceState.Racing, "leanrightAnim", 0.3f)]
    [InlineData(0f, 0.1f, 30f, RaceState.Racing, "leanleftAnim", 0.3f)]
    [InlineData(0f, 0.05f, 30f, RaceState.Racing, "driveloopanim", 0.5f)]
    [InlineData(0f, 0.3f, 0f, RaceState.Racing, "OneLegControlAnim", 1f)]
    [InlineData(0f, 0f, 2f, RaceState.StartingGrid, null, 1f)]
    [InlineData(0f, 0f, 3f, RaceState.Racing, "startfromzeroAnim", 1f)]
    [InlineData(0f, 0f, 4f, RaceState.Racing, "startfromzeroAnim", 1f)]
    [InlineData(0f, 0f, 5f, RaceState.Racing, "driveloopanim", 0.5f)]
    public void The_computer_riders_body_animation_follows_speed_lean_and_direction(float direction, float leanZ, float speed, RaceState state, string? trigger, float playback)
    {
        // The session is made before the bike so that its state can be read. Setup with a session
        // takes control away, which is why controllable is set only after the first step.
        var race = new GameObject("Race").AddComponent<RaceManager>();
        race._raceState = state;
        var bike = Floating(configure: b => b.MyANim = BikeRig.Child(b.transform, "Rider", Vector3.Zero).AddComponent<Animator>());
        Steps(1);
        bike.controllable = true;
        bike.MovingDirection = direction;
        // This is not a unit rotation: the row's value goes straight into z, the component the
        // lean choice is tested on.
        bike.targetAngle = new Quaternion(0f, 0f, leanZ, 1f);
        bike.currentSpeed = speed;
        // Called directly so that the direction, lean and speed written above are not measured
        // anew by a full tick.
        bike.FixedUpdate();
        Assert.Equal(trigger, bike.MyANim!.currentTrigger);
        Assert.Equal(playback, bike.MyANim.speed);
    }

    [Fact]
    public void A_rider_holding_a_speed_gets_its_trigger_once_and_its_playback_speed_every_step()
    {
        var bike = Floating(configure: b => b.MyANim = BikeRig.Child(b.transform, "Rider", Vector3.Zero).AddComponent<Animator>());
        Steps(1);
        bike.controllable = true;
        bike.currentSpeed = 3f;
        bike.FixedUpdate();
        Assert.Equal("startfromzeroAnim", bike.MyANim!.currentTrigger);
        // A foreign trigger and an odd playback speed act as markers. The trigger surviving shows
        // that it was not sent again, while the speed returning to 1 shows that it is written each
        // step.
        bike.MyANim.SetTrigger("someone else's");
        bike.MyANim.speed = 9f;
        bike.FixedUpdate();
        Assert.Equal("someone else's", bike.MyANim.currentTrigger);
        Assert.Equal(1f, bike.MyANim.speed);
    }

    [Fact]
    public void The_front_wheel_steers_at_any_spin_and_the_bars_turn_with_it()
    {
        var bike = BikeRig.Bike(Vector3.Zero, new BikeRig.Options { gravity = false, chassis = true });
        var bars = BikeRig.Child(bike.chassis!.transform, "Bars", new Vector3(0f, 1f, 0.7f));
        bike.handlebars = bars;
        Steps(1);
        var front = bike.frontWheelCollider!;
        front.steerAngle = 20f;
        // The spins go past 90° and 180° because Euler angles read back from a rotation can flip
        // there, which would spoil a steering angle built from them.
        foreach (float spin in new[] { 0f, 60f, 100f, 170f, 250f })
        {
            bike.frontWheelTransform!.localRotation = Quaternion.Euler(spin, 0f, 0f);
            bike.WheelAllignment(0f);
            // Spin turns the wheel about its own axle, so the direction of the axle shows the
            // steering alone. At 20° it must point along (cos 20°, 0, -sin 20°).
            var forward = bike.frontWheelTransform.localRotation * Vector3.UnitX;
            Assert.True(MathF.Abs(Vector3.Dot(forward, Vector3.Normalize(new Vector3(MathF.Cos(20f * MathF.PI / 180f), 0f, -MathF.Sin(20f * MathF.PI / 180f)))) - 1f) < 1e-3f, $"axle at spin {spin}: {forward}");
        }
        Assert.True(Quaternion.Angle(bars.transform.rotation, Quaternion.Euler(0f, 20f, 0f)) < 0.01f);

        // Bars on a leaning chassis lean with it.
        bike.lean = 25f;
        bike.WheelAllignment(0f);
        // The roll comes first in the product because the bars are a child of the chassis: they
        // steer within a frame that is already leaning. The reverse order would give a different
        // rotation.
        Assert.True(Quaternion.Angle(bars.transform.rotation, Quaternion.Euler(0f, 0f, 25f) * Quaternion.Euler(0f, 20f, 0f)) < 0.01f);
    }
}

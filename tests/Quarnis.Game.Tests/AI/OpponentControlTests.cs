/*
 * Checks the computer rider by reading back what it decides and what it writes to a bike that does
 * not ride. MakeRider builds the rider, while Racer, Wall and StartedRace put its surroundings in
 * place. A test usually runs a frame so that start-up is over, overrides the settings it cares
 * about, then calls Sensors or FixedUpdate itself for one exact step, or lets time pass for the
 * timed rules. Where a step depends on what the rays found, Sensors has to come before
 * FixedUpdate.
 */
namespace Quarnis.Game.Tests;

/// <summary>
/// The computer rider's rules on a bare rider: a bike whose model is switched off (so the
/// inputs the rider writes stay as written), a racer record with a hand-placed look-ahead
/// target, and walls and racers placed by hand for the sensors.
/// </summary>
public class OpponentControlTests : GameTest
{
    /// <summary>
    /// Handles to the parts of one rider. The fields are declared null! because MakeRider fills
    /// them all in its initializer.
    /// </summary>
    sealed class Rider
    {
        public GameObject go = null!;
        public OpponentControl ai = null!;
        public Motorbike_Controller bike = null!;
        public Statistics stats = null!;
        public Rigidbody body = null!;
        public Transform target = null!;
    }

    static Rider MakeRider(Vector3 at, string name = "Rider", bool randomBehaviour = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody>();
        // Without gravity and kinematic, the body stays where the test puts it, so distances to
        // walls and racers hold over many frames.
        body.useGravity = false;
        body.isKinematic = true;
        var bike = go.AddComponent<Motorbike_Controller>();
        bike.enabled = false;
        // The base of the speeds expected below: with cautionSpeed 0.3, full caution asks for 30.
        bike.topSpeed = 100f;
        var stats = go.AddComponent<Statistics>();
        // The record is switched off so that its own updates do not move the target placed below.
        stats.enabled = false;
        var ai = go.AddComponent<OpponentControl>();
        ai.randomBehaviour = randomBehaviour;
        var target = new GameObject(name + " target").transform;
        // Twenty metres straight ahead with no rotation, so by default the rider sees no bend and
        // has nothing to steer for.
        target.position = at + new Vector3(0f, 0f, 20f);
        stats.target = target;
        return new Rider { go = go, ai = ai, bike = bike, stats = stats, body = body, target = target };
    }

    /// <summary>Another racer's shape: a box on a record, as bikes carry theirs.</summary>
    static GameObject Racer(Vector3 at, string name = "Other")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        go.AddComponent<Statistics>().enabled = false;
        var shape = new GameObject(name + " body");
        shape.transform.SetParent(go.transform, false);
        // The collider sits on a child while the record is on the root, so a ray's hit has to be
        // traced up to the parent. The box is 2 m long: its near face is 1 m closer than the
        // racer's position.
        shape.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.2f, 2f);
        return go;
    }

    /// <summary>
    /// A wall carries no Statistics, which is what sets it apart from a racer for the sensors.
    /// </summary>
    static GameObject Wall(Vector3 at, Vector3 size)
    {
        var go = new GameObject("Wall");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// A race that counts as started without a countdown: the manager is disabled so that its own
    /// updates do not run, and the flag is set by hand.
    /// </summary>
    static RaceManager StartedRace()
    {
        var rm = new GameObject("Race Manager").AddComponent<RaceManager>();
        rm.enabled = false;
        rm.raceStarted = true;
        return rm;
    }

    /// <summary>
    /// Required speed falls in a straight line from 100 to 30 as caution grows from 0° to 45°: at
    /// 22.5° it is 100 − 0.5 × 70 = 65.
    /// </summary>
    [Theory]
    [InlineData(45f, 0f, 30f)]   // the target's heading 45° off: full caution
    [InlineData(0f, 1.5f, 30f)]  // 1.5 rad/s × 30 counts as 45°
    [InlineData(22.5f, 0f, 65f)] // half caution: half-way between top speed and the caution share
    [InlineData(0f, 0f, 100f)]
    public void Caution_from_the_bends_angle_or_the_spin_lowers_the_required_speed(float angle, float spin, float expected)
    {
        var r = MakeRider(Vector3.Zero);
        Frames(1);
        // Set after the first frame, because start-up may apply a difficulty and with it another
        // caution share.
        r.ai.cautionSpeed = 0.3f;
        r.target.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        r.body.isKinematic = false;
        r.body.angularVelocity = new Vector3(0f, spin, 0f);
        r.ai.FixedUpdate();
        Assert.Equal(expected, r.ai.requiredSpeed, 0.01f);
    }

    /// <summary>
    /// A positive command becomes throttle and a negative one brake, by its size and at most 1: −3
    /// gives a brake of 1. The same command goes in as both of the first two arguments, so the
    /// cases do not show which one feeds which pedal.
    /// </summary>
    [Theory]
    [InlineData(-0.4f, 0f, 0.4f)]
    [InlineData(0.7f, 0.7f, 0f)]
    [InlineData(-3f, 0f, 1f)]
    public void FeedInput_splits_the_command_into_throttle_and_brake(float command, float motor, float brake)
    {
        var r = MakeRider(Vector3.Zero);
        r.ai.FeedInput(command, command, 0.2f);
        Assert.Equal(motor, r.bike.motorInput, 1e-6f);
        Assert.Equal(brake, r.bike.brakeInput, 1e-6f);
        Assert.Equal(0.2f, r.bike.steerInput, 1e-6f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void Throttle_noise_keeps_the_throttle_between_the_wander_share_and_the_full_command(float wander)
    {
        var r = MakeRider(Vector3.Zero);
        Frames(1);
        r.ai.accelerationWander = wander;
        r.ai.accelerationSensitivity = 0.01f;
        r.bike.currentSpeed = 50f; // (100 − 50) × 0.01: a command of 0.5
        float low = float.MaxValue, high = float.MinValue;
        // Thirty seconds at 60 frames a second, long enough for the noise to wander through a good
        // part of its range.
        for (int k = 0; k < 60 * 30; k++)
        {
            runtime.Tick(1f / 60f);
            low = MathF.Min(low, r.bike.motorInput);
            high = MathF.Max(high, r.bike.motorInput);
        }
        // With a wander of 0.3 the floor is 0.5 × 0.7 = 0.35. The noise may only take throttle
        // away, never add to the command. The range is then 0.15 wide, and the last check wants at
        // least 0.045 of it used.
        Assert.InRange(low, 0.5f * (1f - wander) - 1e-5f, 0.5f);
        Assert.InRange(high, low, 0.5f + 1e-5f);
        if (wander == 0f) Assert.Equal(low, high);
        else Assert.True(high - low > 0.3f * 0.5f * 0.3f, $"the throttle hardly varied: {low} … {high}");
    }

    [Fact]
    public void A_wall_ahead_flags_the_front_but_neither_overtakes_nor_steers()
    {
        var r = MakeRider(Vector3.Zero);
        // The wall is 1 m thick, so its near face is 10 m ahead.
        Wall(new Vector3(0f, 0f, 10.5f), new Vector3(20f, 3f, 1f));
        Frames(1);
        r.ai.Sensors();
        Assert.True(r.ai.SomethingFront);
        Assert.Equal(AiState.FollowingPath, r.ai.State);
        Assert.Equal(0f, r.ai.AvoidanceSteer);
        Assert.Null(r.ai.OvertakeTarget);
    }

    [Fact]
    public void Avoidance_steering_is_the_last_racer_hits_and_a_racer_ahead_starts_an_overtake()
    {
        var r = MakeRider(Vector3.Zero);
        // One racer on the angled-right ray (30° right, 5 m), another beside on the left.
        Racer(new Vector3(5f * MathF.Sin(MathF.PI / 6f), 0f, 5f * MathF.Cos(MathF.PI / 6f)), "Right");
        Racer(new Vector3(-1.8f, 0f, 0f), "Left");
        Frames(1);
        r.ai.Sensors();
        Assert.True(r.ai.SomethingRight);
        Assert.True(r.ai.SomethingLeft);
        Assert.False(r.ai.SomethingFront);
        // Both sides are hit, yet the steer is one half share of the sensitivity and not a sum
        // over the two racers.
        Assert.Equal(0.5f * r.ai.avoidanceSensitivity, r.ai.AvoidanceSteer, 1e-6f);
        r.ai.FeedInput(0f, 0f, 0f);
        // The steer command is zero, so the 0.1 that reaches the bike comes from avoidance alone.
        Assert.Equal(0.1f, r.bike.steerInput, 1e-6f);

        var ahead = Racer(new Vector3(0f, 0f, 12f), "Ahead");
        Frames(1);
        r.ai.Sensors();
        Assert.True(r.ai.SomethingFront);
        // The ray hits the child box, but the overtake target must be the root transform that
        // carries the record.
        Assert.Same(ahead.transform, r.ai.OvertakeTarget);
        Assert.Equal(AiState.Overtaking, r.ai.State);
    }

    [Fact]
    public void The_riders_own_body_is_not_seen_by_its_rays()
    {
        var r = MakeRider(Vector3.Zero);
        var shape = new GameObject("own body");
        shape.transform.SetParent(r.go.transform, false);
        shape.transform.localPosition = new Vector3(0f, 0f, 1.5f); // ahead of the ray origin, as a front wheel is
        // The box spans 1 m to 2 m ahead and 1.5 m to each side, so a ray that counted the rider's
        // own colliders would flag the front.
        shape.AddComponent<BoxCollider>().size = new Vector3(3f, 1f, 1f);
        Frames(1);
        r.ai.Sensors();
        Assert.False(r.ai.SomethingFront);
        Assert.Equal(AiState.FollowingPath, r.ai.State);
    }

    [Fact]
    public void A_bike_stopped_by_a_wall_reverses_after_3_s_and_is_respawned_after_10_s()
    {
        StartedRace();
        var r = MakeRider(Vector3.Zero);
        var node = new GameObject("Node 07").transform;
        node.position = new Vector3(30f, 0f, 40f);
        r.stats.lastPassedNode = node;
        Wall(new Vector3(0f, 0f, 2f), new Vector3(6f, 3f, 1f));
        // The bike's model is off, so the speed stays at zero and the stuck timer keeps running.
        r.bike.currentSpeed = 0f;

        Seconds(2.9f);
        Assert.False(r.ai.Reversing);
        Seconds(0.2f);
        Assert.True(r.ai.Reversing);
        Assert.Equal(0f, r.bike.motorInput);
        // Reversing is commanded as full brake without throttle.
        Assert.Equal(1f, r.bike.brakeInput);

        // 9.9 s in all: still at the start. The next 0.2 s crosses 10 s, and the rider is put 5 m
        // above the last node it passed, with its timer started again.
        Seconds(6.8f);
        Assert.Equal(Vector3.Zero, r.go.transform.position);
        Seconds(0.2f);
        Assert.Equal(node.position + new Vector3(0f, 5f, 0f), r.go.transform.position);
        Assert.True(r.ai.StuckTimer < 0.2f);
    }

    [Fact]
    public void A_slow_bike_with_nothing_ahead_does_not_reverse()
    {
        StartedRace();
        var r = MakeRider(Vector3.Zero);
        Seconds(4f);
        // The timer did run past 3 s, so it is the clear road ahead that prevents reversing: both
        // conditions are needed.
        Assert.True(r.ai.StuckTimer > 3.5f);
        Assert.False(r.ai.Reversing);
    }

    [Fact]
    public void SetDifficulty_Custom_changes_nothing_and_the_table_rows_apply()
    {
        var r = MakeRider(Vector3.Zero);
        r.ai.difficulty = AiDifficulty.Easy;
        r.ai.topSpeed = 77f;
        r.ai.nitroProbability = 0.42f;
        // Emptied so that the check below proves Custom returns without even logging.
        log.Clear();
        r.ai.SetDifficulty(AiDifficulty.Custom);
        Assert.Equal(AiDifficulty.Easy, r.ai.difficulty);
        Assert.Equal(77f, r.ai.topSpeed);
        Assert.Equal(0.42f, r.ai.nitroProbability);
        Assert.Equal(100f, r.bike.topSpeed);
        Assert.Empty(log.Lines);

        // A table row sets the top speed on the rider and on the bike alike, while the nitro
        // chance is drawn at random. The enum name and one log line read Meduim, the other log
        // line Medium, and the checks depend on each spelling.
        r.ai.SetDifficulty(AiDifficulty.Meduim);
        Assert.Equal((140f, 140f, 0.7f, 0.7f, 0.6f, 0f), (r.ai.topSpeed, r.bike.topSpeed, r.ai.accelerationSensitivity, r.ai.brakeSensitivity, r.ai.cautionSpeed, r.ai.accelerationWander));
        Assert.InRange(r.ai.nitroProbability, 0.25f, 0.75f);
        Assert.True(log.Contains("difficulty Meduim"));
        Assert.True(log.Contains(r.go + " Medium  140"));

        // Hard draws its nitro chance up to eight: most riders take nitro at every trigger.
        int always = 0;
        for (int k = 0; k < 200; k++)
        {
            r.ai.SetDifficulty(AiDifficulty.Hard);
            Assert.InRange(r.ai.nitroProbability, 0.3f, 8f);
            if (r.ai.nitroProbability >= 1f) always++;
        }
        // If the draw is even over 0.3 to 8, a share of 7 / 7.7, about 182 of 200, reaches 1. The
        // lower bound of 160 leaves room for chance.
        Assert.InRange(always, 160, 200);
    }

    [Fact]
    public void Passing_a_racer_on_the_right_aims_one_and_a_half_metres_left_until_it_is_5_m_behind()
    {
        var r = MakeRider(Vector3.Zero);
        // The box is 0.6 m wide, so it spans −0.05 to 0.55 and the centre ray still hits it.
        var other = Racer(new Vector3(0.25f, 0f, 10f)); // a little right of the centre ray
        // Without wander the aim point can be compared exactly: (−1.5, 0, 20) while passing, and
        // the target itself afterwards.
        r.ai.maxWanderDistance = 0f;
        Frames(1);
        r.ai.Sensors();
        Assert.Equal(AiState.Overtaking, r.ai.State);
        Frames(2);
        Assert.Equal(-1.5f, r.ai.AvoidOffset);
        r.ai.FixedUpdate();
        Assert.Equal(r.target.position - 1.5f * r.target.right, r.ai.AimPoint);

        other.transform.position = new Vector3(1f, 0f, -4f); // behind, but only 4 m
        Frames(2);
        Assert.Equal(AiState.Overtaking, r.ai.State);
        other.transform.position = new Vector3(1f, 0f, -6f);
        Frames(2);
        Assert.Equal(AiState.FollowingPath, r.ai.State);
        r.ai.FixedUpdate();
        Assert.Equal(r.target.position, r.ai.AimPoint);
    }

    [Fact]
    public void Overtakes_end_after_their_time_and_overlapping_ones_do_not_count_twice()
    {
        var r = MakeRider(Vector3.Zero);
        Racer(new Vector3(0.25f, 0f, 10f));
        r.ai.maxOvertakeTime = 1f;
        Frames(1);
        r.ai.CancelInvoke(); // one scan only: a later one would start the next overtake of the racer still ahead
        r.ai.Sensors();
        r.ai.AttemptOvertake(); // a second overtake on top of the first
        // If each of the two overtakes advanced the clock, the 1 s would be used up after about
        // half a second and this check would fail.
        Seconds(0.9f);
        Assert.Equal(AiState.Overtaking, r.ai.State);
        Seconds(0.2f);
        Assert.Equal(AiState.FollowingPath, r.ai.State);
    }

    [Fact]
    public void Bumping_a_racer_behind_starts_no_overtake()
    {
        var r = MakeRider(Vector3.Zero);
        var rb = Racer(new Vector3(0f, 0f, -2f));
        Frames(1);
        var rm = StartedRace();
        _ = rm;
        var contact = ContactWith(rb);
        r.ai.OnCollisionEnter(contact);
        Assert.Equal(AiState.FollowingPath, r.ai.State);
        rb.transform.position = new Vector3(0.5f, 0f, 2f);
        // The contact is the same object and only the racer's position has changed, so being ahead
        // is what starts the overtake.
        r.ai.OnCollisionEnter(contact);
        Assert.Equal(AiState.Overtaking, r.ai.State);
    }

    /// <summary>
    /// Builds a contact with nothing but its collider filled in. The setter is reached by
    /// reflection, so renaming the property breaks this at run time and not at compile time.
    /// </summary>
    static Collision ContactWith(GameObject racer)
    {
        var c = new Collision();
        typeof(Collision).GetProperty("collider")!.GetSetMethod(true)!.Invoke(c, [racer.GetComponentInChildren<BoxCollider>()]);
        return c;
    }

    [Fact]
    public void Two_nitro_triggers_within_5_s_give_one_burn_and_a_knocked_out_rider_none()
    {
        var r = MakeRider(Vector3.Zero);
        r.ai.nitroProbability = 1f;
        var trigger = new GameObject("Nitro") { tag = "NitroTrigger" }.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        Frames(1);
        r.ai.OnTriggerEnter(trigger);
        Frames(1);
        Assert.True(r.bike.usingNitro);
        Seconds(3f);
        r.ai.OnTriggerEnter(trigger);
        // About 5.1 s after the first trigger its burn is over, and the second trigger, at 3 s,
        // has not kept the nitro on.
        Seconds(2.1f);
        Assert.False(r.bike.usingNitro);

        // The nitro chance is still 1, so an unlucky draw cannot be the reason for the refusal.
        r.stats.knockedOut = true;
        r.ai.OnTriggerEnter(trigger);
        Frames(2);
        Assert.False(r.bike.usingNitro);
    }

    [Fact]
    public void Leaving_a_brake_zone_restores_the_bikes_top_speed_at_the_next_step()
    {
        var r = MakeRider(Vector3.Zero);
        var zone = new GameObject("Brake Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        zone.AddComponent<Brakezone>().targetSpeed = 60f;
        Frames(1);
        r.ai.OnTriggerStay(box);
        r.ai.FixedUpdate();
        Assert.Equal(60f, r.ai.topSpeed);
        r.ai.OnTriggerExit(box);
        r.ai.FixedUpdate();
        Assert.Equal(100f, r.ai.topSpeed);
        // The zone's speed is remembered after leaving; only topSpeed goes back to the bike's 100.
        Assert.Equal(60f, r.ai.BrakeSpeed);
    }

    [Fact]
    public void A_close_racer_ahead_makes_the_rider_ease_off_to_its_pace_until_it_pulls_away()
    {
        var r = MakeRider(Vector3.Zero);
        var other = Racer(new Vector3(0f, 0f, 4f));
        var otherBike = other.AddComponent<Motorbike_Controller>();
        otherBike.enabled = false;
        otherBike.currentSpeed = 80f;
        Frames(1);
        r.ai.Sensors();
        r.ai.FixedUpdate();
        Assert.Equal(80f, r.ai.requiredSpeed);
        otherBike.currentSpeed = 10f; // never below half the speed it would ride
        // No new scan is made, so the pace ahead is read from the other bike at each step. The
        // result is the larger of 10 and half of 100.
        r.ai.FixedUpdate();
        Assert.Equal(50f, r.ai.requiredSpeed);

        other.transform.position = new Vector3(0f, 0f, 9f);
        Frames(1);
        r.ai.Sensors();
        r.ai.FixedUpdate();
        Assert.Equal(100f, r.ai.requiredSpeed);
    }

    [Fact]
    public void Start_up_applies_the_track_records_difficulty_and_randomises_the_noise_rates()
    {
        MenuManager.CurrentLevel = 4;
        // Set before the rider's first frame, because start-up is what asks for the level's
        // difficulty. Other levels get null.
        TrackRecords.difficultyOfLevel = level => level == 4 ? AiDifficulty.TooHard3 : null;
        try
        {
            var r = MakeRider(Vector3.Zero, randomBehaviour: true);
            Frames(1);
            Assert.Equal(AiDifficulty.TooHard3, r.ai.difficulty);
            Assert.Equal(170f, r.bike.topSpeed);
            Assert.True(log.Contains("4 difficulty :  "));
            Assert.InRange(r.ai.WanderRate, 0.01f, 0.25f);
            Assert.InRange(r.ai.AccelerationFluctationRate, 0.1f, 1f);
            // The scan is scheduled by method name, so it repeats without a call from the test.
            Assert.True(r.ai.IsInvoking(nameof(OpponentControl.Sensors)));
        }
        finally
        {
            // The hook is static and would otherwise outlive this test, handing its difficulty to
            // riders made later.
            TrackRecords.difficultyOfLevel = null;
        }
    }
}

/*
 * Drives bikes through whole race scenes by writing their inputs directly, with the player and
 * opponent controls out of the way. The random test builds a scene through Load, waits for the
 * race to start, then alternates between setting inputs, ticking the runtime and checking each
 * bike against its Watch. The respawn test sets up a two-racer race, calls RespawnRacer on the
 * opponent and follows its drop to the road. In both, the RaceManager is created inside the
 * scene's build callback and must have its settings before the first frame runs.
 */
using Quarnis.Content.Tracks;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

/// <summary>
/// Ten minutes of random riding in a race, four bikes at once, on shipped layouts and on the
/// test circuit's field of ramps and blocks: throttle, brake, steering and nitro change at
/// random every few tenths of a second to a few seconds, with the barriers and the racer
/// record's respawn as the only rescue.
/// </summary>
public class RandomRidingTests(ITestOutputHelper output) : BikeTest
{
    const float Dt = 1f / 60f;

    /// <summary>Height of whatever is under a point (road, terrain, field), found by a ray from high above.</summary>
    static float Ground(Vector3 p)
    {
        int mask = 1 << LayerMask.NameToLayer("Track");
        // The ray covers 200 m above the point to 200 m below it. A miss gives negative infinity,
        // which passes the caller's fall-through check and leaves its lowest height unchanged.
        return Physics.Raycast(new Vector3(p.X, p.Y + 200f, p.Z), -Vector3.UnitY, out var hit, 400f, mask) ? hit.point.Y : float.NegativeInfinity;
    }

    /// <summary>
    /// Running tallies for one bike. upturnedFor and airborne time the current spell and drop back
    /// to zero when it ends, while the longest values keep the maximum for the report.
    /// </summary>
    sealed class Watch
    {
        public float upturnedFor, longestUpturned, lowest = float.MaxValue, fastest, airborne, longestAir;
        public int respawns;
        public Vector3 last;
    }

    /// <summary>
    /// Sets the number of grid slots, the race size and the player's start rank together, so the
    /// three stay in step.
    /// </summary>
    const int Racers = 4;

    static RaceManager Race(Transform path, Transform grid)
    {
        var rm = new GameObject("Race Manager").AddComponent<RaceManager>();
        rm.pathContainer = path;
        rm.spawnpointContainer = grid;
        rm.playerCar = BikeTemplates.Player();
        rm.opponentCars.AddRange(BikeTemplates.Opponents());
        rm.totalRacers = Racers;
        rm._playerSpawnPosition = PlayerSpawnPosition.Selected;
        rm.playerStartRank = Racers;
        rm.countdownDelay = 0.5f;
        return rm;
    }

    /// <summary>A race on a shipped layout, or on the test circuit's obstacle field for "field".</summary>
    static RaceManager Load(string where, int seed)
    {
        RaceManager rm = null!;
        if (where == "field")
        {
            TestCircuit.Load(c =>
            {
                c.AddObstacles(seed);
                var grid = new GameObject("Grid");
                grid.AddComponent<SpawnpointContainer>();
                for (int k = 0; k < Racers; k++)
                {
                    var slot = new GameObject("Slot " + (k + 1));
                    slot.transform.SetParent(grid.transform, false);
                    // Two staggered columns 6 m apart, each slot 8 m behind the one before: slot 1
                    // is at x −3, z 0 and slot 4 at x +3, z −24 from the start.
                    slot.transform.SetPositionAndRotation(TestCircuit.Start + new Vector3(k % 2 == 0 ? -3f : 3f, 0f, -8f * k), Quaternion.Identity);
                }
                rm = Race(c.path, grid.transform);
            });
        }
        else RealTrack.Load(where, t => rm = Race(t.built.Manager.mPathContainer!.transform, t.built.Manager.SpawnPointObj!.transform));
        // Set by the scene callback, so this relies on the load having run that callback before it
        // returns.
        return rm;
    }

    [Theory]
    [InlineData("field", 1)]
    [InlineData("harbour-loop", 2)]
    [InlineData("canyon-run", 3)]
    [InlineData("pine-ridge", 4)]
    public void Ten_minutes_of_random_inputs_stay_finite_on_the_ground_and_right_way_up(string where, int seed)
    {
        const int racers = Racers;
        var rm = Load(where, seed);
        Frames(1);
        // The bikes are looked up only after a frame has run, and the count below demands that the
        // whole field has been spawned by then.
        var bikes = Object.FindObjectsOfType<Motorbike_Controller>();
        Assert.Equal(racers, bikes.Length);
        foreach (var b in bikes)
        {
            var player = b.GetComponent<PlayerControl>();
            // A control left enabled could overwrite the inputs this test writes. A bike may lack
            // either component, so both are looked up with a null check.
            if (player != null) player.enabled = false;
            var ai = b.GetComponent<OpponentControl>();
            if (ai != null) ai.enabled = false;
        }
        while (!rm.raceStarted) runtime.Tick(Dt);

        // One seeded generator serves the four bikes in turn, so a run's inputs can be repeated.
        // Adding, removing or reordering a draw changes the inputs that follow for all of them.
        var rng = new System.Random(seed);
        var next = new float[racers];
        var watch = new Watch[racers];
        // The start position goes in as the last one, otherwise the first tick would count as a
        // respawn jump.
        for (int k = 0; k < racers; k++) watch[k] = new Watch { last = bikes[k].transform.position };
        int changes = 0;
        for (float t = 0f; t < 600f; t += Dt)
        {
            for (int k = 0; k < racers; k++)
            {
                // next starts at zero, so each bike gets inputs on the first tick. After that it
                // holds them for 0.3 to 3 s.
                if (t < next[k]) continue;
                var bike = bikes[k];
                changes++;
                next[k] = t + 0.3f + (float)rng.NextDouble() * 2.7f;
                double roll = rng.NextDouble();
                // No throttle 15 % of the time, a random part 35 % and full throttle 50 %. A roll
                // of 0.4, for example, draws again for the amount.
                bike.motorInput = roll < 0.15 ? 0f : roll < 0.5 ? (float)rng.NextDouble() : 1f;
                // One time in five the brake is on, and half of those times it is fully on.
                bike.brakeInput = rng.NextDouble() < 0.2 ? (rng.NextDouble() < 0.5 ? 1f : (float)rng.NextDouble()) : 0f;
                bike.steerInput = rng.NextDouble() < 0.3 ? 0f : (float)(rng.NextDouble() * 2.0 - 1.0);
                bike.usingNitro = rng.NextDouble() < 0.25;
            }
            runtime.Tick(Dt);

            for (int k = 0; k < racers; k++)
            {
                var bike = bikes[k];
                var w = watch[k];
                var p = bike.transform.position;
                var v = bike.GetComponent<Rigidbody>()!.velocity;
                // A NaN or infinity in any component makes the sum non-finite, so one test covers
                // all three.
                Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(v.X + v.Y + v.Z), $"{bike.name}: NaN at {t:F2} s: {p} {v}");
                Assert.True(float.IsFinite(bike.currentSpeed) && float.IsFinite(bike.lean) && float.IsFinite(bike.nitroCapacity), $"{bike.name}: NaN in the bike at {t:F2} s");
                float ground = Ground(p);
                Assert.True(p.Y > ground - 0.5f, $"{bike.name} fell through the ground at {t:F2} s: {p}, ground at {ground}");
                w.lowest = MathF.Min(w.lowest, p.Y - ground);
                w.fastest = MathF.Max(w.fastest, bike.ExactSpeed);
                // Moving 4 m in a sixtieth of a second would take 240 m/s, so a step that long is
                // counted as a respawn, not as riding.
                if ((p - w.last).Length() > 4f) w.respawns++;
                w.last = p;
                // One wheel touching is enough to end the flight, so a wheelie does not count as
                // air time.
                bool inAir = !bike.frontWheelCollider!.isGrounded && !bike.rearWheelCollider!.isGrounded;
                w.airborne = inAir ? w.airborne + Dt : 0f;
                w.longestAir = MathF.Max(w.longestAir, w.airborne);
                // An up vector below 0.3 in Y means the bike is tipped more than about 72° from
                // upright.
                bool upturned = bike.transform.up.Y < 0.3f;
                w.upturnedFor = upturned ? w.upturnedFor + Dt : 0f;
                w.longestUpturned = MathF.Max(w.longestUpturned, w.upturnedFor);
                // The record respawns a racer on its side for 5 s; none stays there past that.
                Assert.True(w.upturnedFor < 6f, $"{bike.name} upturned for {w.upturnedFor:F1} s at {t:F0} s");
                Assert.True(w.airborne < 5f, $"{bike.name} in the air for {w.airborne:F1} s at {t:F0} s: {p}");
            }
        }
        output.WriteLine($"{where}, seed {seed}: {changes} input changes over {racers} bikes");
        for (int k = 0; k < racers; k++)
        {
            var w = watch[k];
            output.WriteLine($"  {bikes[k].name}: fastest {w.fastest:F0} mph, lowest {w.lowest:F2} m above the ground, longest in the air {w.longestAir:F2} s, longest upturned {w.longestUpturned:F2} s, {w.respawns} respawns");
            // The nitro bonus is added because random inputs may use it at top speed; the last 5
            // mph is tolerance.
            Assert.InRange(w.fastest, 0f, bikes[k].topspeedCache + bikes[k].nitroAddedSpeed + 5f);
        }
        Assert.DoesNotContain(log.Lines, l => l.message.Contains("left the finite world"));
    }
}

/// <summary>The racer record's respawn on a shipped layout: the bike drops onto the road above a node and rides on.</summary>
public class RespawnTests(ITestOutputHelper output) : BikeTest
{
    [Fact]
    public void A_respawned_bike_lands_on_the_road_while_it_passes_through_the_others_and_rides_on()
    {
        RaceManager rm = null!;
        RealTrack track = null!;
        RealTrack.Load("harbour-loop", t =>
        {
            track = t;
            rm = new GameObject("Race Manager").AddComponent<RaceManager>();
            rm.pathContainer = t.built.Manager.mPathContainer!.transform;
            rm.spawnpointContainer = t.built.Manager.SpawnPointObj!.transform;
            rm.playerCar = BikeTemplates.Player();
            rm.opponentCars.AddRange(BikeTemplates.Opponents());
            rm.totalRacers = 2;
            rm._playerSpawnPosition = PlayerSpawnPosition.Selected;
            rm.playerStartRank = 2;
            rm.countdownDelay = 0.5f;
        });
        Frames(1);
        var opponent = Object.FindObjectsOfType<Motorbike_Controller>().First(b => b.IsAi);
        // With its own control off, the opponent moves only by the respawn, physics and the
        // throttle set further down.
        opponent.GetComponent<OpponentControl>()!.enabled = false;
        while (!rm.raceStarted) Frames(1);

        var node = rm.pathContainer!.GetChild(12);
        rm.RespawnRacer(opponent.transform, node, 3f);
        // The layer is read a frame after the respawn call, not straight after it.
        Frames(1);
        int ignore = LayerMask.NameToLayer("IgnoreCollision");
        Assert.Equal(ignore, opponent.frontWheelCollider!.gameObject.layer);
        float lowest = float.MaxValue;
        // Long enough for the drop to settle, yet short enough that the layer check after the loop
        // must still find the bike on IgnoreCollision. Lengthening it can break that check.
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            // Heights are taken relative to the node, so the limit below means 0.3 m under the
            // road there, whatever its altitude.
            lowest = MathF.Min(lowest, opponent.transform.position.Y - node.position.Y);
        }
        Assert.Equal(ignore, opponent.frontWheelCollider.gameObject.layer); // still passing through others
        output.WriteLine($"respawned 5 m above node 12, settled {opponent.transform.position.Y - node.position.Y:F2} m above it, lowest {lowest:F2} m");
        Assert.True(lowest > -0.3f, $"sank {lowest} m below the road");
        Assert.True(opponent.frontWheelCollider.isGrounded && opponent.rearWheelCollider!.isGrounded);

        opponent.motorInput = 1f;
        // Two requirements follow this stretch of throttle: the bike has picked up speed, and it
        // is still on the road or its run-off.
        Frames(120);
        Assert.True(opponent.currentSpeed > 20f, "it does not ride on");
        Assert.True(track.WithinRunoff(opponent.transform.position));
    }
}

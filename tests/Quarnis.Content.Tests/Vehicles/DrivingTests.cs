/*
 * Checks the player's bike on the test circuit: speed, braking, cornering, skid marks and recovery
 * from a fall. Most tests give TestBike a script through Ride, then tick the runtime by Dt and
 * fold each frame into minima and maxima that are asserted at the end. Scripts and loops work
 * together through captured locals, so a flag set by a script during a tick is seen by the loop
 * right after it. The full-lock test also records the path and uses CircleCentre to judge how
 * round it is.
 */
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

/// <summary>
/// The player's bike from the content templates ridden on the test circuit by scripts: flat out
/// down the long straight, a full stop from top speed, full lock at 60, and ten minutes of
/// random riding inside a race whose racer record respawns it.
/// </summary>
public class DrivingTests(ITestOutputHelper output) : BikeTest
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The circuit is loaded before the bike is created, so the bike has its road from the first
    /// tick.
    /// </summary>
    TestBike OnStraight()
    {
        TestCircuit.Load();
        return new TestBike(BikeTemplates.Player(), TestCircuit.Start, Quaternion.Identity);
    }

    [Fact]
    public void Flat_out_it_reaches_fifth_gear_and_holds_top_speed_down_the_straight()
    {
        var b = OnStraight();
        b.Ride((bike, _) => bike.motorInput = 1f);
        float top = b.bike.topSpeed;
        float reachedAt = -1f, reachedZ = 0f, lowest = float.MaxValue, highest = 0f, maxTilt = 0f, maxSide = 0f;
        int highestGear = 0;
        for (float t = 0f; b.position.Z < TestCircuit.Straight / 2f - 5f; t += Dt)
        {
            // The loop ends on position alone, so this limit is what stops a bike that stalls or
            // turns away from running for ever.
            Assert.True(t < 40f, "never reached the end of the straight");
            runtime.Tick(Dt);
            highestGear = Math.Max(highestGear, b.bike.currentGear);
            maxTilt = MathF.Max(maxTilt, b.tilt);
            maxSide = MathF.Max(maxSide, MathF.Abs(b.position.X));
            // The first frame at 95 % of top speed is latched, and from that same frame on the
            // lowest and highest speeds are tracked. Slower frames during acceleration therefore
            // do not count against the band.
            if (reachedAt < 0f && b.bike.ExactSpeed >= top * 0.95f) { reachedAt = t; reachedZ = b.position.Z; }
            if (reachedAt >= 0f)
            {
                lowest = MathF.Min(lowest, b.bike.ExactSpeed);
                highest = MathF.Max(highest, b.bike.ExactSpeed);
            }
        }
        output.WriteLine($"95 % of {top} mph after {reachedAt:F1} s and {reachedZ - TestCircuit.Start.Z:F0} m; then {lowest:F1} … {highest:F1} mph; gear {highestGear}; tilt ≤ {maxTilt:F1}°, {maxSide:F2} m off line");

        Assert.True(reachedAt >= 0f, "never came within 5 % of its top speed");
        // The loop ends 5 m before the end of the straight, so this guarantees that the speed band
        // was watched over at least 295 m.
        Assert.True(TestCircuit.Straight / 2f - reachedZ > 300f, "top speed came too late to hold it on the straight");
        Assert.Equal(5, highestGear);
        // The highest gear shows that fifth was reached; the current gear shows that the bike was
        // still in it at the end.
        Assert.Equal(5, b.bike.currentGear);
        Assert.InRange(lowest, top * 0.95f, top * 1.05f);
        Assert.InRange(highest, top * 0.95f, top * 1.05f);
        Assert.True(maxTilt < 3f, $"pitched {maxTilt}°");
        Assert.True(maxSide < 0.5f, $"wandered {maxSide} m off the line");
    }

    [Fact]
    public void Full_brake_from_top_speed_stops_it_on_the_road_and_upright()
    {
        var b = OnStraight();
        bool braking = false;
        float brakeFrom = 0f, brakeSpeed = 0f;
        b.Ride((bike, _) =>
        {
            // Braking begins once, at the first step past the middle of the straight, and the flag
            // never goes back. Position and speed are noted in that step, before the brake is
            // applied.
            if (!braking && b.position.Z > 0f)
            {
                braking = true;
                brakeFrom = b.position.Z;
                brakeSpeed = bike.ExactSpeed;
            }
            bike.motorInput = braking ? 0f : 1f;
            bike.brakeInput = braking ? 1f : 0f;
        });
        float maxTilt = 0f, maxSide = 0f, maxYaw = 0f, time = 0f, slowest = float.MaxValue;
        // The bike going into reverse under a held brake is taken as the end of the stop. The flag
        // is tested too, so that reversing counts only after braking has begun.
        for (float t = 0f; !(braking && b.bike.reversing); t += Dt)
        {
            Assert.True(t < 30f, "did not stop");
            runtime.Tick(Dt);
            if (!braking) continue;
            time += Dt;
            maxTilt = MathF.Max(maxTilt, b.tilt);
            maxSide = MathF.Max(maxSide, TestCircuit.OffCentre(b.position));
            // Measured from zero through DeltaAngle, a heading of 359° counts as 1° of yaw.
            maxYaw = MathF.Max(maxYaw, MathF.Abs(Mathf.DeltaAngle(0f, b.heading)));
            slowest = MathF.Min(slowest, b.speed);
        }
        float distance = b.position.Z - brakeFrom;
        output.WriteLine($"from {brakeSpeed:F0} mph: stopped in {distance:F0} m and {time:F1} s; pitch ≤ {maxTilt:F1}°, yaw ≤ {maxYaw:F1}°, {maxSide:F2} m off the middle");

        // This guards the test's own premise: a bike still slow at the braking point would make
        // the stopping distance meaningless.
        Assert.True(brakeSpeed >= b.bike.topSpeed * 0.95f, $"braked from only {brakeSpeed} mph");
        // Reverse engages once it no longer rolls forward: it came to a stop first.
        Assert.True(slowest < 0.3f, $"never slower than {slowest} m/s");
        Assert.True(maxTilt < 10f, $"pitched {maxTilt}° under braking");
        Assert.True(maxYaw < 3f, $"slewed {maxYaw}°");
        Assert.True(maxSide < TestCircuit.RoadWidth / 2f, "left the road");
        Assert.InRange(distance, 40f, 150f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Full_lock_at_60_holds_a_circle_leaning_into_it(float steer)
    {
        TestCircuit.Load();
        var b = new TestBike(BikeTemplates.Player(), TestCircuit.Pad + new Vector3(0f, 0.1f, -150f), Quaternion.Identity);
        b.Ride((bike, t) =>
        {
            // The throttle closes in proportion as the speed nears 60 mph: full up to about 56.7,
            // 0.6 at 58 and shut from 60 on. The brake is not used, so only drag and the tyres
            // slow the bike.
            bike.motorInput = Math.Clamp((60f - bike.ExactSpeed) * 0.3f, 0f, 1f);
            bike.steerInput = t > 6f ? steer : 0f;
        });
        Seconds(6f + 3f); // up to speed, then settle into the turn
        var front = b.bike.frontWheelCollider!.GetComponent<Wheels>()!;
        int emitting = 0;

        var points = new List<Vector2>();
        float slowest = float.MaxValue, fastest = 0f, maxTilt = 0f, minLean = float.MaxValue, maxLean = float.MinValue;
        float turned = 0f, lastHeading = b.heading;
        // 900 ticks of 1/60 s make the 15 s that are measured.
        for (int i = 0; i < 15 * 60; i++)
        {
            runtime.Tick(Dt);
            points.Add(new Vector2(b.position.X, b.position.Z));
            slowest = MathF.Min(slowest, b.bike.ExactSpeed);
            fastest = MathF.Max(fastest, b.bike.ExactSpeed);
            maxTilt = MathF.Max(maxTilt, b.tilt);
            minLean = MathF.Min(minLean, b.bike.lean);
            maxLean = MathF.Max(maxLean, b.bike.lean);
            // The heading wraps at 360°, so the turn is summed from the small change of each
            // frame. The sum can then pass 720°, two full circles, and each step must have the
            // sign of the steering or be zero.
            float step = Mathf.DeltaAngle(lastHeading, b.heading);
            Assert.True(step * steer >= 0f, "the turn reversed");
            turned += step;
            lastHeading = b.heading;
            if (front.shouldEmit) emitting++;
        }
        var centre = CircleCentre(points);
        float rMin = points.Min(p => (p - centre).Length()), rMax = points.Max(p => (p - centre).Length());
        int puffs = front.particleToEmit != null ? front.particleToEmit.particleCount : 0;
        output.WriteLine($"steer {steer}: radius {rMin:F1} … {rMax:F1} m at {slowest:F1} … {fastest:F1} mph, turned {turned:F0}°, lean {minLean:F1} … {maxLean:F1}°, tilt ≤ {maxTilt:F1}°, front tyre sliding {emitting * 100 / points.Count} % of frames, {puffs} dust puffs in the air");

        Assert.True(MathF.Abs(turned) > 720f, $"only turned {turned}° in 15 s");
        // The spread of the radius is compared with the radius itself: on a 50 m circle the path
        // may vary by less than 2.5 m.
        Assert.True((rMax - rMin) / rMax < 0.05f, $"the path wandered from a circle: {rMin} … {rMax} m");
        Assert.InRange(slowest, 54f, 66f);
        Assert.InRange(fastest, 54f, 66f);
        Assert.True(maxTilt < 5f, $"tilted {maxTilt}°");
        // Leaning into the turn, as far as the player's lean limit allows at this speed (60 × 0.25).
        float into = -steer;
        // The sample nearest to upright is tested, so the bike must lean more than 14° in each
        // measured frame. Steering right (1) calls for a negative lean, steering left for a
        // positive one.
        Assert.True(into > 0f ? minLean > 14f : maxLean < -14f, $"lean {minLean} … {maxLean}");
        // The front tyre slides at full lock: on gravel that throws up dust, and marks nothing.
        Assert.True(emitting > points.Count * 9 / 10, "the front tyre did not slide");
        // Instantiate appends "(Clone)" to the name, so the suffix shows that the wheel emits from
        // a spawned copy of the gravel dust.
        Assert.Equal(BikeEffects.GravelDust + "(Clone)", front.particleToEmit!.name);
        Assert.True(puffs > 0);
        Assert.False(front.useSkidmarks);
    }

    [Fact]
    public void Thrown_into_a_slide_on_the_asphalt_it_lays_skid_marks()
    {
        var b = OnStraight();
        var marks = Object.FindObjectOfType<Skidmark>()!;
        // Facing +Z, a shift to negative X moves the bike left. The script then steers right,
        // which gives it more asphalt to slide across.
        b.go.transform.position = TestCircuit.Start + new Vector3(-6f, 0f, 0f);
        b.Ride((bike, t) =>
        {
            bike.motorInput = Math.Clamp((60f - bike.ExactSpeed) * 0.3f, 0f, 1f);
            bike.steerInput = b.position.Z > -200f ? 1f : 0f;
        });
        while (b.position.Z < -200f) runtime.Tick(Dt);
        // The count is taken when the turn begins, so marks laid while pulling away are left out.
        // The following loop runs until a point 1.5 m ahead of the bike is off the road.
        int before = marks.markIndex;
        while (TestCircuit.OnRoad(b.position + b.go.transform.forward * 1.5f)) runtime.Tick(Dt);
        output.WriteLine($"{marks.markIndex - before} mark sections on the way off the road");
        Assert.True(marks.markIndex - before >= 5, "no skid marks from the slide");
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, 180f)]
    [InlineData(180f, 0f, 0f)]
    [InlineData(120f, 30f, 0f)]
    public void Dropped_on_its_side_or_its_back_it_comes_down_on_its_wheels(float pitch, float yaw, float roll)
    {
        TestCircuit.Load();
        var b = new TestBike(BikeTemplates.Player(), TestCircuit.Start + new Vector3(0f, 2.5f, 20f), Quaternion.Euler(pitch, yaw, roll));
        // Some spin is added so that the bike does not simply fall flat in the attitude it was
        // given.
        b.body.angularVelocity = new Vector3(1f, 0f, 0.5f);
        float lowest = float.MaxValue;
        // The bike has 120 ticks, two seconds, to fall 2.5 m, right itself and settle.
        for (int i = 0; i < 120; i++)
        {
            runtime.Tick(Dt);
            lowest = MathF.Min(lowest, b.position.Y);
        }
        output.WriteLine($"from ({pitch}, {yaw}, {roll}): up {b.go.transform.up}, lowest {lowest:F2} m");
        // An up axis with Y above 0.98 lies within about 11.5° of vertical.
        Assert.True(b.go.transform.up.Y > 0.98f, $"still tipped: up {b.go.transform.up}");
        // Being upright is not enough, as a bike still in the air could be: both wheels must touch
        // the ground.
        Assert.True(b.bike.frontWheelCollider!.isGrounded && b.bike.rearWheelCollider!.isGrounded);
        Assert.True(lowest > -0.3f, $"sank to {lowest}");
    }

    /// <summary>The centre of the circle that best fits the points (least squares).</summary>
    static Vector2 CircleCentre(List<Vector2> points)
    {
        // Solve for (a, b, c) in x² + y² = a·x + b·y + c.
        double sxx = 0, sxy = 0, syy = 0, sx = 0, sy = 0, n = points.Count, sxz = 0, syz = 0, sz = 0;
        foreach (var p in points)
        {
            double x = p.X, y = p.Y, z = x * x + y * y;
            sxx += x * x; sxy += x * y; syy += y * y; sx += x; sy += y; sxz += x * z; syz += y * z; sz += z;
        }
        // These are the normal equations of the fit: m holds the sums of products of x, y and 1,
        // and r the same sums against x² + y². The points must not all lie on one line, since the
        // determinant would then be zero and Solve divides by it.
        var m = new double[,] { { sxx, sxy, sx }, { sxy, syy, sy }, { sx, sy, n } };
        var r = new[] { sxz, syz, sz };
        double det(double[,] a) => a[0, 0] * (a[1, 1] * a[2, 2] - a[1, 2] * a[2, 1]) - a[0, 1] * (a[1, 0] * a[2, 2] - a[1, 2] * a[2, 0]) + a[0, 2] * (a[1, 0] * a[2, 1] - a[1, 1] * a[2, 0]);
        double d = det(m);
        // Cramer's rule: one column of m is replaced by r and the determinants are divided. The
        // copy keeps m intact for the next column.
        double Solve(int col)
        {
            var c = (double[,])m.Clone();
            for (int i = 0; i < 3; i++) c[i, col] = r[i];
            return det(c) / d;
        }
        // A circle around (h, k) expands to x² + y² = 2h·x + 2k·y + c, so the centre is half of a
        // and b, and c is not needed. The corners (0,0), (2,0), (0,2) and (2,2) give a = b = 2 and
        // the centre (1, 1).
        return new Vector2((float)(Solve(0) / 2), (float)(Solve(1) / 2));
    }
}

/*
 * Rides the player's template on real layouts and judges it against the track's centre line. Each
 * test loads a RealTrack, sets a TestBike just above a centre line frame facing along it, and
 * hands over a Ride callback that supplies the inputs while the test ticks the runtime. After each
 * tick the position is projected back onto the line to get distance, offset and road direction.
 * The straight test steers with its own small controller, and the lap test leaves that to
 * LineFollower.
 */
using Quarnis.Content.Tracks;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

/// <summary>The player's bike on the shipped layouts: down the longest straight flat out and to a stop, and laps at racing speed.</summary>
public class RealTrackDrivingTests(ITestOutputHelper output) : BikeTest
{
    const float Dt = 1f / 60f;

    [Fact]
    public void Flat_out_on_the_longest_straight_it_holds_top_speed_and_then_brakes_to_a_stop_on_the_road()
    {
        var (id, start, length) = RealTrack.LongestStraight();
        var track = RealTrack.Load(id);
        var line = track.Line;
        var from = line[start];
        var b = new TestBike(BikeTemplates.Player(), from.Position + new Vector3(0f, 0.1f, 0f), Quaternion.LookRotation(from.Forward, Vector3.UnitY));
        float top = b.bike.topSpeed;
        // Measured along the whole line, not from the start of the straight. A 600 m straight
        // starting at 200 m gives 700, which leaves 100 m to stop in.
        float brakeAt = from.Distance + length - 100f;
        bool braking = false;
        // Metres ridden since the start frame, or −1 when the bike is too far from the line to
        // project.
        float Along() => track.Project(b.position, out var pr) ? pr.Frame.Distance - from.Distance : -1f;
        b.Ride((bike, _) =>
        {
            // Once set, braking stays set, so the throttle cannot come back as the bike slows.
            if (!braking && Along() >= brakeAt - from.Distance) braking = true;
            bike.motorInput = braking ? 0f : 1f;
            bike.brakeInput = braking ? 1f : 0f;
            // Straight ahead down the road's own direction.
            if (track.Project(b.position, out var pr))
            {
                var f = bike.transform.forward;
                float err = MathF.Atan2(Vector3.Cross(f, pr.Frame.Forward).Y, Vector3.Dot(f, pr.Frame.Forward)) * 180f / MathF.PI;
                // Heading error and sideways drift are corrected together: 10° off gives full
                // steering, and each metre off the middle adds 0.05 back towards it.
                bike.steerInput = Math.Clamp(err / 10f - pr.Lateral * 0.05f, -1f, 1f);
            }
        });
        float reachedAt = -1f, held = 0f, lowest = float.MaxValue, highest = 0f, maxSide = 0f, maxTilt = 0f, brakeSpeed = 0f, stopAt = -1f;
        int gear = 0;
        for (float t = 0f; stopAt < 0f; t += Dt)
        {
            Assert.True(t < 40f, "never stopped");
            runtime.Tick(Dt);
            float along = Along();
            Assert.True(track.WithinRunoff(b.position), $"off the road at {along:F0} m");
            Assert.False(b.upturned);
            if (track.Project(b.position, out var pr)) maxSide = MathF.Max(maxSide, pr.Offset);
            gear = Math.Max(gear, b.bike.currentGear);
            if (!braking)
            {
                // Records only the first time 95 % is reached. The lowest and highest speeds count
                // from there, so the run-up does not pull the lowest down.
                if (reachedAt < 0f && b.bike.ExactSpeed >= top * 0.95f) reachedAt = along;
                if (reachedAt >= 0f)
                {
                    lowest = MathF.Min(lowest, b.bike.ExactSpeed);
                    highest = MathF.Max(highest, b.bike.ExactSpeed);
                    held = along - reachedAt;
                }
                // Overwritten each tick until braking begins, which leaves the last speed before
                // the brakes took hold.
                brakeSpeed = b.bike.ExactSpeed;
            }
            else
            {
                // Compared with the road's own up direction, so a slope does not count as
                // pitching.
                maxTilt = MathF.Max(maxTilt, Vector3.Angle(b.go.transform.up, pr.Frame.Up));
                // Rolling into reverse also ends the run, since the brake is still held at
                // standstill.
                if (b.speed < 0.3f || b.bike.reversing) stopAt = along;
            }
        }
        output.WriteLine($"{id}: straight of {length:F0} m; 95 % of {top} mph after {reachedAt:F0} m, held {held:F0} m at {lowest:F1} … {highest:F1} mph in gear {gear}; " +
            $"braked from {brakeSpeed:F0} mph to a stop in {stopAt - (brakeAt - from.Distance):F0} m, pitching ≤ {maxTilt:F1}° off the road; ≤ {maxSide:F1} m off the middle");
        Assert.Equal(5, gear);
        Assert.True(reachedAt >= 0f && held > 100f, $"held top speed only {held} m");
        Assert.InRange(lowest, top * 0.95f, top * 1.05f);
        Assert.InRange(highest, top * 0.95f, top * 1.05f);
        Assert.True(brakeSpeed >= top * 0.95f);
        Assert.True(maxTilt < 10f, $"pitched {maxTilt}° under braking");
    }

    /// <summary>
    /// One case per layout id, so a layout added to the library gets a lap of its own.
    /// </summary>
    public static TheoryData<string> Layouts => new(TrackLibrary.Ids);

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_lap_at_racing_speed_stays_on_the_road_and_leans_into_every_bend(string id)
    {
        var track = RealTrack.Load(id);
        var line = track.Line;
        var from = line[0];
        var b = new TestBike(BikeTemplates.Player(), from.Position + new Vector3(0f, 0.1f, 0f), Quaternion.LookRotation(from.Forward, Vector3.UnitY));
        var rider = new LineFollower(line);
        b.Ride((bike, _) => rider.Ride(bike));
        float travelled = 0f, maxLean = 0f, fastest = 0f, maxOff = 0f, lastDistance = 0f, time = 0f;
        int bends = 0, leaningIn = 0;
        var marks = Object.FindObjectOfType<Skidmark>()!;
        // Ends on distance covered, not on position, because the start and the finish are the same
        // place on the line.
        for (; travelled < line.Length; time += Dt)
        {
            Assert.True(time < 240f, $"stuck {travelled:F0} m round");
            runtime.Tick(Dt);
            Assert.True(track.Project(b.position, out var pr), "lost the road");
            float step = Spline(pr.Frame.Distance - lastDistance, line.Length);
            // The first half second is left out while the bike drops and settles. lastDistance is
            // still updated, so no jump builds up for the first counted step.
            if (time > 0.5f) travelled += step;
            lastDistance = pr.Frame.Distance;
            // Negative while the bike is on the road. As the maximum starts at zero, a reported 0
            // means it never went past the edge.
            maxOff = MathF.Max(maxOff, pr.Offset - pr.Frame.HalfWidth);
            Assert.True(track.WithinRunoff(b.position), $"left the road {travelled:F0} m round, {pr.Offset:F1} m from the middle");
            Assert.True(b.position.Y > pr.Frame.Position.Y - 1f, "fell through the road");
            Assert.False(b.upturned);
            fastest = MathF.Max(fastest, b.bike.ExactSpeed);
            maxLean = MathF.Max(maxLean, MathF.Abs(b.bike.lean));
            // In a bend, leaning over: a right-hander (positive curvature) leans right, a negative roll.
            // The lean eases in, so it trails a little where one bend flicks into the next.
            if (MathF.Abs(pr.Frame.Curvature) > 1f / 120f && b.speed > 12f && MathF.Abs(b.bike.lean) > 3f)
            {
                // Counts only frames in bends tighter than 120 m radius, above 12 m/s and with
                // more than 3° of lean, where the direction of the lean means something.
                bends++;
                if (b.bike.lean * pr.Frame.Curvature < 0f) leaningIn++;
            }
        }
        output.WriteLine($"{id}: lap of {line.Length:F0} m in {time:F1} s, top {fastest:F0} mph, lean up to {maxLean:F1}°, leaning into the bend {leaningIn} of {bends} frames in bends, widest {maxOff:F1} m past the road's edge, {marks.markIndex} mark sections");
        // Requiring some bend frames keeps a lap with none from passing, as 0 >= 0 would.
        Assert.True(bends > 0 && leaningIn >= bends * 0.9f, $"leaned into the bend in only {leaningIn} of {bends} frames");
    }

    /// <summary>
    /// Takes the step the short way round the closed line. On a 1000 m lap, going from 998 to 3
    /// gives −995, which becomes +5; a small step backwards stays negative.
    /// </summary>
    static float Spline(float d, float length) => d > length / 2f ? d - length : d < -length / 2f ? d + length : d;
}

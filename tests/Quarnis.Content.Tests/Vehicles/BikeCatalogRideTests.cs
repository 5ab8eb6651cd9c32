/*
 * Measures each catalogue bike by riding it in the simulation, then holds the catalogue's figures
 * against the results. Ride sends three fresh bikes out one after another, for launch and top
 * speed, for braking and for turning, and returns a Measured. The test first collects a Measured
 * for each bike, because the ranking at the end compares bikes in pairs. Controls are set in
 * callbacks given to TestBike.Ride, while the loops tick the runtime and watch for the moment to
 * stop; local variables captured by the callbacks link the two.
 */
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

/// <summary>
/// Each catalogue bike ridden on the test circuit: flat out from standing, a full stop from
/// 100 km/h, and full lock at 50 mph. Its bars must rank the bikes as the stopwatch does.
/// </summary>
public class BikeCatalogRideTests(ITestOutputHelper output) : BikeTest
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// 100 km/h in metres per second, about 27.78, to compare with TestBike.speed; ExactSpeed is in
    /// mph.
    /// </summary>
    const float Hundred = 100f / 3.6f;

    /// <summary>
    /// In order: seconds, mph, metres, and degrees turned in two seconds.
    /// </summary>
    sealed record Measured(float zeroToHundred, float topSpeed, float stoppingDistance, float turned);

    /// <summary>
    /// Each bike is destroyed before the next is made, so the three runs cannot touch each other.
    /// The two -1 arguments leave the bike in its own colour and rim.
    /// </summary>
    Measured Ride(int index)
    {
        TestCircuit.Load();
        var template = BikeTemplates.Player(index, -1, -1);

        var run = new TestBike(template, TestCircuit.Start, Quaternion.Identity);
        run.Ride((bike, _) => bike.motorInput = 1f);
        // -1 means 100 km/h has not been reached yet. If it never is, the negative ratio fails the
        // range check on the estimate.
        float t = 0f, zeroToHundred = -1f, top = 0f;
        while (run.position.Z < TestCircuit.Straight / 2f - 10f)
        {
            Assert.True(t < 30f, "never reached the end of the straight");
            runtime.Tick(Dt);
            t += Dt;
            // Taken at the first tick at or above the mark, so the time is a multiple of 1/60 s.
            if (zeroToHundred < 0f && run.speed >= Hundred) zeroToHundred = t;
            top = MathF.Max(top, run.bike.ExactSpeed);
        }
        Object.Destroy(run.go);

        // The other straight, so the stop has the whole of it.
        var stop = new TestBike(template, TestCircuit.Start + new Vector3(2f * TestCircuit.BendRadius, 0f, 0f), Quaternion.Identity);
        bool braking = false;
        float from = 0f;
        stop.Ride((bike, _) =>
        {
            if (!braking && stop.speed >= Hundred)
            {
                braking = true;
                from = stop.position.Z;
            }
            bike.motorInput = braking ? 0f : 1f;
            bike.brakeInput = braking ? 1f : 0f;
        });
        // Waits for braking as well as for low speed, since the bike also stands still at the
        // start.
        for (t = 0f; !(braking && stop.speed < 0.3f); t += Dt)
        {
            Assert.True(t < 20f, "did not stop");
            runtime.Tick(Dt);
        }
        float distance = stop.position.Z - from;
        Object.Destroy(stop.go);

        var turn = new TestBike(template, TestCircuit.Pad + new Vector3(0f, 0.1f, -250f), Quaternion.Identity);
        bool steering = false;
        turn.Ride((bike, _) =>
        {
            // Full throttle up to about 46.7 mph, then easing off: 0.6 at 48 mph and nothing from
            // 50 mph up.
            bike.motorInput = Math.Clamp((50f - bike.ExactSpeed) * 0.3f, 0f, 1f);
            // Latched, so the lock stays on when the bike slows in the turn.
            if (!steering && bike.ExactSpeed >= 49.5f) steering = true;
            bike.steerInput = steering ? 1f : 0f;
        });
        for (t = 0f; !steering; t += Dt)
        {
            Assert.True(t < 15f, "never reached 50 mph");
            runtime.Tick(Dt);
        }
        float turned = 0f, last = turn.heading;
        for (int i = 0; i < 120; i++)
        {
            runtime.Tick(Dt);
            // Summing the small change of each tick keeps the count right across the wrap: from
            // 359° to 1° adds 2°, and more than a full circle still adds up.
            turned += Mathf.DeltaAngle(last, turn.heading);
            last = turn.heading;
        }
        Object.Destroy(turn.go);
        return new Measured(zeroToHundred, top, distance, MathF.Abs(turned));
    }

    [Fact]
    public void The_bars_rank_the_bikes_as_they_ride_and_the_estimates_match_the_stopwatch()
    {
        var bikes = BikeCatalog.Bikes;
        var measured = new List<Measured>();
        for (int i = 0; i < bikes.Count; i++)
        {
            var m = Ride(i);
            measured.Add(m);
            var b = bikes[i];
            var s = b.stats;
            output.WriteLine($"{b.resourceName,-15} ${b.price,5}  top {b.ride.topSpeed} mph (reached {m.topSpeed:F1})  0-100 km/h {m.zeroToHundred:F2} s (est. {BikeStats.EstimatedZeroToHundred(b.ride):F2})  " +
                $"stop from 100 {m.stoppingDistance:F1} m (est. {BikeStats.EstimatedStoppingDistance(b.ride):F1})  2 s at full lock from 50 mph {m.turned:F0}°  " +
                $"bars speed {s.speed:F2} accel {s.acceleration:F2} handling {s.handling:F2} braking {s.braking:F2}");
        }

        for (int i = 0; i < bikes.Count; i++)
        {
            var (ride, m) = (bikes[i].ride, measured[i]);
            // A bike listed at 150 mph must reach between 147 and 154.5.
            Assert.InRange(m.topSpeed, ride.topSpeed * 0.98f, ride.topSpeed * 1.03f);
            // Estimate over measurement: 3.3 s against 3.0 s is 1.10 and passes, 3.4 s is 1.13 and
            // fails.
            Assert.InRange(BikeStats.EstimatedZeroToHundred(ride) / m.zeroToHundred, 0.88f, 1.12f);
            Assert.InRange(BikeStats.EstimatedStoppingDistance(ride) / m.stoppingDistance, 0.88f, 1.12f);
        }

        // Every pair the bars set apart, the ride sets apart the same way.
        for (int i = 0; i < bikes.Count; i++)
            for (int j = 0; j < bikes.Count; j++)
            {
                // Both orders of a pair come round, so testing one direction is enough. Bikes with
                // equal bars are not compared on that bar.
                if (i == j) continue;
                BikeStats a = bikes[i].stats, b = bikes[j].stats;
                Measured p = measured[i], q = measured[j];
                string pair = bikes[i].resourceName + " over " + bikes[j].resourceName;
                if (a.speed > b.speed) Assert.True(p.topSpeed > q.topSpeed, "speed bar: " + pair);
                // Less time is better here, as less distance is for braking, so the comparison
                // turns round.
                if (a.acceleration > b.acceleration) Assert.True(p.zeroToHundred < q.zeroToHundred, "acceleration bar: " + pair);
                if (a.braking > b.braking) Assert.True(p.stoppingDistance < q.stoppingDistance, "braking bar: " + pair);
                if (a.handling > b.handling) Assert.True(p.turned > q.turned, "handling bar: " + pair);
            }
    }
}

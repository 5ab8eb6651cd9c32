/*
 * Prints handling figures for a range of BikeRide settings, so they can be compared side by side.
 * Measure applies one setting to a fresh template and rides three bikes from it in turn: a
 * full-throttle run, a stop from 100 km/h and a steady-speed turn. Probe only writes the results
 * out and asserts nothing about them.
 */
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

public class RideProbe(ITestOutputHelper output) : BikeTest
{
    const float Dt = 1f / 60f;

    (float t100, float top, float brake, float turn) Measure(BikeRide ride)
    {
        TestCircuit.Load();
        var template = BikeTemplates.Player();
        // Must come before the bikes are made, as the three of them are built from this template.
        ride.ApplyTo(template.GetComponent<Motorbike_Controller>()!);
        var b = new TestBike(template, TestCircuit.Start, Quaternion.Identity);
        b.Ride((bike, _) => bike.motorInput = 1f);
        // Stays at −1 if 100 km/h is never reached.
        float t100 = -1f, t = 0f;
        while (t < 25f && b.position.Z < 300f)
        {
            runtime.Tick(Dt); t += Dt;
            if (t100 < 0f && b.speed * 3.6f >= 100f) t100 = t;
        }
        // The speed at the end of the run, after 25 s or 300 m, whichever comes first.
        float top = b.bike.ExactSpeed;
        // brake from 100 km/h
        bool braking = false; float from = 0f;
        // Starts two bend radii to the side, while the first bike is still in the scene.
        var nb = new TestBike(template, TestCircuit.Start + new Vector3(2f * TestCircuit.BendRadius, 0f, 0f) + new Vector3(0f,0f,0f), Quaternion.Identity);
        Object.Destroy(b.go);
        nb.Ride((bike, _) =>
        {
            // Speed is in m/s, so 3.6 turns it into km/h. The position is noted once, at the
            // moment the brakes go on.
            if (!braking && nb.speed * 3.6f >= 100f) { braking = true; from = nb.position.Z; }
            bike.motorInput = braking ? 0f : 1f;
            bike.brakeInput = braking ? 1f : 0f;
        });
        t = 0f;
        while (t < 30f && !(braking && nb.speed < 0.3f)) { runtime.Tick(Dt); t += Dt; }
        float brake = nb.position.Z - from;
        Object.Destroy(nb.go);
        // turn: from 50 mph, half steer for 1.5 s on the pad
        var tb = new TestBike(template, TestCircuit.Pad + new Vector3(0f, 0.1f, -250f), Quaternion.Identity);
        float startHeading = 0f; bool steering = false; float steerT = 0f;
        tb.Ride((bike, tt) =>
        {
            // Holds about 50 mph: full throttle up to roughly 46.7, then easing to none at 50.
            bike.motorInput = Math.Clamp((50f - bike.ExactSpeed) * 0.3f, 0f, 1f);
            if (!steering && bike.ExactSpeed >= 49.5f) { steering = true; startHeading = tb.heading; }
            bike.steerInput = steering ? 1f : 0f;
        });
        t = 0f;
        float turn = 0f, last = 0f;
        // Adds up the heading change tick by tick, so a turn past 180° does not wrap. The first
        // steering tick only sets the reference and adds zero. Timing stops once steering has
        // lasted more than 2 s.
        while (t < 20f && !(steering && steerT > 2f)) { runtime.Tick(Dt); t += Dt; if (steering) { if (steerT == 0f) last = tb.heading; steerT += Dt; turn += Mathf.DeltaAngle(last, tb.heading); last = tb.heading; } }
        return (t100, top, brake, turn);
    }

    [Theory]
    [InlineData(150, 1000f, 2000f, 8000f, 1000f, 30f, 0.4f, 0.5f)]
    [InlineData(150, 1000f, 2000f, 8000f, 1000f, 30f, 0.6f, 0.5f)]
    [InlineData(150, 1000f, 2000f, 8000f, 1000f, 30f, 0.7f, 0.5f)]
    [InlineData(150, 1000f, 2000f, 8000f, 1000f, 30f, 0.6f, 0.8f)]
    [InlineData(150, 1000f, 2000f, 8000f, 1000f, 26f, 0.5f, 0.5f)]
    [InlineData(150, 800f, 2000f, 8000f, 1000f, 30f, 0.5f, 0.5f)]
    [InlineData(150, 1000f, 2400f, 8000f, 1000f, 30f, 0.5f, 0.5f)]
    [InlineData(150, 1000f, 2800f, 8000f, 1000f, 30f, 0.5f, 0.5f)]
    [InlineData(150, 1000f, 2000f, 9000f, 1000f, 30f, 0.5f, 0.5f)]
    [InlineData(150, 1000f, 2000f, 10000f, 1000f, 30f, 0.5f, 0.5f)]
    [InlineData(150, 1000f, 2000f, 8000f, 1400f, 30f, 0.5f, 0.5f)]
    [InlineData(180, 1000f, 2800f, 10000f, 1000f, 30f, 0.7f, 0.8f)]
    public void Probe(int top, float torque, float boost, float bf, float bt, float steer, float helper, float traction)
    {
        var r = Measure(new BikeRide(top, torque, boost, bf, bt, steer, helper, traction));
        output.WriteLine($"{top} {torque} {boost} {bf} {bt} {steer} {helper} {traction}: 0-100 {r.t100:F2}s top {r.top:F1} brake {r.brake:F1}m turn {r.turn:F1}°");
    }
}

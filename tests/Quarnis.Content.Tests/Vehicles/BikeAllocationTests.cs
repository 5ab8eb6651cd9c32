namespace Quarnis.Content.Tests;

public class BikeAllocationTests : BikeTest
{
    [Fact]
    public void Eight_bikes_racing_round_a_layout_allocate_nothing_per_step()
    {
        var track = RealTrack.Load("harbour-loop");
        var line = track.Line;
        var riders = new List<TestBike>();
        // Spread round the lap at one pace, so they never meet: a new contact between two bodies is
        // the physics engine's bookkeeping, not the bikes'.
        for (int k = 0; k < 8; k++)
        {
            var at = line[k * line.Count / 8];
            var template = k == 0 ? BikeTemplates.Player() : BikeTemplates.Build(BikeLivery.Opponents[k - 1], player: false);
            var b = new TestBike(template, at.Position + new Vector3(0f, 0.1f, 0f), Quaternion.LookRotation(at.Forward, Vector3.UnitY));
            var follower = new LineFollower(line) { topSpeed = 50f };
            b.Ride((bike, _) => follower.Ride(bike));
            riders.Add(b);
        }
        // A lap first: every bike has met every part of the track and every store (skid marks,
        // particles, the physics world's own) has grown to its working size.
        Seconds(60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Seconds(10f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(riders, r => Assert.True(r.bike.currentSpeed > 20f, $"{r.go.name} is not racing"));
        Assert.Equal(0, allocated);
    }
}

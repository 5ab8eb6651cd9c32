/*
 * Steps a large mesh road carrying eight steered bikes, a crate inside a trigger zone and a ray
 * cast per fixed step, and asserts that the stepping thread allocates no managed memory. The scene
 * runs unmeasured first, then between two readings of the thread's allocation counter. The checks
 * after it prove that contacts, triggers, rays and wheels were at work meanwhile, so a dead scene
 * cannot pass.
 */
namespace Quarnis.Platform.Tests;

public sealed class PhysicsAllocationTests : PhysicsTest
{
    sealed class Prober : MonoBehaviour
    {
        public int hits;
        static readonly int track = LayerMask.GetMask("Track");
        public override void FixedUpdate()
        {
            // Starts one unit above the body and counts a hit with a triangle index, which a box
            // does not give.
            if (Physics.Raycast(transform.position + Vector3.up, Vector3.down, out var hit, 10f, track)) hits += hit.triangleIndex >= 0 ? 1 : 0;
        }
    }

    [Fact]
    public void Stepping_eight_bikes_on_a_large_mesh_with_contacts_triggers_and_rays_allocates_nothing()
    {
        var (v, t) = PhysicsTestRoad.Grid(1000f, 100, (x, z) => 1.5f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f));
        var road = new GameObject("Road") { layer = LayerMask.NameToLayer("Track") };
        road.AddComponent<MeshCollider>().SetTriangles(v, t);
        // 100 × 100 cells of two triangles each.
        Assert.Equal(20000, t.Length / 3);
        var bikes = new List<WheelRig>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var rig = WheelRig.Bike(new Vector3(MathF.Cos(a) * 120f, 3f, MathF.Sin(a) * 120f), LayerMask.NameToLayer("IgnoreCollision"));
            rig.body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            rig.Drive(120f, 0f, 6f);
            bikes.Add(rig);
        }
        bikes[0].body.gameObject.AddComponent<Prober>();
        // A box resting on the road (collision stay) inside a trigger (trigger stay).
        var crate = Box(new Vector3(300f, 3f, 300f), Vector3.One);
        var probe = crate.gameObject.AddComponent<MessageProbe>();
        StaticBox(new Vector3(300f, 1f, 300f), new Vector3(4f, 6f, 4f), "Zone", trigger: true);

        // At the 0.02 s step this is 300 steps, whose allocations stay outside the measurement.
        Seconds(6f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Seconds(10f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The whole run is 800 steps, 300 of them warm-up, so one stay per step passes 400 only
        // during the measured part.
        Assert.True(probe.collisionStay > 400 && probe.triggerStay > 400, $"stays {probe.collisionStay} {probe.triggerStay}");
        Assert.True(bikes[0].body.GetComponent<Prober>()!.hits > 400);
        foreach (var b in bikes)
        {
            Assert.True(b.speed > 5f, $"bike at {b.speed} m/s");
            Assert.True(b.tilt < 10f, $"bike tilted {b.tilt}°");
            Assert.All(b.wheels, w => Assert.True(w.isGrounded));
        }
    }
}

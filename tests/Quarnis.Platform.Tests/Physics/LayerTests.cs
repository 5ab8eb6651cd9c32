/*
 * Checks which layers and collider pairs meet, both in the default settings and after changes made
 * while the simulation runs. Most checks drop a box and read its height: about 0.5 means it rests
 * on a floor at height 0, about 2.5 on a block 2 m high, and less than zero that it fell through.
 */
namespace Quarnis.Platform.Tests;

public sealed class LayerTests : PhysicsTest
{
    static readonly int IgnoreCollision = LayerMask.NameToLayer("IgnoreCollision");
    static readonly int Track = LayerMask.NameToLayer("Track");

    [Fact]
    public void The_default_matrix_lets_IgnoreCollision_meet_the_track_but_not_racers()
    {
        // True means the pair is ignored, so the two do not collide; layer 0 is the default one.
        Assert.True(Physics.GetIgnoreLayerCollision(IgnoreCollision, 0));
        Assert.True(Physics.GetIgnoreLayerCollision(IgnoreCollision, IgnoreCollision));
        Assert.False(Physics.GetIgnoreLayerCollision(IgnoreCollision, Track));
        Assert.False(Physics.GetIgnoreLayerCollision(0, 0));
        Assert.False(Physics.GetIgnoreLayerCollision(IgnoreCollision, LayerMask.NameToLayer("Water")));
    }

    [Fact]
    public void A_body_on_IgnoreCollision_passes_through_a_Default_body_but_lands_on_the_track()
    {
        Ground(layer: Track);
        // Fills the space from the road up to 2 m, so a ghost stopped by it would rest near 2.5.
        var obstacle = Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), 1000f, "Obstacle");
        obstacle.isKinematic = true;
        var ghost = Box(new Vector3(0f, 6f, 0f), Vector3.One, 1f, "Ghost", IgnoreCollision);
        var probe = ghost.gameObject.AddComponent<MessageProbe>();
        Seconds(3f);
        Assert.InRange(ghost.transform.position.Y, 0.47f, 0.52f); // inside the obstacle, on the road
        // Comparing the whole list also shows that passing through the obstacle sent no message.
        Assert.Equal(new[] { "CollisionEnter Ground" }, probe.events);

        // The race moves racers between layers while they drive.
        var solid = Box(new Vector3(10f, 6f, 0f), Vector3.One, 1f, "Solid", IgnoreCollision);
        StaticBox(new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 2f), "Block");
        solid.gameObject.layer = 0;
        Seconds(2f);
        Assert.InRange(solid.transform.position.Y, 2.45f, 2.52f); // on top of the block
        // Changed while the box rests on the block, so a contact that already exists has to be
        // dropped.
        solid.gameObject.layer = IgnoreCollision;
        Seconds(2f);
        Assert.InRange(solid.transform.position.Y, 0.47f, 0.52f); // dropped through it to the road
    }

    [Fact]
    public void Ignored_pairs_and_layers_can_be_changed_at_run_time()
    {
        var floor = StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Floor");
        var a = Box(new Vector3(0f, 2f, 0f), Vector3.One, 1f, "A");
        Physics.IgnoreCollision(a.GetComponent<BoxCollider>()!, floor);
        // Asked with the two colliders swapped: the order in which a pair is named does not
        // matter.
        Assert.True(Physics.GetIgnoreCollision(floor, a.GetComponent<BoxCollider>()!));
        Seconds(1f);
        Assert.True(a.transform.position.Y < -0.5f);

        // This goes by layer, so it holds for bodies made later; the box on layer 5 is created
        // after the call.
        Physics.IgnoreLayerCollision(0, 5);
        var b = Box(new Vector3(5f, 2f, 0f), Vector3.One, 1f, "B", 5);
        Seconds(1f);
        Assert.True(b.transform.position.Y < -0.5f);
        // Passing false lifts the rule again, and a new body on the same layer must land.
        Physics.IgnoreLayerCollision(0, 5, false);
        var c = Box(new Vector3(-5f, 2f, 0f), Vector3.One, 1f, "C", 5);
        Seconds(2f);
        Assert.InRange(c.transform.position.Y, 0.47f, 0.52f);
    }
}

namespace Quarnis.Platform.Tests;

public sealed class BodyTests : PhysicsTest
{
    [Fact]
    public void A_box_dropped_on_a_mesh_comes_to_rest_on_it()
    {
        Ground();
        var box = Box(new Vector3(0.3f, 3f, -0.2f), Vector3.One, 5f);
        Seconds(3f);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.True(box.velocity.Length() < 0.05f, $"still moving at {box.velocity}");
        Assert.True(Quaternion.Angle(box.transform.rotation, Quaternion.Identity) < 1f);
    }
}

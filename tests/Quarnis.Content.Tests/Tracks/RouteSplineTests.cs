/*
 * Pins down the closed route curve on shapes small enough to work out by hand: a square of side 10
 * and a line of two nodes. The tests cover the distance table, positions on nodes, wrapping past
 * either end of the lap, and the heading.
 */
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>The track geometry follows the race's own route curve, so the two must agree exactly.</summary>
public sealed class RouteSplineTests
{
    /// <summary>
    /// The closing side back to node 0 counts as well, so the lap is 40 and not 30.
    /// </summary>
    static readonly RouteSpline Square = new([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)]);

    [Fact]
    public void Distances_run_from_node_0_round_the_closed_loop()
    {
        // There is one more distance than there are nodes: the last entry is node 0 reached again.
        Assert.Equal(new[] { 0f, 10f, 20f, 30f, 40f }, Square.Distances.ToArray());
        Assert.Equal(40f, Square.Length);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(40f, 0)]
    [InlineData(10f, 1)]
    [InlineData(30f, 3)]
    public void A_distance_on_a_node_gives_that_node_exactly(float distance, int node) =>
        Assert.Equal(Square.Points[node], Square.GetRoutePosition(distance));

    /// <summary>
    /// 87.5 is two laps of 40 and 7.5 more; -5 is 5 short of a full lap, so 35.
    /// </summary>
    [Theory]
    [InlineData(-5f, 35f)]
    [InlineData(45f, 5f)]
    [InlineData(87.5f, 7.5f)]
    public void Distances_wrap_round_the_loop(float distance, float same) =>
        AssertClose(Square.GetRoutePosition(same), Square.GetRoutePosition(distance));

    [Fact]
    public void The_heading_at_a_node_follows_the_curve_not_the_chord()
    {
        var (_, direction) = Square.GetRoutePoint(10f);
        // The chord to node 2 runs straight along +Z; the curve leaves node 1 turning from +X.
        Assert.True(direction.X > 0.05f, $"direction {direction}");
        // The heading must be a unit vector, to three decimals.
        Assert.Equal(1f, direction.Length(), 3);
    }

    [Fact]
    public void Two_nodes_make_a_loop_there_and_back()
    {
        var line = new RouteSpline([new(0, 0, 0), new(20, 0, 0)]);
        Assert.Equal(40f, line.Length);
        Assert.Equal(new Vector3(20, 0, 0), line.GetRoutePosition(20f));
        AssertClose(new Vector3(0, 0, 0), line.GetRoutePosition(40f));
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

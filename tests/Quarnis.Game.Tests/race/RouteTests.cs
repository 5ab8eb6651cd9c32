/*
 * Checks the waypoint route that turns a list of nodes into a closed, smoothly curved loop and
 * answers position and direction queries by distance. BuildRoute makes a route from bare
 * positions, and the tests compare its cached distances, points and answers with values worked out
 * by hand. They also cover distances outside one lap, routes with very few nodes, and the
 * rebuilding of the node list from the children.
 */
namespace Quarnis.Game.Tests;

public class RouteTests : GameTest
{
    static readonly Vector3[] Square = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];

    /// <summary>A route whose authored list is its children in the given order, woken once built.</summary>
    internal static WaypointCircuit BuildRoute(params Vector3[] positions)
    {
        var go = new GameObject("Route");
        go.SetActive(false);
        var route = go.AddComponent<WaypointCircuit>();
        var items = new Transform[positions.Length];
        for (int k = 0; k < positions.Length; k++)
        {
            var node = new GameObject("Node " + k).transform;
            node.SetParent(go.transform, false);
            node.position = positions[k];
            items[k] = node;
        }
        // The list must be filled before the object is activated, since the tests read the cached
        // distances straight after this method returns.
        route.waypointList.items = items;
        go.SetActive(true);
        return route;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Square_of_four_nodes_is_a_closed_loop_through_its_nodes()
    {
        var route = BuildRoute(Square);

        // Distances are running totals. Four sides of 10 give 0 to 30 for the nodes, and the
        // closing side adds a fifth entry, 40, with the first node repeated as its point.
        Assert.Equal([0f, 10f, 20f, 30f, 40f], route.distances!);
        Assert.Equal(4, route.numPoints);
        Assert.Equal(5, route.points!.Length);
        Assert.Equal(Square[0], route.points[4]);

        Near(Square[0], route.GetRoutePosition(0f));
        Assert.Equal(40f, route.Length);
        Near(Square[0], route.GetRoutePosition(40f));
        Near(Square[1], route.GetRoutePosition(10f));
        Near(Square[2], route.GetRoutePosition(20f));
        // Distances wrap at the loop length of 40 in both directions: -5 becomes 35 and 45 becomes
        // 5. Ten laps further on, float rounding grows, hence the looser tolerance below.
        Near(route.GetRoutePosition(35f), route.GetRoutePosition(-5f));
        Near(route.GetRoutePosition(5f), route.GetRoutePosition(45f));
        Near(route.GetRoutePosition(12.5f), route.GetRoutePosition(12.5f + 400f), 1e-3f);
    }

    [Fact]
    public void Direction_at_a_node_follows_the_curve_not_the_straight_line_to_the_next_node()
    {
        var route = BuildRoute(Square);

        var at = route.GetRoutePoint(10f);

        Near(Square[1], at.position);
        // The spline's tangent at node 1 points from node 0 towards node 2: diagonal, not along +z.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), at.direction, 0.02f);
        Assert.Equal(1f, at.direction.Length(), 3);
    }

    [Fact]
    public void Two_nodes_make_a_loop_there_and_back()
    {
        var route = BuildRoute(new Vector3(0, 0, 0), new Vector3(10, 0, 0));

        // The way back counts as a second side of 10, so distance 15 lies halfway home, at x = 5
        // again.
        Assert.Equal([0f, 10f, 20f], route.distances!);
        Near(new Vector3(10, 0, 0), route.GetRoutePosition(10f));
        Near(new Vector3(5, 0, 0), route.GetRoutePosition(5f));
        Near(new Vector3(5, 0, 0), route.GetRoutePosition(15f));
    }

    [Fact]
    public void A_route_without_nodes_answers_queries_without_failing()
    {
        // A single node is too few for a loop, so no distances are built. It stands at x = 3 while
        // the route object stays at the origin, which shows that the query falls back to the
        // route's own position.
        var route = BuildRoute(new Vector3(3, 0, 0));

        Assert.Null(route.distances);
        Assert.Equal(route.transform.position, route.GetRoutePosition(12f));
        Assert.Equal(Vector3.Zero, route.GetRoutePoint(12f).direction);
    }

    [Fact]
    public void Node_list_follows_the_children_and_authoring_sorts_them_as_text()
    {
        var route = BuildRoute(Square);
        // Adding a child does not touch the node list by itself; the call below gathers the
        // children again and sorts them.
        var extra = new GameObject("Node 10").transform;
        extra.SetParent(route.transform, false);

        route.AddWaypointsFromChildren();

        // "Node 10" sorts between "Node 1" and "Node 2" when names are compared as text.
        Assert.Equal(["Node 0", "Node 1", "Node 10", "Node 2", "Node 3"], route.Waypoints.Select(t => t.name));
        var comparer = new TransformNameComparer();
        // A missing transform sorts before a named one, so comparing a node with null gives a
        // positive result.
        Assert.True(comparer.Compare(route.Waypoints[0], null) > 0);
    }
}

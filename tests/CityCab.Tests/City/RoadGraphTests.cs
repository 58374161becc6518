/*
 * Checks street routing, lane positions and junction holds, partly on small graphs built by hand,
 * whose answers can be worked out on paper, and partly on the road graph of the built city, which
 * the class fixture shares among the tests. Nodes are numbered in the order they are added, so an
 * index in a path is the position of its AddNode call. FindPath fills a list the caller owns;
 * RoutePoints then turns such a path into lane positions, compared with the path's nodes index by
 * index. North is +z, east is +x, and traffic keeps to the right.
 */
using System.Numerics;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;
using CityCab.Platform.Roads;

namespace CityCab.Tests.City;

public class RoadGraphTests(CityFixture city) : IClassFixture<CityFixture>
{
    private RoadGraph Roads => city.Layout.Roads;

    /// <summary>A square block of streets, 0-1-2-3, with a long way round and a short cut 0-2.</summary>
    private static RoadGraph Square(bool shortCut)
    {
        var g = new RoadGraph();
        g.AddNode(new Vector3(0, 0, 0));
        g.AddNode(new Vector3(100, 0, 0));
        g.AddNode(new Vector3(100, 0, 100));
        g.AddNode(new Vector3(0, 0, 100));
        g.AddStreet(0, 1);
        g.AddStreet(1, 2);
        g.AddStreet(2, 3);
        // Added as 3 to 0 but driven from 0 to 3 by the block test below, so AddStreet has to open
        // both directions, unlike AddLane.
        g.AddStreet(3, 0);
        if (shortCut) g.AddStreet(0, 2);
        return g;
    }

    [Theory]
    [InlineData(false, new[] { 0, 1, 2 })]
    [InlineData(true, new[] { 0, 2 })]
    public void The_shortest_path_takes_the_cheapest_streets(bool shortCut, int[] expected)
    {
        var path = new List<int>();

        // Without the short cut, 0-1-2 and 0-3-2 are both 200 m, so the expected path also pins
        // which of two equal ways wins. With it, the diagonal is about 141 m and beats both.
        Assert.True(Square(shortCut).FindPath(0, 2, path));

        Assert.Equal(expected, path);
    }

    [Fact]
    public void A_route_that_may_not_turn_straight_back_goes_round_the_block()
    {
        var path = new List<int>();

        // notFirst bars node 1 only as the first step; it is still the goal. The direct 100 m
        // street is therefore refused and the route takes the other three sides, 300 m.
        Assert.True(Square(false).FindPath(0, 1, path, notFirst: 1));

        Assert.Equal([0, 3, 2, 1], path);
    }

    [Fact]
    public void A_route_told_to_avoid_a_node_goes_round_it_and_none_is_found_when_it_is_the_only_way()
    {
        var path = new List<int>();

        Assert.True(Square(true).FindPath(0, 2, path, avoid: 1));
        Assert.DoesNotContain(1, path);
        // Without the short cut node 0 has two neighbours: 1 is barred as the first step and 3
        // altogether, so the search must fail even though the goal itself is allowed.
        Assert.False(Square(false).FindPath(0, 2, path, notFirst: 1, avoid: 3));
    }

    [Theory]
    [InlineData(0.2, false)]
    [InlineData(0.6, true)]
    public void A_junction_held_by_one_car_is_refused_to_another_until_released_or_left_unrenewed(double later, bool lapsed)
    {
        var g = Square(true);
        object first = new(), second = new();

        Assert.True(g.TryHold(0, first, 10.0));
        // The holder asks again and renews, so the lapse counts from 10.1. The second car is
        // refused at 10.3 and let in at 10.7, which puts the limit between 0.2 and 0.6 s after the
        // last renewal.
        Assert.True(g.TryHold(0, first, 10.1));
        Assert.Equal(lapsed, g.TryHold(0, second, 10.1 + later));
        // Released by whichever car does not hold the junction at this moment, which must change
        // nothing: the next line expects the same answer as before.
        g.ReleaseHold(0, lapsed ? first : second);
        Assert.Equal(lapsed, g.TryHold(0, second, 10.1 + later));
        // If the hold had not lapsed, this frees the junction for the second car. If it had, the
        // second car already holds it and merely renews below.
        g.ReleaseHold(0, first);
        Assert.True(g.TryHold(0, second, 10.1 + later));
        // The short cut gives node 0 three streets, while node 1 has two and is just a bend.
        Assert.True(g.IsJunction(0));
        Assert.False(g.IsJunction(1));
    }

    [Fact]
    public void A_one_way_lane_is_not_driven_against_its_direction()
    {
        var g = new RoadGraph();
        g.AddNode(Vector3.Zero);
        g.AddNode(new Vector3(0, 0, 50));
        g.AddLane(0, 1);
        var path = new List<int>();

        Assert.True(g.FindPath(0, 1, path));
        // The list still holds 0, 1 from the search before, so finding it empty afterwards shows
        // that a failed search clears it.
        Assert.False(g.FindPath(1, 0, path));
        Assert.Empty(path);
        // The graph has nodes 0 and 1 only; an unknown goal is answered with false, not an
        // exception.
        Assert.False(g.FindPath(0, 7, path));
    }

    [Fact]
    public void Every_street_of_the_city_reaches_every_other()
    {
        var path = new List<int>();

        // Going from node 0 to each node and back is enough: any two nodes are then joined by way
        // of node 0, without searching every pair.
        for (int n = 1; n < Roads.NodeCount; n++)
        {
            Assert.True(Roads.FindPath(0, n, path), $"node {n} cannot be reached");
            Assert.True(Roads.FindPath(n, 0, path), $"node {n} cannot get back");
        }
    }

    [Fact]
    public void A_route_across_the_city_follows_streets_and_climbs_a_ramp()
    {
        var map = city.Layout.Map!;
        var path = new List<int>();
        var points = new List<Vector3>();
        int from = Roads.NearestNode(Game_Controller.CarStart);
        int to = Roads.NearestNode(new Vector3(-41.6f, 1.7f, -25f));

        Assert.True(Roads.FindPath(from, to, path));
        // On a straight the lane lies 3.5 m from the street's centre; at a corner it is 3.5 m off
        // both streets, about 4.95 m from the node. The last loop's range of 3 to 5 m covers both.
        Roads.RoutePoints(path, points);

        for (int i = 0; i < path.Count; i++)
        {
            var p = Roads.NodePosition(path[i]);
            var (col, row) = CityMap.TileAt(p.X, p.Z);
            Assert.True(CityMap.IsRoad(map.KindAt(col, row)), $"route node at {p} is off the streets");
            // Neighbouring nodes are 20 m apart on the map. Height is dropped first, because on a
            // ramp the distance through space is longer.
            if (i > 0) Assert.Equal(20f, Vector3.Distance(Flat(p), Flat(Roads.NodePosition(path[i - 1]))), 0.01f);
        }
        Assert.Contains(path, n => IsRampAt(map, Roads.NodePosition(n)));
        // The lane points keep to the carriageway: within 7 m of the street's centre line.
        for (int i = 0; i < points.Count; i++)
            Assert.InRange(Vector3.Distance(Flat(points[i]), Flat(Roads.NodePosition(path[i]))), 3f, 5f);
    }

    [Theory]
    // North-south street of the start: east of the centre line traffic goes north, west of it south.
    [InlineData(284.5f, -170f, 283.5f, 0f)]
    [InlineData(276f, -170f, 276.5f, 180f)]
    // East-west street north of the start: south of the centre line traffic goes east, north of it west.
    [InlineData(250f, -122f, -123.5f, 90f)]
    [InlineData(250f, -118f, -116.5f, 270f)]
    public void NearestRoad_gives_the_right_hand_lane_and_its_heading(float x, float z, float laneCoordinate, float heading)
    {
        var point = Roads.NearestRoad(new Vector3(x, 10f, z));

        // A lane fixes one coordinate only: x on a north-south street, z on an east-west one. The
        // streets' centre lines are x = 280 and z = -120, so the lanes lie 3.5 m to either side,
        // such as 283.5 and 276.5.
        bool northSouth = heading is 0f or 180f;
        Assert.Equal(laneCoordinate, northSouth ? point.Position.X : point.Position.Z, 0.01f);
        Assert.Equal(heading, point.Heading, 0.5f);
        Assert.Equal(10f, point.Position.Y, 0.01f);
    }

    [Fact]
    public void A_lost_car_is_put_back_on_the_nearest_lane_facing_its_traffic()
    {
        // Thrown up onto the block west of the start street.
        var (pos, heading) = city.Layout.RecoveryPoint(new Vector3(262f, 40f, -170f));

        // The car is 18 m west of the centre line x = 280, so the southbound lane at 276.5 is the
        // nearer one. Its z is kept, and its height drops from 40 to the street's 10.
        Assert.Equal(new Vector3(276.5f, 10f, -170f), pos);
        Assert.Equal(180f, heading, 0.5f);
    }

    [Fact]
    public void Route_points_cut_a_right_turn_and_swing_wide_on_a_left_turn()
    {
        var g = Square(false);
        var points = new List<Vector3>();

        // The right-hand lane is 3.5 m west of a southbound centre line and 3.5 m south of an
        // eastbound one; the point for node 0 is where the two lanes meet. Driven the other way,
        // both offsets change sign.
        g.RoutePoints([3, 0, 1], points);
        // Heading south then east, a left turn at node 0: the lane passes outside the corner.
        Assert.Equal(new Vector3(-3.5f, 0, -3.5f), points[1]);
        g.RoutePoints([1, 0, 3], points);
        // Heading west then north, a right turn: inside the corner.
        Assert.Equal(new Vector3(3.5f, 0, 3.5f), points[1]);
    }

    private static bool IsRampAt(CityMap map, Vector3 p)
    {
        var (col, row) = CityMap.TileAt(p.X, p.Z);
        return CityMap.IsRamp(map.KindAt(col, row));
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}

/*
 * Checks how a position is followed along a route of points, using a U-turn so narrow that the
 * nearest stretch is often the wrong one. Points are put into the line first and Restart is called
 * before it is followed or measured. Follow moves the current segment and returns the distance
 * from the route; Segment, Remaining and OnRoute then describe that call, so they are read after
 * it. PointAhead, DistanceAlong and Closest are given a position of their own.
 */
using System.Numerics;
using CityCab.Platform.Roads;

namespace CityCab.Tests.City;

public class RouteLineTests
{
    /// <summary>Out along a narrow block and back on its far side, 10 m apart: 100 + 10 + 100 m.</summary>
    private static RouteLine UTurn()
    {
        var line = new RouteLine();
        line.Points.AddRange([new(0, 0, 0), new(100, 0, 0), new(100, 0, 10), new(0, 0, 10)]);
        line.Restart();
        return line;
    }

    [Theory]
    // Nearer the way back than the way out, but still on the way out: the far side is never taken for it.
    [InlineData(50, 6, 0, 160, 6)]
    // Within reach of the first corner: on the stretch after it.
    [InlineData(98, 1, 1, 109, 2)]
    // Past the first stretch's end: on the next.
    [InlineData(101, 5, 1, 105, 1)]
    public void A_follower_keeps_to_its_own_stretch_and_moves_on_only_past_its_end_or_at_its_corner(
        float x, float z, int segment, float remaining, float stray)
    {
        var line = UTurn();

        // At (50, 6) the way back is 4 m off and the way out 6, yet segment 0 stays, with 50 + 10
        // + 100 = 160 m left. At (98, 1) the corner is about 2.2 m away, so segment 1 begins with
        // 9 + 100 left.
        float off = line.Follow(new Vector3(x, 0, z));

        Assert.Equal(segment, line.Segment);
        Assert.Equal(remaining, line.Remaining, 3);
        Assert.Equal(stray, off, 3);
        Assert.Equal(210, line.Length, 3);
    }

    [Fact]
    public void A_follower_who_reverses_past_a_corner_is_back_on_the_stretch_before_it()
    {
        var line = UTurn();
        line.Follow(new Vector3(98, 0, 1));

        // The first call had moved on to segment 1. From x = 90 the way left is 10 to the corner,
        // then 10 and 100.
        line.Follow(new Vector3(90, 0, 0));

        Assert.Equal(0, line.Segment);
        AssertNear(new Vector3(90, 0, 0), line.OnRoute);
        Assert.Equal(120, line.Remaining, 3);
    }

    [Theory]
    [InlineData(105, 100, 5)]
    [InlineData(30, 30, 0)]
    [InlineData(500, 0, 10)]
    public void The_point_ahead_is_measured_along_the_route_round_its_corners(float distance, float x, float z)
    {
        var line = UTurn();

        // 105 m is the whole first stretch and 5 m of the second, hence (100, 5). 500 m is more
        // than the route's 210, so the answer stops at its last point.
        AssertNear(new Vector3(x, 0, z), line.PointAhead(Vector3.Zero, distance));
    }

    [Fact]
    public void The_distance_along_counts_the_way_onto_the_route_then_its_stretches_up_to_the_point()
    {
        var line = UTurn();
        var beside = new Vector3(50, 0, -2);

        // 2 m onto the route, 50 to the first corner and 10 to point 2. An index past the last
        // point, 99 below, counts to the end: 100 more.
        Assert.Equal(62, line.DistanceAlong(beside, 2), 3);
        Assert.Equal(162, line.DistanceAlong(beside, 99), 3);
        AssertNear(new Vector3(50, 0, 0), line.Closest(beside));
    }

    [Fact]
    public void A_route_of_one_point_is_that_point_and_an_emptied_route_has_no_way_left()
    {
        var line = new RouteLine();
        line.Points.Add(new Vector3(3, 0, 4));
        line.Restart();

        // With a single point there is no stretch to stray from, so the result is 0 although the
        // point is 5 m away.
        Assert.Equal(0, line.Follow(Vector3.Zero));
        AssertNear(new Vector3(3, 0, 4), line.PointAhead(Vector3.Zero, 10));
        Assert.Equal(5, line.DistanceAlong(Vector3.Zero, 0), 3);

        var full = UTurn();
        // Followed first, so that Remaining is 160 and Clear has something to reset.
        full.Follow(new Vector3(50, 0, 0));
        full.Clear();
        Assert.Equal(0, full.Count);
        Assert.Equal(0, full.Length);
        Assert.Equal(0, full.Remaining);
        Assert.Equal(0, full.Segment);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.InRange(Vector3.Distance(expected, actual), 0f, 1e-3f);
}

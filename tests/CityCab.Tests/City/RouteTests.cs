/*
 * Builds guide routes between places in the city and checks that they stay on the streets and set
 * off without doubling back. RouteGuide.Build refills the two lists it is given, the street nodes
 * and the points to draw, so each test reuses one pair of lists. An empty node list means that no
 * way by street was found. The fixture's city is shared, and its tile map decides what counts as a
 * street.
 */
using System.Numerics;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;

namespace CityCab.Tests.City;

public class RouteTests(CityFixture city) : IClassFixture<CityFixture>
{
    /// <summary>Every job point of the shipped city, with the finishes of the levels.</summary>
    private IEnumerable<(string Name, Vector3 At)> Places()
    {
        foreach (var p in city.Layout.PickPoints) yield return (p.Point.Name, p.Point.Transform.Position);
        foreach (var p in city.Layout.DropPoints) yield return (p.Point.Name, p.Point.Transform.Position);
        foreach (var c in city.Layout.CheckPoints) yield return (c.Name, c.Transform.Position);
    }

    [Fact]
    public void Between_every_two_job_points_the_route_runs_along_the_streets()
    {
        var map = city.Layout.Map!;
        var path = new List<int>();
        var points = new List<Vector3>();
        var places = Places().ToList();
        // Faults are gathered and asserted once at the end, so one run shows every bad pair and
        // not just the first.
        var faults = new List<string>();
        foreach (var from in places)
        {
            foreach (var to in places)
            {
                // Compared by name, so a place is not routed to itself, nor to another of the same
                // name.
                if (from.Name == to.Name) continue;
                RouteGuide.Build(city.Layout.Roads, from.At, to.At, path, points);
                if (path.Count == 0) { faults.Add($"{from.Name} -> {to.Name}: no street path"); continue; }
                // The route begins and ends at the exact places asked for, not at the nearest
                // street nodes.
                Assert.Equal(from.At, points[0]);
                Assert.Equal(to.At, points[^1]);
                // Sampled every metre, no stretch of the route leaves the street tiles.
                for (int i = 0; i < points.Count - 1; i++)
                {
                    // Length is measured on the map, without height, so the steps are a metre of
                    // ground even on a ramp.
                    float length = Vector2.Distance(new(points[i].X, points[i].Z), new(points[i + 1].X, points[i + 1].Z));
                    for (float d = 0; d <= length; d += 1f)
                    {
                        // A segment of almost no length is still sampled once, at its start; the
                        // check keeps 0 / 0 out of the blend.
                        var p = Vector3.Lerp(points[i], points[i + 1], length < 1e-3f ? 0 : d / length);
                        var (col, row) = CityMap.TileAt(p.X, p.Z);
                        // The bounds are asked first, so that KindAt is read only for tiles on the
                        // map.
                        if (!map.InBounds(col, row) || !CityMap.IsRoad(map.KindAt(col, row)))
                        {
                            faults.Add($"{from.Name} -> {to.Name}: segment {i} crosses {(map.InBounds(col, row) ? map.KindAt(col, row) : "the edge")} at ({p.X:0}, {p.Z:0})");
                            // Ends the sampling of this segment only: one fault for each segment,
                            // and the later ones are still checked.
                            break;
                        }
                    }
                }
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void A_route_never_starts_by_turning_back_past_the_street_centre_behind()
    {
        var roads = city.Layout.Roads;
        var path = new List<int>();
        var points = new List<Vector3>();
        var goal = city.Layout.DropPoints[0].Point.Transform.Position;
        // This first route only supplies a start on a street. Its points must be used before the
        // second Build below overwrites them.
        RouteGuide.Build(roads, city.Layout.PickPoints[0].Point.Transform.Position, goal, path, points);
        // Start a little way along the first street of that route, towards the goal.
        var start = Vector3.Lerp(points[1], points[2], 0.3f);

        RouteGuide.Build(roads, start, goal, path, points);

        Assert.Equal(start, points[0]);
        var first = Vector3.Normalize(points[1] - points[0]);
        var next = Vector3.Normalize(points[2] - points[1]);
        // The dot product of the two directions is 1 straight on, 0 at a right angle and -1 when
        // turning back. Two points in the same place give NaN, which fails too.
        Assert.True(Vector3.Dot(first, next) > 0, "the route doubles back at its first street centre");
    }
}

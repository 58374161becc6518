/*
 * Checks the layout that the city builder hands back against the geometry and physics it made.
 * Most tests share the one city held by the class fixture, so they only read it. They turn its
 * colliders into boxes with SolidBoxes and then ask which surface lies below a point, or which box
 * overlaps a region. The last two tests build a city of their own in a short-lived TestWorld, one
 * to collect the progress steps and one to feed in a missing or broken map.
 */
using System.Diagnostics;
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;
using CityCab.Platform.Minimap;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

public class CityBuildTests(CityFixture city) : IClassFixture<CityFixture>
{
    /// <summary>
    /// The start places come from the game's own constants, so a start moved there is tested at its
    /// new place without a change here.
    /// </summary>
    private static readonly Vector3 CarStart = Game_Controller.CarStart;
    private static readonly Vector3 WalkerStart = Game_Controller.WalkerStart;
    private static readonly Vector3 ServiceSpot = Game_Controller.StationSpot;

    [Fact]
    public void Every_kind_of_place_is_there_in_the_numbers_the_game_needs()
    {
        var l = city.Layout;

        Assert.True(l.PickPoints.Count >= 8);
        Assert.True(l.DropPoints.Count >= 8);
        Assert.True(l.FuelStations.Count >= 2);
        Assert.True(l.Atms.Count >= 2);
        Assert.NotEmpty(l.CharityPoints);
        // Compares whole sequences, so the number of stands, their names and their order must all
        // match.
        Assert.Equal(["Showroom_Car2", "Showroom_Car3", "Showroom_Car4"], l.ShowroomStands.Select(s => s.Name));
        Assert.NotNull(l.ServiceStation);
        Assert.NotEmpty(l.Water);
        Assert.NotNull(l.Gate);
        Assert.NotEmpty(l.Billboards);
        Assert.True(l.AiCars.Count >= 3);
        Assert.True(l.Pedestrians.Count >= 4);
    }

    [Fact]
    public void Places_have_unique_names_and_a_trigger_volume()
    {
        var l = city.Layout;
        // Stops are records and give their Point, while the other places are entities already; all
        // go into one list so that names are compared across kinds as well as within them.
        var places = l.PickPoints.Concat(l.DropPoints).Select(p => p.Point).Concat(l.FuelStations).Concat(l.Atms).Concat(l.CharityPoints)
            .Concat(l.ShowroomStands).Append(l.ServiceStation!).Concat(l.Water).ToList();

        // A repeated name drops out of Distinct and makes the second count smaller.
        Assert.Equal(places.Count, places.Select(p => p.Name).Distinct().Count());
        foreach (var p in places)
        {
            var trigger = p.GetComponent<BoxCollider>();
            Assert.True(trigger is { IsTrigger: true }, $"{p.Name} has no trigger");
            // Only the footprint counts, not the height: 4 by 4 gives 16 and passes, 3 by 3 gives
            // 9 and is too small to drive into.
            Assert.InRange(trigger!.Size.X * trigger.Size.Z, 10f, 20000f);
        }
    }

    [Fact]
    public void Pick_and_drop_points_start_hidden_and_carry_their_map_icon_at_child_0_child_1()
    {
        foreach (var stop in city.Layout.PickPoints.Concat(city.Layout.DropPoints))
        {
            var point = stop.Point;
            // A stop must be inactive in the fresh layout, so a place that nobody has asked for
            // shows no marker.
            Assert.False(point.ActiveSelf);
            Assert.Same(point.GetComponent<BoxCollider>(), stop.Zone);
            // The child order is a contract: the marker is child 0 of the point, and under it the
            // ring is 0, the icon 1 and the arrow 2. A child inserted before any of these shifts
            // the numbers and breaks lookups by position.
            Assert.Same(point.GetChild(0), stop.Marker);
            Assert.Same(stop.Marker.GetChild(0), stop.Ring);
            // The ring lies 0.06 above the point; taking that off must give the point's position
            // exactly, as this comparison has no tolerance.
            Assert.Equal(point.Transform.Position, stop.Ring.Transform.Position - new Vector3(0, 0.06f, 0));
            // The job cycle looks the icon up by position, not through the record.
            Assert.Same(stop.Marker.GetChild(1).GetComponent<MapIcon>(), stop.Icon);
            Assert.Same(stop.Marker.GetChild(2), stop.Arrow);
            Assert.Equal("Arrow", stop.Arrow.Name);
            Assert.True(stop.Arrow.GetComponent<MeshRenderer>()!.Material.Emissive);
        }
    }

    [Fact]
    public void The_first_target_is_a_short_drive_from_the_start()
    {
        // Index 3 is the fourth pick point in layout order, so reordering the pick points changes
        // which one is tested here.
        var first = city.Layout.PickPoints[3].Point.Transform.Position;

        Assert.InRange(Vector3.Distance(first, CarStart), 10f, 120f);
        // Keeps the target at the height of the street the car starts on, 10, give or take 0.1.
        Assert.InRange(first.Y, 9.9f, 10.1f);
    }

    [Fact]
    public void Checkpoints_1_to_10_exist_in_order_with_a_finish_trigger_as_first_child()
    {
        var names = city.Layout.CheckPoints.Select(c => c.Name).ToArray();

        // The names must come in the order 1 to 10; a plain alphabetical sort would put
        // Check_Point10 second and fail.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Check_Point{i}"), names);
        foreach (var cp in city.Layout.CheckPoints)
        {
            // The lookup by name must return this very entity, so another one of the same name
            // found first would fail.
            Assert.Same(cp, city.World.Runtime.Find(cp.Name));
            // Single throws unless the first child holds exactly one trigger box.
            var finish = SolidBoxes.Of(cp.GetChild(0), triggers: true).Single();
            // Across the carriageway (14 m) at the checkpoint, whichever way the street runs.
            Assert.True(finish.CoversXz(cp.Transform.Position));
            // The longer side is measured, so a trigger 14 wide in X and one 14 wide in Z both
            // pass.
            Assert.Equal(14f, MathF.Max(finish.Max.X - finish.Min.X, finish.Max.Z - finish.Min.Z), 0.01f);
        }
    }

    [Theory]
    [InlineData("car", 10.0f)]
    [InlineData("walker", 10.0f)]
    [InlineData("service station", 1.7f)]
    public void Start_places_stand_on_a_road_surface_just_below_them(string place, float surface)
    {
        // Any name other than car or walker picks the service station, so a new row in the data
        // needs its own case here.
        var at = place switch { "car" => CarStart, "walker" => WalkerStart, _ => ServiceSpot };
        float x = at.X, y = at.Y, z = at.Z;
        var solids = SolidBoxes.Of(city.Layout.Root);

        // The ground is found twice by separate means, first from the list of boxes and then by a
        // ray through the physics. The ray is only 3 long, so the place may not hang higher than
        // that above the street.
        var ground = SolidBoxes.GroundBelow(solids, new Vector3(x, y, z));

        Assert.NotNull(ground);
        Assert.Equal(surface, ground!.Value, 0.01f);
        // The physics world agrees: a ray straight down meets the street just below.
        Assert.True(city.World.Runtime.Physics.Queries.Raycast(new Vector3(x, y, z), -Vector3.UnitY, 3f, out var hit));
        Assert.Equal(surface, hit.Point.Y, 0.01f);
        Assert.Equal("Ground", hit.Collider.Entity.Name);
    }

    [Fact]
    public void Nothing_solid_overlaps_the_car_and_the_walker_at_their_start_places()
    {
        var solids = SolidBoxes.Of(city.Layout.Root);
        // Boxes a little larger than the car (1.9 x 1.2 x 4.3, turned 7° at the station) and the walker.
        var spaces = new[]
        {
            (CarStart, new Vector3(1.2f, 1f, 2.4f)),
            (ServiceSpot, new Vector3(2.6f, 1.2f, 2.8f)),
            (WalkerStart, new Vector3(0.5f, 1f, 0.5f)),
        };

        foreach (var (at, half) in spaces)
        {
            // The bottom is raised by 0.6 so that the road itself does not count as an obstacle.
            // For the car's start, with a half height of 1, the box runs from 0.4 below the
            // position to 1 above it.
            var min = at - half + new Vector3(0, 0.6f, 0);
            // With no overlap this gives the default value, whose Collider is null, and that is
            // what the assertion looks for.
            var hit = solids.FirstOrDefault(b => b.Overlaps(min, at + half));
            Assert.True(hit.Collider is null, $"{hit.Collider?.Entity.Name} stands in the space at {at}");
        }
    }

    [Fact]
    public void The_ground_is_solid_under_the_whole_map_and_walled_at_its_edge()
    {
        var solids = SolidBoxes.Of(city.Layout.Root);
        var map = city.Layout.Map!;

        // Probes one point in each tile, off its centre, from a height of 40. Centre returns a
        // flat point, so its Y is the world's Z.
        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++)
            {
                var c = CityMap.Centre(col, row);
                Assert.NotNull(SolidBoxes.GroundBelow(solids, new Vector3(c.X + 3.3f, 40f, c.Y - 4.1f)));
            }
        }

        // A point 1 beyond the west edge, where column 0 begins; a small cube around it must touch
        // the wall.
        var edge = new Vector3(CityMap.OriginX - 1f, 5f, -100f);
        Assert.Contains(solids, b => b.Overlaps(edge - Vector3.One * 0.1f, edge + Vector3.One * 0.1f));
    }

    [Fact]
    public void The_water_lies_below_the_quay_and_a_street_runs_open_into_it()
    {
        // The collider gives the size of the water, while the box from SolidBoxes gives where it
        // lies in the world.
        var water = city.Layout.Water[0].GetComponent<BoxCollider>()!;
        var volume = SolidBoxes.Of(city.Layout.Water[0], triggers: true).Single();
        var solids = SolidBoxes.Of(city.Layout.Root);

        Assert.True(volume.Max.Y > CityMap.LowerLevel, "the volume reaches above the quay");
        Assert.True(water.Size.X * water.Size.Z >= 400f);
        // Drive west along the quay street into the basin: nothing stands above the road in between.
        var (col, row) = (2, 11);
        // Tile (2, 11) is the quay street's open end, and its neighbour to the west must be water
        // for the drive below to make sense.
        var c = CityMap.Centre(col, row);
        Assert.Equal(TileKind.Water, city.Layout.Map!.KindAt(col - 1, row));
        var lane = new Vector3(c.X, CityMap.LowerLevel, c.Y + 3.5f);
        // Ends 3 inside the east face of the water volume, so the tested path crosses the quay's
        // edge.
        var into = new Vector3(volume.Max.X - 3f, CityMap.LowerLevel, lane.Z);
        // The searched box is 2 wide and starts 0.05 above the road, so the road surface is not
        // reported as blocking.
        var blocking = solids.Where(b => b.Overlaps(new Vector3(into.X, lane.Y + 0.05f, lane.Z - 1f), new Vector3(lane.X, lane.Y + 2f, lane.Z + 1f)));
        Assert.Empty(blocking);
        // Looks down from a height of 5 for the basin's floor. A null result compares as false, so
        // a basin without a floor fails too.
        Assert.True(SolidBoxes.GroundBelow(solids, into with { Y = 5f }) < WaterSurfaceTop);
        // Along the rest of the quay street a kerb keeps cars out of the water.
        var quay = CityMap.Centre(col, row + 2);
        // Two tiles further along the quay and 9 west of the centre, the surface found must be the
        // kerb's top rather than the road.
        Assert.Equal(CityMap.LowerLevel + CityTerrain.KerbHeight, SolidBoxes.GroundBelow(solids, new Vector3(quay.X - 9f, 5f, quay.Y))!.Value, 0.01f);
    }

    private const float WaterSurfaceTop = CityTerrain.WaterSurface;

    [Fact]
    public void Ramps_join_the_two_levels_no_steeper_than_10_degrees()
    {
        var ramps = new List<MeshRenderer>();
        city.Layout.Root.GetComponentsInChildren(ramps);
        var slabs = ramps.Where(r => r.Entity.Name == "Ramp").ToList();

        Assert.NotEmpty(slabs);
        foreach (var slab in slabs)
        {
            // Turning the up vector with the slab gives its face normal, whose Y is the cosine of
            // the slope: 1 when flat, about 0.985 at 10 degrees.
            var normal = Vector3.Transform(Vector3.UnitY, slab.Transform.Rotation);
            // The lower bound of 3 degrees rejects a slab that was left flat.
            Assert.InRange(MathF.Acos(normal.Y) * MathUtil.Rad2Deg, 3f, 10f);
            // The top face meets the lower street at one end and the upper street at the other.
            var top = slab.Transform.Position + normal * (slab.Size.Y * 0.5f);
            // A ramp may be laid out along X or Z, so its longer side decides which local axis
            // runs uphill or downhill.
            var along = Vector3.Transform(slab.Size.X > slab.Size.Z ? Vector3.UnitX : Vector3.UnitZ, slab.Transform.Rotation);
            float half = MathF.Max(slab.Size.X, slab.Size.Z) * 0.5f;
            // Sorted by height, so a ramp may climb either way along its axis.
            var ends = new[] { (top - along * half).Y, (top + along * half).Y }.Order().ToArray();
            Assert.Equal(CityMap.LowerLevel, ends[0], 0.01f);
            Assert.Equal(CityMap.UpperLevel, ends[1], 0.01f);
        }
    }

    [Fact]
    public void Static_scenery_keeps_the_body_count_in_the_low_thousands()
    {
        var all = new List<Collider>();
        city.Layout.Root.GetComponentsInChildren(all);
        int solids = all.Count(c => !c.IsTrigger);

        // The upper bound guards the cost of the physics; the lower one fails a city that was
        // built nearly empty.
        Assert.InRange(solids, 100, 3000);
        Assert.All(all.Where(c => c.Entity.Name is "Ground" or "Building"), c => Assert.True(c.Entity.IsStatic));
    }

    [Fact]
    public void Computer_driven_cars_start_on_their_lane_clear_of_everything_and_head_for_a_street()
    {
        var solids = SolidBoxes.Of(city.Layout.Root);

        foreach (var (at, heading, waypoint) in city.Layout.AiCars)
        {
            // Heights are set to zero on both sides, so only the sideways distance from the lane
            // is measured.
            var lane = city.Layout.Roads.NearestRoad(at);
            Assert.True(Vector3.Distance(lane.Position with { Y = 0 }, at with { Y = 0 }) < 0.1f, $"car at {at} is off its lane");
            Assert.Equal(heading, lane.Heading, 0.5f);
            // Taking the ride height off the car's position must give the surface under its
            // wheels.
            Assert.Equal(at.Y - CityTerrain.CarRideHeight, SolidBoxes.GroundBelow(solids, at)!.Value, 0.01f);
            Assert.DoesNotContain(solids, b => b.Overlaps(at - new Vector3(1.2f, 0.2f, 1.2f), at + new Vector3(1.2f, 1f, 1.2f)));
            var (col, row) = CityMap.TileAt(waypoint.Transform.Position.X, waypoint.Transform.Position.Z);
            Assert.True(CityMap.IsRoad(city.Layout.Map!.KindAt(col, row)));
        }
    }

    [Fact]
    public void Pedestrians_can_pace_30_m_along_their_pavement_without_meeting_anything()
    {
        var solids = SolidBoxes.Of(city.Layout.Root);
        // A pedestrian's movement is an index into this table: 0 walks to +X, 1 to -X, 2 to +Z and
        // 3 to -Z.
        var legs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

        foreach (var (start, movement, speed) in city.Layout.Pedestrians)
        {
            Assert.InRange(movement, 0, 3);
            Assert.True(speed > 0);
            var end = start + legs[movement] * 30f;
            // Subtracting -0.05 raises the bottom of the box, so the pavement underfoot is not
            // taken for an obstacle.
            var min = Vector3.Min(start, end) - new Vector3(0.3f, -0.05f, 0.3f);
            var max = Vector3.Max(start, end) + new Vector3(0.3f, 1.8f, 0.3f);
            var hit = solids.FirstOrDefault(b => b.Overlaps(min, max));
            Assert.True(hit.Collider is null, $"the walker from {start} meets {hit.Collider?.Entity.Name}");
            Assert.NotNull(SolidBoxes.GroundBelow(solids, end + Vector3.UnitY));
        }
    }

    [Fact]
    public void The_city_builds_in_steps_of_rising_progress()
    {
        using var world = new TestWorld();
        var progress = new List<float>();
        CityLayout? layout = null;
        // Reading the progress values to the end is what carries the build through; the layout
        // arrives through the callback.
        world.Load(rt => progress.AddRange(CityBuilder.Build(rt, l => layout = l)));

        Assert.True(progress.Count > 3);
        // A sorted copy must equal the list, so progress may repeat a value but may not fall back.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.NotNull(layout);
    }

    /// <summary>
    /// The null case writes no file at all; the other has a map row using # that its legend does
    /// not list.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[legend]\n+ junction\n[map]\n+#\n")]
    public void A_missing_or_broken_map_is_logged_and_leaves_ground_under_the_start(string? text)
    {
        using var world = new TestWorld();
        string path = Path.Combine(world.DataDir, "city.map");
        if (text is not null) File.WriteAllText(path, text);
        CityLayout? layout = null;

        // The loop body is empty because only running the build to its end matters here.
        world.Load(rt => { foreach (var _ in CityBuilder.Build(rt, path, l => layout = l)) { } });

        // A bad map must end in a logged error and a usable layout, with no pick points but with
        // ground under the car, not in an exception.
        Assert.Contains(world.Runtime.Log.Errors, e => e.StartsWith("city map:"));
        Assert.Empty(layout!.PickPoints);
        Assert.NotNull(SolidBoxes.GroundBelow(SolidBoxes.Of(layout.Root), CarStart));
    }
}

/*
 * Sweeps the chase camera over the city's streets and fails if the lens ends up inside a solid.
 * One world is built, its solid box colliders are copied once into a SolidGrid, and a single car
 * is then moved from sample to sample. For each pose the view is reset, one frame is run, and the
 * lens is tested against the solids filed under its grid cell. The copies are not refreshed, so
 * the test relies on the scenery standing still.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Game.Scenes.City;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>The chase view set down along every street of the shipped city.</summary>
public sealed class CityCameraTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Along_every_street_at_every_heading_the_chase_view_is_inside_no_building_or_block()
    {
        CityLayout city = null!;
        CarRig car = null!;
        CarCamera cam = null!;
        _world.Load(rt =>
        {
            city = CityFixture.BuildCity(rt);
            car = CarFactory.Build(rt, 1, "Player_Car", withPhysics: false);
            var e = new Entity(rt, "Camera");
            e.AddComponent<Camera>();
            cam = e.AddComponent<CarCamera>();
        });
        // The target has to be set before the first frame, as the camera has no car to look at
        // until then.
        cam.Target = car.Root.Transform;
        _world.Frames(1);
        var colliders = new List<BoxCollider>();
        city.Root.GetComponentsInChildren(colliders);
        var solids = new SolidGrid(colliders.Where(c => !c.IsTrigger).Select(c => new Solid(c)));
        var map = city.Map!;
        int samples = 0;

        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++)
            {
                if (!CityMap.IsRoad(map.KindAt(col, row))) continue;
                var c = CityMap.Centre(col, row);
                // Steps by 2, so it takes the two sides of the street, -1 and 1, and skips the
                // middle.
                for (int lane = -1; lane <= 1; lane += 2)
                {
                    for (int heading = 0; heading < 360; heading += 60)
                    {
                        // The offset goes across the street: along X for one that runs north and
                        // south, otherwise along Z, 5 to either side of the centre.
                        var across = CityMap.RunsNorthSouth(map.KindAt(col, row)) ? Vector3.UnitX : Vector3.UnitZ;
                        var at = new Vector3(c.X, 0, c.Y) + across * (lane * 5f);
                        // The ray reaches from 60 down to -20. A point with no ground is skipped,
                        // and the sample count at the end catches too many skips.
                        if (!_world.Runtime.Physics.Queries.Raycast(at with { Y = 60f }, -Vector3.UnitY, 80f, out var ground)) continue;
                        car.Root.Transform.SetPositionAndRotation(ground.Point + new Vector3(0, CarFactory.RideHeight, 0), MathUtil.FromEuler(0, heading, 0));
                        // The order matters: place the car, reset the view, then run a frame, so
                        // that the lens read next belongs to this pose.
                        cam.ResetToFirstView();
                        _world.Frames(1);
                        samples++;
                        var lens = cam.Transform.Position;
                        foreach (var solid in solids.Near(lens))
                            Assert.False(solid.Contains(lens, 0.1f), $"at tile ({col}, {row}), heading {heading}, the camera at {lens} is inside {solid.Name}");
                    }
                }
            }
        }
        // Without this the test would pass when nothing was sampled. A tile gives at most 12
        // samples, so at least 84 road tiles are needed.
        Assert.True(samples > 1000, $"only {samples} samples");
    }

    /// <summary>The solids filed by the ground cells their bounding spheres touch, so a lens is tested only against those near it.</summary>
    private sealed class SolidGrid
    {
        private const float Cell = 10f;
        /// <summary>
        /// One empty list shared by all lookups that find nothing, so callers must not add to it.
        /// </summary>
        private static readonly List<Solid> None = [];
        private readonly Dictionary<(int, int), List<Solid>> _cells = new();

        public SolidGrid(IEnumerable<Solid> solids)
        {
            foreach (var s in solids)
            {
                // Grown by 0.1, the margin the test passes to Contains. A larger margin there
                // needs the same here, or a solid just over a cell border is missed.
                float r = s.Radius + 0.1f;
                // Files the solid under each cell its sphere's square touches: a centre at 9 with
                // a radius of 2 spans 7 to 11, so cells 0 and 1. Height plays no part.
                for (int x = CellOf(s.Centre.X - r); x <= CellOf(s.Centre.X + r); x++)
                {
                    for (int z = CellOf(s.Centre.Z - r); z <= CellOf(s.Centre.Z + r); z++)
                    {
                        if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = [];
                        list.Add(s);
                    }
                }
            }
        }

        public List<Solid> Near(Vector3 p) => _cells.GetValueOrDefault((CellOf(p.X), CellOf(p.Z)), None);

        /// <summary>
        /// Floor keeps cells equal in size across zero: -3 goes to cell -1, where a bare cast would
        /// put it in cell 0 with +3.
        /// </summary>
        private static int CellOf(float v) => (int)MathF.Floor(v / Cell);
    }

    /// <summary>A collider's box in its own frame, for point tests.</summary>
    private sealed class Solid(BoxCollider box)
    {
        private readonly Vector3 _centre = box.Transform.TransformPoint(box.Center);
        private readonly Quaternion _inverse = Quaternion.Inverse(box.Transform.Rotation);
        private readonly Vector3 _half = box.Size * 0.5f * box.Transform.LossyScale;
        /// <summary>
        /// Repeats the expression for the half size because a field initialiser may not read
        /// another instance field.
        /// </summary>
        private readonly float _radius = (box.Size * 0.5f * box.Transform.LossyScale).Length();

        public Vector3 Centre => _centre;
        public float Radius => _radius;

        public string Name { get; } = box.Entity.Name;

        /// <summary>Whether a point lies within the box grown by a margin.</summary>
        public bool Contains(Vector3 p, float margin)
        {
            var d = p - _centre;
            // A cheap test against the enclosing sphere, on squared lengths, rejects distant
            // points before any rotation is done.
            if (d.LengthSquared() > (_radius + margin) * (_radius + margin)) return false;
            // Turned into the box's own frame, the offset can be compared axis by axis, however
            // the box is rotated in the world.
            var local = Vector3.Transform(d, _inverse);
            return MathF.Abs(local.X) < _half.X + margin && MathF.Abs(local.Y) < _half.Y + margin && MathF.Abs(local.Z) < _half.Z + margin;
        }
    }
}

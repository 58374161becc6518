using System.Globalization;
using System.Numerics;
using CityCab.Engine;
using CityCab.Platform.AiDriver;
using CityCab.Platform.Minimap;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// Builds the city of the gameplay scenes from its tile map: ground, streets, kerbs, blocks, parks, water,
/// the service places and the road graph. Flat ground and pavements are merged into long boxes so the
/// physics world holds a few hundred static bodies rather than one per tile piece.
/// </summary>
public static class CityBuilder
{
    public const float Bottom = -4f;
    public const float KerbHeight = 0.18f;
    public const float PavementWidth = 3f;
    public const float WaterSurface = 0.5f;
    public const float BasinFloor = -2f;
    /// <summary>Height of a car's origin above the road it stands on.</summary>
    public const float CarRideHeight = 0.86f;
    private const float FloorHeight = 3.2f;
    private const float SlabThickness = 0.6f;

    public static string DefaultMapPath => Path.Combine(AppContext.BaseDirectory, "data", "city.map");

    /// <summary>Builds the city from the map shipped with the game.</summary>
    public static IEnumerable<float> Build(Runtime runtime, Action<CityLayout> done) => Build(runtime, DefaultMapPath, done);

    /// <summary>Builds the city from a map file; a missing or broken map is logged and leaves a bare ground under the start.</summary>
    public static IEnumerable<float> Build(Runtime runtime, string mapPath, Action<CityLayout> done)
    {
        CityMap? map = null;
        try
        {
            map = CityMap.Load(mapPath);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"city map: {e.Message}");
        }
        if (map is null) return BuildBare(runtime, done);
        return Build(runtime, map, done);
    }

    public static IEnumerable<float> Build(Runtime runtime, CityMap map, Action<CityLayout> done)
    {
        var work = new Work(runtime, map);
        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++) work.Tile(col, row);
            if (row % 5 == 4) yield return 0.8f * (row + 1) / map.Rows;
        }
        work.Ramps();
        work.EmitMerged();
        yield return 0.85f;
        work.Edges();
        work.Roads();
        work.Places();
        yield return 0.95f;
        done(work.Layout);
        yield return 1f;
    }

    private static IEnumerable<float> BuildBare(Runtime runtime, Action<CityLayout> done)
    {
        var root = new Entity(runtime, "City");
        var ground = new Entity(runtime, "Ground", root) { IsStatic = true };
        ground.Transform.LocalPosition = new Vector3(130, CityMap.UpperLevel - 0.5f, -90);
        ground.AddComponent<MeshRenderer>().Size = new Vector3(600, 1, 600);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        done(new CityLayout { Root = root });
        yield return 1f;
    }

    private readonly record struct Box(Vector3 Min, Vector3 Max, Material Material, bool Solid);

    private sealed class Work
    {
        private readonly Runtime _rt;
        private readonly CityMap _map;
        private readonly Entity _root;
        private readonly Entity _streets;
        private readonly Entity _buildings;
        private readonly Entity _props;
        private readonly List<Box> _boxes = new();
        private readonly List<Box> _water = new();
        private readonly Dictionary<uint, Material> _materials = new();
        private readonly int[,] _node;
        private int _showrooms;
        private int _fuelStations;

        public Work(Runtime rt, CityMap map)
        {
            _rt = rt;
            _map = map;
            _root = new Entity(rt, "City");
            _streets = new Entity(rt, "Streets", _root);
            _buildings = new Entity(rt, "Buildings", _root);
            _props = new Entity(rt, "Props", _root);
            _node = new int[map.Rows, map.Cols];
            Layout = new CityLayout { Root = _root, Map = map, Roads = new RoadGraph() };
        }

        public CityLayout Layout { get; }

        // ---- heights -------------------------------------------------------------------------

        private static float LevelHeight(byte level) => level == 1 ? CityMap.UpperLevel : CityMap.LowerLevel;

        /// <summary>Road surface height at a world point of the map (ramps sloped, other tiles flat).</summary>
        public float SurfaceAt(float x, float z)
        {
            var (col, row) = CityMap.TileAt(x, z);
            col = Math.Clamp(col, 0, _map.Cols - 1);
            row = Math.Clamp(row, 0, _map.Rows - 1);
            var kind = _map.KindAt(col, row);
            if (!CityMap.IsRamp(kind)) return kind == TileKind.Water ? BasinFloor : LevelHeight(_map.Levels[row, col]);
            var (start, end) = RampRun(col, row, kind);
            float s = kind switch
            {
                TileKind.RampE => (x - start.X) / (end.X - start.X),
                TileKind.RampW => (start.X - x) / (start.X - end.X),
                TileKind.RampN => (z - start.Y) / (end.Y - start.Y),
                _ => (start.Y - z) / (start.Y - end.Y),
            };
            return CityMap.LowerLevel + (CityMap.UpperLevel - CityMap.LowerLevel) * Math.Clamp(s, 0f, 1f);
        }

        /// <summary>The low and high ends (world x, z) of the run of ramp tiles through a tile.</summary>
        private (Vector2 Low, Vector2 High) RampRun(int col, int row, TileKind kind)
        {
            bool ew = kind is TileKind.RampE or TileKind.RampW;
            int a = ew ? col : row, b = a;
            while (a > 0 && (ew ? _map.KindAt(a - 1, row) : _map.KindAt(col, a - 1)) == kind) a--;
            int limit = ew ? _map.Cols : _map.Rows;
            while (b < limit - 1 && (ew ? _map.KindAt(b + 1, row) : _map.KindAt(col, b + 1)) == kind) b++;
            float west = CityMap.OriginX + a * CityMap.TileSize, east = CityMap.OriginX + (b + 1) * CityMap.TileSize;
            float north = CityMap.OriginZ - a * CityMap.TileSize, south = CityMap.OriginZ - (b + 1) * CityMap.TileSize;
            var c = CityMap.Centre(col, row);
            return kind switch
            {
                TileKind.RampE => (new(west, c.Y), new(east, c.Y)),
                TileKind.RampW => (new(east, c.Y), new(west, c.Y)),
                TileKind.RampN => (new(c.X, south), new(c.X, north)),
                _ => (new(c.X, north), new(c.X, south)),
            };
        }

        // ---- tiles ---------------------------------------------------------------------------

        public void Tile(int col, int row)
        {
            var type = _map.Tiles[row, col];
            float x0 = CityMap.OriginX + col * CityMap.TileSize, x1 = x0 + CityMap.TileSize;
            float z1 = CityMap.OriginZ - row * CityMap.TileSize, z0 = z1 - CityMap.TileSize;
            var c = CityMap.Centre(col, row);
            float h = LevelHeight(_map.Levels[row, col]);
            float top = h + KerbHeight;
            int hash = Hash(col, row);
            switch (type.Kind)
            {
                case TileKind.RoadEw or TileKind.CrossingEw:
                    Add(x0, Bottom, z0, x1, h, z1, Mat(CityPalette.Asphalt));
                    if (!OpensTo(col, row - 1)) Add(x0, h, z1 - PavementWidth, x1, top, z1, Mat(CityPalette.Pavement));
                    if (!OpensTo(col, row + 1)) Add(x0, h, z0, x1, top, z0 + PavementWidth, Mat(CityPalette.Pavement));
                    if (type.Kind == TileKind.RoadEw) { Dashes(c, h, true); StreetLight(col, row, c, h, true); }
                    else Zebra(c, h, true);
                    break;
                case TileKind.RoadNs or TileKind.CrossingNs:
                    Add(x0, Bottom, z0, x1, h, z1, Mat(CityPalette.Asphalt));
                    if (!OpensTo(col - 1, row)) Add(x0, h, z0, x0 + PavementWidth, top, z1, Mat(CityPalette.Pavement));
                    if (!OpensTo(col + 1, row)) Add(x1 - PavementWidth, h, z0, x1, top, z1, Mat(CityPalette.Pavement));
                    if (type.Kind == TileKind.RoadNs) { Dashes(c, h, false); StreetLight(col, row, c, h, false); }
                    else Zebra(c, h, false);
                    break;
                case TileKind.Junction:
                    Junction(col, row, x0, x1, z0, z1, h, top);
                    break;
                case TileKind.Block:
                    Add(x0, Bottom, z0, x1, top, z1, Mat(CityPalette.Pavement));
                    Buildings(type, c, top, hash);
                    break;
                case TileKind.Park:
                    Add(x0, Bottom, z0, x1, top, z1, Mat(CityPalette.Grass));
                    Trees(col, row, c, top, hash);
                    break;
                case TileKind.Plaza:
                    Add(x0, Bottom, z0, x1, top, z1, Mat(CityPalette.Plaza));
                    if (hash % 2 == 0) Solid(_props, "Fountain", new Vector3(c.X, top, c.Y), new Vector3(5, 1, 5), Mat(0xA7B4BE), Primitive.Cylinder);
                    break;
                case TileKind.Water:
                    Add(x0, Bottom, z0, x1, BasinFloor, z1, Mat(0x4A5A52));
                    _water.Add(new Box(new Vector3(x0, BasinFloor, z0), new Vector3(x1, WaterSurface, z1), Mat(CityPalette.Water), false));
                    break;
                case TileKind.Fuel:
                    Add(x0, Bottom, z0, x1, h, z1, Mat(CityPalette.Asphalt));
                    FuelStation(col, row, c, h);
                    break;
                case TileKind.Service:
                    Add(x0, Bottom, z0, x1, h, z1, Mat(CityPalette.Asphalt));
                    ServiceStation(col, row, c, h);
                    break;
                case TileKind.Showroom:
                    Add(x0, Bottom, z0, x1, top, z1, Mat(CityPalette.Pavement));
                    Showroom(col, row, c, top);
                    break;
                default:
                    // Ramp tiles: a solid fill up to just under the slab, stepped per tile.
                    float fill = MathF.Min(SurfaceAt(x0 + 0.01f, z0 + 0.01f), SurfaceAt(x1 - 0.01f, z1 - 0.01f)) - SlabThickness * 2;
                    Add(x0, Bottom, z0, x1, MathF.Max(fill, CityMap.LowerLevel - 1f), z1, Mat(CityPalette.Concrete));
                    break;
            }
        }

        /// <summary>Whether a street's kerb is left open on that side: towards a forecourt.</summary>
        private bool OpensTo(int col, int row)
            => _map.InBounds(col, row) && _map.KindAt(col, row) is TileKind.Fuel or TileKind.Service;

        /// <summary>A junction also opens to the water: the street runs on over the quay edge.</summary>
        private bool JunctionOpensTo(int col, int row)
            => OpensTo(col, row) || (_map.InBounds(col, row) && _map.KindAt(col, row) == TileKind.Water);

        private bool Connects(int col, int row, bool eastWest)
        {
            if (!_map.InBounds(col, row)) return false;
            var k = _map.KindAt(col, row);
            return k == TileKind.Junction || (eastWest ? CityMap.RunsEastWest(k) : CityMap.RunsNorthSouth(k));
        }

        private void Junction(int col, int row, float x0, float x1, float z0, float z1, float h, float top)
        {
            var pave = Mat(CityPalette.Pavement);
            const float w = PavementWidth;
            Add(x0, Bottom, z0, x1, h, z1, Mat(CityPalette.Asphalt));
            bool n = Connects(col, row - 1, false), s = Connects(col, row + 1, false);
            bool e = Connects(col + 1, row, true), wst = Connects(col - 1, row, true);
            // Corners always; a side without a street gets a full kerb unless it opens to the quay.
            if (n || JunctionOpensTo(col, row - 1)) { Add(x0, h, z1 - w, x0 + w, top, z1, pave); Add(x1 - w, h, z1 - w, x1, top, z1, pave); }
            else Add(x0, h, z1 - w, x1, top, z1, pave);
            if (s || JunctionOpensTo(col, row + 1)) { Add(x0, h, z0, x0 + w, top, z0 + w, pave); Add(x1 - w, h, z0, x1, top, z0 + w, pave); }
            else Add(x0, h, z0, x1, top, z0 + w, pave);
            if (!wst && !JunctionOpensTo(col - 1, row)) Add(x0, h, z0 + w, x0 + w, top, z1 - w, pave);
            if (!e && !JunctionOpensTo(col + 1, row)) Add(x1 - w, h, z0 + w, x1, top, z1 - w, pave);
        }

        private void Dashes(Vector2 c, float h, bool eastWest)
        {
            var mark = Mat(CityPalette.LaneMark);
            for (int i = -1; i <= 1; i += 2)
            {
                var at = eastWest ? new Vector3(c.X + i * 5f, h + 0.01f, c.Y) : new Vector3(c.X, h + 0.01f, c.Y + i * 5f);
                Visual(_streets, "LaneMark", at, eastWest ? new Vector3(4f, 0.02f, 0.18f) : new Vector3(0.18f, 0.02f, 4f), mark);
            }
        }

        private void Zebra(Vector2 c, float h, bool eastWest)
        {
            var mark = Mat(CityPalette.LaneMark);
            for (int i = -3; i <= 3; i++)
            {
                var at = eastWest ? new Vector3(c.X, h + 0.01f, c.Y + i * 2f) : new Vector3(c.X + i * 2f, h + 0.01f, c.Y);
                Visual(_streets, "Zebra", at, eastWest ? new Vector3(3f, 0.02f, 0.8f) : new Vector3(0.8f, 0.02f, 3f), mark);
            }
        }

        /// <summary>A lamp post on every other street tile, at the outer edge of the pavement, clear of walkers' lines.</summary>
        private void StreetLight(int col, int row, Vector2 c, float h, bool eastWest)
        {
            if ((col + row) % 2 != 0) return;
            float side = (col / 2 + row / 2) % 2 == 0 ? 1f : -1f;
            var at = eastWest ? new Vector3(c.X + 7f, h + KerbHeight, c.Y + side * 9.3f) : new Vector3(c.X + side * 9.3f, h + KerbHeight, c.Y + 7f);
            var pole = Solid(_props, "StreetLight", at, new Vector3(0.25f, 6f, 0.25f), Mat(0x5A5F66), Primitive.Cylinder);
            var armDir = eastWest ? new Vector3(0, 0, -side) : new Vector3(-side, 0, 0);
            Visual(pole, "Arm", at + armDir * 0.8f + new Vector3(0, 5.9f, 0), eastWest ? new Vector3(0.15f, 0.15f, 1.6f) : new Vector3(1.6f, 0.15f, 0.15f), Mat(0x5A5F66));
            Visual(pole, "Lamp", at + armDir * 1.5f + new Vector3(0, 5.6f, 0), new Vector3(0.6f, 0.3f, 0.6f), Glow(CityPalette.Lamp), Primitive.Sphere);
        }

        private void Buildings(TileType type, Vector2 c, float top, int hash)
        {
            // Some tiles hold two narrower buildings of different heights, so a street front is not one slab.
            if (hash % 3 == 0)
            {
                Building(type, new Vector2(c.X - 3.75f, c.Y), new Vector2(6.5f, 14f), top, hash);
                Building(type, new Vector2(c.X + 3.75f, c.Y), new Vector2(6.5f, 14f), top, hash / 7 + 1);
            }
            else Building(type, c, new Vector2(14f, 14f), top, hash);
        }

        private void Building(TileType type, Vector2 c, Vector2 footprint, float top, int hash)
        {
            int floors = type.MinFloors + (hash >> 4 & 0x7FFF) % (type.MaxFloors - type.MinFloors + 1);
            float height = floors * FloorHeight;
            uint facadeRgb = CityPalette.Facade(type.Palette, hash >> 2);
            var facade = Mat(facadeRgb);
            var b = Solid(_buildings, "Building", new Vector3(c.X, top, c.Y), new Vector3(footprint.X, height, footprint.Y), facade);
            var roof = Mat(Darker(facadeRgb));
            Visual(b, "Roof", new Vector3(c.X, top + height, c.Y), new Vector3(footprint.X + 0.4f, 0.4f, footprint.Y + 0.4f), roof);
            // By day most windows read as glass; a few buildings keep their lights on.
            var glass = (hash & 24) == 0 ? Glow(0xF2DFA8) : Mat((hash & 4) == 0 ? CityPalette.Glass : 0x6F8FA8);
            // Tall buildings take one band for two floors: the skyline reads the same with half the geometry.
            int floorsPerBand = floors > 4 ? 2 : 1;
            for (int f = 0; f < floors; f += floorsPerBand)
            {
                float bandHeight = floorsPerBand * 1.2f + (floorsPerBand - 1) * 0.8f;
                Visual(b, "Windows", new Vector3(c.X, top + f * FloorHeight + floorsPerBand * FloorHeight * 0.5f - 0.5f, c.Y), new Vector3(footprint.X + 0.1f, bandHeight, footprint.Y + 0.1f), f / floorsPerBand % 4 == 3 ? Mat(CityPalette.Glass) : glass);
            }
        }

        private void Trees(int col, int row, Vector2 c, float top, int hash)
        {
            bool billboard = false;
            foreach (var p in _map.Places)
                if (p.Kind == "billboard" && p.Col == col && p.Row == row) billboard = true;
            for (int i = 0; i < 4; i++)
            {
                if (!billboard && ((hash >> i) & 1) == 0 && i > 0) continue;
                float dx = (i & 1) == 0 ? -5.5f : 5.5f, dz = (i & 2) == 0 ? -5.5f : 5.5f;
                var at = new Vector3(c.X + dx, top, c.Y + dz);
                var trunk = Solid(_props, "Tree", at, new Vector3(0.5f, 2.6f, 0.5f), Mat(0x7A5230), Primitive.Cylinder);
                float crown = 3.5f + (hash >> (i + 3) & 3) * 0.6f;
                Visual(trunk, "Crown", at + new Vector3(0, 2.4f + crown * 0.5f, 0), new Vector3(crown, crown, crown), Mat(i % 2 == 0 ? 0x3F8F3A : 0x4FA046u), Primitive.Sphere);
            }
        }

        /// <summary>An entity placed relative to its parent (the city's root stands at the origin).</summary>
        private Entity Pivot(string name, Vector3 local, float yaw, Entity parent, bool isStatic = true)
        {
            var e = new Entity(_rt, name, parent) { IsStatic = isStatic };
            e.Transform.LocalPosition = local;
            e.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            return e;
        }

        /// <summary>Heading (degrees) that looks from a forecourt tile towards its street.</summary>
        private float FacingStreet(int col, int row)
        {
            if (_map.InBounds(col, row - 1) && CityMap.IsRoad(_map.KindAt(col, row - 1))) return 0f;
            if (_map.InBounds(col + 1, row) && CityMap.IsRoad(_map.KindAt(col + 1, row))) return 90f;
            if (_map.InBounds(col, row + 1) && CityMap.IsRoad(_map.KindAt(col, row + 1))) return 180f;
            return 270f;
        }

        private void FuelStation(int col, int row, Vector2 c, float h)
        {
            _fuelStations++;
            var station = Pivot($"FuelStation_{_fuelStations}", new Vector3(c.X, h, c.Y), FacingStreet(col, row), _root);
            var trigger = station.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(12, 4, 10);
            trigger.Center = new Vector3(0, 2, 1);
            var post = Mat(0xE0E0E0);
            for (int i = 0; i < 4; i++)
                LocalSolid(station, "CanopyPost", new Vector3(i < 2 ? -6f : 6f, 0, (i & 1) == 0 ? -3f : 4f), new Vector3(0.4f, 5f, 0.4f), post);
            LocalVisual(station, "Canopy", new Vector3(0, 5f, 0.5f), new Vector3(14f, 0.6f, 10f), Mat(0xD62828));
            LocalVisual(station, "CanopyLight", new Vector3(0, 4.68f, 0.5f), new Vector3(12f, 0.05f, 8f), Glow(0xFFF6D5));
            for (int i = -1; i <= 1; i += 2)
            {
                var pump = LocalSolid(station, "Pump", new Vector3(i * 2.6f, 0, 0.5f), new Vector3(0.8f, 1.7f, 1.2f), Mat(0xF1F1F1));
                LocalVisual(pump, "Display", new Vector3(0, 1.3f, 0.61f), new Vector3(0.5f, 0.3f, 0.02f), Glow(0x7FD1FF));
            }
            LocalSolid(station, "Kiosk", new Vector3(0, 0, -7f), new Vector3(12f, 3.6f, 4f), Mat(0xF2EFE6));
            Layout.FuelStations.Add(station);
        }

        private void ServiceStation(int col, int row, Vector2 c, float h)
        {
            var station = Pivot("ServiceStation", new Vector3(c.X, h, c.Y), FacingStreet(col, row), _root);
            // The garage stands at the back; the forecourt in front stays open for the car to be set down on.
            var garage = LocalSolid(station, "Garage", new Vector3(0, 0, -6.5f), new Vector3(16f, 6f, 5f), Mat(0x9DB0BF));
            LocalVisual(garage, "Door", new Vector3(0, 1.9f, 2.52f), new Vector3(6f, 3.8f, 0.1f), Mat(0x4A4F55));
            LocalVisual(garage, "Sign", new Vector3(0, 4.8f, 2.55f), new Vector3(8f, 1f, 0.1f), Glow(0x2EC4B6));
            LocalVisual(garage, "Roof", new Vector3(0, 6f, 0), new Vector3(16.4f, 0.4f, 5.4f), Mat(0x55606A));
            var trigger = station.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(6, 3, 3);
            trigger.Center = new Vector3(0, 1.5f, -2.5f);
            Layout.ServiceStation = station;
        }

        private void Showroom(int col, int row, Vector2 c, float top)
        {
            int car = _showrooms + 2;
            _showrooms++;
            var stand = Pivot($"Showroom_Car{car}", new Vector3(c.X, top, c.Y), FacingStreet(col, row), _root);
            var trigger = stand.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(8, 4, 8);
            trigger.Center = new Vector3(0, 2, 3);
            var glass = new Material("ShowroomGlass", Color.Hex(0xBFE6F2, 0.35f));
            LocalSolid(stand, "GlassBack", new Vector3(0, 0, -6f), new Vector3(14f, 4.2f, 0.2f), glass);
            LocalSolid(stand, "GlassLeft", new Vector3(-7f, 0, -0.5f), new Vector3(0.2f, 4.2f, 11f), glass);
            LocalSolid(stand, "GlassRight", new Vector3(7f, 0, -0.5f), new Vector3(0.2f, 4.2f, 11f), glass);
            LocalVisual(stand, "Roof", new Vector3(0, 4.3f, -0.5f), new Vector3(14.6f, 0.3f, 11.6f), Mat(0xEDEDED));
            LocalVisual(stand, "Podium", new Vector3(0, 0.1f, -2.5f), new Vector3(6f, 0.2f, 6f), Glow(0xFFFFFF));
            var display = CarFactory.Build(_rt, car, $"DisplayCar{car}", withPhysics: false, parent: stand);
            display.Root.Transform.LocalPosition = new Vector3(0, 0.2f + CarRideHeight, -2.5f);
            // Only the player's car answers to the names the game looks up.
            display.Body.Name = "Display Body";
            display.Horn.Name = "Display Horn";
            display.Root.Transform.LocalEulerAngles = new Vector3(0, 35f, 0);
            Layout.ShowroomStands.Add(stand);
        }

        // ---- ramps ---------------------------------------------------------------------------

        public void Ramps()
        {
            for (int row = 0; row < _map.Rows; row++)
                for (int col = 0; col < _map.Cols; col++)
                {
                    var kind = _map.KindAt(col, row);
                    if (!CityMap.IsRamp(kind)) continue;
                    bool ew = kind is TileKind.RampE or TileKind.RampW;
                    // One slab per run, made at its first (north-west) tile.
                    if (ew ? col > 0 && _map.KindAt(col - 1, row) == kind : row > 0 && _map.KindAt(col, row - 1) == kind) continue;
                    Ramp(col, row, kind, ew);
                }
        }

        private void Ramp(int col, int row, TileKind kind, bool ew)
        {
            var (low, high) = RampRun(col, row, kind);
            var lowP = new Vector3(low.X, CityMap.LowerLevel, low.Y);
            var highP = new Vector3(high.X, CityMap.UpperLevel, high.Y);
            float run = Vector2.Distance(low, high);
            float angle = MathF.Atan2(CityMap.UpperLevel - CityMap.LowerLevel, run) * MathUtil.Rad2Deg;
            var euler = kind switch
            {
                TileKind.RampE => new Vector3(0, 0, angle),
                TileKind.RampW => new Vector3(0, 0, -angle),
                TileKind.RampN => new Vector3(-angle, 0, 0),
                _ => new Vector3(angle, 0, 0),
            };
            var rotation = MathUtil.FromEuler(euler);
            var normal = Vector3.Transform(Vector3.UnitY, rotation);
            var across = ew ? Vector3.UnitZ : Vector3.UnitX;
            float length = Vector3.Distance(lowP, highP);
            var mid = (lowP + highP) * 0.5f;
            Vector3 Sized(float along, float up, float side) => ew ? new Vector3(along, up, side) : new Vector3(side, up, along);

            Slanted("Ramp", mid - normal * (SlabThickness * 0.5f), rotation, Sized(length, SlabThickness, CityMap.TileSize), Mat(CityPalette.Asphalt), true);
            for (int side = -1; side <= 1; side += 2)
            {
                Slanted("RampPavement", mid + across * (side * 8.5f) + normal * 0.01f, rotation, Sized(length, 0.02f, PavementWidth), Mat(CityPalette.Pavement), false);
                const float wallHeight = 4.5f;
                Slanted("RampWall", mid + across * (side * 9.8f) + normal * (1f - wallHeight * 0.5f), rotation, Sized(length, wallHeight, 0.4f), Mat(CityPalette.Concrete), true);
            }
        }

        private Entity Slanted(string name, Vector3 centre, Quaternion rotation, Vector3 size, Material material, bool solid)
        {
            var e = new Entity(_rt, name, _streets) { IsStatic = true };
            e.Transform.LocalPosition = centre;
            e.Transform.LocalRotation = rotation;
            var r = e.AddComponent<MeshRenderer>();
            r.Size = size;
            r.Material = material;
            if (solid) e.AddComponent<BoxCollider>().Size = size;
            return e;
        }

        // ---- merged ground -------------------------------------------------------------------

        public void EmitMerged()
        {
            foreach (var box in Merge(_boxes))
            {
                var size = box.Max - box.Min;
                var e = new Entity(_rt, "Ground", _streets) { IsStatic = true };
                e.Transform.LocalPosition = (box.Min + box.Max) * 0.5f;
                var r = e.AddComponent<MeshRenderer>();
                r.Size = size;
                r.Material = box.Material;
                e.AddComponent<BoxCollider>().Size = size;
            }
            var waterMaterial = new Material("Water", Color.Hex(CityPalette.Water, 0.85f));
            int n = 0;
            foreach (var box in Merge(_water))
            {
                var size = box.Max - box.Min;
                var surface = new Entity(_rt, "WaterSurface", _root) { IsStatic = true };
                surface.Transform.LocalPosition = new Vector3((box.Min.X + box.Max.X) * 0.5f, WaterSurface, (box.Min.Z + box.Max.Z) * 0.5f);
                var r = surface.AddComponent<MeshRenderer>();
                r.Shape = Primitive.Plane;
                r.Size = new Vector3(size.X, 0.05f, size.Z);
                r.Material = waterMaterial;
                // The volume reaches above the quay so a car that rolls off the edge is caught at once.
                var volume = new Entity(_rt, $"Water_{++n}", _root);
                volume.Transform.LocalPosition = new Vector3(surface.Transform.LocalPosition.X, (BasinFloor + CityMap.LowerLevel + 1f) * 0.5f, surface.Transform.LocalPosition.Z);
                var trigger = volume.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(size.X, CityMap.LowerLevel + 1f - BasinFloor, size.Z);
                Layout.Water.Add(volume);
            }
        }

        /// <summary>Joins boxes of the same material and height that touch along x, then along z.</summary>
        private static List<Box> Merge(List<Box> boxes) => MergeAlong(MergeAlong(boxes, 0), 2);

        /// <summary>
        /// Joins boxes that touch along one horizontal axis (0 for x, 2 for z) and match in material, height
        /// and extent across it: sorted into rows, each box is either the continuation of the one before or
        /// starts a new one.
        /// </summary>
        private static List<Box> MergeAlong(List<Box> boxes, int axis)
        {
            static bool Same(float a, float b) => MathF.Abs(a - b) < 1e-3f;
            int across = 2 - axis;
            var list = new List<Box>(boxes);
            list.Sort((a, b) => a.Min.Y != b.Min.Y ? a.Min.Y.CompareTo(b.Min.Y) : a.Max.Y != b.Max.Y ? a.Max.Y.CompareTo(b.Max.Y)
                : a.Min[across] != b.Min[across] ? a.Min[across].CompareTo(b.Min[across]) : a.Max[across] != b.Max[across] ? a.Max[across].CompareTo(b.Max[across])
                : a.Min[axis].CompareTo(b.Min[axis]));
            var merged = new List<Box>();
            foreach (var b in list)
            {
                if (merged.Count > 0)
                {
                    var last = merged[^1];
                    if (last.Material == b.Material && Same(last.Min.Y, b.Min.Y) && Same(last.Max.Y, b.Max.Y)
                        && Same(last.Min[across], b.Min[across]) && Same(last.Max[across], b.Max[across]) && Same(last.Max[axis], b.Min[axis]))
                    {
                        var max = last.Max;
                        max[axis] = b.Max[axis];
                        merged[^1] = last with { Max = max };
                        continue;
                    }
                }
                merged.Add(b);
            }
            return merged;
        }

        /// <summary>Walls round the map so nothing leaves it.</summary>
        public void Edges()
        {
            float w = _map.Cols * CityMap.TileSize, d = _map.Rows * CityMap.TileSize;
            float x0 = CityMap.OriginX, z1 = CityMap.OriginZ, cx = x0 + w / 2, cz = z1 - d / 2;
            const float height = 40f, thick = 2f;
            var wall = Mat(0x6F7A6E);
            Solid(_streets, "EdgeWall", new Vector3(cx, Bottom, z1 + thick / 2), new Vector3(w + 2 * thick, height, thick), wall);
            Solid(_streets, "EdgeWall", new Vector3(cx, Bottom, z1 - d - thick / 2), new Vector3(w + 2 * thick, height, thick), wall);
            Solid(_streets, "EdgeWall", new Vector3(x0 - thick / 2, Bottom, cz), new Vector3(thick, height, d), wall);
            Solid(_streets, "EdgeWall", new Vector3(x0 + w + thick / 2, Bottom, cz), new Vector3(thick, height, d), wall);
        }

        // ---- road graph ----------------------------------------------------------------------

        public void Roads()
        {
            var graph = Layout.Roads;
            for (int row = 0; row < _map.Rows; row++)
                for (int col = 0; col < _map.Cols; col++)
                {
                    _node[row, col] = -1;
                    if (!CityMap.IsRoad(_map.KindAt(col, row))) continue;
                    var c = CityMap.Centre(col, row);
                    _node[row, col] = graph.AddNode(new Vector3(c.X, SurfaceAt(c.X, c.Y), c.Y));
                }
            for (int row = 0; row < _map.Rows; row++)
                for (int col = 0; col < _map.Cols; col++)
                {
                    if (_node[row, col] < 0) continue;
                    if (col + 1 < _map.Cols && _node[row, col + 1] >= 0 && Connects(col, row, true) && Connects(col + 1, row, true))
                        graph.AddStreet(_node[row, col], _node[row, col + 1]);
                    if (row + 1 < _map.Rows && _node[row + 1, col] >= 0 && Connects(col, row, false) && Connects(col, row + 1, false))
                        graph.AddStreet(_node[row, col], _node[row + 1, col]);
                }
        }

        // ---- places --------------------------------------------------------------------------

        public void Places()
        {
            foreach (var p in _map.Places)
            {
                var c = CityMap.Centre(p.Col, p.Row);
                float h = SurfaceAt(c.X, c.Y);
                var n = SideVector(p.Side);
                switch (p.Kind)
                {
                    case "pick": Layout.PickPoints.Add(StopPoint(p.Name, new Vector3(c.X, h, c.Y) + n * 6f, Color.Hex(0xFFC83D))); break;
                    case "drop": Layout.DropPoints.Add(StopPoint(p.Name, new Vector3(c.X, h, c.Y) + n * 6f, Color.Hex(0x3DDC84))); break;
                    case "atm": Layout.Atms.Add(Booth(p.Name, new Vector3(c.X, h + KerbHeight, c.Y) + n * 9.2f, p.Side, 0x2B6CB0, 0x9AE6FF)); break;
                    case "charity": Layout.CharityPoints.Add(Booth(p.Name, new Vector3(c.X, h + KerbHeight, c.Y) + n * 9.2f, p.Side, 0xD53F8C, 0xFFC1E3)); break;
                    case "checkpoint": Layout.CheckPoints.Add(CheckPoint(p, new Vector3(c.X, h, c.Y))); break;
                    case "billboard": Layout.Billboards.Add(Billboard(p.Name, new Vector3(c.X, h + KerbHeight, c.Y))); break;
                    case "gate": Gate(p, c, h + KerbHeight); break;
                    case "aicar": AiCar(p, c, h); break;
                    case "walker":
                        Layout.Pedestrians.Add((new Vector3(c.X, h + KerbHeight, c.Y) + n * 8f, (int)Number(p.Extra[0]), Number(p.Extra[1])));
                        break;
                }
            }
            // Checkpoints are looked up by level number, so keep them in that order whatever the file's order.
            Layout.CheckPoints.Sort((a, b) => LevelOf(a).CompareTo(LevelOf(b)));
        }

        private static int LevelOf(Entity checkpoint)
            => int.TryParse(checkpoint.Name.AsSpan("Check_Point".Length), out int n) ? n : int.MaxValue;

        private static float Number(string s) => float.Parse(s, CultureInfo.InvariantCulture);

        private static Vector3 SideVector(char side) => side switch
        {
            'n' => Vector3.UnitZ,
            's' => -Vector3.UnitZ,
            'e' => Vector3.UnitX,
            'w' => -Vector3.UnitX,
            _ => Vector3.Zero,
        };

        private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;

        private Entity StopPoint(string name, Vector3 at, Color colour)
        {
            var point = Pivot(name, at, 0, _root, isStatic: false);
            var trigger = point.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(8, 4, 8);
            trigger.Center = new Vector3(0, 2, 0);
            var marker = Pivot("Marker", Vector3.Zero, 0, point, isStatic: false);
            var glow = new Material(name + "Glow", colour, colour);
            glow.EnableKeyword(Material.EmissionKeyword);
            var ring = Pivot("Ring", new Vector3(0, 0.06f, 0), 0, marker, isStatic: false);
            var rr = ring.AddComponent<MeshRenderer>();
            rr.Shape = Primitive.Cylinder;
            rr.Size = new Vector3(6f, 0.06f, 6f);
            rr.Material = new Material(name + "Ring", colour.WithAlpha(0.45f), colour);
            var iconEntity = Pivot("MapIcon", Vector3.Zero, 0, marker, isStatic: false);
            var icon = iconEntity.AddComponent<MapIcon>();
            icon.Color = colour;
            icon.Glyph = "dot";
            var arrow = Pivot("Arrow", new Vector3(0, 1.2f, 0), 0, marker, isStatic: false);
            var ar = arrow.AddComponent<MeshRenderer>();
            ar.Shape = Primitive.Cone;
            ar.Size = new Vector3(1.4f, 1.6f, 1.4f);
            ar.Offset = new Vector3(0, 0.8f, 0);
            // The cone points down at the kerb; each point has its own material so their glows blink apart.
            arrow.Transform.LocalEulerAngles = new Vector3(180f, 0, 0);
            ar.Material = glow;
            point.SetActive(false);
            return point;
        }

        private Entity Booth(string name, Vector3 at, char side, uint body, uint screen)
        {
            // The booth's front (+z) faces the street; the zone covers the pavement in front of it.
            var booth = Pivot(name, at, Yaw(-SideVector(side)), _root);
            var trigger = booth.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(4, 3, 4);
            trigger.Center = new Vector3(0, 1.5f, 1.8f);
            var box = LocalSolid(booth, "Booth", Vector3.Zero, new Vector3(1.2f, 2.4f, 0.9f), Mat(body));
            LocalVisual(box, "Screen", new Vector3(0, 1.5f, 0.46f), new Vector3(0.7f, 0.5f, 0.02f), Glow(screen));
            return booth;
        }

        private Entity CheckPoint(MapPlace p, Vector3 at)
        {
            var kind = _map.KindAt(p.Col, p.Row);
            var checkpoint = Pivot(p.Name, at, CityMap.RunsEastWest(kind) ? 90f : 0f, _root);
            var finish = Pivot("Finish", Vector3.Zero, 0, checkpoint);
            var trigger = finish.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(14, 4, 4);
            trigger.Center = new Vector3(0, 2, 0);
            var white = Mat(0xF5F5F5);
            var black = Mat(0x222222);
            LocalSolid(finish, "ArchPost", new Vector3(-9.6f, KerbHeight, 0), new Vector3(0.5f, 6.5f, 0.5f), white);
            LocalSolid(finish, "ArchPost", new Vector3(9.6f, KerbHeight, 0), new Vector3(0.5f, 6.5f, 0.5f), white);
            for (int i = 0; i < 10; i++)
                LocalVisual(finish, "Flag", new Vector3(-9f + i * 2f, 5.8f, 0), new Vector3(2f, 1f, 0.2f), i % 2 == 0 ? white : black);
            return checkpoint;
        }

        private Entity Billboard(string name, Vector3 at)
        {
            var board = Pivot(name, at, 0, _root);
            LocalSolid(board, "Post", new Vector3(-3f, 0, 0), new Vector3(0.35f, 5f, 0.35f), Mat(0x5A5F66));
            LocalSolid(board, "Post", new Vector3(3f, 0, 0), new Vector3(0.35f, 5f, 0.35f), Mat(0x5A5F66));
            LocalVisual(board, "Board", new Vector3(0, 6.5f, 0), new Vector3(9f, 4f, 0.3f), Mat(0x1D3557));
            LocalVisual(board, "Poster", new Vector3(0, 6.5f, 0.17f), new Vector3(8.4f, 3.4f, 0.02f), Glow(0xFFB703));
            return board;
        }

        private void Gate(MapPlace p, Vector2 c, float top)
        {
            var n = SideVector(p.Side);
            var at = new Vector3(c.X, top, c.Y) + n * (CityMap.TileSize * 0.5f - 0.3f);
            // The frame's local z runs along the tile edge, so the gate slides sideways off the entrance.
            var frame = Pivot(p.Name + "Frame", at, Yaw(new Vector3(-n.Z, 0, n.X)), _root);
            LocalSolid(frame, "GatePost", new Vector3(0, 0, -4.3f), new Vector3(0.4f, 2.4f, 0.4f), Mat(0x444444));
            var gate = Pivot(p.Name, Vector3.Zero, 0, frame, isStatic: false);
            var r = gate.AddComponent<MeshRenderer>();
            r.Size = new Vector3(0.2f, 2f, 8f);
            r.Offset = new Vector3(0, 1f, 0);
            r.Material = Mat(0xE9C46A);
            var collider = gate.AddComponent<BoxCollider>();
            collider.Size = r.Size;
            collider.Center = r.Offset;
            gate.AddComponent<Rigidbody>().IsKinematic = true;
            Layout.Gate = gate;
        }

        private void AiCar(MapPlace p, Vector2 c, float h)
        {
            var heading = SideVector(p.Side);
            var right = new Vector3(heading.Z, 0, -heading.X);
            var start = new Vector3(c.X, h + CarRideHeight, c.Y) + right * Layout.Roads.LaneOffset;
            int wc = (int)Number(p.Extra[0]), wr = (int)Number(p.Extra[1]);
            var wc2 = CityMap.Centre(wc, wr);
            var waypoint = Pivot("WayPoint_" + p.Name, new Vector3(wc2.X, SurfaceAt(wc2.X, wc2.Y), wc2.Y), 0, _root, isStatic: false);
            Layout.AiCars.Add((start, MathUtil.Wrap360(Yaw(heading)), waypoint));
        }

        // ---- pieces --------------------------------------------------------------------------

        private void Add(float x0, float y0, float z0, float x1, float y1, float z1, Material material)
            => _boxes.Add(new Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), material, true));

        private Material Mat(uint rgb)
        {
            if (!_materials.TryGetValue(rgb, out var m)) _materials[rgb] = m = new Material($"City{rgb:X6}", Color.Hex(rgb));
            return m;
        }

        private Material Glow(uint rgb)
        {
            uint key = rgb | 0x1000000u;
            if (_materials.TryGetValue(key, out var m)) return m;
            m = new Material($"CityGlow{rgb:X6}", Color.Hex(rgb), Color.Hex(rgb));
            m.EnableKeyword(Material.EmissionKeyword);
            return _materials[key] = m;
        }

        /// <summary>Roofs are the facade colour at a little over half brightness.</summary>
        private static uint Darker(uint rgb)
            => (((rgb >> 16 & 0xFF) * 55 / 100) << 16) | (((rgb >> 8 & 0xFF) * 55 / 100) << 8) | ((rgb & 0xFF) * 55 / 100);

        /// <summary>A static solid standing on <paramref name="at"/> (its base), world-aligned.</summary>
        private Entity Solid(Entity parent, string name, Vector3 at, Vector3 size, Material material, Primitive shape = Primitive.Box)
        {
            var e = new Entity(_rt, name, parent) { IsStatic = true };
            e.Transform.LocalPosition = at;
            var r = e.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Size = size;
            r.Offset = new Vector3(0, size.Y * 0.5f, 0);
            r.Material = material;
            var col = e.AddComponent<BoxCollider>();
            col.Size = size;
            col.Center = r.Offset;
            return e;
        }

        /// <summary>A static piece without a collider, centred on <paramref name="centre"/> (world).</summary>
        private Entity Visual(Entity parent, string name, Vector3 centre, Vector3 size, Material material, Primitive shape = Primitive.Box)
        {
            var e = new Entity(_rt, name, parent) { IsStatic = true };
            e.Transform.Position = centre;
            var r = e.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Size = size;
            r.Material = material;
            return e;
        }

        private Entity LocalSolid(Entity parent, string name, Vector3 local, Vector3 size, Material material)
        {
            var e = Solid(parent, name, Vector3.Zero, size, material);
            e.Transform.LocalPosition = local;
            e.Transform.LocalRotation = Quaternion.Identity;
            return e;
        }

        private Entity LocalVisual(Entity parent, string name, Vector3 local, Vector3 size, Material material)
        {
            var e = new Entity(_rt, name, parent) { IsStatic = parent.IsStatic };
            e.Transform.LocalPosition = local;
            var r = e.AddComponent<MeshRenderer>();
            r.Size = size;
            r.Material = material;
            return e;
        }

        private static int Hash(int col, int row)
        {
            unchecked
            {
                int h = col * 73856093 ^ row * 19349663;
                h ^= h >> 13;
                h *= 0x5bd1e995;
                return (h ^ (h >> 15)) & 0x7FFFFFFF;
            }
        }
    }
}

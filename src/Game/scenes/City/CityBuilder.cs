/*
 * Turns a tile map into the entities of a city, as an iterator that yields its progress from 0 to
 * 1 so the caller can spread the work. One CitySite is passed through all the steps: tiles queue
 * their ground and water boxes in it, later steps merge them, and places fill its layout. The
 * finished layout reaches the caller through the done callback, just before the last yield.
 * Without a readable map, a plain slab and an almost empty layout take the same route.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Game.Scenes.City.Places;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// Builds the city of the gameplay scenes from its tile map, in steps: every tile (streets, blocks, parks,
/// water, forecourts), the ramps, the merged ground, the low walls that close the blocks, the walls round the
/// map, then the named places.
/// </summary>
public static class CityBuilder
{
    public static string DefaultMapPath => Path.Combine(AppContext.BaseDirectory, "data", "city.map");

    /// <summary>Builds the city from the map shipped with the game.</summary>
    public static IEnumerable<float> Build(Runtime runtime, Action<CityLayout> done) => Build(runtime, DefaultMapPath, done);

    /// <summary>Builds the city from a map file; a missing or broken map is logged and leaves a bare ground under the start.</summary>
    public static IEnumerable<float> Build(Runtime runtime, string mapPath, Action<CityLayout> done)
    {
        // This overload has no yield of its own, so the map is read during the call itself, while
        // the building waits until the returned sequence is stepped. Exceptions other than the
        // three kinds caught here still reach the caller.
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
        var site = new CitySite(runtime, map);
        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++) Tile(site, col, row);
            // Progress is reported after every fifth row, scaled to the first 80 percent. With 12
            // rows it yields 0.8 * 5 / 12 = 0.33 and then 0.67; the last two rows finish within
            // the next step.
            if (row % 5 == 4) yield return 0.8f * (row + 1) / map.Rows;
        }
        Ramps.Build(site);
        // Merges the boxes queued in the site's ground and water into entities. It runs once, so
        // it has to follow the tile loop: a box queued later would never become visible or solid.
        CityGround.Emit(site);
        BlockWalls.Build(site);
        yield return 0.85f;
        CityGround.Edges(site);
        Places(site);
        runtime.Scenes.TargetScene.Environment.GroundLevels = GroundLevelsOf(site);
        yield return 0.95f;
        // The layout is handed over only once the places are in it. A caller that stops stepping
        // at 0.95 never receives it.
        done(site.Layout);
        yield return 1f;
    }

    /// <summary>The ground of each tile (a pavement's top, a ramp's middle, the harbour's water), for the buildings' shade.</summary>
    internal static GroundLevels GroundLevelsOf(CitySite site)
    {
        var map = site.Map;
        var heights = new float[map.Cols * map.Rows];
        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++)
            {
                var c = CityMap.Centre(col, row);
                // These heights have to agree with the ones Tile builds at: kinds raised by the
                // kerb there are raised here too, while streets, forecourts and ramps take the
                // terrain's surface at the tile's centre.
                float h = map.Tiles[row, col].Kind switch
                {
                    TileKind.Water => CityTerrain.WaterSurface,
                    TileKind.Block or TileKind.Park or TileKind.Plaza or TileKind.Showroom => site.Terrain.LevelAt(col, row) + CityTerrain.KerbHeight,
                    _ => site.Terrain.SurfaceAt(c.X, c.Y),
                };
                // The grid counts its rows from the south edge, the map from the north.
                heights[(map.Rows - 1 - row) * map.Cols + col] = h;
            }
        }
        return new GroundLevels(CityMap.OriginX, CityMap.OriginZ - map.Rows * CityMap.TileSize, CityMap.TileSize, map.Cols, map.Rows, heights);
    }

    private static IEnumerable<float> BuildBare(Runtime runtime, Action<CityLayout> done)
    {
        var root = new Entity(runtime, "City");
        var ground = new Entity(runtime, "Ground", root) { IsStatic = true };
        // The slab is 1 thick and centred on its position, so half a unit down puts its top
        // exactly at the upper level.
        ground.Transform.LocalPosition = new Vector3(130, CityMap.UpperLevel - 0.5f, -90);
        ground.AddComponent<MeshRenderer>().Size = new Vector3(600, 1, 600);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        // Map, gate and service station stay null and the place lists empty, so users of the
        // layout have to cope with that.
        done(new CityLayout { Root = root });
        yield return 1f;
    }

    private static void Tile(CitySite site, int col, int row)
    {
        var type = site.Map.Tiles[row, col];
        float h = site.Terrain.LevelAt(col, row);
        // Streets and forecourts lie at h; blocks, parks, plazas and the showroom stand a kerb
        // higher, at top.
        float top = h + CityTerrain.KerbHeight;
        switch (type.Kind)
        {
            case TileKind.RoadEw or TileKind.CrossingEw or TileKind.RoadNs or TileKind.CrossingNs:
                StreetTiles.Street(site, col, row, type.Kind, h);
                break;
            case TileKind.Junction:
                StreetTiles.Junction(site, col, row, h);
                break;
            case TileKind.Block:
                CityBlocks.Block(site, type, col, row, top);
                break;
            case TileKind.Park:
                CityBlocks.Park(site, col, row, top);
                break;
            case TileKind.Plaza:
                CityBlocks.Plaza(site, col, row, top);
                break;
            case TileKind.Water:
                CityGround.Basin(site, col, row);
                break;
            case TileKind.Fuel:
                site.Fill(col, row, h, CityPalette.Asphalt);
                FuelStationPlace.Build(site, col, row, h);
                break;
            case TileKind.Service:
                site.Fill(col, row, h, CityPalette.Asphalt);
                ServiceStationPlace.Build(site, col, row, h);
                break;
            case TileKind.Showroom:
                site.Fill(col, row, top, CityPalette.Pavement);
                ShowroomStandPlace.Build(site, col, row, top);
                break;
            // Every kind without a case above is filled as a ramp, so a new tile kind needs its
            // own case to avoid that.
            default:
                Ramps.Fill(site, col, row);
                break;
        }
    }

    private static void Places(CitySite site)
    {
        foreach (var place in site.Map.Places)
        {
            switch (place.Kind)
            {
                case PlaceKind.Pick: PickUpPlace.Build(site, place); break;
                case PlaceKind.Drop: DropOffPlace.Build(site, place); break;
                case PlaceKind.Atm: AtmPlace.Build(site, place); break;
                case PlaceKind.Charity: CharityPlace.Build(site, place); break;
                case PlaceKind.Checkpoint: CheckPointPlace.Build(site, place); break;
                case PlaceKind.Billboard: BillboardPlace.Build(site, place); break;
                case PlaceKind.Gate: GatePlace.Build(site, place); break;
                case PlaceKind.AiCar: StartPlaces.AiCar(site, place); break;
                case PlaceKind.Walker: StartPlaces.Walker(site, place); break;
            }
        }
        // Sorting waits until the loop has added every checkpoint, since the map may list them in
        // any order.
        CheckPointPlace.SortByLevel(site.Layout.CheckPoints);
    }
}

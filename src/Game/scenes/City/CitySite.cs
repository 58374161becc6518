using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.World;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// What every piece of one city build works on: the map and its heights, the groups the entities go in, the
/// materials, the ground boxes waiting to be merged and the layout being filled.
/// </summary>
internal sealed class CitySite
{
    public CitySite(Runtime runtime, CityMap map)
    {
        Map = map;
        Terrain = new CityTerrain(map);
        Root = new Entity(runtime, "City");
        Streets = new Entity(runtime, "Streets", Root);
        Buildings = new Entity(runtime, "Buildings", Root);
        Props = new Entity(runtime, "Props", Root);
        LooseProps = StreetProps.Pool(Root, Kit);
        Layout = new CityLayout { Root = Root, Map = map, Roads = CityRoads.Build(map, Terrain) };
    }

    public CityMap Map { get; }
    public CityTerrain Terrain { get; }
    public Entity Root { get; }
    public Entity Streets { get; }
    public Entity Buildings { get; }
    public Entity Props { get; }
    /// <summary>What the knocked-over props fall as.</summary>
    public LooseProps LooseProps { get; }
    public CityLayout Layout { get; }
    public SceneKit Kit { get; } = new("City");
    public GroundMerge Ground { get; } = new();
    public GroundMerge Water { get; } = new();

    /// <summary>A ground box over the whole tile, from the bottom of the world up to <paramref name="top"/>.</summary>
    public void Fill(int col, int row, float top, uint rgb)
    {
        float x0 = CityMap.OriginX + col * CityMap.TileSize, z1 = CityMap.OriginZ - row * CityMap.TileSize;
        Ground.Add(x0, CityTerrain.Bottom, z1 - CityMap.TileSize, x0 + CityMap.TileSize, top, z1, Kit.Mat(rgb));
    }

    /// <summary>The road surface at the centre of a place's tile.</summary>
    public Vector3 StreetCentre(MapPlace place)
    {
        var c = CityMap.Centre(place.Col, place.Row);
        return new Vector3(c.X, Terrain.SurfaceAt(c.X, c.Y), c.Y);
    }

    /// <summary>A point <paramref name="distance"/> off the street's centre line towards the place's side, raised by <paramref name="up"/>.</summary>
    public Vector3 Beside(MapPlace place, float distance, float up = 0f)
        => StreetCentre(place) + new Vector3(0, up, 0) + SideVector(place.Side) * distance;

    /// <summary>The pivot of a place that fills its own tile, standing at <paramref name="height"/> and facing its street.</summary>
    public Entity Forecourt(string name, int col, int row, float height)
    {
        var c = CityMap.Centre(col, row);
        return SceneKit.Pivot(Root, name, new Vector3(c.X, height, c.Y), FacingStreet(col, row));
    }

    /// <summary>Heading (degrees) that looks from a forecourt tile towards its street.</summary>
    private float FacingStreet(int col, int row)
    {
        if (Map.InBounds(col, row - 1) && CityMap.IsRoad(Map.KindAt(col, row - 1))) return 0f;
        if (Map.InBounds(col + 1, row) && CityMap.IsRoad(Map.KindAt(col + 1, row))) return 90f;
        if (Map.InBounds(col, row + 1) && CityMap.IsRoad(Map.KindAt(col, row + 1))) return 180f;
        return 270f;
    }

    /// <summary>The unit vector towards a side ('n' is +z, 'e' is +x) of a tile.</summary>
    public static Vector3 SideVector(char side) => side switch
    {
        'n' => Vector3.UnitZ,
        's' => -Vector3.UnitZ,
        'e' => Vector3.UnitX,
        'w' => -Vector3.UnitX,
        _ => Vector3.Zero,
    };

    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;

    /// <summary>A well-stirred number per tile, so the city varies but is the same on every run.</summary>
    public static int Hash(int col, int row)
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

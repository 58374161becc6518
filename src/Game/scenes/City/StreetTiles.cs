using System.Numerics;
using CityCab.Engine.Rendering;
using CityCab.Game.World;

namespace CityCab.Game.Scenes.City;

/// <summary>Street and junction tiles: asphalt, the kerbed pavements, lane marks, zebra crossings, and the street lights, bins, street boxes and signs.</summary>
internal static class StreetTiles
{
    public const float PavementWidth = 3f;

    /// <summary>A straight street or crossing; a kerb along each side unless that side opens to a forecourt.</summary>
    public static void Street(CitySite site, int col, int row, TileKind kind, float h)
    {
        float x0 = CityMap.OriginX + col * CityMap.TileSize, x1 = x0 + CityMap.TileSize;
        float z1 = CityMap.OriginZ - row * CityMap.TileSize, z0 = z1 - CityMap.TileSize;
        float top = h + CityTerrain.KerbHeight;
        var pave = site.Kit.Mat(CityPalette.Pavement);
        var c = CityMap.Centre(col, row);
        bool eastWest = kind is TileKind.RoadEw or TileKind.CrossingEw;
        site.Fill(col, row, h, CityPalette.Asphalt);
        if (eastWest)
        {
            if (!OpensTo(site.Map, col, row - 1)) site.Ground.Add(x0, h, z1 - PavementWidth, x1, top, z1, pave);
            if (!OpensTo(site.Map, col, row + 1)) site.Ground.Add(x0, h, z0, x1, top, z0 + PavementWidth, pave);
        }
        else
        {
            if (!OpensTo(site.Map, col - 1, row)) site.Ground.Add(x0, h, z0, x0 + PavementWidth, top, z1, pave);
            if (!OpensTo(site.Map, col + 1, row)) site.Ground.Add(x1 - PavementWidth, h, z0, x1, top, z1, pave);
        }
        if (kind is TileKind.RoadEw or TileKind.RoadNs)
        {
            Dashes(site, c, h, eastWest);
            StreetLight(site, col, row, c, h, eastWest);
        }
        else
        {
            Zebra(site, c, h, eastWest);
            CrossingSign(site, col, row, c, h, eastWest);
        }
    }

    public static void Junction(CitySite site, int col, int row, float h)
    {
        float x0 = CityMap.OriginX + col * CityMap.TileSize, x1 = x0 + CityMap.TileSize;
        float z1 = CityMap.OriginZ - row * CityMap.TileSize, z0 = z1 - CityMap.TileSize;
        float top = h + CityTerrain.KerbHeight;
        var pave = site.Kit.Mat(CityPalette.Pavement);
        var map = site.Map;
        var ground = site.Ground;
        const float w = PavementWidth;
        site.Fill(col, row, h, CityPalette.Asphalt);
        bool n = CityRoads.Connects(map, col, row - 1, false), s = CityRoads.Connects(map, col, row + 1, false);
        bool e = CityRoads.Connects(map, col + 1, row, true), wst = CityRoads.Connects(map, col - 1, row, true);
        // Corners always; a side without a street gets a full kerb unless it opens to the quay.
        if (n || JunctionOpensTo(map, col, row - 1)) { ground.Add(x0, h, z1 - w, x0 + w, top, z1, pave); ground.Add(x1 - w, h, z1 - w, x1, top, z1, pave); }
        else
        {
            ground.Add(x0, h, z1 - w, x1, top, z1, pave);
        }

        if (s || JunctionOpensTo(map, col, row + 1)) { ground.Add(x0, h, z0, x0 + w, top, z0 + w, pave); ground.Add(x1 - w, h, z0, x1, top, z0 + w, pave); }
        else
        {
            ground.Add(x0, h, z0, x1, top, z0 + w, pave);
        }

        if (!wst && !JunctionOpensTo(map, col - 1, row)) ground.Add(x0, h, z0 + w, x0 + w, top, z1 - w, pave);
        if (!e && !JunctionOpensTo(map, col + 1, row)) ground.Add(x1 - w, h, z0 + w, x1, top, z1 - w, pave);
    }

    /// <summary>Whether a street's kerb is left open on that side: towards a forecourt.</summary>
    private static bool OpensTo(CityMap map, int col, int row)
        => map.InBounds(col, row) && map.KindAt(col, row) is TileKind.Fuel or TileKind.Service;

    /// <summary>A junction also opens to the water: the street runs on over the quay edge.</summary>
    private static bool JunctionOpensTo(CityMap map, int col, int row)
        => OpensTo(map, col, row) || (map.InBounds(col, row) && map.KindAt(col, row) == TileKind.Water);

    private static void Dashes(CitySite site, Vector2 c, float h, bool eastWest)
    {
        var mark = site.Kit.Mat(CityPalette.LaneMark);
        for (int i = -1; i <= 1; i += 2)
        {
            var at = eastWest ? new Vector3(c.X + i * 5f, h + 0.01f, c.Y) : new Vector3(c.X, h + 0.01f, c.Y + i * 5f);
            SceneKit.Visual(site.Streets, "LaneMark", at, eastWest ? new Vector3(4f, 0.02f, 0.18f) : new Vector3(0.18f, 0.02f, 4f), mark);
        }
    }

    private static void Zebra(CitySite site, Vector2 c, float h, bool eastWest)
    {
        var mark = site.Kit.Mat(CityPalette.LaneMark);
        for (int i = -3; i <= 3; i++)
        {
            var at = eastWest ? new Vector3(c.X, h + 0.01f, c.Y + i * 2f) : new Vector3(c.X + i * 2f, h + 0.01f, c.Y);
            SceneKit.Visual(site.Streets, "Zebra", at, eastWest ? new Vector3(3f, 0.02f, 0.8f) : new Vector3(0.8f, 0.02f, 3f), mark);
        }
    }

    /// <summary>
    /// A lamp post on every other street tile, at the outer edge of the pavement, clear of walkers' lines; a
    /// bin or a street box on some of the others, unless a named place keeps the tile's pavements clear.
    /// </summary>
    private static void StreetLight(CitySite site, int col, int row, Vector2 c, float h, bool eastWest)
    {
        float side = (col / 2 + row / 2) % 2 == 0 ? 1f : -1f;
        Vector3 At(float along, float across) => eastWest
            ? new Vector3(c.X + along, h + CityTerrain.KerbHeight, c.Y + across)
            : new Vector3(c.X + across, h + CityTerrain.KerbHeight, c.Y + along);
        if ((col + row) % 2 == 0)
        {
            var armDir = eastWest ? new Vector3(0, 0, -side) : new Vector3(-side, 0, 0);
            var at = At(7f, side * 9.3f);
            StreetProps.Place(site.Props, site.LooseProps, site.Kit, StreetPropKind.LampPost, at, CitySite.Yaw(armDir));
            // The lamp's pool of light on the pavement and the road under it, seen after dark; it stays when the post is knocked over.
            var under = at + armDir * 2.5f;
            SceneKit.Visual(site.Props, "LampPool", new Vector3(under.X, at.Y + 0.05f, under.Z), new Vector3(10f, 0.01f, 10f), site.Kit.NightLight(CityPalette.LampPool), Primitive.Plane);
            return;
        }
        if (HasPlace(site.Map, col, row)) return;
        int hash = CitySite.Hash(col, row);
        var outward = eastWest ? new Vector3(0, 0, side) : new Vector3(side, 0, 0);
        if (hash % 3 == 0) StreetProps.Place(site.Props, site.LooseProps, site.Kit, StreetPropKind.Bin, At(-4f, side * 9.4f), 0f);
        else if (hash % 3 == 1) StreetProps.Place(site.Props, site.LooseProps, site.Kit, StreetPropKind.StreetBox, At(5f, -side * 9.45f), CitySite.Yaw(outward));
    }

    /// <summary>A sign beside a zebra crossing, its face to the traffic coming up to it.</summary>
    private static void CrossingSign(CitySite site, int col, int row, Vector2 c, float h, bool eastWest)
    {
        if (HasPlace(site.Map, col, row)) return;
        float side = CitySite.Hash(col, row) % 2 == 0 ? 1f : -1f;
        var at = eastWest ? new Vector3(c.X + 2.6f * side, h + CityTerrain.KerbHeight, c.Y - side * 7.6f) : new Vector3(c.X + side * 7.6f, h + CityTerrain.KerbHeight, c.Y + 2.6f * side);
        // Right-hand traffic: on the near kerb of the lane that comes towards the crossing.
        var facing = eastWest ? new Vector3(side, 0, 0) : new Vector3(0, 0, side);
        StreetProps.Place(site.Props, site.LooseProps, site.Kit, StreetPropKind.Sign, at, CitySite.Yaw(facing));
    }

    private static bool HasPlace(CityMap map, int col, int row)
    {
        foreach (var p in map.Places)
            if (p.Col == col && p.Row == row) return true;
        return false;
    }
}

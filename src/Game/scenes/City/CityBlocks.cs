using System.Numerics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.City;

/// <summary>The tiles between the streets: blocks of buildings, parks with trees, plazas with fountains.</summary>
internal static class CityBlocks
{
    private const float FloorHeight = 3.2f;

    public static void Block(CitySite site, TileType type, int col, int row, float top)
    {
        site.Fill(col, row, top, CityPalette.Pavement);
        var c = CityMap.Centre(col, row);
        int hash = CitySite.Hash(col, row);
        // Some tiles hold two narrower buildings of different heights, so a street front is not one slab.
        if (hash % 3 == 0)
        {
            Building(site, type, new Vector2(c.X - 3.75f, c.Y), new Vector2(6.5f, 14f), top, hash);
            Building(site, type, new Vector2(c.X + 3.75f, c.Y), new Vector2(6.5f, 14f), top, hash / 7 + 1);
        }
        else
        {
            Building(site, type, c, new Vector2(14f, 14f), top, hash);
        }
    }

    public static void Park(CitySite site, int col, int row, float top)
    {
        site.Fill(col, row, top, CityPalette.Grass);
        var c = CityMap.Centre(col, row);
        int hash = CitySite.Hash(col, row);
        bool billboard = false;
        foreach (var p in site.Map.Places)
            if (p.Kind == PlaceKind.Billboard && p.Col == col && p.Row == row) billboard = true;
        for (int i = 0; i < 4; i++)
        {
            if (!billboard && ((hash >> i) & 1) == 0 && i > 0) continue;
            float dx = (i & 1) == 0 ? -5.5f : 5.5f, dz = (i & 2) == 0 ? -5.5f : 5.5f;
            var at = new Vector3(c.X + dx, top, c.Y + dz);
            var trunk = SceneKit.Solid(site.Props, "Tree", at, new Vector3(0.5f, 2.6f, 0.5f), site.Kit.Mat(CityPalette.TreeTrunk), Primitive.Cylinder);
            float crown = 3.5f + (hash >> (i + 3) & 3) * 0.6f;
            var leaves = site.Kit.Mat(i % 2 == 0 ? CityPalette.Leaves : CityPalette.LeavesLight);
            SceneKit.Visual(trunk, "Crown", at + new Vector3(0, 2.4f + crown * 0.5f, 0), new Vector3(crown, crown, crown), leaves, Primitive.Sphere);
        }
    }

    public static void Plaza(CitySite site, int col, int row, float top)
    {
        site.Fill(col, row, top, CityPalette.Plaza);
        var c = CityMap.Centre(col, row);
        if (CitySite.Hash(col, row) % 2 == 0)
            SceneKit.Solid(site.Props, "Fountain", new Vector3(c.X, top, c.Y), new Vector3(5, 1, 5), site.Kit.Mat(CityPalette.Fountain), Primitive.Cylinder);
    }

    private static void Building(CitySite site, TileType type, Vector2 c, Vector2 footprint, float top, int hash)
    {
        int floors = type.MinFloors + (hash >> 4 & 0x7FFF) % (type.MaxFloors - type.MinFloors + 1);
        float height = floors * FloorHeight;
        uint facade = CityPalette.Facade(type.Palette, hash >> 2);
        var kit = site.Kit;
        var b = SceneKit.Solid(site.Buildings, "Building", new Vector3(c.X, top, c.Y), new Vector3(footprint.X, height, footprint.Y), kit.Mat(facade));
        b.GetComponent<MeshRenderer>()!.CastsShadow = true;
        SceneKit.Visual(b, "Roof", new Vector3(c.X, top + height, c.Y), new Vector3(footprint.X + 0.4f, 0.4f, footprint.Y + 0.4f), kit.Mat(CityPalette.Roof(facade)));
        // By day most windows read as glass; a few buildings keep their lights on. After dark some floors light
        // up, in a pattern of the building's own.
        uint pane = (hash & 4) == 0 ? CityPalette.Glass : CityPalette.PaleGlass;
        var glass = (hash & 24) == 0 ? kit.Glow(CityPalette.LitWindow) : kit.Mat(pane);
        var litAtNight = (hash & 24) == 0 ? glass : kit.LitAtNight(pane);
        // Tall buildings take one band for two floors: the skyline reads the same with half the geometry.
        int floorsPerBand = floors > 4 ? 2 : 1;
        for (int f = 0; f < floors; f += floorsPerBand)
        {
            float bandHeight = floorsPerBand * 1.2f + (floorsPerBand - 1) * 0.8f;
            int bandIndex = f / floorsPerBand;
            var band = bandIndex % 4 == 3 ? kit.Mat(CityPalette.Glass) : glass;
            if (LitAfterDark(hash, bandIndex)) band = litAtNight;
            SceneKit.Visual(b, "Windows", new Vector3(c.X, top + f * FloorHeight + floorsPerBand * FloorHeight * 0.5f - 0.5f, c.Y), new Vector3(footprint.X + 0.1f, bandHeight, footprint.Y + 0.1f), band);
        }
    }

    /// <summary>Whether a band of windows is lit at night: about two in five, the pattern mixed from the building's hash.</summary>
    internal static bool LitAfterDark(int hash, int band)
    {
        uint h = unchecked((uint)hash * 2654435761u + (uint)band * 40503u);
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return h % 5 < 2;
    }
}

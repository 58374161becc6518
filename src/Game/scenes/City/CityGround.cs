using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.City;

/// <summary>The ground once every tile has added its boxes: the merged ground, the water basins and the walls round the map.</summary>
internal static class CityGround
{
    /// <summary>A water tile: the basin floor now, its share of the water surface when the basins are merged.</summary>
    public static void Basin(CitySite site, int col, int row)
    {
        site.Fill(col, row, CityTerrain.BasinFloor, CityPalette.BasinFloor);
        float x0 = CityMap.OriginX + col * CityMap.TileSize, z1 = CityMap.OriginZ - row * CityMap.TileSize;
        site.Water.Add(x0, CityTerrain.BasinFloor, z1 - CityMap.TileSize, x0 + CityMap.TileSize, CityTerrain.WaterSurface, z1, site.Kit.Mat(CityPalette.Water));
    }

    public static void Emit(CitySite site)
    {
        foreach (var box in site.Ground.Merge())
        {
            var size = box.Max - box.Min;
            var e = new Entity(site.Root.Runtime, "Ground", site.Streets) { IsStatic = true };
            e.Transform.LocalPosition = (box.Min + box.Max) * 0.5f;
            var r = e.AddComponent<MeshRenderer>();
            r.Size = size;
            r.Material = box.Material;
            e.AddComponent<BoxCollider>().Size = size;
        }
        var waterMaterial = new Material("Water", CityPalette.WaterSurface);
        int n = 0;
        foreach (var box in site.Water.Merge())
        {
            var size = box.Max - box.Min;
            var surface = new Entity(site.Root.Runtime, "WaterSurface", site.Root) { IsStatic = true };
            surface.Transform.LocalPosition = new Vector3((box.Min.X + box.Max.X) * 0.5f, CityTerrain.WaterSurface, (box.Min.Z + box.Max.Z) * 0.5f);
            var r = surface.AddComponent<MeshRenderer>();
            r.Shape = Primitive.Plane;
            r.Size = new Vector3(size.X, 0.05f, size.Z);
            r.Material = waterMaterial;
            // The volume reaches above the quay so a car that rolls off the edge is caught at once.
            var volume = new Entity(site.Root.Runtime, $"Water_{++n}", site.Root);
            volume.Transform.LocalPosition = new Vector3(surface.Transform.LocalPosition.X, (CityTerrain.BasinFloor + CityMap.LowerLevel + 1f) * 0.5f, surface.Transform.LocalPosition.Z);
            SceneKit.Trigger(volume, new Vector3(size.X, CityMap.LowerLevel + 1f - CityTerrain.BasinFloor, size.Z), Vector3.Zero);
            site.Layout.Water.Add(volume);
        }
    }

    /// <summary>Walls round the map so nothing leaves it.</summary>
    public static void Edges(CitySite site)
    {
        var map = site.Map;
        float w = map.Cols * CityMap.TileSize, d = map.Rows * CityMap.TileSize;
        float x0 = CityMap.OriginX, z1 = CityMap.OriginZ, cx = x0 + w / 2, cz = z1 - d / 2;
        const float height = 40f, thick = 2f, bottom = CityTerrain.Bottom;
        var wall = site.Kit.Mat(CityPalette.EdgeWall);
        SceneKit.Solid(site.Streets, "EdgeWall", new Vector3(cx, bottom, z1 + thick / 2), new Vector3(w + 2 * thick, height, thick), wall);
        SceneKit.Solid(site.Streets, "EdgeWall", new Vector3(cx, bottom, z1 - d - thick / 2), new Vector3(w + 2 * thick, height, thick), wall);
        SceneKit.Solid(site.Streets, "EdgeWall", new Vector3(x0 - thick / 2, bottom, cz), new Vector3(thick, height, d), wall);
        SceneKit.Solid(site.Streets, "EdgeWall", new Vector3(x0 + w + thick / 2, bottom, cz), new Vector3(thick, height, d), wall);
    }
}

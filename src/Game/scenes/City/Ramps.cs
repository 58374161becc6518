/*
 * Turns the map's ramp tiles into sloped geometry in two independent steps. Fill works per tile
 * and puts a block beneath the slope, while Build scans the whole map and makes one slab per run
 * through Ramp. Ramp derives the tilt from the run's two ends, and Slanted creates each tilted box
 * under site.Streets.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.City;

/// <summary>The ramps between the harbour level and the upper town: one sloped slab per run of ramp tiles, with pavements and walls.</summary>
internal static class Ramps
{
    private const float SlabThickness = 0.6f;
    private const float WallHeight = 4.5f;

    /// <summary>Under a ramp tile: a solid fill up to just under the slab, stepped per tile.</summary>
    public static void Fill(CitySite site, int col, int row)
    {
        float x0 = CityMap.OriginX + col * CityMap.TileSize, x1 = x0 + CityMap.TileSize;
        float z1 = CityMap.OriginZ - row * CityMap.TileSize, z0 = z1 - CityMap.TileSize;
        // The slope runs along one axis, so two opposite corners cover both its ends and the
        // smaller height is the low one. The 0.01 inset keeps both samples inside this tile, and
        // two slab thicknesses keep the fill's top below the slab's underside.
        float fill = MathF.Min(site.Terrain.SurfaceAt(x0 + 0.01f, z0 + 0.01f), site.Terrain.SurfaceAt(x1 - 0.01f, z1 - 0.01f)) - SlabThickness * 2;
        site.Fill(col, row, MathF.Max(fill, CityMap.LowerLevel - 1f), CityPalette.Concrete);
    }

    public static void Build(CitySite site)
    {
        var map = site.Map;
        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++)
            {
                var kind = map.KindAt(col, row);
                if (!CityMap.IsRamp(kind)) continue;
                // A tile is skipped when the one before it, west or north, is of the same kind: of
                // RampE tiles in columns 4 to 6, only column 4 builds.
                bool ew = kind is TileKind.RampE or TileKind.RampW;
                // One slab per run, made at its first (north-west) tile.
                if (ew ? col > 0 && map.KindAt(col - 1, row) == kind : row > 0 && map.KindAt(col, row - 1) == kind) continue;
                Ramp(site, col, row, kind, ew);
            }
        }
    }

    private static void Ramp(CitySite site, int col, int row, TileKind kind, bool ew)
    {
        var (low, high) = site.Terrain.RampRun(col, row, kind);
        var lowP = new Vector3(low.X, CityMap.LowerLevel, low.Y);
        var highP = new Vector3(high.X, CityMap.UpperLevel, high.Y);
        float run = Vector2.Distance(low, high);
        // The angle uses the horizontal run, but the boxes need the longer sloped length: a rise
        // of 3 over 40 would give about 4.3 degrees and 40.11.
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

        // Lowering the centre by half the thickness along the normal puts the slab's top face on
        // the line from lowP to highP.
        Slanted(site, "Ramp", mid - normal * (SlabThickness * 0.5f), rotation, Sized(length, SlabThickness, CityMap.TileSize), CityPalette.Asphalt, true);
        for (int side = -1; side <= 1; side += 2)
        {
            Slanted(site, "RampPavement", mid + across * (side * 8.5f) + normal * 0.01f, rotation, Sized(length, 0.02f, StreetTiles.PavementWidth), CityPalette.Pavement, false);
            // Measured along the normal, the wall reaches from 3.5 below the driving surface to 1
            // above it.
            Slanted(site, "RampWall", mid + across * (side * 9.8f) + normal * (1f - WallHeight * 0.5f), rotation, Sized(length, WallHeight, 0.4f), CityPalette.Concrete, true, wall: true);
        }
    }

    private static void Slanted(CitySite site, string name, Vector3 centre, Quaternion rotation, Vector3 size, uint rgb, bool solid, bool wall = false)
    {
        var e = new Entity(site.Streets.Runtime, name, site.Streets) { IsStatic = true };
        e.Transform.LocalPosition = centre;
        e.Transform.LocalRotation = rotation;
        var r = e.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Material = site.Kit.Mat(rgb);
        // Pavement strips stop here without a collider, so the slab beneath carries whatever
        // crosses them.
        if (!solid) return;
        var col = e.AddComponent<BoxCollider>();
        col.Size = size;
        if (wall) col.Friction = SceneKit.FaceFriction;
    }
}

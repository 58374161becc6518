using System.Numerics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// Low walls along every edge where a block, park or yard meets a street or a forecourt, so a car that
/// mounts the pavement finds no way between the buildings. The yard behind the gate is a lot of its own:
/// walled from the blocks round it, with the gate's opening left in its wall to the street. Water edges
/// stay open: the quay is where a careless driver ends in the harbour.
/// </summary>
internal static class BlockWalls
{
    public const float Height = 1.1f;
    public const float Thickness = 0.2f;
    /// <summary>How far a wall's face stands out beyond its tile's edge.</summary>
    public const float Proud = 0.05f;
    /// <summary>Half the width left open for the yard gate.</summary>
    private const float GateHalfWidth = 4.4f;

    public static void Build(CitySite site)
    {
        var map = site.Map;
        var walls = new GroundMerge();
        var material = site.Kit.Mat(CityPalette.BlockWall);
        var yard = GatedYard(map);
        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++)
            {
                if (!IsClosed(map.KindAt(col, row))) continue;
                bool inYard = yard.Contains((col, row));
                float bottom = site.Terrain.LevelAt(col, row) + CityTerrain.KerbHeight;
                foreach (char side in "nesw")
                {
                    var (nc, nr) = side switch { 'n' => (col, row - 1), 's' => (col, row + 1), 'e' => (col + 1, row), _ => (col - 1, row) };
                    if (!map.InBounds(nc, nr)) continue;
                    bool open = Drivable(map.KindAt(nc, nr)) || (!inYard && yard.Contains((nc, nr)));
                    if (open) Edge(walls, material, map, col, row, side, bottom);
                }
            }
        }
        var cap = site.Kit.Mat(CityPalette.BlockWallCap);
        foreach (var box in walls.Merge())
        {
            var size = box.Max - box.Min;
            var centre = (box.Min + box.Max) * 0.5f;
            var wall = SceneKit.Solid(site.Streets, "BlockWall", centre with { Y = box.Min.Y }, size, box.Material);
            SceneKit.Visual(wall, "Cap", centre with { Y = box.Max.Y + 0.04f }, new Vector3(size.X + 0.1f, 0.08f, size.Z + 0.1f), cap);
        }
    }

    /// <summary>Tiles a car has no business on.</summary>
    public static bool IsClosed(TileKind kind) => kind is TileKind.Block or TileKind.Park or TileKind.Plaza;

    private static bool Drivable(TileKind kind) => CityMap.IsRoad(kind) || kind is TileKind.Fuel or TileKind.Service or TileKind.Showroom;

    /// <summary>One wall just inside a tile's edge, in two pieces round the gate when the yard gate stands there.</summary>
    private static void Edge(GroundMerge walls, Material material, CityMap map, int col, int row, char side, float bottom)
    {
        float x0 = CityMap.OriginX + col * CityMap.TileSize, x1 = x0 + CityMap.TileSize;
        float z1 = CityMap.OriginZ - row * CityMap.TileSize, z0 = z1 - CityMap.TileSize;
        float top = bottom + Height;
        bool alongX = side is 'n' or 's';
        float from = alongX ? x0 : z0, to = alongX ? x1 : z1;
        // Each wall stands a little proud of the tile's edge, while its length stops at the edge: where two walls
        // meet at a block's corner, each one's end lies just behind the other's face. A car scraping along one
        // wall then meets no end of the other, which it would catch on where the two faces ran flush.
        float inner = side switch { 'n' => z1 - Thickness, 's' => z0 - Proud, 'e' => x1 - Thickness, _ => x0 - Proud };
        const float depth = Thickness + Proud;
        void Piece(float a, float b)
        {
            if (alongX) walls.Add(a, bottom, inner, b, top, inner + depth, material);
            else walls.Add(inner, bottom, a, inner + depth, top, b, material);
        }
        if (!HasGate(map, col, row, side))
        {
            Piece(from, to);
            return;
        }
        float mid = (from + to) * 0.5f;
        Piece(from, mid - GateHalfWidth);
        Piece(mid + GateHalfWidth, to);
    }

    /// <summary>The plaza tiles joined to a yard gate; the gate slides open when the level starts.</summary>
    public static HashSet<(int Col, int Row)> GatedYard(CityMap map)
    {
        var yard = new HashSet<(int, int)>();
        var open = new Stack<(int, int)>();
        foreach (var p in map.Places)
            if (p.Kind == PlaceKind.Gate) open.Push((p.Col, p.Row));
        while (open.Count > 0)
        {
            var (c, r) = open.Pop();
            if (!map.InBounds(c, r) || map.KindAt(c, r) != TileKind.Plaza || !yard.Add((c, r))) continue;
            open.Push((c + 1, r));
            open.Push((c - 1, r));
            open.Push((c, r + 1));
            open.Push((c, r - 1));
        }
        return yard;
    }

    private static bool HasGate(CityMap map, int col, int row, char side)
    {
        foreach (var p in map.Places)
            if (p.Kind == PlaceKind.Gate && p.Col == col && p.Row == row && p.Side == side) return true;
        return false;
    }
}

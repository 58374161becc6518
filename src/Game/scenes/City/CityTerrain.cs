using System.Numerics;

namespace CityCab.Game.Scenes.City;

/// <summary>Heights of the city's ground: the two street levels, the ramps between them and the water basins.</summary>
public sealed class CityTerrain(CityMap map)
{
    /// <summary>Underside of every ground box.</summary>
    public const float Bottom = -4f;
    public const float KerbHeight = 0.18f;
    public const float WaterSurface = 0.5f;
    public const float BasinFloor = -2f;
    /// <summary>Height of a car's origin above the road it stands on.</summary>
    public const float CarRideHeight = 0.86f;

    private static float LevelHeight(byte level) => level == 1 ? CityMap.UpperLevel : CityMap.LowerLevel;

    /// <summary>Street level of a flat tile.</summary>
    public float LevelAt(int col, int row) => LevelHeight(map.Levels[row, col]);

    /// <summary>Road surface height at a world point of the map (ramps sloped, other tiles flat).</summary>
    public float SurfaceAt(float x, float z)
    {
        var (col, row) = CityMap.TileAt(x, z);
        col = Math.Clamp(col, 0, map.Cols - 1);
        row = Math.Clamp(row, 0, map.Rows - 1);
        var kind = map.KindAt(col, row);
        if (!CityMap.IsRamp(kind)) return kind == TileKind.Water ? BasinFloor : LevelAt(col, row);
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
    public (Vector2 Low, Vector2 High) RampRun(int col, int row, TileKind kind)
    {
        bool ew = kind is TileKind.RampE or TileKind.RampW;
        int a = ew ? col : row, b = a;
        while (a > 0 && (ew ? map.KindAt(a - 1, row) : map.KindAt(col, a - 1)) == kind) a--;
        int limit = ew ? map.Cols : map.Rows;
        while (b < limit - 1 && (ew ? map.KindAt(b + 1, row) : map.KindAt(col, b + 1)) == kind) b++;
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
}

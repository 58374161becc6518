using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.City;

/// <summary>The named facade palettes a map's blocks can use, and every other colour of the city, grouped by where it is seen.</summary>
public static class CityPalette
{
    private static readonly Dictionary<string, uint[]> Facades = new(StringComparer.Ordinal)
    {
        ["pastel"] = [0xF2D0A9, 0xE8B4B8, 0xB8D8D0, 0xF5E6A8, 0xC9C1E6, 0xF0C29E, 0xA9CBE8, 0xE6E2D3],
        ["cool"] = [0xB9C7D6, 0xD5DEE6, 0x9DB4C8, 0xC8D3C0, 0xE1E4EA, 0xA8B8B0],
        ["dock"] = [0x9A6B52, 0x7F8C8D, 0xA0522D, 0x6E7F80, 0xB5835A],
        ["warm"] = [0xF4A261, 0xE9C46A, 0xE76F51, 0xF6BD60, 0xD4A373],
    };

    // Streets and ground.
    public const uint Asphalt = 0x3C3F44, Pavement = 0xB8B4AC, LaneMark = 0xF2F2F2, Concrete = 0x8E8C88, EdgeWall = 0x6F7A6E;
    public const uint Grass = 0x6DA34D, Plaza = 0xD9C9A8, Fountain = 0xA7B4BE;
    public const uint Water = 0x2F7FC1, BasinFloor = 0x4A5A52;
    public static readonly Color WaterSurface = Color.Hex(Water, 0.85f);

    // Street furniture and parks.
    public const uint Steel = 0x5A5F66, Lamp = 0xFFE7A0, LampPool = 0x8A6A3C;
    public const uint StreetBox = 0x6B7F6A, StreetBoxTop = 0x4F5F4E, Bin = 0x2F5D3A, BinLid = 0x24472D, SignPlate = 0x1F6FB2, SignFace = 0xF2F2F2;
    /// <summary>The low walls that close the blocks off from the pavements.</summary>
    public const uint BlockWall = 0x9A8F80, BlockWallCap = 0xC9C1B4;
    public const uint TreeTrunk = 0x7A5230, Leaves = 0x3F8F3A, LeavesLight = 0x4FA046;

    // Buildings: most windows read as glass, a few are lit.
    public const uint Glass = 0x3E5466, PaleGlass = 0x6F8FA8, LitWindow = 0xF2DFA8;

    // Job points.
    public const uint PickUp = 0xFFC83D, DropOff = 0x3DDC84;
    // The route to the goal, on the road and on the minimap: a cyan no street or marker shares.
    public const uint Route = 0x38D9FF;

    // Booths: body, then screen.
    public const uint AtmBody = 0x2B6CB0, AtmScreen = 0x9AE6FF;
    public const uint CharityBody = 0xD53F8C, CharityScreen = 0xFFC1E3;

    // Fuel station.
    public const uint Canopy = 0xD62828, CanopyPost = 0xE0E0E0, CanopyLight = 0xFFF6D5;
    public const uint Pump = 0xF1F1F1, PumpDisplay = 0x7FD1FF, Kiosk = 0xF2EFE6;

    // Service station.
    public const uint GarageWall = 0x9DB0BF, GarageDoor = 0x4A4F55, GarageRoof = 0x55606A, ServiceSign = 0x2EC4B6;
    public const uint BeaconRed = 0xFF4A3D, BeaconAmber = 0xFFB020;

    // Showroom stand.
    public const uint ShowroomRoof = 0xEDEDED, Podium = 0xFFFFFF, PriceBar = 0xF2C230, PriceBarEdge = 0x1B1F2A;
    public static readonly Color ShowroomGlass = Color.Hex(0xBFE6F2, 0.35f);

    // Checkpoint arch, billboard, yard gate.
    public const uint FlagLight = 0xF5F5F5, FlagDark = 0x222222, LevelTag = 0x3DDC84;
    public const uint BillboardBoard = 0x1D3557, Poster = 0xFFB703;
    public const uint GatePost = 0x444444, Gate = 0xE9C46A;

    // Pedestrians and the arrow that points a level's finish out.
    public static ReadOnlySpan<uint> Shirts => [0xE76F51, 0x2A9D8F, 0x457B9D, 0xF4A261, 0x8338EC, 0x06D6A0];
    public const uint Trousers = 0x2B2D42, Skin = 0xE0AC69, FinishArrow = 0x3DDC84;

    public static bool Has(string palette) => Facades.ContainsKey(palette);

    public static uint Facade(string palette, int hash)
    {
        var colours = Facades.TryGetValue(palette, out var c) ? c : Facades["pastel"];
        return colours[(hash & 0x7FFFFFFF) % colours.Length];
    }

    /// <summary>Roofs are the facade colour at a little over half brightness.</summary>
    public static uint Roof(uint facade)
        => (((facade >> 16 & 0xFF) * 55 / 100) << 16) | (((facade >> 8 & 0xFF) * 55 / 100) << 8) | ((facade & 0xFF) * 55 / 100);
}

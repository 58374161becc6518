namespace CityCab.Game.Scenes.City;

/// <summary>The named facade palettes a map's blocks can use, and the colours of the street furniture.</summary>
public static class CityPalette
{
    private static readonly Dictionary<string, uint[]> Facades = new(StringComparer.Ordinal)
    {
        ["pastel"] = [0xF2D0A9, 0xE8B4B8, 0xB8D8D0, 0xF5E6A8, 0xC9C1E6, 0xF0C29E, 0xA9CBE8, 0xE6E2D3],
        ["cool"] = [0xB9C7D6, 0xD5DEE6, 0x9DB4C8, 0xC8D3C0, 0xE1E4EA, 0xA8B8B0],
        ["dock"] = [0x9A6B52, 0x7F8C8D, 0xA0522D, 0x6E7F80, 0xB5835A],
        ["warm"] = [0xF4A261, 0xE9C46A, 0xE76F51, 0xF6BD60, 0xD4A373],
    };

    public const uint Asphalt = 0x3C3F44;
    public const uint Pavement = 0xB8B4AC;
    public const uint Grass = 0x6DA34D;
    public const uint Plaza = 0xD9C9A8;
    public const uint Water = 0x2F7FC1;
    public const uint Concrete = 0x8E8C88;
    public const uint LaneMark = 0xF2F2F2;
    public const uint Glass = 0x3E5466;
    public const uint Lamp = 0xFFE7A0;

    public static bool Has(string palette) => Facades.ContainsKey(palette);

    public static uint Facade(string palette, int hash)
    {
        var colours = Facades.TryGetValue(palette, out var c) ? c : Facades["pastel"];
        return colours[(hash & 0x7FFFFFFF) % colours.Length];
    }
}

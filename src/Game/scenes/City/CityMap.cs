/*
 * Turns the text of a city map into a checked grid that the terrain, road graph and city builders
 * read. Load reads the file and hands the text to Parse, which first sorts the lines by section,
 * then builds the tiles from the legend, then the levels against those tiles, and last checks the
 * places against the finished grid. The first problem found stops the work with a
 * CityMapException, so a caller gets either a complete map or none. The static helpers convert
 * between tile and world coordinates and classify tile kinds.
 */
using System.Globalization;
using System.Numerics;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// RoadEw is the zero value, so an unset TileType would pass for an east-west road; Parse avoids
/// this by filling every cell from the legend.
/// </summary>
public enum TileKind { RoadEw, RoadNs, Junction, CrossingEw, CrossingNs, RampN, RampE, RampS, RampW, Block, Park, Plaza, Water, Service, Fuel, Showroom }

/// <summary>The kinds of the map's [places]; fuel stations, showroom stands and the service station come from their tiles.</summary>
public enum PlaceKind { Pick, Drop, Atm, Charity, Checkpoint, Billboard, Gate, AiCar, Walker }

/// <summary>What one legend character stands for; blocks carry their floor range and palette.</summary>
public readonly record struct TileType(char Symbol, TileKind Kind, int MinFloors = 0, int MaxFloors = 0, string Palette = "");

/// <summary>A named place of the map's [places] list, in tile coordinates.</summary>
public sealed record MapPlace(PlaceKind Kind, string Name, int Col, int Row, char Side, string[] Extra, int Line);

/// <summary>A map file is wrong; the message names the line and column.</summary>
public sealed class CityMapException(string source, int line, int column, string problem)
    : FormatException($"{source} line {line}, column {column}: {problem}")
{
    /// <summary>
    /// Counts from 1, as does Column, while the parser's indexes count from 0; hence the many "+
    /// 1"s below.
    /// </summary>
    public int Line { get; } = line;
    public int Column { get; } = column;
}

/// <summary>The city read from its tile map text: tiles, ground levels and named places.</summary>
public sealed class CityMap
{
    public const float TileSize = 20f;
    /// <summary>
    /// West edge of column 0. OriginZ is the north edge of row 0, and z falls as rows go down the
    /// text: tile (0, 0) covers x -170 to -150 and z 210 to 190, with its centre at (-160, 200).
    /// </summary>
    public const float OriginX = -170f;
    public const float OriginZ = 210f;
    /// <summary>
    /// Road heights of the two flat levels; CityTerrain slopes its ramps from this one up to
    /// UpperLevel.
    /// </summary>
    public const float LowerLevel = 1.7f;
    public const float UpperLevel = 10f;

    /// <summary>
    /// Ordinal comparison makes the kind words case-sensitive: "Pick" is refused.
    /// </summary>
    private static readonly Dictionary<string, PlaceKind> PlaceKinds = new(StringComparer.Ordinal)
    {
        ["pick"] = PlaceKind.Pick,
        ["drop"] = PlaceKind.Drop,
        ["atm"] = PlaceKind.Atm,
        ["charity"] = PlaceKind.Charity,
        ["checkpoint"] = PlaceKind.Checkpoint,
        ["billboard"] = PlaceKind.Billboard,
        ["gate"] = PlaceKind.Gate,
        ["aicar"] = PlaceKind.AiCar,
        ["walker"] = PlaceKind.Walker,
    };

    /// <summary>
    /// Keeps the arrays and list it is given without checking them, so Parse must run CheckPlaces
    /// before handing the map out.
    /// </summary>
    private CityMap(TileType[,] tiles, byte[,] levels, List<MapPlace> places)
    {
        Tiles = tiles;
        Levels = levels;
        Places = places;
    }

    /// <summary>
    /// Indexed [row, col], the reverse of the (col, row) order that the methods take.
    /// </summary>
    public TileType[,] Tiles { get; }
    /// <summary>0 lower, 1 upper, 2 ramp.</summary>
    public byte[,] Levels { get; }
    public IReadOnlyList<MapPlace> Places { get; }
    public int Rows => Tiles.GetLength(0);
    public int Cols => Tiles.GetLength(1);

    public bool InBounds(int col, int row) => col >= 0 && row >= 0 && col < Cols && row < Rows;
    /// <summary>
    /// Does no bounds check of its own: test InBounds first or clamp, or a tile off the map throws
    /// IndexOutOfRangeException.
    /// </summary>
    public TileKind KindAt(int col, int row) => Tiles[row, col].Kind;

    /// <summary>World x, z of a tile's centre.</summary>
    public static Vector2 Centre(int col, int row) => new(OriginX + (col + 0.5f) * TileSize, OriginZ - (row + 0.5f) * TileSize);

    /// <summary>
    /// Inverse of Centre, but the result can lie off the map. Floor matters west and north of the
    /// origin: x = -171 gives -0.05 and so column -1, where a plain cast would give 0. A point on a
    /// shared edge goes to the tile east or south of it.
    /// </summary>
    public static (int Col, int Row) TileAt(float x, float z)
        => ((int)MathF.Floor((x - OriginX) / TileSize), (int)MathF.Floor((OriginZ - z) / TileSize));

    public static bool IsRamp(TileKind k) => k is TileKind.RampN or TileKind.RampE or TileKind.RampS or TileKind.RampW;
    public static bool IsRoad(TileKind k) => k is TileKind.RoadEw or TileKind.RoadNs or TileKind.Junction or TileKind.CrossingEw or TileKind.CrossingNs || IsRamp(k);
    /// <summary>
    /// A junction runs neither way by this test or the next, so code that follows streets has to
    /// allow for it separately, as CityRoads.Connects does.
    /// </summary>
    public static bool RunsEastWest(TileKind k) => k is TileKind.RoadEw or TileKind.CrossingEw or TileKind.RampE or TileKind.RampW;
    public static bool RunsNorthSouth(TileKind k) => k is TileKind.RoadNs or TileKind.CrossingNs or TileKind.RampN or TileKind.RampS;

    /// <summary>
    /// Only the file name, without its folder, reaches the error messages.
    /// </summary>
    public static CityMap Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static CityMap Parse(string text, string source = "city.map")
    {
        // Rows are collected with their line numbers and resolved after the loop, so the sections
        // may come in any order, even the legend after the map.
        var legend = new Dictionary<char, TileType>();
        var mapRows = new List<(string Text, int Line)>();
        var levelRows = new List<(string Text, int Line)>();
        var places = new List<MapPlace>();
        string section = "";
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i].TrimEnd('\r');
            // Rows are kept untrimmed because each character is a tile and its position is the
            // column. Since '#' and '[' are tested first, neither can open a row; a '[' falls
            // through to the header code below.
            if (section is "map" or "levels")
            {
                if (raw.Length == 0 || raw.StartsWith('#')) continue;
                if (!raw.StartsWith('['))
                {
                    (section == "map" ? mapRows : levelRows).Add((raw, lineNo));
                    continue;
                }
            }
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('['))
            {
                if (!line.EndsWith(']')) throw new CityMapException(source, lineNo, 1, $"bad section header '{line}'");
                section = line[1..^1];
                if (section is not ("legend" or "map" or "levels" or "places"))
                    throw new CityMapException(source, lineNo, 2, $"unknown section '{section}'");
                continue;
            }
            switch (section)
            {
                case "legend": ReadLegend(raw, lineNo, source, legend); break;
                case "places": places.Add(ReadPlace(raw, lineNo, source)); break;
                // Reached only while section is still empty, because map and level rows were taken
                // above.
                default: throw new CityMapException(source, lineNo, 1, "text before the first section");
            }
        }
        if (mapRows.Count == 0) throw new CityMapException(source, lines.Length, 1, "the [map] section is missing or empty");
        // The first row sets the width for the whole map and for the levels.
        int cols = mapRows[0].Text.Length;
        var tiles = new TileType[mapRows.Count, cols];
        for (int r = 0; r < mapRows.Count; r++)
        {
            var (row, lineNo) = mapRows[r];
            // The column points at the first missing or surplus tile: with 10 columns, a row of 8
            // reports column 9 and a row of 12 reports column 11.
            if (row.Length != cols)
                throw new CityMapException(source, lineNo, Math.Min(row.Length, cols) + 1, $"row has {row.Length} tiles, the first row has {cols}");
            for (int c = 0; c < cols; c++)
            {
                if (!legend.TryGetValue(row[c], out var type))
                    throw new CityMapException(source, lineNo, c + 1, $"tile '{row[c]}' is not in the legend");
                tiles[r, c] = type;
            }
        }
        if (levelRows.Count != mapRows.Count)
            throw new CityMapException(source, levelRows.Count > 0 ? levelRows[^1].Line : lines.Length, 1, $"[levels] has {levelRows.Count} rows, [map] has {mapRows.Count}");
        var levels = new byte[mapRows.Count, cols];
        for (int r = 0; r < levelRows.Count; r++)
        {
            var (row, lineNo) = levelRows[r];
            if (row.Length != cols)
                throw new CityMapException(source, lineNo, Math.Min(row.Length, cols) + 1, $"row has {row.Length} tiles, the map has {cols}");
            for (int c = 0; c < cols; c++)
            {
                // Kind and level must agree: a ramp takes only '/', other tiles only 0 or 1. This
                // lets CityTerrain pick slope or flat height from the kind alone.
                bool ramp = IsRamp(tiles[r, c].Kind);
                levels[r, c] = row[c] switch
                {
                    '0' when !ramp => 0,
                    '1' when !ramp => 1,
                    '/' when ramp => 2,
                    _ => throw new CityMapException(source, lineNo, c + 1, ramp ? $"ramp tile needs '/', found '{row[c]}'" : $"level '{row[c]}' must be 0 or 1"),
                };
            }
        }
        var map = new CityMap(tiles, levels, places);
        map.CheckPlaces(source);
        return map;
    }

    /// <summary>
    /// Reads "SYMBOL KIND", plus floors and palette for a block. Parse skips blank lines, so there
    /// is at least one word. A space can't be a symbol, and so a space in a map row is rejected as
    /// unknown.
    /// </summary>
    private static void ReadLegend(string raw, int lineNo, string source, Dictionary<char, TileType> legend)
    {
        string line = raw.TrimStart();
        int col = raw.Length - line.Length + 1;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        char symbol = line[0];
        if (parts[0].Length != 1) throw new CityMapException(source, lineNo, col, $"legend symbol '{parts[0]}' must be one character");
        if (legend.ContainsKey(symbol)) throw new CityMapException(source, lineNo, col, $"symbol '{symbol}' is defined twice");
        if (parts.Length < 2) throw new CityMapException(source, lineNo, col + 1, $"symbol '{symbol}' has no kind");
        // As a 0-based index, the 1-based col lies just past the symbol, so the search can't match
        // the symbol itself: for "b b", col is 1 and the kind is reported at column 3.
        int kindCol = raw.IndexOf(parts[1], col, StringComparison.Ordinal) + 1;
        TileKind kind = parts[1] switch
        {
            "road-ew" => TileKind.RoadEw,
            "road-ns" => TileKind.RoadNs,
            "junction" => TileKind.Junction,
            "crossing-ew" => TileKind.CrossingEw,
            "crossing-ns" => TileKind.CrossingNs,
            "ramp-n" => TileKind.RampN,
            "ramp-e" => TileKind.RampE,
            "ramp-s" => TileKind.RampS,
            "ramp-w" => TileKind.RampW,
            "block" => TileKind.Block,
            "park" => TileKind.Park,
            "plaza" => TileKind.Plaza,
            "water" => TileKind.Water,
            "service" => TileKind.Service,
            "fuel" => TileKind.Fuel,
            "showroom" => TileKind.Showroom,
            _ => throw new CityMapException(source, lineNo, kindCol, $"unknown tile kind '{parts[1]}'"),
        };
        // Other kinds keep zero floors and an empty palette; further words on the line are
        // ignored.
        if (kind != TileKind.Block) { legend[symbol] = new TileType(symbol, kind); return; }
        if (parts.Length < 5 || !int.TryParse(parts[2], out int min) || !int.TryParse(parts[3], out int max) || min < 1 || max < min)
            throw new CityMapException(source, lineNo, kindCol, "a block needs: block MIN_FLOORS MAX_FLOORS PALETTE");
        // Checked here because CityPalette.Facade falls back to "pastel" for an unknown name,
        // which would hide a misspelling.
        if (!CityPalette.Has(parts[4]))
            throw new CityMapException(source, lineNo, raw.IndexOf(parts[4], kindCol, StringComparison.Ordinal) + 1, $"unknown palette '{parts[4]}'");
        legend[symbol] = new TileType(symbol, kind, min, max, parts[4]);
    }

    /// <summary>
    /// Field order is kind, name, column, row, side if the kind has one, then numbers. "aicar car1
    /// 3 4 e 10 4" gives tile (3, 4), side 'e' and Extra ["10", "4"].
    /// </summary>
    private static MapPlace ReadPlace(string raw, int lineNo, string source)
    {
        var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int Column(int part) => raw.IndexOf(parts[part], StringComparison.Ordinal) + 1;
        if (!PlaceKinds.TryGetValue(parts[0], out var kind)) throw new CityMapException(source, lineNo, Column(0), $"unknown place kind '{parts[0]}'");
        bool sided = kind is not (PlaceKind.Checkpoint or PlaceKind.Billboard);
        // Seven is the five fields of a sided place plus two numbers; a kind without a side needs
        // four.
        int need = kind switch { PlaceKind.AiCar or PlaceKind.Walker => 7, PlaceKind.Checkpoint or PlaceKind.Billboard => 4, _ => 5 };
        if (parts.Length < need) throw new CityMapException(source, lineNo, raw.Length + 1, $"a {parts[0]} needs {need} fields, found {parts.Length}");
        if (!int.TryParse(parts[2], out int col)) throw new CityMapException(source, lineNo, Column(2), $"bad column '{parts[2]}'");
        if (!int.TryParse(parts[3], out int row)) throw new CityMapException(source, lineNo, Column(3), $"bad row '{parts[3]}'");
        // A blank side stays for checkpoints and billboards; CitySite.SideVector turns it into a
        // zero vector.
        char side = ' ';
        if (sided)
        {
            if (parts[4].Length != 1 || "nesw".IndexOf(parts[4][0]) < 0) throw new CityMapException(source, lineNo, Column(4), $"side '{parts[4]}' must be n, e, s or w");
            side = parts[4][0];
        }
        var extra = parts[(sided ? 5 : 4)..];
        for (int i = 0; i < extra.Length; i++)
        {
            // Extras stay as text but must parse here, so later parsing can rely on them. The
            // invariant culture keeps the decimal point the same on every machine.
            if (!float.TryParse(extra[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new CityMapException(source, lineNo, Column((sided ? 5 : 4) + i), $"bad number '{extra[i]}'");
        }

        return new MapPlace(kind, parts[1], col, row, side, extra, lineNo);
    }

    /// <summary>
    /// Needs the tiles in place, so it runs on the built map. Place errors found here carry the
    /// place's line but always column 1.
    /// </summary>
    private void CheckPlaces(string source)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Places)
        {
            if (!names.Add(p.Name)) throw new CityMapException(source, p.Line, 1, $"place name '{p.Name}' is used twice");
            // Must come before KindAt, which would otherwise fail with an index error that names
            // no line.
            if (!InBounds(p.Col, p.Row)) throw new CityMapException(source, p.Line, 1, $"{p.Name} at ({p.Col}, {p.Row}) is outside the map");
            var kind = KindAt(p.Col, p.Row);
            bool ok = p.Kind switch
            {
                PlaceKind.Billboard => kind == TileKind.Park,
                PlaceKind.Gate => kind == TileKind.Plaza,
                PlaceKind.Checkpoint or PlaceKind.AiCar => IsRoad(kind),
                _ => IsRoad(kind) && !IsRamp(kind) && (RunsEastWest(kind) ? p.Side is 'n' or 's' : p.Side is 'e' or 'w'),
            };
            if (!ok) throw new CityMapException(source, p.Line, 1, $"{p.Name} cannot stand on a {kind} tile there");
            if (p.Kind == PlaceKind.AiCar)
            {
                // ReadPlace has ensured two numeric extras for this kind, so neither the indexing
                // nor the parsing fails on a short or wordy line. The waypoint is a tile, column
                // then row, with fractions cut off: 10.9 means column 10.
                int wc = (int)float.Parse(p.Extra[0], CultureInfo.InvariantCulture), wr = (int)float.Parse(p.Extra[1], CultureInfo.InvariantCulture);
                if (!InBounds(wc, wr) || !IsRoad(KindAt(wc, wr))) throw new CityMapException(source, p.Line, 1, $"waypoint of {p.Name} is not on a street");
            }
        }
    }
}

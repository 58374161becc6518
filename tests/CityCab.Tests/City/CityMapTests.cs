using CityCab.Game.Level;
using CityCab.Game.Scenes.City;

namespace CityCab.Tests.City;

public class CityMapTests
{
    // A 3 x 3 town: a junction with two street arms, one block and one park.
    private const string Small = """
        [legend]
        + junction
        - road-ew
        | road-ns
        a block 2 3 pastel
        P park
        [map]
        +-a
        |PP
        |aa
        [levels]
        000
        000
        000
        [places]
        pick Pick_One 1 0 n
        """;

    [Fact]
    public void The_shipped_map_reads_with_its_legend_levels_and_places()
    {
        var map = CityMap.Load(CityBuilder.DefaultMapPath);

        Assert.Equal(30, map.Cols);
        Assert.Equal(30, map.Rows);
        // TileAt answers column first, while Levels and Tiles are indexed row first.
        var (col, row) = CityMap.TileAt(Game_Controller.CarStart.X, Game_Controller.CarStart.Z);
        Assert.Equal(TileKind.RoadNs, map.KindAt(col, row));
        Assert.Equal(1, map.Levels[row, col]);
        (col, row) = CityMap.TileAt(Game_Controller.StationSpot.X, Game_Controller.StationSpot.Z);
        Assert.Equal(TileKind.Service, map.KindAt(col, row));
        Assert.Equal(0, map.Levels[row, col]);
        Assert.Contains(map.Places, p => p.Kind == PlaceKind.Pick && p.Name == "Pick_Uptown");
    }

    [Fact]
    public void A_small_map_reads_tile_kinds_and_block_floors()
    {
        var map = CityMap.Parse(Small);

        Assert.Equal(TileKind.Junction, map.KindAt(0, 0));
        Assert.Equal(TileKind.RoadEw, map.KindAt(1, 0));
        Assert.Equal(TileKind.Park, map.KindAt(1, 1));
        // Row 0, column 2 is the 'a' that ends the first map row, so its floors and palette come
        // from the legend line "a block 2 3 pastel".
        Assert.Equal((2, 3, "pastel"), (map.Tiles[0, 2].MinFloors, map.Tiles[0, 2].MaxFloors, map.Tiles[0, 2].Palette));
        var pick = Assert.Single(map.Places);
        Assert.Equal(("Pick_One", 1, 0, 'n'), (pick.Name, pick.Col, pick.Row, pick.Side));
    }

    /// <summary>
    /// Columns count from 1 and point at the faulty token: in "a block 2 3 neon" the palette starts
    /// at 13. A row that is too long is reported at its first extra tile, and missing level rows at
    /// the last row present. The duplicate name stands on a north-south street with side e, so only
    /// its name is wrong.
    /// </summary>
    [Theory]
    [InlineData("+-a\n|PP\n|aa\n[levels]", "+-a\n|xP\n|aa\n[levels]", 9, 2, "'x' is not in the legend")]
    [InlineData("+-a\n|PP\n|aa\n[levels]", "+-a\n|PPP\n|aa\n[levels]", 9, 4, "row has 4 tiles")]
    [InlineData("[levels]\n000\n000\n000", "[levels]\n000\n020\n000", 13, 2, "level '2' must be 0 or 1")]
    [InlineData("[levels]\n000\n000\n000", "[levels]\n000\n000", 13, 1, "[levels] has 2 rows")]
    [InlineData("a block 2 3 pastel", "a block 2 3 neon", 5, 13, "unknown palette 'neon'")]
    [InlineData("P park", "P parking", 6, 3, "unknown tile kind 'parking'")]
    [InlineData("pick Pick_One 1 0 n", "pick Pick_One 1 0 e", 16, 1, "cannot stand on a RoadEw tile")]
    [InlineData("pick Pick_One 1 0 n", "pick Pick_One 1 0 n\ndrop Pick_One 0 1 e", 17, 1, "'Pick_One' is used twice")]
    [InlineData("pick Pick_One 1 0 n", "pick Pick_One 1 9 n", 16, 1, "outside the map")]
    [InlineData("pick Pick_One 1 0 n", "pick Pick_One one 0 n", 16, 15, "bad column 'one'")]
    [InlineData("pick Pick_One 1 0 n", "pickup Pick_One 1 0 n", 16, 1, "unknown place kind 'pickup'")]
    [InlineData("pick Pick_One 1 0 n", "Pick Pick_One 1 0 n", 16, 1, "unknown place kind 'Pick'")]
    public void A_broken_map_names_the_line_and_column_of_the_fault(string good, string bad, int line, int column, string problem)
    {
        // Replace changes nothing when the text is absent, so this stops a case from parsing the
        // unbroken town. The raw string takes its line endings from the source, so CRLF would fail
        // here too.
        Assert.Contains(good, Small);
        var e = Assert.Throws<CityMapException>(() => CityMap.Parse(Small.Replace(good, bad), "town.map"));

        Assert.Equal(line, e.Line);
        Assert.Equal(column, e.Column);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"town.map line {line}, column {column}:", e.Message);
    }

    [Fact]
    public void A_ramp_tile_must_be_marked_as_ramp_in_the_levels()
    {
        var text = Small.Replace("- road-ew", "- ramp-e");

        var e = Assert.Throws<CityMapException>(() => CityMap.Parse(text));

        Assert.Equal((12, 2), (e.Line, e.Column));
        Assert.Contains("ramp tile needs '/'", e.Message);
        // With the '/' mark in place the same map must parse. The pick is removed because it
        // stands on the tile that is now a ramp.
        CityMap.Parse(text.Replace("[levels]\n000", "[levels]\n0/0").Replace("pick Pick_One 1 0 n", ""));
    }
}

using CityCab.Game.Scenes.City;

namespace CityCab.Tests.City;

public class CityRoadsTests
{
    // A junction with an east-west arm and a north-south arm; beside them a north-south and an east-west street
    // that touch the others side-on.
    private const string SideBySide = """
        [legend]
        + junction
        - road-ew
        | road-ns
        a block 2 3 pastel
        [map]
        +-|
        |a-
        [levels]
        111
        000
        """;

    [Fact]
    public void Streets_join_only_where_they_run_on_into_each_other()
    {
        var map = CityMap.Parse(SideBySide);

        var roads = CityRoads.Build(map, new CityTerrain(map));

        Assert.Equal(5, roads.NodeCount);
        // Junction to its east arm and to its south arm, one lane each way; the side-on neighbours stay apart.
        Assert.Equal(4, roads.LaneCount);
        var path = new List<int>();
        int junction = roads.NearestNode(Centre(0, 0, CityMap.UpperLevel));
        Assert.True(roads.FindPath(junction, roads.NearestNode(Centre(0, 1, CityMap.LowerLevel)), path));
        Assert.False(roads.FindPath(junction, roads.NearestNode(Centre(2, 0, CityMap.UpperLevel)), path));
        Assert.Equal(CityMap.UpperLevel, roads.NodePosition(junction).Y);
    }

    private static System.Numerics.Vector3 Centre(int col, int row, float y)
    {
        var c = CityMap.Centre(col, row);
        return new System.Numerics.Vector3(c.X, y, c.Y);
    }
}

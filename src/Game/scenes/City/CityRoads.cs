using System.Numerics;
using CityCab.Platform.Roads;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// The city's streets as a road graph: a node at the centre of every street tile, on the road surface, and a
/// two-way street between neighbours that run on into each other. It is the one picture of the streets that
/// the computer-driven cars, the car recovery and route finding (<see cref="RoadGraph.FindPath"/>) share.
/// </summary>
public static class CityRoads
{
    public static RoadGraph Build(CityMap map, CityTerrain terrain)
    {
        var graph = new RoadGraph();
        var node = new int[map.Rows, map.Cols];
        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++)
            {
                node[row, col] = -1;
                if (!CityMap.IsRoad(map.KindAt(col, row))) continue;
                var c = CityMap.Centre(col, row);
                node[row, col] = graph.AddNode(new Vector3(c.X, terrain.SurfaceAt(c.X, c.Y), c.Y));
            }
        }

        for (int row = 0; row < map.Rows; row++)
        {
            for (int col = 0; col < map.Cols; col++)
            {
                if (node[row, col] < 0) continue;
                if (col + 1 < map.Cols && node[row, col + 1] >= 0 && Connects(map, col, row, true) && Connects(map, col + 1, row, true))
                    graph.AddStreet(node[row, col], node[row, col + 1]);
                if (row + 1 < map.Rows && node[row + 1, col] >= 0 && Connects(map, col, row, false) && Connects(map, col, row + 1, false))
                    graph.AddStreet(node[row, col], node[row + 1, col]);
            }
        }

        return graph;
    }

    /// <summary>Whether a tile carries traffic along that axis: a junction, or a street or ramp running that way.</summary>
    public static bool Connects(CityMap map, int col, int row, bool eastWest)
    {
        if (!map.InBounds(col, row)) return false;
        var k = map.KindAt(col, row);
        return k == TileKind.Junction || (eastWest ? CityMap.RunsEastWest(k) : CityMap.RunsNorthSouth(k));
    }
}

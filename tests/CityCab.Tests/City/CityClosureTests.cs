/*
 * Finds the places a car can reach by a breadth-first walk from its start over a grid of square
 * cells. It first stores the ground height of each cell from a ray straight down, then spreads to
 * a neighbour when the step in height is small enough and a box swept across meets nothing fixed.
 * Lastly it looks up the map tile under each reached cell and checks that its kind is one where
 * cars belong.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Physics;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;

namespace CityCab.Tests.City;

/// <summary>Where a car can get to in the shipped city, found by walking the map in 2 m cells through the physics.</summary>
public class CityClosureTests(CityFixture city) : IClassFixture<CityFixture>
{
    /// <summary>
    /// Both the spacing of the grid and the length of each sweep, so a sweep ends at the next
    /// cell's centre.
    /// </summary>
    private const float Cell = 2f;
    /// <summary>The highest step a car's wheels climb: a kerb, or a ramp's rise over one cell.</summary>
    private const float MaxStep = 0.4f;
    private static readonly Vector3 CarStart = Game_Controller.CarStart;

    [Fact]
    public void Every_cell_a_car_can_reach_is_street_ramp_lot_or_the_water_beyond_a_quay()
    {
        var map = city.Layout.Map!;
        var physics = city.World.Runtime.Physics.Queries;
        int width = (int)(map.Cols * CityMap.TileSize / Cell), depth = (int)(map.Rows * CityMap.TileSize / Cell);
        var ground = new float[width, depth];
        for (int i = 0; i < width; i++)
        {
            // A cell with no ground is stored as negative infinity, which the Water test below
            // counts as water, so the walk ends there.
            for (int j = 0; j < depth; j++)
                ground[i, j] = physics.Raycast(Centre(i, j, 80f), -Vector3.UnitY, 100f, out var hit) ? hit.Point.Y : float.NegativeInfinity;
        }
        bool Water(int i, int j) => ground[i, j] < CityTerrain.WaterSurface;

        var reached = new bool[width, depth];
        var queue = new Queue<(int I, int J)>();
        // Rows run towards smaller Z, hence the reversed subtraction for the second index.
        int si = (int)((CarStart.X - CityMap.OriginX) / Cell), sj = (int)((CityMap.OriginZ - CarStart.Z) / Cell);
        reached[si, sj] = true;
        queue.Enqueue((si, sj));
        // With its centre 0.95 above the ground the box spans 0.55 to 1.35, so it passes over any
        // step of up to 0.4 and still meets walls.
        var half = new Vector3(0.7f, 0.4f, 0.7f);
        while (queue.Count > 0)
        {
            var (i, j) = queue.Dequeue();
            // A car that reaches the water goes no further.
            if (Water(i, j)) continue;
            foreach (var (di, dj) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int ni = i + di, nj = j + dj;
                if (ni < 0 || nj < 0 || ni >= width || nj >= depth || reached[ni, nj]) continue;
                // The height limit holds both up and down, but not into water, since the drop from
                // the quay is far more than a kerb.
                if (!Water(ni, nj) && MathF.Abs(ground[ni, nj] - ground[i, j]) > MaxStep) continue;
                var from = Centre(i, j, ground[i, j] + 0.95f);
                var step = Centre(ni, nj, ground[i, j] + 0.95f) - from;
                // A hit on something with a rigidbody does not block the way, as a car can push it
                // aside.
                if (physics.BoxCast(from, half, Quaternion.Identity, step, Cell, null, out var hit) && hit.Collider.AttachedRigidbody is null) continue;
                // Marked when queued, not when taken out, so a cell enters the queue once.
                reached[ni, nj] = true;
                queue.Enqueue((ni, nj));
            }
        }

        var yard = BlockWalls.GatedYard(map);
        var wrong = new List<string>();
        int count = 0;
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < depth; j++)
            {
                if (!reached[i, j]) continue;
                count++;
                var p = Centre(i, j, ground[i, j]);
                var (col, row) = CityMap.TileAt(p.X, p.Z);
                var kind = map.KindAt(col, row);
                bool allowed = CityMap.IsRoad(kind) || kind is TileKind.Fuel or TileKind.Service or TileKind.Showroom or TileKind.Water || yard.Contains((col, row));
                // Keeps the first 20 finds, enough for the message; a single one fails the test.
                if (!allowed && wrong.Count < 20) wrong.Add($"{kind} tile ({col}, {row}) at ({p.X}, {p.Z})");
            }
        }
        Assert.True(wrong.Count == 0, "a car reaches " + string.Join("; ", wrong));
        // The walk did cover the city: well over the area of its streets.
        Assert.True(count > 15000, $"only {count} cells reached");
    }

    /// <summary>
    /// The half puts the point in the middle of its cell.
    /// </summary>
    private static Vector3 Centre(int i, int j, float y) => new(CityMap.OriginX + (i + 0.5f) * Cell, y, CityMap.OriginZ - (j + 0.5f) * Cell);
}

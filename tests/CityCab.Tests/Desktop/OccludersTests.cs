using System.Numerics;
using CityCab.Desktop;

namespace CityCab.Tests.Desktop;

/// <summary>What the buildings hide from the eye: only what no line of sight reaches, never from above.</summary>
public sealed class OccludersTests
{
    private const float Tile = 20f, Footprint = 14f, Height = 20f, Fog = 300f;

    /// <summary>
    /// A small town on 20 m tiles, row 0 to the north (+z): 'B' a 14 m building 20 m tall on its tile, '.' street.
    /// Tile (col, row) has its centre at (col * 20, -row * 20). The north-south street runs down column 2.
    /// </summary>
    private static readonly string[] Town =
    [
        "BB.BB",
        "BB.BB",
        ".....",
        "BB.BB",
        "BB.BB",
    ];

    private static Occluders Build(string[] map, float height = Height)
    {
        var occluders = new Occluders();
        for (int row = 0; row < map.Length; row++)
        {
            for (int col = 0; col < map[row].Length; col++)
            {
                if (map[row][col] != 'B') continue;
                var (min, max) = Building(col, row, height);
                occluders.Add(min, max, 0);
            }
        }
        return occluders;
    }

    private static (Vector3 Min, Vector3 Max) Building(int col, int row, float height = Height)
    {
        var c = new Vector3(col * Tile, 0, -row * Tile);
        return (c - new Vector3(Footprint / 2, 0, Footprint / 2), c + new Vector3(Footprint / 2, height, Footprint / 2));
    }

    /// <summary>The eye in the north-south street, at a driver's height, beside row 0.</summary>
    private static readonly Vector3 Street = new(2 * Tile, 1.5f, 0);

    [Theory]
    [InlineData(4, 0, true)]    // the second building east, behind the first of the row
    [InlineData(0, 0, true)]    // the same to the west
    [InlineData(3, 0, false)]   // the first building east, on the street
    [InlineData(3, 4, false)]   // a building on the street four tiles down
    [InlineData(4, 1, false)]   // behind the row but seen past its corner, down the cross street's gap
    public void From_the_street_a_building_behind_the_row_is_hidden_and_those_along_the_street_shown(int col, int row, bool hidden)
    {
        var occluders = Build(Town);
        occluders.Look(Street, ~0, Fog, enabled: true);
        var (min, max) = Building(col, row);
        Assert.Equal(hidden, occluders.Hides(min, max));
    }

    [Fact]
    public void A_car_down_the_street_is_shown_and_one_in_the_next_street_behind_the_block_hidden()
    {
        var occluders = Build(Town);
        occluders.Look(Street, ~0, Fog, enabled: true);
        var car = new Vector3(2.5f, 1.5f, 2.5f);
        var downTheStreet = new Vector3(2 * Tile, 0.75f, -3.5f * Tile);
        Assert.False(occluders.Hides(downTheStreet - car / 2, downTheStreet + car / 2));
        // Behind the west row's buildings on tile row 0, in the lane between them and the map's edge.
        var behind = new Vector3(-Tile * 0.45f, 0.75f, 0);
        Assert.True(occluders.Hides(behind - car / 2, behind + car / 2));
    }

    [Fact]
    public void A_gap_between_buildings_leaves_what_lies_behind_it_shown()
    {
        // The eye in the east-west street, looking north up the 6 m alley between columns 0 and 1.
        var occluders = Build(Town);
        occluders.Look(new Vector3(Tile / 2, 1.5f, -2 * Tile), ~0, Fog, enabled: true);
        var size = new Vector3(2, 2, 2);
        var upTheAlley = new Vector3(Tile / 2, 2, Tile);
        Assert.False(occluders.Hides(upTheAlley - size, upTheAlley + size));
        // Moved sideways, the same box past the town's north edge stands behind the buildings of column 0.
        var behind = new Vector3(0, 2, Tile);
        Assert.True(occluders.Hides(behind - size, behind + size));
    }

    [Theory]
    [InlineData(60f, 20f)]    // the eye above the roofs (a high view: the garage, the main menu's swing)
    [InlineData(1.5f, 4.5f)]  // a tower behind low houses shows its top
    public void Nothing_is_hidden_that_rises_into_view(float eyeHeight, float frontHeight)
    {
        var occluders = new Occluders();
        var (frontMin, frontMax) = Building(3, 0, frontHeight);
        occluders.Add(frontMin, frontMax, 0);
        occluders.Look(Street with { Y = eyeHeight }, ~0, Fog, enabled: true);
        var (min, max) = Building(4, 0, 60f);
        Assert.False(occluders.Hides(min, max));
    }

    [Fact]
    public void A_flat_view_from_above_hides_nothing_at_all()
    {
        var occluders = Build(Town);
        // The minimap and the town map look straight down from high over the middle.
        occluders.Look(new Vector3(2 * Tile, 120, -2 * Tile), ~0, Fog, enabled: false);
        Assert.False(occluders.Active);
        var (min, max) = Building(4, 0);
        Assert.False(occluders.Hides(min, max));
        // Even a flat view from the street's own height leaves everything drawn.
        occluders.Look(Street, ~0, Fog, enabled: false);
        Assert.False(occluders.Hides(min, max));
    }

    [Fact]
    public void Buildings_on_layers_the_camera_does_not_draw_hide_nothing()
    {
        var occluders = new Occluders();
        var (frontMin, frontMax) = Building(3, 0);
        occluders.Add(frontMin, frontMax, layer: 5);
        var (min, max) = Building(4, 0);
        occluders.Look(Street, ~(1 << 5), Fog, enabled: true);
        Assert.False(occluders.Hides(min, max));
        occluders.Look(Street, ~0, Fog, enabled: true);
        Assert.True(occluders.Hides(min, max));
    }

    [Fact]
    public void An_eye_inside_a_building_is_not_blinded_by_it()
    {
        var occluders = Build(["BB"]);
        var (min, max) = Building(1, 0);
        occluders.Look(new Vector3(0, 1.5f, 0), ~0, Fog, enabled: true);
        Assert.False(occluders.Hides(min, max));
    }

    [Theory]
    [InlineData(14f, 20f, 14f, 0f, true)]    // a building
    [InlineData(14f, 1.1f, 0.25f, 0f, false)] // a low wall along the street
    [InlineData(2f, 6f, 2f, 0f, false)]       // a kiosk: too narrow to hide a street
    [InlineData(14f, 20f, 14f, 90f, true)]    // a building turned a right angle
    [InlineData(14f, 20f, 14f, 30f, false)]   // turned at a slant: its box is not its footprint
    public void Only_upright_boxes_square_to_the_streets_and_big_enough_count(float width, float height, float depth, float yaw, bool counted)
    {
        var occluders = new Occluders();
        var placement = Matrix4x4.CreateScale(width, height, depth) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180) * Matrix4x4.CreateTranslation(60, height / 2, 0);
        occluders.Consider(placement, 0);
        Assert.Equal(counted ? 1 : 0, occluders.Count);
    }
}

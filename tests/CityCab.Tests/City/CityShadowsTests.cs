/*
 * Checks what the built city hands the renderer for shadows: which static renderers cast, and what
 * height the ground has under any point. The city tests only read the scene of the shared fixture,
 * so they do not depend on their order. The pedestrian test builds a world of its own and so
 * leaves that scene unchanged, and the last test constructs height grids directly.
 */
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Game.Scenes.City;
using CityCab.Game.Scenes.Gameplay;
using CityCab.Tests.Support;

namespace CityCab.Tests.City;

/// <summary>What the shipped city gives the sun's shade: the buildings that cast it, the ground it falls on, the people who carry a shade.</summary>
public sealed class CityShadowsTests(CityFixture city) : IClassFixture<CityFixture>
{
    private Scene Scene => city.World.Runtime.Scenes.Active;

    [Fact]
    public void Every_building_casts_the_sun_s_shade_and_nothing_else_of_the_city_does()
    {
        var casters = Scene.Registry.StaticRenderers.Where(r => r.CastsShadow).ToList();
        var buildings = Scene.Entities.Where(e => e.Name == "Building").ToList();

        // The floor of 300 keeps the comparisons below from passing on an empty scene.
        Assert.True(buildings.Count > 300, $"{buildings.Count} buildings");
        // Equal counts together with the name check mean no building lacks a caster, as long as
        // each has one renderer.
        Assert.Equal(buildings.Count, casters.Count);
        Assert.All(casters, r => Assert.Equal("Building", r.Entity.Name));
        Assert.All(casters, r => Assert.Equal(Primitive.Box, r.Shape));
    }

    /// <summary>
    /// Flat tiles give the same least and most. The last row is a ramp: its bounds lie 0.1 inside
    /// the two levels, far more than the 1e-3 tolerance, so a ramp left flat at either level fails.
    /// </summary>
    [Theory]
    [InlineData(3, 2, CityMap.LowerLevel, CityMap.LowerLevel)]
    [InlineData(3, 3, CityMap.LowerLevel + CityTerrain.KerbHeight, CityMap.LowerLevel + CityTerrain.KerbHeight)]
    [InlineData(15, 3, CityMap.UpperLevel + CityTerrain.KerbHeight, CityMap.UpperLevel + CityTerrain.KerbHeight)]
    [InlineData(14, 2, CityMap.UpperLevel, CityMap.UpperLevel)]
    [InlineData(0, 7, CityTerrain.WaterSurface, CityTerrain.WaterSurface)]
    [InlineData(10, 2, CityMap.LowerLevel + 0.1f, CityMap.UpperLevel - 0.1f)]
    public void The_ground_s_levels_follow_the_streets_the_pavements_the_ramps_and_the_water(int col, int row, float least, float most)
    {
        var levels = Scene.Environment.GroundLevels;
        Assert.NotNull(levels);
        // Centre returns a 2D point whose Y is world Z.
        var c = CityMap.Centre(col, row);

        // Anywhere on the tile, not only at its middle.
        Assert.InRange(levels.HeightAt(c.X, c.Y), least - 1e-3f, most + 1e-3f);
        Assert.InRange(levels.HeightAt(c.X + 9f, c.Y - 9f), least - 1e-3f, most + 1e-3f);
    }

    [Fact]
    public void The_levels_reach_over_the_whole_map_and_past_its_edge_keep_the_edge_s_height()
    {
        var levels = Scene.Environment.GroundLevels!;
        Assert.Equal(30, levels.Cols);
        Assert.Equal(30, levels.Rows);
        var corner = CityMap.Centre(0, 29);
        // The second point lies 500 units further out on both axes, so the lookup has to clamp to
        // the corner tile.
        Assert.Equal(levels.HeightAt(corner.X, corner.Y), levels.HeightAt(corner.X - 500f, corner.Y - 500f));
        Assert.Equal(levels.HeightAt(0, 0), levels.HeightAt(0, 0));
        // NaN and infinity must also end in a finite height, not in an index outside the grid.
        Assert.True(float.IsFinite(levels.HeightAt(float.NaN, float.PositiveInfinity)));
    }

    [Fact]
    public void A_pedestrian_carries_a_shade()
    {
        using var w = new TestWorld();
        Entity walker = null!;
        w.Load(rt => walker = Pedestrian.Build(rt, new Entity(rt, "Street"), 0, System.Numerics.Vector3.Zero, 0, 1f));

        Assert.NotNull(walker.GetComponent<GroundShadow>());
        Assert.Contains(w.Runtime.Scenes.Active.Registry.Shadows, s => s.Entity == walker);
    }

    [Fact]
    public void A_grid_whose_heights_do_not_fill_it_is_refused_with_its_sizes_named()
    {
        // A 3 x 2 grid needs six heights and gets five.
        var e = Assert.Throws<ArgumentException>(() => new GroundLevels(0, 0, 20, 3, 2, new float[5]));
        Assert.Contains("3 x 2", e.Message);
        // One height fills a 1 x 1 grid, so here it is the zero third argument that is refused.
        Assert.Throws<ArgumentException>(() => new GroundLevels(0, 0, 0, 1, 1, new float[1]));
    }
}

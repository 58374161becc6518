using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Tests.City;

/// <summary>What the shipped city lights after dark: windows in a pattern per building, and a pool under every street lamp.</summary>
public sealed class CityAfterDarkTests(CityFixture city) : IClassFixture<CityFixture>
{
    private IEnumerable<Entity> Named(string name) => city.World.Runtime.Scenes.Active.Entities.Where(e => e.Name == name);

    [Fact]
    public void Some_window_bands_of_each_street_light_up_at_night_in_a_pattern_that_differs_from_building_to_building()
    {
        var buildings = Named("Building").ToList();
        Assert.NotEmpty(buildings);
        // Each building's bands, lit after dark or not, from the ground up.
        var patterns = buildings
            .Select(b => string.Concat(b.Transform.Children.Select(t => t.Entity).Where(c => c.Name == "Windows").Select(w => w.GetComponent<MeshRenderer>()!.Material)
                .Select(m => m.NightGlow > 0 || m.Emissive ? '#' : '.')))
            .Where(p => p.Length >= 3)
            .ToList();
        int bands = patterns.Sum(p => p.Length), lit = patterns.Sum(p => p.Count(c => c == '#'));

        Assert.InRange((float)lit / bands, 0.25f, 0.65f);
        // Buildings of as many bands are not all lit alike.
        foreach (var same in patterns.GroupBy(p => p.Length).Where(g => g.Count() >= 10))
            Assert.True(same.Distinct().Count() >= 3, $"{same.Count()} buildings of {same.Key} bands share {same.Distinct().Count()} patterns");
        Assert.Contains(patterns, p => p.Contains('#') && p.Contains('.'));
        // By day a window lit only at night keeps the glass's own colour.
        var nightOnly = buildings.SelectMany(b => b.Transform.Children.Select(t => t.Entity)).Select(c => c.GetComponent<MeshRenderer>()?.Material).First(m => m is { NightGlow: > 0, Emissive: false })!;
        Assert.Contains(nightOnly.Color, new[] { Color.Hex(Game.Scenes.City.CityPalette.Glass), Color.Hex(Game.Scenes.City.CityPalette.PaleGlass) });
    }

    [Fact]
    public void Every_street_lamp_casts_a_pool_of_light_on_the_ground_beneath_it()
    {
        // The standing posts, not the loose copies kept to fall when one is knocked over.
        var lamps = Named("StreetLight").Where(e => e.GetComponent<Rigidbody>() is null).ToList();
        var pools = Named("LampPool").Select(e => e.GetComponent<MeshRenderer>()!).ToList();
        Assert.NotEmpty(lamps);
        // Each pool stands on its own beside the post, so a knocked-over post leaves its light where it was.
        Assert.Equal(lamps.Count, pools.Count);
        foreach (var pole in lamps)
        {
            var head = pole.Transform.Children.Select(t => t.Entity).Single(c => c.Name == "Lamp").Transform.Position;
            var pool = pools.MinBy(p => Vector2Distance(head, p.Transform.Position))!;
            Assert.True(pool.Material.NightLight);
            Assert.Equal(Primitive.Plane, pool.Shape);
            Assert.True(pool.Entity.IsStatic);
            var at = pool.Transform.Position;
            Assert.InRange(head.Y - at.Y, 5f, 7f);
            Assert.True(Vector2Distance(head, at) < pool.Size.X / 2, "the pool lies under its lamp");
        }
    }

    private static float Vector2Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();
}
